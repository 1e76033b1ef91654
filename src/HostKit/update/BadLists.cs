using System.Text;

namespace HostKit.Update;

/// <summary>
/// Content lists whose version failed to start and was rolled back: one file per package in the update's bookkeeping
/// folder holding the MD5 of the list text. That list is not installed again; a different one from the server is.
/// </summary>
public static class BadLists
{
    public static string PathOf(string persist, string app) => Path.Combine(CommitJournal.Folder(persist), app + ".bad");

    /// <summary>Marks the list text <paramref name="listText"/> of <paramref name="app"/> as bad.</summary>
    public static void Mark(string persist, string app, string listText) => AtomicFile.WriteAllText(PathOf(persist, app), Md5(listText));

    public static bool IsBad(string persist, string app, string listText)
    {
        var path = PathOf(persist, app);
        if (!File.Exists(path)) return false;
        try { return File.ReadAllText(path).Trim() == Md5(listText); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>As <see cref="IsBad(string, string, string)"/> for a list held as bytes; the list is hashed only when a mark exists.</summary>
    public static bool IsBad(string persist, string app, ListText list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var path = PathOf(persist, app);
        if (!File.Exists(path)) return false;
        string mark;
        try { mark = File.ReadAllText(path).Trim(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
        // Invalid UTF-8 hashes as its decoded text (with replacement characters), as the text form does.
        if (!System.Text.Unicode.Utf8.IsValid(list.Body)) return mark == Md5(list.DecodeBody());
        using var md5 = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
        var first = true;
        for (var i = 0; i < list.Count; i++)
        {
            var line = list[i];
            while (line.Length > 0 && line[^1] == (byte)'\r') line = line[..^1];
            if (ListText.IsShort(line)) continue;
            if (!first) md5.AppendData("\n"u8);
            md5.AppendData(line);
            first = false;
        }
        return mark == Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    // The same entries make the same mark however the text was stored (line ends, empty lines): the installed copy
    // of a list is written back line by line, the server's copy is compared as fetched.
    private static string Md5(string text)
    {
        var lines = text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length >= 3);
        return ContentList.Md5(Encoding.UTF8.GetBytes(string.Join("\n", lines)));
    }
}
