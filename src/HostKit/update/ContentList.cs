using System.Security.Cryptography;
using System.Text;

namespace HostKit.Update;

/// <summary>
/// The content list of a package ("mainapp.txt" and friends): UTF-8 text, one file per line as
/// relative path "|" MD5, lines ended by a line feed. Readers tolerate a carriage return before the line feed
/// and ignore lines shorter than 3 characters. Writers sort the lines by path (ordinal) so the same files always
/// give the same list. The host's version check and the content tool both hash with these.
/// </summary>
public static class ContentList
{
    /// <summary>The MD5 of <paramref name="bytes"/> in list form: 32 lowercase hexadecimal digits.</summary>
    public static string Md5(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The MD5 of a file in list form (through the version check's pooled reader).</summary>
    public static string FileMd5(string path) => FileHashes.Md5(path);

    /// <summary>True when <paramref name="md5"/> is exactly 32 lowercase hexadecimal digits.</summary>
    public static bool IsMd5(string? md5) => md5 is { Length: 32 } && md5.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>One list line without its line feed.</summary>
    public static string Line(string path, string md5)
    {
        if (ContentPath.Problem(path) is { } problem) throw new ArgumentException(problem, nameof(path));
        if (path.Contains('|')) throw new ArgumentException($"'{path}' contains '|', which separates the fields of a list line", nameof(path));
        if (!IsMd5(md5)) throw new ArgumentException($"'{md5}' is not 32 lowercase hexadecimal digits", nameof(md5));
        return path + "|" + md5;
    }

    /// <summary>The list text: every entry sorted by path, each line followed by a line feed. Duplicate paths are refused.</summary>
    public static string Format(IEnumerable<ContentListEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var sorted = entries.OrderBy(e => e.Path, StringComparer.Ordinal).ToList();
        var sb = new StringBuilder();
        for (var i = 0; i < sorted.Count; i++)
        {
            if (i > 0 && sorted[i].Path == sorted[i - 1].Path) throw new ArgumentException($"'{sorted[i].Path}' is listed twice");
            sb.Append(Line(sorted[i].Path, sorted[i].Md5)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The list as UTF-8 bytes (no byte order mark).</summary>
    public static byte[] FormatBytes(IEnumerable<ContentListEntry> entries) => new UTF8Encoding(false).GetBytes(Format(entries));

    /// <summary>
    /// Reads a list as the host reads it: lines split at line feeds, lines shorter than 3 characters skipped, the path
    /// before the first "|" and the trimmed hash after it. Lines without "|" are reported as errors, not skipped.
    /// </summary>
    public static IReadOnlyList<ContentListEntry> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var list = new List<ContentListEntry>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length < 3) continue;
            var bar = line.IndexOf('|');
            if (bar < 0) throw new FormatException($"line {i + 1} has no '|': \"{Shorten(line)}\"");
            var fields = line.Split('|');
            list.Add(new ContentListEntry(fields[0].Trim(), fields[1].Trim()));
        }
        return list;
    }

    private static string Shorten(string s) => s.Length <= 60 ? s.TrimEnd('\r') : s[..60] + "…";
}
