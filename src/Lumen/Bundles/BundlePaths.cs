namespace Lumen;

/// <summary>The rule every file path inside a bundle follows: relative, "/"-separated, no "." or ".." parts, no drive, no control characters.</summary>
internal static class BundlePaths
{
    /// <summary>Null when <paramref name="path"/> is acceptable, else why not.</summary>
    public static string? Problem(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "the path is empty";
        if (path.Contains('\\')) return $"'{path}' uses '\\' (bundle paths use '/')";
        if (path.StartsWith('/')) return $"'{path}' is absolute";
        if (path.Length >= 2 && path[1] == ':') return $"'{path}' names a drive";
        foreach (var c in path)
        {
            if (char.IsControl(c)) return $"'{path.Replace("\0", "\\0", StringComparison.Ordinal)}' contains a control character";
        }
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) return $"'{path}' has an empty part";
            if (part is "." or "..") return $"'{path}' leaves its folder or uses '{part}'";
            if (part.Contains(':')) return $"'{path}' contains ':'";
        }
        return null;
    }
}
