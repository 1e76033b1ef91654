using System.Text.Json;

namespace Lumen;

/// <summary>
/// The manifest of a folder of bundles: every bundle name with the bundles it depends on directly. Stored as the asset
/// "AssetBundleManifest" (kind "manifest") of the folder's manifest bundle, as UTF-8 JSON:
/// <c>{"bundles":[{"name":"a.lumen3d","dependencies":["comm.lumen3d"]}, …]}</c>. Names are relative to the folder.
/// </summary>
public sealed class AssetBundleManifest : BundleAsset
{
    /// <summary>The asset name a manifest is stored under.</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly List<string> _bundles = [];
    private readonly Dictionary<string, string[]> _direct = new(StringComparer.Ordinal);

    /// <summary>A manifest of <paramref name="bundles"/> (name → direct dependencies), kept in the given order.</summary>
    public AssetBundleManifest(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> bundles)
        : base(AssetName, AssetKind.Manifest)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        foreach (var (name, deps) in bundles)
        {
            if (string.IsNullOrEmpty(name)) throw new ArgumentException("a bundle name is empty");
            if (_direct.ContainsKey(name)) throw new ArgumentException($"bundle '{name}' is listed twice");
            var list = new List<string>();
            foreach (var d in deps ?? [])
            {
                if (string.IsNullOrEmpty(d)) throw new ArgumentException($"bundle '{name}' has an empty dependency");
                if (d != name && !list.Contains(d)) list.Add(d);
            }
            _bundles.Add(name);
            _direct[name] = [.. list];
        }
    }

    /// <summary>Every bundle of the folder, in manifest order.</summary>
    public IReadOnlyList<string> BundleNames => _bundles;

    /// <summary>The bundles <paramref name="bundle"/> names itself; empty for an unknown bundle.</summary>
    public IReadOnlyList<string> DirectDependenciesOf(string bundle) => _direct.TryGetValue(bundle, out var d) ? d : [];

    /// <summary>Direct dependencies first, then theirs, breadth first, each once, never the bundle itself (cycles are cut).</summary>
    public IReadOnlyList<string> AllDependenciesOf(string bundle)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        var queue = new Queue<string>();
        queue.Enqueue(bundle);
        while (queue.Count > 0)
        {
            foreach (var d in DirectDependenciesOf(queue.Dequeue()))
            {
                if (!seen.Add(d)) continue;
                result.Add(d);
                queue.Enqueue(d);
            }
        }
        return result;
    }

    public byte[] ToJsonBytes()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var b in _bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", b);
                w.WriteStartArray("dependencies");
                foreach (var d in _direct[b]) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    internal static AssetBundleManifest Parse(byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
                throw new FormatException("no \"bundles\" array");
            var list = new List<KeyValuePair<string, IReadOnlyList<string>>>();
            foreach (var b in bundles.EnumerateArray())
            {
                var name = b.GetProperty("name").GetString() ?? throw new FormatException("a bundle without a name");
                var deps = b.TryGetProperty("dependencies", out var d)
                    ? d.EnumerateArray().Select(x => x.GetString() ?? throw new FormatException($"null dependency of '{name}'")).ToArray()
                    : [];
                list.Add(new(name, deps));
            }
            return new AssetBundleManifest(list);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            throw new AssetBundleException($"the manifest is malformed: {ex.Message}", ex);
        }
    }

    public override string ToString() => $"manifest of {_bundles.Count} bundles: " + string.Join(", ", _bundles.Take(5)) + (_bundles.Count > 5 ? ", …" : "");
}
