using System.IO.Compression;
using System.Text.Json;

namespace Lumen;

/// <summary>
/// An opened asset bundle: one zip container whose "index.json" lists the assets and whose other entries are their
/// payload files.
/// <para>
/// Index format (UTF-8 JSON): <c>{"format":"lumen-bundle","version":1,"assets":[{"name":"Hero","kind":"texture",
/// "file":"assets/Hero.png","settings":{…}}, …]}</c>. A name may appear once per kind; "settings" is optional
/// (an object). Every "file" must be a relative "/"-separated path without "." or ".." parts and must exist in the
/// zip. Opening checks all of this and fails with <see cref="AssetBundleException"/> when anything is off.
/// </para>
/// Opened bundles hold their bytes in memory (a bundle file on disk can be replaced by an update while it is open).
/// Loaded objects are cached per name and kind until <see cref="Unload"/>. Main thread.
/// </summary>
public sealed class AssetBundle
{
    /// <summary>Name of the index entry.</summary>
    public const string IndexEntry = "index.json";

    internal const string FormatName = "lumen-bundle";
    internal const int FormatVersion = 1;

    private static readonly JsonElement EmptySettings = JsonDocument.Parse("{}").RootElement.Clone();

    private readonly ZipArchive _zip;
    private readonly List<AssetEntry> _entries;
    private readonly Dictionary<(string Name, string Kind), BundleAsset> _loaded = [];
    private readonly AssetLoaderRegistry? _loaders;

    private AssetBundle(string name, ZipArchive zip, List<AssetEntry> entries, AssetLoaderRegistry? loaders, long bytes)
    {
        Name = name;
        _zip = zip;
        _entries = entries;
        _loaders = loaders;
        AssetCensus.Current?.Add(this, bytes);
    }

    /// <summary>The bundle's name: its file name, the last part of its URL, or what the opener gave.</summary>
    public string Name { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Every asset of the index, in index order.</summary>
    public IReadOnlyList<AssetEntry> Assets => _entries;

    /// <summary>Objects loaded from this bundle and not yet unloaded.</summary>
    public int LoadedCount => _loaded.Count;

    /// <summary>
    /// Opens a bundle held in <paramref name="bytes"/> (kept, not copied). Kinds beyond text, templates and manifests load
    /// through <paramref name="loaders"/>, by default those of the current engine.
    /// </summary>
    public static AssetBundle FromBytes(byte[] bytes, string name = "", AssetLoaderRegistry? loaders = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(name);
        return Open(bytes, name, name.Length == 0 ? "bytes" : name, loaders ?? DefaultLoaders());
    }

    /// <summary>Opens the bundle file at <paramref name="path"/> (read whole into memory).</summary>
    public static AssetBundle FromFile(string path, AssetLoaderRegistry? loaders = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AssetBundleException($"cannot read bundle file {path}: {ex.Message}", ex);
        }
        return Open(bytes, System.IO.Path.GetFileName(path), path, loaders ?? DefaultLoaders());
    }

    /// <summary>Starts fetching a bundle through a web request (http, https, file:// or a local path); wait on the result.</summary>
    public static AssetBundleLoad FromUrl(string url, double timeoutSeconds = 0) => new(url, timeoutSeconds, null);

    public IEnumerable<string> AssetNames => _entries.Select(e => e.Name).Distinct(StringComparer.Ordinal);

    public bool Contains(string name, string? kind = null) => Find(name, kind) is not null;

