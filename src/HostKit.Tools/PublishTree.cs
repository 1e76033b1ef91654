using System.Globalization;
using HostKit.Update;

namespace HostKit.Tools;

/// <summary>
/// A published tree on the local disk, the folder <c>hostkit serve</c> serves. Version folders are replaced whole:
/// a staged folder (written complete beside them, in a hidden folder the server does not serve) is renamed into
/// place after the old one is renamed away, so a client reads either the old folder or the new one. Between the
/// two renames (microseconds) a request finds nothing and the client keeps its installed content.
/// </summary>
public sealed class PublishTree : IPublishDestination
{
    /// <summary>Prefix of the hidden working folders inside the tree (staging, replaced folders on their way out).</summary>
    public const string HiddenPrefix = HostKit.Serving.ContentServer.HiddenPrefix;

    public PublishTree(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    public string Name => ContentBuilder.Show(Root);

    /// <summary>What a publish changes in one version folder, by file content.</summary>
    public sealed record Change(string Root, bool Existed, IReadOnlyList<string> Added, IReadOnlyList<string> Replaced, IReadOnlyList<string> Removed);

    /// <summary>The versions any platform and channel of the tree holds, ascending.</summary>
    public IReadOnlyList<int> Versions()
    {
        var found = new SortedSet<int>();
        foreach (var p in ServerPaths.Platforms)
        {
            foreach (var c in ServerPaths.Channels)
            {
                var dir = Path.Combine(Root, p, c);
                if (!Directory.Exists(dir)) continue;
                foreach (var v in Directory.EnumerateDirectories(dir))
                {
                    if (int.TryParse(Path.GetFileName(v), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) found.Add(n);
                }
            }
        }
        return [.. found];
    }

    /// <summary>A new, empty staging folder inside the tree (same disk, so the switch is a rename).</summary>
    public string NewStaging()
    {
        var dir = Path.Combine(Root, HiddenPrefix + "staging-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Compares the staged folder of <paramref name="root"/> with the one in place.</summary>
    public Change Compare(string staging, string root)
    {
        var staged = Path.Combine(staging, root);
        var live = Path.Combine(Root, root);
        var stagedFiles = Files(staged);
        var liveFiles = Files(live);
        var added = new List<string>();
        var replaced = new List<string>();
        foreach (var f in stagedFiles)
        {
            if (!liveFiles.Contains(f)) added.Add(f);
            else if (!SameBytes(Path.Combine(staged, f), Path.Combine(live, f))) replaced.Add(f);
        }
        var removed = liveFiles.Where(f => !stagedFiles.Contains(f)).ToList();
        return new Change(root, Directory.Exists(live), added, replaced, removed);
    }

    /// <summary>Switches the staged folder of <paramref name="root"/> into place; the folder it replaces is deleted.</summary>
    public void Commit(string staging, string root)
    {
        var staged = Path.Combine(staging, root.TrimEnd('/'));
        var live = Path.Combine(Root, root.TrimEnd('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(live)!);
        string? old = null;
        if (Directory.Exists(live))
        {
            old = Path.Combine(Root, HiddenPrefix + "old-" + Guid.NewGuid().ToString("N"));
            Directory.Move(live, old);
        }
        try
        {
            Directory.Move(staged, live);
        }
        catch
        {
            // Put the old folder back rather than leave the version missing.
            if (old is not null && !Directory.Exists(live)) Directory.Move(old, live);
            throw;
        }
        if (old is not null) DeleteFolder(old);
    }

    internal static void DeleteFolder(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover working folder is hidden from clients and harmless.
        }
    }

    private static HashSet<string> Files(string dir) =>
        !Directory.Exists(dir) ? [] : Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')).ToHashSet(StringComparer.Ordinal);

    private static bool SameBytes(string a, string b)
    {
        var fa = new FileInfo(a);
        var fb = new FileInfo(b);
        if (fa.Length != fb.Length) return false;
        return ContentList.FileMd5(a) == ContentList.FileMd5(b);
    }
}
