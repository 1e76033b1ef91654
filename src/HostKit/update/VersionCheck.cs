using System.Text;
using HostKit;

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

    /// <summary>The installed list as a map of relative path → MD5 (a later line wins); empty when there is no file.</summary>
    public static Dictionary<string, string> ReadPreviousList(string listFile)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(listFile)) return map;
        foreach (var line in File.ReadLines(listFile, Encoding.UTF8))
        {
            if (line.Length < 3) continue;
            var bar = line.IndexOf('|');
            if (bar < 0)
            {
                map[line] = "";
                continue;
            }
            var end = line.IndexOf('|', bar + 1);
            map[line[..bar]] = line[(bar + 1)..(end < 0 ? line.Length : end)];
        }
        return map;
    }

    public static Result Run(string[] lines, string persistentDir, Dictionary<string, string> previous, string app, string baseUrl, string root, string? slash, string? suffix)
    {
        var query = string.IsNullOrEmpty(suffix) ? "" : suffix + "&";
        // Lines are independent of each other, so their files are hashed in parallel; the entries keep list order.
        var outcomes = new Outcome[lines.Length];
        var full = Path.GetFullPath(persistentDir);
        var inside = full.EndsWith(Path.DirectorySeparatorChar) ? full : full + Path.DirectorySeparatorChar;
        FileHashes.ForEach(lines.Length, i => outcomes[i] = Check(lines[i], persistentDir, inside, previous, app, baseUrl, root, slash, query));
        var result = new Result();
        foreach (var o in outcomes)
        {
            if (o.Unsafe is not null) result.UnsafePath ??= o.Unsafe;
            else if (o.Entry is not null) result.Entries.Add(o.Entry);
        }
        return result;
    }

    private readonly record struct Outcome(Entry? Entry, string? Unsafe);

    private static Outcome Check(string line, string persistentDir, string inside, Dictionary<string, string> previous, string app, string baseUrl, string root, string? slash, string query)
    {
        if (line.Length < 3) return default;
        // Fields are cut out of the line in place: an up-to-date file, by far the most common case, then costs no
        // more than its local path.
        var bar = line.IndexOf('|');
        if (bar < 0)
        {
            Lumen.Log.Warning("AppUpdateAndDownload>> list line without '|' skipped: " + line.Trim());
            return default;
        }
        var rel = line[..bar];
        var md5Field = line.AsSpan(bar + 1);
        var nextBar = md5Field.IndexOf('|');
        var md5 = (nextBar < 0 ? md5Field : md5Field[..nextBar]).Trim();
        // The path rule first; then, as a second guard, the full form of the very path that is read must lie inside
        // the folder (already normal, it is not copied). The folder's own full form is worked out once per check.
        if (ContentPath.Problem(rel.Trim()) is { } problem) return new Outcome(null, problem);
        if (ContentScope.Problem(app, rel.Trim()) is { } scope) return new Outcome(null, scope);
        var local = (persistentDir + "/" + rel).Trim();
        if (!Path.GetFullPath(local).StartsWith(inside, StringComparison.Ordinal)) return new Outcome(null, $"'{rel.Trim()}' would leave {persistentDir}");
        if (File.Exists(local))
        {
            if (rel.EndsWith(".json", StringComparison.Ordinal)) return default;
            if (previous.ContainsKey(rel))
            {
                // A leftover of an interrupted update is kept only when it is the listed file (it is then moved into place
                // without fetching it again); a stale one is removed.
                var temp = local + "_";
                if (File.Exists(temp) && !FileHashes.HasMd5(temp, md5)) TryDelete(temp);
                if (FileHashes.HasMd5(local, md5)) return default;
            }
        }
        var md5Text = md5.ToString();
        var serverRel = ServerPaths.RequestPath(app, rel);
        var webUrl = baseUrl + ContentDownloaderBase.Encode(root + serverRel + "?" + query + "ran=" + md5Text, slash);
        // The target is the trimmed local path, so the commit moves exactly the file the download wrote.
        return new Outcome(new Entry(rel.TrimEnd(), md5Text, webUrl, local + "_"), null);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
