/*
 * Exercises how localisation text is parsed, which file a language name selects, and when that
 * file is read again. The fixture is a desktop one without a Java bridge, and the manager under
 * test belongs to the engine that is current when Instance is read. The first lookup loads a
 * table, so a test that needs its own files, assets or system language sets them up before asking
 * for a key. Tests that rewrite a file afterwards tell from the returned value whether it was read
 * again.
 */
using System.Text;
using HostKit.Foundation;
using HostKit.Platform;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.Platform.PluginManagerTests;

/// <summary>Localisation files, language choice and reload rules, and the built-in texts.</summary>
public sealed class LocalizationTests : IDisposable
{
    private readonly PlatformFixture _f = new(AppPlatform.Desktop, withBridge: false);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Lines are cut at "\n" only, so a "\r" stays in the value. The value ends at a second equals
    /// sign, so "key=value=third" keeps just "value". A line without an equals sign is dropped, and
    /// so is a bare "=", while an entry with only its key or only its value empty is kept.
    /// </summary>
    public static TheoryData<string, string[]> ParseCases => new()
    {
        { "a=1\nb=2", ["a=1", "b=2"] },
        { "key=value=third", ["key=value"] },
        { "=empty key", ["=empty key"] },
        { "cr=x\r\nnext=y", ["cr=x\r", "next=y"] },
        { " spaced = kept \n", [" spaced = kept "] },
        { "a\n=\nb=\nnoequals", ["b="] },
        { "k=first\nk=second", ["k=second"] },
        { "x=中文\n\n\n", ["x=中文"] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void Lines_split_at_equals_signs_without_trimming(string text, string[] expected)
    {
        // Joining key and value again lets one string check both, and the sequence comparison also
        // fixes the order. For "k=first\nk=second" one entry remains and it holds the later value.
        var table = LocalizationFile.Parse(text);
        Assert.Equal(expected, table.Select(kv => kv.Key + "=" + kv.Value));
    }

    [Fact]
    public void The_built_in_texts_cover_the_ad_keys_in_both_languages()
    {
        var pm = PluginManager.Instance;
        // The lookup must come before CurrentLanguage is read, because the first lookup is what
        // chooses and loads a language.
        var en = pm.GetLocalization(PluginManager.AdLoadProblem);
        Assert.Equal("English", pm.CurrentLanguage);
        Assert.StartsWith("Sorry", en);
        Assert.Contains("network", pm.GetLocalization(PluginManager.AdUnlockNoNetwork));

        pm.SetLanguage("ChineseSimplified");
        Assert.Equal("抱歉，视频还没有准备好，请稍后再试。", pm.GetLocalization("Ads_loading_problem"));
        Assert.Contains("网络", pm.GetLocalization("Ad_Unlock_NoNetwork"));
        // An unknown key gives an empty string, not null and not the key itself.
        Assert.Equal("", pm.GetLocalization("no_such_key"));
    }

    [Theory]
    [InlineData("ChineseSimplified", true, "zh")]
    [InlineData("ChineseTraditional", true, "zh")]
    [InlineData("Chinese", true, "zh")]
    [InlineData("French", true, "en")]
    [InlineData("ChineseSimplified", false, "en")]
    public void The_first_lookup_loads_the_system_language_only_when_localisation_is_supported(string system, bool supported, string expected)
    {
        // The language override is given when the application is installed on an engine, so the
        // fixture's engine makes way for a new one, and Instance then yields that engine's
        // manager.
        _f.Engine.Dispose();
        using var engine = new Engine();
        Lumen.Application.Install(engine, ApplicationSettings.InFolder(_f.Root) with { LanguageOverride = system });
        var pm = PluginManager.Instance;
        pm.supportLocalization = supported;
        pm.english = new TextAsset("en", Encoding.UTF8.GetBytes("lang=en"));
        pm.chinese = new TextAsset("zh", Encoding.UTF8.GetBytes("\uFEFFlang=zh"));
        Assert.Equal(expected, pm.GetLocalization("lang"));
    }

    /// <summary>
    /// Gives the engine a private resource folder with one key per language, before any lookup can
    /// load the shipped texts. The returned paths let a test change a file later: a lookup that
    /// still says "zh1" proves the old table is in use.
    /// </summary>
    private (PluginManager Pm, string Zh, string En) WithResourceFolder()
    {
        var folder = Path.Combine(_f.Root, "builtin");
        Directory.CreateDirectory(folder);
        BuiltinResources.For(_f.Engine).RootFolder = folder;
        var zh = Path.Combine(folder, "pluginmanager_zh.txt");
        var en = Path.Combine(folder, "pluginmanager_en.txt");
        File.WriteAllText(zh, "k=zh1");
        File.WriteAllText(en, "k=en1");
        return (PluginManager.Instance, zh, en);
    }

    [Fact]
    public void The_same_language_twice_loads_the_file_once()
    {
        var (pm, zh, _) = WithResourceFolder();
        pm.SetLanguage("ChineseSimplified");
        File.WriteAllText(zh, "k=zh2");
        pm.SetLanguage("ChineseSimplified");
        Assert.Equal("zh1", pm.GetLocalization("k"));
        // "Chinese" selects the same file as "ChineseSimplified", but the language name differs
        // from the current one, so the file is read again and the rewritten text appears.
        pm.SetLanguage("Chinese");
        Assert.Equal("zh2", pm.GetLocalization("k"));
    }

    [Fact]
    public void An_empty_language_always_reloads_the_English_file()
    {
        var (pm, _, en) = WithResourceFolder();
        pm.SetLanguage("");
        Assert.Equal("en1", pm.GetLocalization("k"));
        File.WriteAllText(en, "k=en2");
        // Repeating an empty name is not treated as "same language", unlike a repeated real name,
        // so the rewritten file shows at once. Null behaves the same way below.
        pm.SetLanguage("");
        Assert.Equal("en2", pm.GetLocalization("k"));
        File.WriteAllText(en, "k=en3");
        pm.SetLanguage(null);
        Assert.Equal("en3", pm.GetLocalization("k"));
    }

    [Fact]
    public void A_text_asset_wins_over_the_built_in_resource()
    {
        var (pm, _, _) = WithResourceFolder();
        // The folder also holds "k=en1", so the result shows which source has priority, not just
        // that the asset can be read.
        pm.english = new TextAsset("pluginmanager_en", Encoding.UTF8.GetBytes("k=from asset"));
        pm.SetLanguage("English");
        Assert.Equal("from asset", pm.GetLocalization("k"));
    }

    [Fact]
    public void A_missing_file_leaves_the_table_empty_and_later_lookups_do_not_reload()
    {
        var folder = Path.Combine(_f.Root, "none");
        BuiltinResources.For(_f.Engine).RootFolder = folder;
        var pm = PluginManager.Instance;
        Assert.Equal("", pm.GetLocalization(PluginManager.AdLoadProblem));
        // The file appears only after the first lookup has failed to find it. The answer stays
        // empty because an empty table still counts as loaded.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "pluginmanager_en.txt"), "Ads_loading_problem=now there");
        Assert.Equal("", pm.GetLocalization(PluginManager.AdLoadProblem));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("a//b")]
    [InlineData("")]
    public void Resource_names_that_leave_the_folder_are_refused(string name)
    {
        // A parent step, an absolute path, an empty segment and an empty name each raise an
        // ArgumentException or a type derived from it. A well-formed name with no file gives null
        // instead.
        Assert.ThrowsAny<ArgumentException>(() => BuiltinResources.For(_f.Engine).LoadText(name));
    }

    [Fact]
    public void Built_in_resources_ship_beside_the_assemblies()
    {
        var res = BuiltinResources.For(_f.Engine);
        // No test folder is set here, so this is the default root. Names are passed without the
        // ".txt" extension.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "resources", "builtin"), res.RootFolder);
        Assert.NotNull(res.LoadText("pluginmanager_en"));
        Assert.NotNull(res.LoadText("pluginmanager_zh"));
        Assert.Null(res.LoadText("pluginmanager_fr"));
    }
}
