/*
 * Checks that preferences written to a JSON file come back with the same type and value after a
 * save, an engine shutdown, a reload or a damaged file. xUnit builds the class anew for each test,
 * so each gets its own engine and scratch folder, with the application settings pointed at that
 * folder. A store comes either from PreferenceStore.For, tied to an engine, or from the
 * constructor, which reads whatever lies at the path. Opening a second store on the same path
 * plays the part of a restart.
 */
using Lumen.Tests.Support;

namespace Lumen.Tests.Preferences;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly ScratchFolder _dir = new();

    public PreferenceStoreTests() => Application.Install(_engine, ApplicationSettings.InFolder(_dir.Path));

    public void Dispose()
    {
        // The engine goes first because its shutdown can still write unsaved preferences into the
        // folder.
        _engine.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Typed_values_survive_a_restart()
    {
        var store = PreferenceStore.For(_engine);
        Assert.Equal(Path.Combine(_dir.File("persistent"), "preferences.json"), store.FilePath);
        Assert.Equal(-1, store.GetInteger("MiniVersion", -1));
        store.SetInteger("MiniVersion", 7);
        // Extremes that a careless text format loses: 0.1f needs enough digits to round-trip, and
        // JSON has no number literal for NaN or infinity.
        store.SetInteger("Min", int.MinValue);
        store.SetFloat("Volume", 0.1f);
        store.SetFloat("Big", float.MaxValue);
        store.SetFloat("NaN", float.NaN);
        store.SetFloat("Inf", float.NegativeInfinity);
        store.SetString("DateReward", "2026-12-23 10:00:00");
        // Key and value both carry characters outside ASCII, and the value adds NUL, newline,
        // quote and backslash, so escaping is tested on both sides.
        store.SetString("ключ 你好 🎈", "值\u0000\n\"\\ 🌍 עברית");
        store.SetString("Empty", "");
        Assert.True(store.Save());
        Assert.Empty(Directory.GetFiles(_dir.File("persistent"), "*.tmp"));

        var again = new PreferenceStore(store.FilePath);
        Assert.Equal(7, again.GetInteger("MiniVersion"));
        Assert.Equal(int.MinValue, again.GetInteger("Min"));
        Assert.Equal(0.1f, again.GetFloat("Volume"));
        Assert.Equal(float.MaxValue, again.GetFloat("Big"));
        Assert.True(float.IsNaN(again.GetFloat("NaN")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("Inf"));
        Assert.Equal("2026-12-23 10:00:00", again.GetString("DateReward"));
        Assert.Equal("值\u0000\n\"\\ 🌍 עברית", again.GetString("ключ 你好 🎈"));
        // GetString also gives "" for a missing key, so only Contains can tell a stored empty
        // string from an absent one.
        Assert.True(again.Contains("Empty"));
        // Two integers, four floats and three strings make nine keys.
        Assert.Equal(9, again.Count);
    }

    [Fact]
    public void Unsaved_changes_are_written_when_the_engine_shuts_down()
    {
        // A separate engine, since the test must shut it down midway. The using then disposes it
        // again, so Engine.Dispose has to tolerate a second call.
        using var engine = new Engine();
        Application.Install(engine, ApplicationSettings.InFolder(_dir.File("second")));
        var store = PreferenceStore.For(engine);
        store.SetString("LatestDay", "3");
        // Setting a value changes memory only; nothing is on disk until a save or the shutdown.
        Assert.False(File.Exists(store.FilePath));
        engine.Dispose();
        Assert.Equal("3", new PreferenceStore(store.FilePath).GetString("LatestDay"));
    }

    [Fact]
    public void Defaults_type_changes_and_deletes()
    {
        var store = new PreferenceStore(_dir.File("p.json"));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal(2.5f, store.GetFloat("missing", 2.5f));
        store.SetInteger("k", 1);
        Assert.Equal("fallback", store.GetString("k", "fallback")); // another type reads as absent
        store.SetString("k", "now text");
        // A key holds one value of one type: the text replaced the integer 1, so the integer read
        // falls back to 0.
        Assert.Equal(0, store.GetInteger("k"));
        Assert.Equal("now text", store.GetString("k"));
        store.SetInteger("other", 2);
        store.Remove("k");
        Assert.False(store.Contains("k"));
        // This puts other = 2 on disk. Clear then empties memory alone, which is why Reload can
        // bring the 2 back.
        store.Save();
        store.Clear();
        Assert.Equal(0, store.Count);
        Assert.True(store.HasUnsavedChanges);
        store.Reload(); // unsaved deletion is dropped
        Assert.Equal(2, store.GetInteger("other"));
        // A lone surrogate half has no valid UTF-8 form, so it is refused when set, not later
        // during a save.
        Assert.Throws<ArgumentException>(() => store.SetString("bad", "\uD800"));
    }

    /// <summary>
    /// In order: broken syntax, a root that is not an object, an int entry holding text, a foreign
    /// format name and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[]")]
    [InlineData("{\"format\":\"lumen-preferences\",\"version\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":\"x\"}}}")]
    [InlineData("{\"format\":\"other\",\"version\":1,\"values\":{}}")]
    [InlineData("")]
    public void A_corrupt_file_gives_a_warning_and_an_empty_store(string content)
    {
        var path = _dir.File("prefs.json");
        File.WriteAllText(path, content);
        // The capture must be open before the store is built, because loading, and so the warning,
        // happens in the constructor.
        using var log = new LogCapture();
        var store = new PreferenceStore(path);
        Assert.Equal(0, store.Count);
        var line = Assert.Single(log.Matching(path));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.True(File.Exists(path + ".corrupt"));
        store.SetInteger("fresh", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(path).GetInteger("fresh"));
    }

    [Fact]
    public void Save_replaces_the_file_whole_and_ignores_leftover_temporary_files()
    {
        var path = _dir.File("prefs.json");
        var store = new PreferenceStore(path);
        // The first value is far longer than the second, so writing over the old file without
        // cutting it short would leave x characters behind.
        store.SetString("a", new string('x', 100_000));
        store.Save();
        // A crash between writing the temporary file and the rename leaves a stray file: it is never read.
        File.WriteAllText(_dir.File(".prefs.json.1.dead.tmp"), "{garbage");
        store.SetString("a", "short");
        store.Save();
        var text = File.ReadAllText(path);
        Assert.Contains("\"short\"", text);
        Assert.DoesNotContain("xxxx", text);
        Assert.Equal("short", new PreferenceStore(path).GetString("a"));
    }
}
