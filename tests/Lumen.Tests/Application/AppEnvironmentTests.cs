/*
 * Checks the environment object that is installed on an engine: platform flags, folders, network
 * reachability, language names and quitting. xUnit builds a new instance of the class for each
 * test case, so a case gets its own engine and scratch folder, and Dispose releases the engine
 * before the folder. Most tests follow one path: Install binds options to an engine, and the
 * returned object or the static Current is then read back. The mapping from culture to language
 * name is static and needs no install.
 */
using System.Globalization;
using Lumen.Tests.Support;

namespace Lumen.Tests.Application;

public sealed class AppEnvironmentTests : IDisposable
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
        // InFolder places the four folders under the scratch path by fixed names. After Install
        // the persistent and cache folders must exist on disk, while the other two are compared as
        // paths only.
        var app = AppEnvironment.Install(_engine, AppEnvironmentOptions.InFolder(_dir.Path, platform));
        Assert.Same(app, AppEnvironment.Current);
        Assert.Equal(platform, app.Platform);
        Assert.Equal(mobile, app.IsMobile);
        Assert.Equal(editor, app.IsEditor);
        Assert.Equal(_dir.File("persistent"), app.PersistentDataFolder);
        Assert.Equal(_dir.File("streaming"), app.StreamingAssetsFolder);
        Assert.Equal(_dir.File("cache"), app.TemporaryCacheFolder);
        Assert.Equal(_dir.File("data"), app.ApplicationDataFolder);
        Assert.True(Directory.Exists(app.PersistentDataFolder));
        Assert.True(Directory.Exists(app.TemporaryCacheFolder));
    }

    [Fact]
    public void Each_engine_has_its_own_application()
    {
        var mine = AppEnvironment.Install(_engine, AppEnvironmentOptions.InFolder(_dir.Path, AppPlatform.Android));
        using var other = new Engine();
        // No platform is passed, so Desktop applies, and Current now answers for the second engine
        // until MakeCurrent switches back to the Android one.
        AppEnvironment.Install(other, AppEnvironmentOptions.InFolder(_dir.File("other")));
        Assert.Equal(AppPlatform.Desktop, AppEnvironment.Current.Platform);
        _engine.MakeCurrent();
        Assert.Same(mine, AppEnvironment.Current);
    }

    [Fact]
    public void Reachability_can_be_overridden_and_the_real_probe_answers()
    {
        var app = AppEnvironment.Install(_engine, AppEnvironmentOptions.InFolder(_dir.Path) with { ReachabilityOverride = Reachability.None });
        Assert.Equal(Reachability.None, app.InternetReachability);

        var probed = AppEnvironment.Install(_engine, AppEnvironmentOptions.InFolder(_dir.Path));
        var real = probed.InternetReachability; // whatever this machine has; it must not throw
        Assert.True(Enum.IsDefined(real));
        // The probe is replaced after a first read, so InternetReachability must ask the new
        // delegate instead of keeping its earlier answer.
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
        Assert.Equal(expected, AppEnvironment.LanguageName(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void Language_override_and_quit_request()
    {
        var app = AppEnvironment.Install(_engine, AppEnvironmentOptions.InFolder(_dir.Path) with { LanguageOverride = "ChineseSimplified" });
        Assert.Equal("ChineseSimplified", app.SystemLanguageName);
        var raised = 0;
        app.Quitting += () => raised++;
        // The exception from this handler must not escape RequestQuit, and a second request must
        // not raise the event again, so the counter ends at 1.
        app.Quitting += () => throw new InvalidOperationException("handler fault");
        Assert.False(app.QuitRequested);
        app.RequestQuit();
        app.RequestQuit();
        Assert.True(app.QuitRequested);
        Assert.Equal(1, raised);
    }
}