    /// <summary>The index entry of <paramref name="name"/> (of <paramref name="kind"/>, when given): exact name first, then ignoring case.</summary>
    public AssetEntry? Find(string name, string? kind = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        AssetEntry? loose = null;
        foreach (var e in _entries)
        {
            if (kind is not null && e.Kind != kind) continue;
            if (e.Name == name) return e;
            if (loose is null && string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase)) loose = e;
        }
        return loose;
    }

    /// <summary>
    /// Loads an asset by name and kind (any kind when null), or returns null when the bundle has none, was unloaded,
    /// or its loader failed (the failure is logged). Loading the same asset again returns the same object.
    /// </summary>
    public BundleAsset? Load(string name, string? kind = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (IsUnloaded)
        {
            Log.Warning($"[AssetBundle] {Name}: cannot load '{name}' from an unloaded bundle");
            return null;
        }
        var entry = Find(name, kind);
        if (entry is null) return null;
        if (_loaded.TryGetValue((entry.Name, entry.Kind), out var cached)) return cached;
        BundleAsset? asset;
        try
        {
            asset = Build(entry);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"[AssetBundle] {Name}: loading {entry.Kind} '{entry.Name}' failed");
            return null;
        }
        if (asset is null) return null;
        asset.BundleName = Name;
        _loaded[(entry.Name, entry.Kind)] = asset;
        return asset;
    }

    /// <summary>Loads an asset and checks its type; null when absent, failed or of another type.</summary>
    public T? Load<T>(string name, string? kind = null) where T : BundleAsset => Load(name, kind ?? KindOf(typeof(T))) as T;

    public TextAsset? LoadText(string name) => Load<TextAsset>(name, AssetKind.Text);

    public TemplateAsset? LoadTemplate(string name) => Load<TemplateAsset>(name, AssetKind.Template);

    /// <summary>The folder manifest this bundle carries, or null when it is not a manifest bundle.</summary>
    public AssetBundleManifest? LoadManifest() => Load<AssetBundleManifest>(AssetBundleManifest.AssetName, AssetKind.Manifest);

    /// <summary>Loads every asset (of <paramref name="kind"/>, when given) that loads.</summary>
    public IReadOnlyList<BundleAsset> LoadAll(string? kind = null)
    {
        var list = new List<BundleAsset>();
        foreach (var e in _entries.ToArray())
        {
            if (kind is not null && e.Kind != kind) continue;
            if (Load(e.Name, e.Kind) is { } a) list.Add(a);
        }
        return list;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="withLoadedObjects"/> every object loaded from it is unloaded too
    /// (marked and freed); without, they stay usable and simply no longer belong to a bundle.
    /// </summary>
    public void Unload(bool withLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (withLoadedObjects)
        {
            foreach (var a in _loaded.Values) a.Unload();
        }
        _loaded.Clear();
        _zip.Dispose();
    }

    public override string ToString() => $"bundle '{Name}' ({_entries.Count} assets{(IsUnloaded ? ", unloaded" : "")})";

    internal static AssetLoaderRegistry? DefaultLoaders() => Engine.CurrentOrNull is { IsDisposed: false } e ? AssetLoaderRegistry.For(e) : null;

    private BundleAsset? Build(AssetEntry entry)
    {
        var bytes = ReadFile(entry.File);
        switch (entry.Kind)
        {
            case AssetKind.Text:
                return new TextAsset(entry.Name, bytes);
            case AssetKind.Template:
                return new TemplateAsset(entry.Name, TextAsset.Decode(bytes));
            case AssetKind.Manifest:
                return AssetBundleManifest.Parse(bytes);
        }
        if (_loaders is null || !_loaders.TryGet(entry.Kind, out var loader))
        {
            Log.Warning($"[AssetBundle] {Name}: no loader for kind '{entry.Kind}' (asset '{entry.Name}')");
            return null;
        }
        var asset = loader(new AssetLoadContext(this, entry, bytes, ReadFile));
        if (asset is null) Log.Warning($"[AssetBundle] {Name}: the {entry.Kind} loader gave nothing for '{entry.Name}'");
        return asset;
    }

    private byte[] ReadFile(string path)
    {
        if (IsUnloaded) throw new InvalidOperationException($"bundle '{Name}' is unloaded");
        if (RelativePath.Problem(path) is { } problem) throw new AssetBundleException($"bundle '{Name}': {problem}");
        var zipEntry = _zip.GetEntry(path) ?? throw new AssetBundleException($"bundle '{Name}' has no file '{path}'");
        return ReadEntry(zipEntry, Name);
    }

    private static string? KindOf(Type t) =>
        t == typeof(TextAsset) ? AssetKind.Text
        : t == typeof(TemplateAsset) ? AssetKind.Template
        : t == typeof(AssetBundleManifest) ? AssetKind.Manifest
        : null;

    private static byte[] ReadEntry(ZipArchiveEntry entry, string bundle)
    {
        if (entry.Length > Array.MaxLength) throw new AssetBundleException($"bundle '{bundle}': '{entry.FullName}' is too large");
        var declared = (int)entry.Length;
        var buffer = new byte[declared];
        using var s = entry.Open();
        var read = 0;
        while (read < declared)
        {
            var n = s.Read(buffer, read, declared - read);
            if (n == 0) throw new AssetBundleException($"bundle '{bundle}': '{entry.FullName}' is shorter than its header says");
            read += n;
        }
        // An entry must not inflate beyond its declared size (a malformed or hostile archive).
        if (s.ReadByte() >= 0) throw new AssetBundleException($"bundle '{bundle}': '{entry.FullName}' is longer than its header says");
        return buffer;
    }

    private static AssetBundle Open(byte[] bytes, string name, string source, AssetLoaderRegistry? loaders)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read, leaveOpen: false, System.Text.Encoding.UTF8);
        }
        catch (InvalidDataException ex)
        {
            throw new AssetBundleException($"{source} is not an asset bundle: not a zip archive ({ex.Message})", ex);
        }
        try
        {
            var index = zip.GetEntry(IndexEntry) ?? throw new AssetBundleException($"{source} is not an asset bundle: it has no {IndexEntry}");
            var entries = ParseIndex(ReadEntry(index, name), source);
            foreach (var e in entries)
            {
                if (zip.GetEntry(e.File) is null)
                    throw new AssetBundleException($"{source} is not a valid asset bundle: asset '{e.Name}' names the missing file '{e.File}'");
            }
            return new AssetBundle(name, zip, entries, loaders, bytes.LongLength);
        }
        catch (Exception ex) when (ex is not AssetBundleException)
        {
            zip.Dispose();
            throw new AssetBundleException($"{source} is not a valid asset bundle: {ex.Message}", ex);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    private static List<AssetEntry> ParseIndex(byte[] json, string source)
    {
        string Bad(string why) => $"{source} is not a valid asset bundle: {IndexEntry} {why}";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException ex) { throw new AssetBundleException(Bad($"is not JSON ({ex.Message})"), ex); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new AssetBundleException(Bad("is not an object"));
            if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != FormatName)
                throw new AssetBundleException(Bad($"does not say \"format\": \"{FormatName}\""));
            if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out var version) || version < 1 || version > FormatVersion)
                throw new AssetBundleException(Bad($"has an unsupported version (this engine reads version {FormatVersion})"));
            if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
                throw new AssetBundleException(Bad("has no \"assets\" array"));
            var list = new List<AssetEntry>();
            var seen = new HashSet<(string, string)>();
            var i = 0;
            foreach (var a in assets.EnumerateArray())
            {
                if (a.ValueKind != JsonValueKind.Object) throw new AssetBundleException(Bad($"asset #{i} is not an object"));
                var name = Text(a, "name") ?? throw new AssetBundleException(Bad($"asset #{i} has no name"));
                var kind = Text(a, "kind");
                if (string.IsNullOrEmpty(kind)) throw new AssetBundleException(Bad($"asset '{name}' has no kind"));
                var file = Text(a, "file");
                if (RelativePath.Problem(file) is { } problem) throw new AssetBundleException(Bad($"asset '{name}': {problem}"));
                var settings = EmptySettings;
                if (a.TryGetProperty("settings", out var s))
                {
                    if (s.ValueKind != JsonValueKind.Object) throw new AssetBundleException(Bad($"asset '{name}': settings are not an object"));
                    settings = s.Clone();
                }
                if (!seen.Add((name, kind))) throw new AssetBundleException(Bad($"lists {kind} '{name}' twice"));
                list.Add(new AssetEntry(name, kind, file!, settings));
                i++;
            }
            return list;
        }
    }

    private static string? Text(JsonElement e, string property) =>
        e.TryGetProperty(property, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
}
