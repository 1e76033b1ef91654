using System.Text;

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

        /// <summary>The first listed path that would leave the persistent data folder, when there is one.</summary>
        public string? UnsafePath { get; set; }
    }

    /// <summary>The installed list as a map of relative path → MD5 (a later line wins); empty when there is no file.</summary>
    public static Dictionary<string, string> ReadPreviousList(string listFile)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(listFile)) return map;
        foreach (var line in File.ReadAllLines(listFile, Encoding.UTF8))
        {
            if (line.Length < 3) continue;
            var fields = line.Split('|');
            map[fields[0]] = fields.Length > 1 ? fields[1] : "";
        }
        return map;
    }

    public static Result Run(string[] lines, string persistentDir, Dictionary<string, string> previous, string app, string baseUrl, string root, string? slash, string? suffix)
    {
        var result = new Result();
        var query = string.IsNullOrEmpty(suffix) ? "" : suffix + "&";
        foreach (var line in lines)
        {
            if (line.Length < 3) continue;
            var fields = line.Split('|');
            if (fields.Length < 2)
            {
                Lumen.Log.Warning("AppUpdateAndDownload>> list line without '|' skipped: " + line.Trim());
                continue;
            }
            var rel = fields[0];
            var md5 = fields[1].Trim();
            var relTrimmed = rel.Trim();
            var local = ContentFormat.ResolveInside(persistentDir, relTrimmed);
            if (local is null)
            {
                result.UnsafePath ??= rel;
                continue;
            }
            local = (persistentDir + "/" + rel).Trim();
            if (File.Exists(local))
            {
                if (rel.EndsWith(".json", StringComparison.Ordinal)) continue;
                if (previous.ContainsKey(rel))
                {
                    // A leftover of an interrupted update is kept only when it is the listed file (it is then moved into place
                    // without fetching it again); a stale one is removed.
                    var temp = local + "_";
                    if (File.Exists(temp) && Md5(temp) != md5) TryDelete(temp);
                    if (Md5(local) == md5) continue;
                }
            }
            var serverRel = ContentFormat.ServerPath(app, rel);
            var webUrl = baseUrl + ContentDownloaderBase.Encode(root + serverRel + "?" + query + "ran=" + md5, slash);
            result.Entries.Add(new Entry(rel, md5, webUrl, local + "_"));
        }
        return result;
    }

    private static string Md5(string path)
    {
        try { return ContentFormat.Md5OfFile(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ""; }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
