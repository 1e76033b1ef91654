using System.Globalization;
using System.Security.Cryptography;
using System.Text;

/// <summary>
/// The content formats shared by the host and the publishing tool: content-list lines, archive metas, server paths
/// and the safety check of relative paths. Lists are "relative/path|md5" lines separated by line feeds (a carriage
/// return before a line feed is tolerated); a meta is "md5|size".
/// </summary>
public static class ContentFormat
{
    /// <summary>The name of the main package.</summary>
    public const string MainApp = "mainapp";

    /// <summary>One content-list line (without its line feed).</summary>
    public static string ListLine(string relativePath, string md5) => relativePath + "|" + md5;

    /// <summary>A whole content list: one line per entry, each followed by a line feed.</summary>
    public static string ListText(IEnumerable<KeyValuePair<string, string>> entries)
    {
        var sb = new StringBuilder();
        foreach (var (rel, md5) in entries) sb.Append(ListLine(rel, md5)).Append('\n');
        return sb.ToString();
    }

    /// <summary>The text of an archive meta: its MD5, "|", its size in bytes.</summary>
    public static string MetaText(string md5, long size) => md5 + "|" + size.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads an archive meta. It is used only when it has exactly two fields and the size is a decimal integer;
    /// anything else counts as no meta (no cache check, size unknown).
    /// </summary>
    public static bool TryParseMeta(string? text, out string md5, out long size)
    {
        md5 = "";
        size = 0;
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split('|');
        if (parts.Length != 2) return false;
        if (!long.TryParse(parts[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out size) || size < 0)
        {
            size = 0;
            return false;
        }
        md5 = parts[0];
        return true;
    }

    /// <summary>"android/" or "ios/", then "test/" or "production/", then the version and "/".</summary>
    public static string ResourceRoot(bool android, bool testChannel, int version) =>
        (android ? "android/" : "ios/") + (testChannel ? "test/" : "production/") + version.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>
    /// Where a listed file lives below the resource root on the server: the same path, except that packages other than
    /// the main one drop every "mainappraw" from it.
    /// </summary>
    public static string ServerPath(string app, string relativePath) =>
        app == MainApp ? relativePath : relativePath.Replace("mainappraw", "", StringComparison.Ordinal);

    /// <summary>MD5 of a file's bytes as 32 lowercase hex digits.</summary>
    public static string Md5OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    public static string Md5OfBytes(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>
    /// Whether <paramref name="relative"/> is a path that stays inside the folder it is relative to: not empty, not
    /// absolute, no drive letter or colon, no backslash, no "." or ".." segment, no NUL.
    /// </summary>
    public static bool IsSafeRelativePath(string relative)
    {
        if (string.IsNullOrEmpty(relative)) return false;
        if (relative[0] == '/' || relative.IndexOfAny(['\\', ':', '\0']) >= 0) return false;
        foreach (var segment in relative.Split('/'))
        {
            if (segment is "." or "..") return false;
        }
        return true;
    }

    /// <summary>
    /// The full path of <paramref name="relative"/> inside <paramref name="root"/>, or null when the path is unsafe or would
    /// leave the root.
    /// </summary>
    public static string? ResolveInside(string root, string relative)
    {
        if (!IsSafeRelativePath(relative)) return null;
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full;
        try { full = Path.GetFullPath(Path.Combine(fullRoot, relative)); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        var trimmed = Path.TrimEndingDirectorySeparator(full);
        if (!trimmed.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return full;
    }
}
