namespace Lumen;

/// <summary>
/// The one rule for every relative path that content names (files inside a bundle, content list lines, archive
/// entries, server objects, package names and unpack folders): "/"-separated, not empty, not absolute, no drive letter,
/// no backslash, no empty, "." or ".." part, no ':' and no control characters (NUL included). A path that breaks it
/// could leave the folder it belongs to, so it is refused, never repaired. The engine's bundles, the host and the
/// content tool all check paths with this rule and no copy of it.
/// </summary>
public static class RelativePath
{
    /// <summary>Null when <paramref name="path"/> is acceptable, else why not.</summary>
    public static string? Problem(string? path) => Problem(path.AsSpan());

    /// <summary>As <see cref="Problem(string?)"/> for a path in place (a version check runs this for every file of a package); text is made only for a refusal.</summary>
    public static string? Problem(ReadOnlySpan<char> path)
    {
        if (path.IsEmpty) return "the path is empty";
        if (path.Contains('\\')) return $"'{path}' uses '\\' (paths use '/')";
        if (path[0] == '/') return $"'{path}' is absolute";
        if (path.Length >= 2 && path[1] == ':') return $"'{path}' names a drive";
        foreach (var c in path)
        {
            if (char.IsControl(c)) return $"'{path.ToString().Replace("\0", "\\0", StringComparison.Ordinal)}' contains a control character";
        }
        foreach (var range in path.Split('/'))
        {
            var part = path[range];
            if (part.Length == 0) return $"'{path}' has an empty part";
            if (part is "." or "..") return $"'{path}' would leave its folder ('{part}')";
            if (part.Contains(':')) return $"'{path}' contains ':'";
        }
        return null;
    }

    /// <summary>Whether <paramref name="path"/> keeps the rule.</summary>
    public static bool IsSafe(string? path) => Problem(path) is null;

    /// <summary>Throws <see cref="ArgumentException"/> when <paramref name="path"/> breaks the rule.</summary>
    public static string Check(string? path) => Problem(path) is { } problem ? throw new ArgumentException(problem, nameof(path)) : path!;

    /// <summary>
    /// <paramref name="path"/> under <paramref name="folder"/> as a full path, after checking the rule and that the
    /// result really is inside the folder; throws <see cref="ArgumentException"/> naming the problem otherwise.
    /// </summary>
    public static string Under(string folder, string path) =>
        TryUnder(folder, path, out var problem) ?? throw new ArgumentException(problem, nameof(path));

    /// <summary>As <see cref="Under"/>, but null (with the reason in <paramref name="problem"/>) instead of an exception.</summary>
    public static string? TryUnder(string folder, string path, out string problem)
    {
        problem = Problem(path) ?? "";
        if (problem.Length > 0) return null;
        string root, full;
        try
        {
            root = System.IO.Path.GetFullPath(folder);
            full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, path));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or System.IO.PathTooLongException)
        {
            problem = $"'{path}' is not a usable path below {folder} ({ex.Message})";
            return null;
        }
        var prefix = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            problem = $"'{path}' would leave {folder}";
            return null;
        }
        return full;
    }
}
