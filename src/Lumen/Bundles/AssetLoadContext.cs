using System.Text.Json;

namespace Lumen;

/// <summary>What a kind loader gets: the index entry, its payload bytes, and access to the other files of the same bundle.</summary>
public sealed class AssetLoadContext
{
    private readonly Func<string, byte[]> _readFile;

    internal AssetLoadContext(AssetBundle bundle, AssetEntry entry, byte[] bytes, Func<string, byte[]> readFile)
    {
        Bundle = bundle;
        Entry = entry;
        Bytes = bytes;
        _readFile = readFile;
    }

    public AssetBundle Bundle { get; }

    public AssetEntry Entry { get; }

    public string Name => Entry.Name;

    public string Kind => Entry.Kind;

    /// <summary>The import settings object of the entry (an empty object when the index gave none).</summary>
    public JsonElement Settings => Entry.Settings;

    /// <summary>The bytes of the entry's payload file.</summary>
    public byte[] Bytes { get; }

    /// <summary>
    /// The bytes of another file of the bundle (a shader's second stage, a sprite sheet's image). The path follows the
    /// same rules as index paths; a missing file throws <see cref="AssetBundleException"/>.
    /// </summary>
    public byte[] ReadFile(string path) => _readFile(path);
}
