namespace HostKit.Tools;

/// <summary>An asset bundle made by a build: where it lives, what it needs and holds, and its bytes.</summary>
public sealed class BuiltBundle(string package, string path, string sourceDir)
{
    public string Package { get; } = package;

    /// <summary>Path relative to the persistent data folder ("mainapp/mainapp_comm.lumen3d").</summary>
    public string Path { get; } = path;

    public string SourceDir { get; } = sourceDir;

    /// <summary>Dependencies as the manifest names them (relative to the bundle's folder).</summary>
    public List<string> Dependencies { get; } = [];

    /// <summary>Asset name → kind.</summary>
    public Dictionary<string, string> Assets { get; } = new(StringComparer.Ordinal);

    /// <summary>Template name → (source file, JSON).</summary>
    public SortedDictionary<string, (string File, string Json)> Templates { get; } = new(StringComparer.Ordinal);

    public byte[] Bytes { get; set; } = [];

    public string Folder => Path[..Path.LastIndexOf('/')];

    public string FileName => Path[(Path.LastIndexOf('/') + 1)..];
}
