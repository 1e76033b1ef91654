/*
 * Checks which content server a run ends up with, and that a run on the app's own loopback server
 * works from update to clean shutdown. The theory boots an Engine directly from parsed options and
 * a settings file and looks at the endpoints without stepping a frame; the facts go through
 * BootedApp and step until the scripts run. Content has to be packed into the streaming folder
 * before a boot, and the published folder decides whether the embedded server can start. The
 * folders lie under one temporary root, which xUnit's new class instance per test case keeps apart
 * from other cases.
 */
using HostKit.App;
using HostKit.ScriptHost;
using HostKit.Tests.App.Support;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.App;

/// <summary>
/// Which content servers a run uses, and the run on the app's own: with none named, the app serves the published
/// sample content beside its packed content on loopback, and the whole update and download path runs on it.
/// </summary>
public sealed class ContentServerChoiceTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("hk-choice-").FullName;
    /// <summary>
    /// Holds what Boot started. A test may dispose an app itself, as the loopback test does, so
    /// disposing a BootedApp a second time has to be harmless.
    /// </summary>
    private readonly List<IDisposable> _apps = [];

    private string DataDir => Path.Combine(_root, "data");

    private string Streaming => Path.Combine(_root, "streaming");

    /// <summary>
    /// Sits beside the streaming folder under the name the embedded server looks for. Tests steer
    /// the choice by filling it, leaving it empty or not creating it.
    /// </summary>
    private string Published => Path.Combine(_root, EmbeddedContentServer.FolderName);

    public void Dispose()
    {
        // Apps go before the folder, so that files they hold open are released first. An
        // IOException from the delete is swallowed, so a leftover folder does not fail a test that
        // passed.
        foreach (var a in _apps) a.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The rows fix the precedence: the command line beats the settings file, and the settings file
    /// beats the embedded server. "--server none" counts as naming a server, so it yields
    /// NoServerUrl even when the settings hold a URL.
    /// </summary>
    public static TheoryData<string, string, string> Choices => new()
    {
        // what the command line and the settings say, the URL the content servers get ("embedded": the app's own)
        { "", "{}", "embedded" },
        { "--server http://127.0.0.1:9/", "{}", "http://127.0.0.1:9/" },
        { "", """{ "primaryStorageUrl": "http://127.0.0.1:7/" }""", "settings" },
        { "--server http://127.0.0.1:9/", """{ "primaryStorageUrl": "http://127.0.0.1:7/" }""", "http://127.0.0.1:9/" },
        { "--server none", "{}", AppSettingsFile.NoServerUrl },
        { "--server none", """{ "primaryStorageUrl": "http://127.0.0.1:7/" }""", AppSettingsFile.NoServerUrl },
    };

    /// <summary>
    /// Boots with one combination of command line and settings, then compares the three server URLs
    /// and whether an EmbeddedContentServer is registered as a service of the engine.
    /// </summary>
    [Theory]
    [MemberData(nameof(Choices))]
    public void The_app_serves_its_own_content_only_when_nobody_names_a_content_server(string line, string settingsJson, string expected)
    {
        SampleContent.Pack(SampleContent.Built, Streaming);
        // An empty folder is enough for the embedded server to start, and nothing is fetched from
        // it in this test.
        Directory.CreateDirectory(Published);
        var settingsFile = Path.Combine(_root, "settings.json");
        File.WriteAllText(settingsFile, settingsJson);
        var args = new List<string> { "--headless", "--data-dir", DataDir, "--streaming-assets", Streaming, "--settings", settingsFile };
        // RemoveEmptyEntries makes the empty line add no argument at all, while "--server none"
        // becomes two.
        args.AddRange(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var options = AppOptions.Parse(args);
        var lines = new List<string>();
        using var engine = new Engine();
        // The subscription is static, so entries of other engines can arrive here too. The filter
        // keeps those logged while this engine is current, and the lock guards the list against
        // calls from several threads.
        Action<LogEntry> listen = e => { if (Engine.CurrentOrNull == engine) lock (lines) lines.Add(e.Message); };
        Log.Subscribe(listen);
        try
        {
            AppBoot.Boot(engine, options, AppBoot.SettingsFor(options), fileLog: false);
        }
        finally
        {
            // Runs also when the boot throws, so the listener does not outlive the test.
            Log.Unsubscribe(listen);
        }
        var endpoints = ContentEndpoints.For(engine);
        var embedded = engine.FindService<EmbeddedContentServer>();
        var servers = new[] { endpoints.RegionalCdnUrl, endpoints.PrimaryStorageUrl, endpoints.GlobalCdnUrl };
        if (expected == "embedded")
        {
            Assert.NotNull(embedded);
            Assert.Equal("127.0.0.1", embedded!.Address.Host);
            Assert.All(servers, s => Assert.Equal(embedded.Address.ToString(), s));
            Assert.Equal(embedded.Address.ToString(), endpoints.TimeEndpoint);
            Assert.Single(lines, l => l.StartsWith("[HostKitApp] content server: serving the published sample content " + Published + " at " + embedded.Address, StringComparison.Ordinal));
        }
        else
        {
            Assert.Null(embedded);
            Assert.DoesNotContain(lines, l => l.Contains("published sample content", StringComparison.Ordinal));
            // The settings rows give a primary URL and nothing else, so that one is compared; a
            // command-line server has to show up in all three.
            if (expected == "settings") Assert.Equal("http://127.0.0.1:7/", endpoints.PrimaryStorageUrl);
            else Assert.All(servers, s => Assert.Equal(expected, s));
        }
    }

    /// <summary>
    /// Published is never created here, so the boot finds no folder to serve, logs a warning and
    /// falls back to NoServerUrl.
    /// </summary>
    [Fact]
    public void Without_a_published_tree_the_app_says_so_and_runs_without_a_server()
    {
        SampleContent.Pack(SampleContent.Built, Streaming);
        var app = Boot();
        Assert.Null(app.Engine.FindService<EmbeddedContentServer>());
        Assert.Equal(AppSettingsFile.NoServerUrl, ContentEndpoints.For(app.Engine).PrimaryStorageUrl);
        Assert.Contains(app.LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains("the published sample content " + Published + " is missing", StringComparison.Ordinal));
        // no server: the probe fails and the installed (extracted) content starts
        Assert.True(app.StepUntilScriptsStart(), "the scripts never started");
        Assert.True(app.Logged("MainAppLauch 更新失败"));
        Assert.Contains(app.Messages, m => m.StartsWith("CheckURL failed: " + AppSettingsFile.NoServerUrl, StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows one run from boot through the update check and the installation of "shapes" to the
    /// shutdown of the server.
    /// </summary>
    [Fact]
    public void On_its_own_server_the_app_updates_and_installs_a_sub_application_over_loopback()
    {
        SampleContent.Pack(SampleContent.Built, Streaming);
        SampleContent.Publish(SampleContent.Built, Published);
        var app = Boot();
        var embedded = app.Engine.FindService<EmbeddedContentServer>();
        Assert.NotNull(embedded);
        Assert.True(app.StepUntilScriptsStart(), "the scripts never started");
        // the server has what the app packed: the update run finds nothing new
        Assert.True(app.Logged("MainAppLauch 更新完成"), string.Join("\n", app.Messages));
        Assert.Contains(app.Messages, m => m.StartsWith("CheckURL:" + embedded!.Address, StringComparison.Ordinal));
        Assert.True(app.StepUntil(() => app.Logged("[Main] menu shown"), 10), "no menu");

        Assert.False(AppUpdateAndDownloader.Instance.IsAppIsInstalled("shapes"));
        // The list pattern takes the first Lua result and ignores the rest; an empty result
        // becomes null and fails the comparison with true.
        Assert.Equal(true, LuaManager.Instance.DoLuaString("return Menu.OpenApp('shapes')") is [var v, ..] ? v : null);
        Assert.True(app.StepUntil(() => app.Logged("[Shapes] start"), 60), "the sub-application never started:\n" + string.Join("\n", app.Messages));
        Assert.True(AppUpdateAndDownloader.Instance.IsAppIsInstalled("shapes"));
        Assert.True(File.Exists(Path.Combine(DataDir, "shapes", "shapes_assets.lumen3d")));
        Assert.Contains(app.Messages, m => m.Contains(embedded!.Address + "ios/test/1/shapes", StringComparison.Ordinal));
        Assert.DoesNotContain(app.LogLines, l => l.Level >= LogLevel.Error && l.Message.Contains("fail", StringComparison.OrdinalIgnoreCase));

        // the engine owns the server: disposing it stops serving
        var address = embedded!.Address;
        app.Dispose();
        using var http = new HttpClient();
        // GetResult rethrows the exception itself instead of an AggregateException, so the refused
        // connection can be matched by type.
        Assert.ThrowsAny<HttpRequestException>(() => http.GetAsync(new Uri(address, "ios/test/1/mainapp.txt")).GetAwaiter().GetResult());
    }

    /// <summary>
    /// A null serverUrl leaves the content server unnamed, which is what lets the app choose its
    /// own.
    /// </summary>
    private BootedApp Boot()
    {
        var app = new BootedApp(DataDir, Streaming, serverUrl: null);
        _apps.Add(app);
        return app;
    }
}
