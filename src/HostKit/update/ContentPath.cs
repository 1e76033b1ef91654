using Lumen;

namespace HostKit.Update;

/// <summary>
/// The host's checks of content paths (list lines, archive entries, server objects, package names and unpack folders):
/// the engine's one path rule, <see cref="RelativePath"/>, under the name the update code reads best with. No rule of
/// its own lives here, so the host, the engine's bundles and the content tool cannot drift apart.
/// </summary>
public static class ContentPath
{
    /// <inheritdoc cref="RelativePath.Problem(string?)"/>
    public static string? Problem(string? path) => RelativePath.Problem(path);

    /// <inheritdoc cref="RelativePath.Problem(ReadOnlySpan{char})"/>
    public static string? Problem(ReadOnlySpan<char> path) => RelativePath.Problem(path);

    /// <inheritdoc cref="RelativePath.IsSafe"/>
    public static bool IsSafe(string? path) => RelativePath.IsSafe(path);

    /// <inheritdoc cref="RelativePath.Check"/>
    public static string Check(string? path) => RelativePath.Check(path);

    /// <inheritdoc cref="RelativePath.Under"/>
    public static string Under(string folder, string path) => RelativePath.Under(folder, path);

    /// <inheritdoc cref="RelativePath.TryUnder"/>
    public static string? TryUnder(string folder, string path, out string problem) => RelativePath.TryUnder(folder, path, out problem);
}
