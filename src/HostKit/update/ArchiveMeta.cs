using System.Globalization;

namespace HostKit.Update;

/// <summary>
/// The meta of an archive (archive URL + ".txt"): the archive's MD5 (32 lowercase hex digits), "|", its size in bytes
/// in decimal, with no line feed. A text that does not split into exactly two fields, or whose size is not a whole
/// non-negative decimal number, is no meta: the archive is then fetched without cache check and with unknown size.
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

    /// <summary>
    /// Reads a meta. The MD5 is the first field as it stands (it is compared with a file's hash as is); the size may
    /// carry surrounding white space (a final line feed). False, with an empty MD5 and size 0, when it is no meta.
    /// </summary>
    public static bool TryParse(string? text, out string md5, out long size)
    {
        md5 = "";
        size = 0;
        if (string.IsNullOrEmpty(text)) return false;
        var fields = text.Split('|');
        if (fields.Length != 2) return false;
        if (!long.TryParse(fields[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out size))
        {
            size = 0;
            return false;
        }
        md5 = fields[0];
        return true;
    }
}
