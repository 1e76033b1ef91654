namespace HostKit.Platform;

/// <summary>
/// The localisation text format: lines separated by "\n"; a line shorter than 2 characters is skipped; any other
/// line is split at every "=", and with at least two pieces the first is the key and the second the value (later
/// pieces are dropped, nothing is trimmed). A later line with the same key replaces the earlier value.
/// </summary>
internal static class LocalizationFile
{
    public static void ParseInto(string text, IDictionary<string, string> table)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(table);
        foreach (var line in text.Split('\n'))
        {
            if (line.Length < 2) continue;
            var pieces = line.Split('=');
            if (pieces.Length < 2) continue;
            table[pieces[0]] = pieces[1];
        }
    }

    public static Dictionary<string, string> Parse(string text)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        ParseInto(text, table);
        return table;
    }
}
