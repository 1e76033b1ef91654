using System.Buffers;
using System.Text;

namespace HostKit.Update;

/// <summary>
/// Compares a package's server content list with the files in the persistent data folder and collects what must be
/// fetched. Pure file-system work, so it may run on a background job; the entries come out in list order.
/// </summary>
internal static class VersionCheck
{
    internal sealed record Entry(string RelativePath, string Md5, string WebUrl, string LocalTarget);

    internal sealed class Result
    {
        public List<Entry> Entries { get; } = [];

        /// <summary>Why the first refused path of the list is refused (it would leave the persistent data folder, name the app's own state or leave the package's folders), when there is one.</summary>
        public string? UnsafePath { get; set; }
    }

    /// <summary>The paths of the installed list (empty when there is no file).</summary>
    public static ListPaths ReadPreviousList(string listFile) => ListPaths.Read(listFile);

    public static Result Run(ListText list, string persistentDir, ListPaths previous, string app, string baseUrl, string root, string? slash, string? suffix)
    {
        var context = new Context(persistentDir, previous, app, baseUrl, root, slash, string.IsNullOrEmpty(suffix) ? "" : suffix + "&");
        // Lines are independent of each other, so their files are hashed in parallel. Only lines that lead somewhere
        // are kept (an up-to-date package keeps none), with their place in the list, so the entries keep list order.
        var found = new List<(int Line, Outcome Outcome)>();
        FileHashes.ForEach(list.Count, i =>
        {
            var outcome = Check(list[i], context);
            if (outcome.Entry is null && outcome.Unsafe is null) return;
            lock (found) found.Add((i, outcome));
        });
        found.Sort(static (a, b) => a.Line.CompareTo(b.Line));
        var result = new Result();
        result.Entries.Capacity = found.Count;
        foreach (var (_, o) in found)
        {
            if (o.Unsafe is not null) result.UnsafePath ??= o.Unsafe;
            else if (o.Entry is not null) result.Entries.Add(o.Entry);
        }
        return result;
    }

    private readonly record struct Outcome(Entry? Entry, string? Unsafe);

    private sealed class Context(string persistentDir, ListPaths previous, string app, string baseUrl, string root, string? slash, string query)
    {
        public string PersistentDir { get; } = persistentDir;
        public ListPaths Previous { get; } = previous;
        public string App { get; } = app;
        public string BaseUrl { get; } = baseUrl;
        public string Root { get; } = root;
        public string? Slash { get; } = slash;
        public string Query { get; } = query;

        // The folder's own full form, worked out once per check.
        public string Inside { get; } = WithSeparator(Path.GetFullPath(persistentDir));

        private static string WithSeparator(string full) => full.EndsWith(Path.DirectorySeparatorChar) ? full : full + Path.DirectorySeparatorChar;
    }

    // One line, read in place from the list's bytes: an up-to-date file, by far the most common case, costs one
    // string (its local path, needed to open it) and nothing that outlives the check of its line.
    private static Outcome Check(ReadOnlySpan<byte> line, Context c)
    {
        var bar = line.IndexOf((byte)'|');
        if (bar < 0)
        {
            Lumen.Log.Warning("AppUpdateAndDownload>> list line without '|' skipped: " + ListText.Decode(line).Trim());
            return default;
        }
        var relBytes = line[..bar];
        var md5Field = line[(bar + 1)..];
        var nextBar = md5Field.IndexOf((byte)'|');
        var md5 = ListText.Trim(nextBar < 0 ? md5Field : md5Field[..nextBar]);
        // The local path is the persistent data folder, "/" and the path as listed, trimmed; the path's checks read it
        // in place inside that same text, so an up-to-date file costs just the one string.
        var dir = c.PersistentDir;
        var length = dir.Length + 1 + Encoding.UTF8.GetCharCount(relBytes);
        char[]? rented = null;
        var text = length <= 512 ? stackalloc char[length] : (rented = ArrayPool<char>.Shared.Rent(length)).AsSpan(0, length);
        try
        {
            dir.CopyTo(text);
            text[dir.Length] = '/';
            Encoding.UTF8.GetChars(relBytes, text[(dir.Length + 1)..]);
            ReadOnlySpan<char> rel = text[(dir.Length + 1)..];
            var relTrimmed = rel.Trim();
            if (ContentPath.Problem(relTrimmed) is { } problem) return new Outcome(null, problem);
            if (ContentScope.Problem(c.App, relTrimmed) is { } scope) return new Outcome(null, scope);
            var local = new string(((ReadOnlySpan<char>)text).Trim());
            // A second guard besides the path rule: the full form of the very path that is read must lie inside the
            // folder (already normal, it is not copied).
            if (!Path.GetFullPath(local).StartsWith(c.Inside, StringComparison.Ordinal)) return new Outcome(null, $"'{relTrimmed}' would leave {dir}");
            // What decides: an existing ".json" file is never replaced, and a file of the previous list is kept when it
            // has the listed hash. Any other line is fetched whether its file exists or not, so it is not looked up.
            if (rel.EndsWith(".json", StringComparison.Ordinal))
            {
                if (File.Exists(local)) return default;
            }
            else if (c.Previous.Contains(relBytes))
            {
                Span<char> hex = stackalloc char[FileHashes.HexLength];
                if (FileHashes.TryMd5(local, hex))
                {
                    // A leftover of an interrupted update is kept only when it is the listed file (it is then moved into
                    // place without fetching it again); a stale one is removed.
                    var temp = local + "_";
                    if (File.Exists(temp) && !HasMd5(temp, md5)) TryDelete(temp);
                    if (Same(hex, md5)) return default;
                }
            }
            var md5Text = ListText.Decode(md5);
            var serverRel = ServerPaths.RequestPath(c.App, rel.ToString());
            var webUrl = c.BaseUrl + ContentDownloaderBase.Encode(c.Root + serverRel + "?" + c.Query + "ran=" + md5Text, c.Slash);
            // The target is the trimmed local path, so the commit moves exactly the file the download wrote.
            return new Outcome(new Entry(rel.TrimEnd().ToString(), md5Text, webUrl, local + "_"), null);
        }
        finally
        {
            if (rented is not null) ArrayPool<char>.Shared.Return(rented);
        }
    }

    private static bool HasMd5(string path, ReadOnlySpan<byte> md5)
    {
        Span<char> hex = stackalloc char[FileHashes.HexLength];
        return FileHashes.TryMd5(path, hex) && Same(hex, md5);
    }

    // The file's hash in list form against the listed one (UTF-8 bytes, compared exactly).
    private static bool Same(ReadOnlySpan<char> hex, ReadOnlySpan<byte> md5)
    {
        if (md5.Length != hex.Length) return false;
        for (var i = 0; i < hex.Length; i++)
        {
            if (md5[i] != hex[i]) return false;
        }
        return true;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
