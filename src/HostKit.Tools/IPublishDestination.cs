namespace HostKit.Tools;

/// <summary>
/// Where <see cref="Publisher"/> puts a staged tree: a local folder (<see cref="PublishTree"/>) or any other store
/// that can take version folders whole. The publisher stages every version folder complete in a local folder first;
/// the destination compares it with what it holds and commits it so that clients never see a list before its files.
/// </summary>
public interface IPublishDestination
{
    /// <summary>How messages name the destination.</summary>
    string Name { get; }

    /// <summary>The versions any platform and channel holds, ascending.</summary>
    IReadOnlyList<int> Versions();

    /// <summary>A new, empty local folder to stage into (the caller deletes it).</summary>
    string NewStaging();

    /// <summary>What committing the staged folder of <paramref name="root"/> would change.</summary>
    PublishTree.Change Compare(string staging, string root);

    /// <summary>Puts the staged folder of <paramref name="root"/> in place of the one held.</summary>
    void Commit(string staging, string root);
}
