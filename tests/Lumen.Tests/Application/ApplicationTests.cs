/*
 * Covers the per-engine object that reports platform, data paths, reachability, system language
 * and quit state. A test hands an engine and a settings record to Application.Install, changing
 * single settings through a with expression, and checks what the returned object says. The
 * instance that Current returns depends on which engine is current, so the order of creation,
 * installation and MakeCurrent matters when two engines are alive.
 */
using System.Globalization;
using Lumen.Tests.Support;

namespace Lumen.Tests.Apps;

public sealed class ApplicationTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly ScratchFolder _dir = new();

    public void Dispose()
    {
        _engine.Dispose();
        _dir.Dispose();
    }

    [Theory]
    [InlineData(AppPlatform.Desktop, false, false)]
    [InlineData(AppPlatform.Editor, false, true)]
    [InlineData(AppPlatform.Android, true, false)]
    [InlineData(AppPlatform.iOS, true, false)]
    public void Platform_and_folders_come_from_the_settings(AppPlatform platform, bool mobile, bool editor)
    {
        // The flags follow from the platform: Android and iOS count as mobile, Editor as editor,
        // and Desktop as neither.
        var app = Application.Install(_engine, ApplicationSettings.InFolder(_dir.Path, platform));
        Assert.Same(app, Application.Current);
        Assert.Equal(platform, app.Platform);
        Assert.Equal(mobile, app.IsMobile);
        Assert.Equal(editor, app.IsEditor);
        Assert.Equal(_dir.File("persistent"), app.PersistentDataPath);
        Assert.Equal(_dir.File("streaming"), app.StreamingAssetsPath);
        Assert.Equal(_dir.File("cache"), app.TemporaryCachePath);
        Assert.Equal(_dir.File("data"), app.DataPath);
        Assert.True(Directory.Exists(app.PersistentDataPath));
        Assert.True(Directory.Exists(app.TemporaryCachePath));
    }

    [Fact]
    public void Each_engine_has_its_own_application()
    {
        var mine = Application.Install(_engine, ApplicationSettings.InFolder(_dir.Path, AppPlatform.Android));
        using var other = new Engine();
        Application.Install(other, ApplicationSettings.InFolder(_dir.File("other")));
        Assert.Equal(AppPlatform.Desktop, Application.Current.Platform);
        // Installing for the second engine must leave the first engine's object in place, so
        // switching back has to yield the very same instance.
        _engine.MakeCurrent();
        Assert.Same(mine, Application.Current);
    }

    [Fact]
    public void Reachability_can_be_overridden_and_the_real_probe_answers()
    {
        var app = Application.Install(_engine, ApplicationSettings.InFolder(_dir.Path) with { ReachabilityOverride = Reachability.None });
        Assert.Equal(Reachability.None, app.InternetReachability);

        // Installing again on the same engine without the override exposes the real probe. Its
        // answer varies by machine, so the test asks only for a defined enum value.
        var probed = Application.Install(_engine, ApplicationSettings.InFolder(_dir.Path));
        var real = probed.InternetReachability; // whatever this machine has; it must not throw
        Assert.True(Enum.IsDefined(real));
        probed.ReachabilityProbe = () => Reachability.CarrierData;
        Assert.Equal(Reachability.CarrierData, probed.InternetReachability);
    }

    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("fr-FR", "French")]
    [InlineData("de", "German")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("zh", "Chinese")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("", "Unknown")]
    public void Language_names_follow_the_culture(string culture, string expected)
    {
        // Script and region both steer Chinese: zh-TW and zh-Hant-HK give traditional, zh-CN and
        // zh-Hans simplified, and bare zh stays plain Chinese. For the other languages the region
        // has no effect, as pt-BR gives Portuguese.
        Assert.Equal(expected, Application.LanguageName(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void Language_override_and_quit_request()
    {
        var app = Application.Install(_engine, ApplicationSettings.InFolder(_dir.Path) with { LanguageOverride = "ChineseSimplified" });
        Assert.Equal("ChineseSimplified", app.SystemLanguageName);
        var raised = 0;
        app.Quitting += () => raised++;
        app.Quitting += () => throw new InvalidOperationException("handler fault");
        Assert.False(app.QuitRequested);
        app.RequestQuit();
        app.RequestQuit();
        Assert.True(app.QuitRequested);
        Assert.Equal(1, raised);
    }
}
