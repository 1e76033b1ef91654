using System.Text.Encodings.Web;
using System.Text.Json;

namespace Lumen;

/// <summary>
/// Small persistent key/value settings: integers, floats and strings under any Unicode key. Values live in memory
/// until <see cref="Save"/>, which writes the whole store to a temporary file and renames it over the store file, so
/// a crash mid-save leaves either the old or the new file, never a half-written one.
/// <para>
/// File format (UTF-8 JSON): <c>{"format":"lumen-preferences","version":1,"values":{"key":{"type":"int","value":3}, …}}</c>,
/// type one of "int" (32-bit), "float" (32-bit; non-finite values as the strings "NaN", "Infinity", "-Infinity")
/// and "string". A key holds one value of one type; setting it again with another type replaces it.
/// </para>
/// One store per engine (<see cref="For(Engine)"/>), in the file "preferences.json" of the persistent data folder;
/// changes not yet saved are written when the engine shuts down (<see cref="Dispose"/>), as a quitting app would.
/// Main thread only.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>Name of the store file inside the persistent data folder.</summary>
    public const string FileName = "preferences.json";

    private const string FormatName = "lumen-preferences";
    private const int FormatVersion = 1;

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = true };

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>Opens the store kept in <paramref name="filePath"/>; a missing file gives an empty store.</summary>
    public PreferenceStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>True when values changed since the last load or save.</summary>
    public bool HasUnsavedChanges { get; private set; }

    public int Count => _values.Count;

    public static PreferenceStore For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static e => new PreferenceStore(Path.Combine(Application.For(e).PersistentDataPath, FileName)));
    }

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public int GetInteger(string key, int defaultValue = 0) => _values.TryGetValue(Check(key), out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(Check(key), out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(Check(key), out var v) && v is string s ? s : defaultValue;

    public void SetInteger(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, CheckText(value, nameof(value)));
    }

    public bool Contains(string key) => _values.ContainsKey(Check(key));

    public void Remove(string key)
    {
        if (_values.Remove(Check(key))) HasUnsavedChanges = true;
    }

    public void Clear()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        HasUnsavedChanges = true;
    }

    /// <summary>Writes the store to disk atomically. Returns false (and logs an error) when the disk refuses.</summary>
    public bool Save()
    {
        var dir = Path.GetDirectoryName(FilePath)!;
        var temp = Path.Combine(dir, $".{Path.GetFileName(FilePath)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, WriterOptions)) Write(writer);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            HasUnsavedChanges = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[PreferenceStore] save to {FilePath} failed: {ex.Message}");
            try { File.Delete(temp); } catch (Exception) { /* the temporary file is harmless */ }
            return false;
        }
    }

    /// <summary>Saves unsaved changes; the store stays usable.</summary>
    public void Dispose()
    {
        if (HasUnsavedChanges) Save();
    }

    /// <summary>Drops the values in memory and reads the file again.</summary>
    public void Reload()
    {
        _values.Clear();
        Load();
    }

    private void Set(string key, object value)
    {
        _values[CheckText(Check(key), nameof(key))] = value;
        HasUnsavedChanges = true;
    }

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    // A lone surrogate is not Unicode text and cannot be written as UTF-8; refuse it when set, not at save time.
    private static string CheckText(string text, string name)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(c)) throw new ArgumentException($"unpaired surrogate at index {i}", name);
        }
        return text;
    }

    private void Load()
    {
        HasUnsavedChanges = false;
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[PreferenceStore] cannot read {FilePath}: {ex.Message}; starting empty");
            return;
        }
        try
        {
            Parse(bytes, _values);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            _values.Clear();
            var aside = FilePath + ".corrupt";
            // Keep the unreadable file for diagnosis instead of silently overwriting it on the next save.
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception) { aside = "(left in place)"; }
            Log.Warning($"[PreferenceStore] {FilePath} is corrupt ({ex.Message}); starting empty, old file moved to {aside}");
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, object> into)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the root is not an object");
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
            throw new FormatException("not a preference file");
        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var v) || v > FormatVersion)
            throw new FormatException("unknown format version");
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new FormatException("no values object");
        foreach (var p in values.EnumerateObject())
        {
            var e = p.Value;
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || !e.TryGetProperty("value", out var value))
                throw new FormatException($"entry '{p.Name}' has no type and value");
            into[p.Name] = type.GetString() switch
            {
                "int" => value.GetInt32(),
                "float" => ReadFloat(value),
                "string" => value.GetString() ?? throw new FormatException($"entry '{p.Name}' is null"),
                var t => throw new FormatException($"entry '{p.Name}' has unknown type '{t}'"),
            };
        }
    }

    private static float ReadFloat(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => value.GetSingle(),
        JsonValueKind.String => value.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            var s => throw new FormatException($"'{s}' is not a float"),
        },
        _ => throw new FormatException("float value expected"),
    };

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("format", FormatName);
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("values");
        foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.WriteStartObject(key);
            switch (value)
            {
                case int i:
                    w.WriteString("type", "int");
                    w.WriteNumber("value", i);
                    break;
                case float f:
                    w.WriteString("type", "float");
                    if (float.IsFinite(f)) w.WriteNumber("value", f);
                    else w.WriteString("value", float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
                    break;
                case string s:
                    w.WriteString("type", "string");
                    w.WriteString("value", s);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
