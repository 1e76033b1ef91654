using HostKit.Update;

namespace HostKit.Tools;

/// <summary>One package of a build: its files as they appear in the persistent data folder.</summary>
public sealed class BuiltPackage(string name, string sourceDir)
{
    public string Name { get; } = name;

    public string SourceDir { get; } = sourceDir;

    /// <summary>Relative path → (bytes, the source that produced it, for messages).</summary>
    public SortedDictionary<string, (byte[] Bytes, string Source)> Files { get; } = new(StringComparer.Ordinal);

    public List<BuiltBundle> Bundles { get; } = [];

    public int ScriptCount { get; set; }

    public IReadOnlyList<ContentListEntry> ListEntries() => [.. Files.Select(f => new ContentListEntry(f.Key, ContentList.Md5(f.Value.Bytes)))];
}
