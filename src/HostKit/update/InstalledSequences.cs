using System.Text.Json;
using Lumen;

namespace HostKit.Update;

/// <summary>
/// The publish sequence number of each installed package's signed content, so a signed but older list or meta is
/// refused. Kept with the update's own bookkeeping in the persistent data folder (".hostkit-update/content-sequences.json",
/// a JSON object package → number), a path no content list or archive may write. Written as a whole to a temporary file
/// and renamed over the old one, so a kill leaves the old or the new numbers. A number only ever grows.
/// </summary>
public sealed class InstalledSequences
{
    public const string Folder = ContentScope.BookkeepingFolder;
    public const string FileName = "content-sequences.json";

    private readonly Dictionary<string, long> _values = new(StringComparer.Ordinal);

    public InstalledSequences(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>The store in the persistent data folder of <paramref name="engine"/>.</summary>
    public static InstalledSequences For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static e => new InstalledSequences(Path.Combine(Application.For(e).PersistentDataPath, Folder, FileName)));
    }

    /// <summary>The installed sequence of <paramref name="app"/>; 0 when none was recorded.</summary>
    public long Get(string app) => _values.TryGetValue(app, out var v) ? v : 0;

    /// <summary>Records that content of publish <paramref name="sequence"/> of <paramref name="app"/> is installed; a lower number changes nothing.</summary>
    public void Record(string app, long sequence)
    {
        ArgumentException.ThrowIfNullOrEmpty(app);
        ArgumentOutOfRangeException.ThrowIfNegative(sequence);
        if (Get(app) >= sequence) return;
        _values[app] = sequence;
        Save();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out var n) && n >= 0) _values[p.Name] = n;
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // Only this class writes the file, atomically; an unreadable one is damage from outside. Starting from 0
            // still refuses unsigned and forged content; only the replay guard is weakened until the next install.
            Log.Warning("[ContentVerifier] cannot read " + FilePath + " (" + ex.Message + "); installed sequences start from 0");
            _values.Clear();
        }
    }

    private void Save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var temp = FilePath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var (app, seq) in _values.OrderBy(p => p.Key, StringComparer.Ordinal)) writer.WriteNumber(app, seq);
                writer.WriteEndObject();
            }
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
    }
}
