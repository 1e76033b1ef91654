using System.Globalization;

namespace HostKit;

/// <summary>
/// The meta of an archive (archive URL + ".txt"): the archive's MD5 (32 lowercase hex digits), "|", its size in bytes
/// in decimal, with no line feed. A text that does not split into exactly two fields is no meta.
/// </summary>
public static class ArchiveMeta
{
    public static string Format(string md5, long size)
    {
        if (!ContentList.IsMd5(md5)) throw new ArgumentException($"'{md5}' is not 32 lowercase hexadecimal digits", nameof(md5));
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        return md5 + "|" + size.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The meta of the archive file at <paramref name="path"/>.</summary>
    public static string ForFile(string path) => Format(ContentList.FileMd5(path), new FileInfo(path).Length);

    /// <summary>Reads a meta; false when it has not exactly two fields or the size is not a whole non-negative number.</summary>
    public static bool TryParse(string? text, out string md5, out long size)
    {
        md5 = "";
        size = 0;
        if (text is null) return false;
        var fields = text.Split('|');
        if (fields.Length != 2) return false;
        md5 = fields[0].Trim();
        return long.TryParse(fields[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out size);
    }
}
