using System.IO.Compression;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumen;

/// <summary>
/// Builds an asset bundle (the format <see cref="AssetBundle"/> reads). Every name, kind and path is checked when it is
/// added, so a written bundle always opens. Output is deterministic: same content, same bytes (entries in the order
/// added, fixed time stamps), so content builds can be compared by hash.
/// </summary>
public sealed class AssetBundleWriter
{
    // Zip time stamps start in 1980; a fixed one keeps builds reproducible.
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<(string Name, string Kind, string File, JsonObject? Settings)> _assets = [];
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly List<string> _fileOrder = [];

    /// <summary>Adds an asset of any kind with its payload file. Several assets may share one file when its bytes agree.</summary>
    public AssetBundleWriter Add(string name, string kind, string file, byte[] content, JsonObject? settings = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(content);
        if (_assets.Any(a => a.Name == name && a.Kind == kind)) throw new AssetBundleException($"{kind} '{name}' is already in the bundle");
        AddFile(file, content);
        _assets.Add((name, kind, file, settings?.DeepClone().AsObject()));
        return this;
    }

    /// <summary>Adds a payload file that no asset names directly (read by loaders through <see cref="AssetLoadContext.ReadFile"/>).</summary>
    public AssetBundleWriter AddFile(string file, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (RelativePath.Problem(file) is { } problem) throw new AssetBundleException($"bad bundle path: {problem}");
        if (file == AssetBundle.IndexEntry) throw new AssetBundleException($"'{file}' is reserved for the index");
        if (_files.TryGetValue(file, out var existing))
        {
            if (!existing.AsSpan().SequenceEqual(content)) throw new AssetBundleException($"file '{file}' is added twice with different content");
            return this;
        }
        _files[file] = content;
        _fileOrder.Add(file);
        return this;
    }

    /// <summary>Adds a text asset from its bytes (stored as given; "Main.lua.bytes" script assets use this).</summary>
    public AssetBundleWriter AddText(string name, byte[] bytes, string? file = null) => Add(name, AssetKind.Text, file ?? DefaultFile("text", name), bytes);

    /// <summary>Adds a text asset stored as UTF-8.</summary>
    public AssetBundleWriter AddText(string name, string text, string? file = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        return AddText(name, Encoding.UTF8.GetBytes(text), file);
    }

    /// <summary>Adds an object template; <paramref name="json"/> must be valid JSON.</summary>
    public AssetBundleWriter AddTemplate(string name, string json, string? file = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var _ = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new AssetBundleException($"template '{name}' is not valid JSON: {ex.Message}", ex);
        }
        return Add(name, AssetKind.Template, file ?? DefaultFile("templates", name) + ".json", Encoding.UTF8.GetBytes(json));
    }

    /// <summary>Adds the folder manifest as the asset "AssetBundleManifest".</summary>
    public AssetBundleWriter AddManifest(AssetBundleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        return Add(AssetBundleManifest.AssetName, AssetKind.Manifest, AssetBundleManifest.AssetName + ".json", manifest.ToJsonBytes());
    }

    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        WriteTo(stream);
        return stream.ToArray();
    }

    public void WriteTo(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8);
        Put(zip, AssetBundle.IndexEntry, IndexJson());
        foreach (var f in _fileOrder) Put(zip, f, _files[f]);
    }

    /// <summary>Writes the bundle file atomically: a temporary file next to it, then a rename over it.</summary>
    public void WriteTo(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = System.IO.Path.Combine(dir, $".{System.IO.Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                WriteTo(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Writes a manifest bundle: a bundle that holds only <paramref name="manifest"/>.</summary>
    public static void WriteManifestBundle(string path, AssetBundleManifest manifest) => new AssetBundleWriter().AddManifest(manifest).WriteTo(path);

    private byte[] IndexJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", AssetBundle.FormatName);
            w.WriteNumber("version", AssetBundle.FormatVersion);
            w.WriteStartArray("assets");
            foreach (var (name, kind, file, settings) in _assets)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteString("kind", kind);
                w.WriteString("file", file);
                if (settings is not null)
                {
                    w.WritePropertyName("settings");
                    settings.WriteTo(w);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static void Put(ZipArchive zip, string name, byte[] content)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = FixedTime;
        using var s = entry.Open();
        s.Write(content);
    }

    private static string DefaultFile(string folder, string name)
    {
        var file = folder + "/" + name;
        if (RelativePath.Problem(file) is { } problem)
            throw new AssetBundleException($"asset name '{name}' cannot serve as its file name ({problem}); give a file path");
        return file;
    }
}
