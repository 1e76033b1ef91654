/*
 * Drives the menu's open action from its Lua entry point and judges the outcome by log lines,
 * installed files and the script host that is current afterwards. Each test prepares the data
 * folder and a server (working, closed, silent or incomplete), boots, steps simulated frames until
 * the menu is logged, then calls Menu.OpenApp. Nothing advances between steps, so an assertion
 * right after that call sees only what the call did synchronously. The host changes on a switch,
 * so anything needed from the old one must be captured first.
 */
using HostKit.Boot;
using HostKit.ScriptHost;
using HostKit.Serving;
using HostKit.Tests.App.Support;
using HostKit.Tools;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.App;

/// <summary>
/// The app's real boot, headless, with a loopback content server holding the sample packages: the menu's open action
/// installs the sub-application and switches to it through the loading page, whose new script host starts the
/// sub-application's main script.
/// </summary>
public sealed class SwitchEndToEndTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("hk-switch-").FullName;
    private readonly List<IDisposable> _apps = [];

    private string DataDir => Path.Combine(_root, "data");

    private string Streaming => Path.Combine(_root, "streaming");

    /// <summary>
    /// xUnit creates a new instance per test, so each test gets its own folders; only the build
    /// behind SampleContent.Built is shared, and it must stay unchanged.
    /// </summary>
    public SwitchEndToEndTests() => SampleContent.Pack(SampleContent.Built, Streaming);

    public void Dispose()
    {
        // The apps go first, so their engines have ended before the folder they work in is
        // deleted; a file still in use then leaves the folder behind instead of failing the test.
        foreach (var a in _apps) a.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private BootedApp Boot(string serverUrl)
    {
        var app = new BootedApp(DataDir, Streaming, serverUrl);
        _apps.Add(app);
        return app;
    }

    /// <summary>
    /// Evaluates in whichever host is current at the time of the call, so the same expression can
    /// reach the menu's state before a switch and the sub-application's after it. An empty or null
    /// result gives null; otherwise the first returned value is taken.
    /// </summary>
    private static object? Eval(string expr) => LuaManager.Instance.DoLuaString("return " + expr) is [var v, ..] ? v : null;

    /// <summary>
    /// Position of the first log line containing the text, used to compare the order of events. The
    /// log only grows, so positions from separate calls are comparable.
    /// </summary>
    private static int IndexOf(BootedApp app, string text)
    {
        var i = app.Messages.ToList().FindIndex(m => m.Contains(text, StringComparison.Ordinal));
        // A missing line must fail here: its -1 would otherwise count as earlier than every real
        // position and let an order check pass.
        Assert.True(i >= 0, "not logged: " + text + "\n" + string.Join("\n", app.Messages));
        return i;
    }

    [Fact]
    public async Task The_menus_open_action_installs_the_sub_application_and_switches_to_it_through_the_loading_page()
    {
        var serverRoot = Path.Combine(_root, "server");
        SampleContent.Publish(SampleContent.Built, serverRoot);
        using var serverLog = new StringWriter();
        // Port 0 lets the system choose a free port, which the test reads back from the server's
        // address. The writer is synchronized because requests may be logged from several threads.
        await using var server = await ContentServer.StartAsync(serverRoot, "127.0.0.1", 0, TextWriter.Synchronized(serverLog));
        var app = Boot(server.Address.ToString());
        Assert.True(app.StepUntilScriptsStart(), "the scripts never started");
        Assert.True(app.StepUntil(() => app.Logged("[Main] menu shown"), 10), "no menu");
        // Host and menu object are kept now because after the switch LuaManager.Instance is
        // another host and Menu.root is nil, so neither could be looked up for the checks below.
        var menuHost = LuaManager.Instance;
        var menu = (SceneObject)Eval("Menu.root")!;
        var updater = AppUpdateAndDownloader.Instance;
        Assert.False(updater.IsAppIsInstalled("shapes"));

        // What the menu's button calls on a click.
        Assert.Equal(true, Eval("Menu.OpenApp('shapes')"));
        Assert.True(app.StepUntil(() => app.Logged("[Shapes] start"), 60), "the sub-application never started:\n" + string.Join("\n", app.Messages));

        // Installed in full: the whole-package download, then the update run that brings scripts and bundles.
        Assert.True(updater.IsAppIsInstalled("shapes"));
        Assert.True(File.Exists(Path.Combine(DataDir, "lua", "lua_shapes.lumen3d")));
        Assert.True(File.Exists(Path.Combine(DataDir, "shapes", "shapes_assets.lumen3d")));
        Assert.Contains("shapes.zip", serverLog.ToString(), StringComparison.Ordinal);
        // The three comparisons chain into one order: installed, switch, open, start.
        Assert.True(IndexOf(app, "[Main] installed shapes") < IndexOf(app, "[Main] switch to shapes"));
        Assert.True(IndexOf(app, "[Main] switch to shapes") < IndexOf(app, "[Main] open shapes"));
        Assert.True(IndexOf(app, "[Main] open shapes") < IndexOf(app, "[Shapes] start"));

        // The loading page ran: the menu's host is closed, the menu gone, and the new host runs on the page's "Script".
        var page = MainAppLoadingPage.Latest;
        Assert.NotNull(page);
        Assert.Null(menuHost.Lua);
        Assert.True(menu.IsDestroyed);
        var canvas = page!.LoadingCanvas!;
        Assert.Equal(MainAppLoadingPage.CanvasName, canvas.Name);
        var host = LuaManager.Instance;
        Assert.NotSame(menuHost, host);
        // The host must sit directly under "Script", since its parent is compared and not just any
        // ancestor.
        Assert.Same(canvas.Transform.Find("Script"), host.Transform.Parent);
        Assert.Equal(0f, canvas.Transform.Find("Block")!.SceneObject.GetComponent<UIImage>()!.Color.A);
        // The page left the screen once the sub-application started; what it carried is taken.
        Assert.False(canvas.GetComponent<UICanvas>()!.Enabled);
        Assert.Equal("", page.Next);
        // Shapes is loaded and the menu's root is absent in the same Lua state, so the new host
        // did not inherit the old one's globals.
        Assert.Equal(true, Eval("Shapes ~= nil and Menu.root == nil"));
        Assert.True(app.StepUntil(() => app.Logged("[Shapes] ready"), 20), "the sub-application never became ready");
    }

    [Fact]
    public void An_installed_package_checks_for_its_update_opens_when_no_server_answers_and_an_empty_wish_brings_the_menu_back()
    {
        // The sample sub-application installed as the update lays it out, and no server: nothing is fetched.
        SampleContent.Install(SampleContent.Built, DataDir, "shapes");
        // Reachability keeps its default of a local network, so the app does attempt the check and
        // meets refused connections, unlike the offline test.
        var app = Boot(BootedApp.ClosedServer());
        Assert.True(app.StepUntilScriptsStart(), "the scripts never started");
        Assert.True(app.StepUntil(() => app.Logged("[Main] menu shown"), 10), "no menu");
        Assert.True(AppUpdateAndDownloader.Instance.IsAppIsInstalled("shapes"));

        Assert.Equal(true, Eval("Menu.OpenApp('shapes')"));
        Assert.True(app.Logged("[Main] checking shapes for an update"));
        // No frame has run since the click, so the check is still pending and the switch cannot
        // have been logged yet.
        Assert.False(app.Logged("[Main] switch to shapes"));
        // a second click while the check runs waits
        Assert.Equal(false, Eval("Menu.OpenApp('shapes')"));
        Assert.True(app.StepUntil(() => app.Logged("[Main] switch to shapes"), 10), "the installed package never opened");
        // refused by every server, or still probing when the bounded wait ends
        Assert.True(IndexOf(app, "[Main] shapes not updated (") < IndexOf(app, "[Main] switch to shapes"));
        Assert.False(app.Logged("[Main] installed shapes"));
        Assert.True(app.StepUntil(() => app.Logged("[Shapes] start"), 10), "the sub-application never started");

        // Back to the menu through another loading page.
        var before = app.Messages.Count(m => m == "[Main] menu shown");
        // An empty name asks for the menu instead of a sub-application.
        MainAppLoadingPage.Open("");
        // The first menu's line is still in the log, so a plain search would succeed at once; the
        // count has to rise above its earlier value.
        Assert.True(app.StepUntil(() => app.Messages.Count(m => m == "[Main] menu shown") > before, 10), "the menu did not come back");
        Assert.Equal(true, Eval("Menu.root ~= nil and Shapes == nil"));
        Assert.False(MainAppLoadingPage.Latest!.LoadingCanvas!.GetComponent<UICanvas>()!.Enabled);
    }

    [Fact]
    public void Without_network_an_installed_package_opens_at_once()
    {
        SampleContent.Install(SampleContent.Built, DataDir, "shapes");
        // Booted directly because the Boot helper takes no reachability, and added to the list by
        // hand so that Dispose still ends it.
        var app = new BootedApp(DataDir, Streaming, BootedApp.ClosedServer(), Reachability.None);
        _apps.Add(app);
        Assert.True(app.StepUntilScriptsStart(), "the scripts never started");
        Assert.True(app.StepUntil(() => app.Logged("[Main] menu shown"), 10), "no menu");

        Assert.Equal(true, Eval("Menu.OpenApp('shapes')"));
        Assert.True(app.Logged("[Main] offline; shapes opens as installed"));
        // The switch is logged within the click itself: no frame is stepped between the call and
        // this check.
        Assert.True(app.Logged("[Main] switch to shapes"));
        Assert.False(app.Logged("[Main] checking shapes for an update"));
    }

    [Fact]
    public void A_server_that_never_answers_delays_an_installed_package_by_the_bounded_wait_only()
    {
        SampleContent.Install(SampleContent.Built, DataDir, "shapes");
        // accepts connections and never answers
        var stalling = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        stalling.Start();
        // Accepted clients are held so their connections stay open; the app then meets silence,
        // not a closed connection.
        var held = new List<System.Net.Sockets.TcpClient>();
        // Accepts in the background until Stop in the finally block makes the pending accept
        // throw, which ends the loop through the filtered catch.
        var accepting = Task.Run(async () =>
        {
            try
            {
                while (true) held.Add(await stalling.AcceptTcpClientAsync());
            }
            catch (Exception e) when (e is ObjectDisposedException or System.Net.Sockets.SocketException) { }
        });
        try
        {
            var app = Boot($"http://127.0.0.1:{((System.Net.IPEndPoint)stalling.LocalEndpoint).Port}/");
            Assert.True(app.StepUntilScriptsStart(), "the scripts never started");
            Assert.True(app.StepUntil(() => app.Logged("[Main] menu shown"), 10), "no menu");

            Assert.Equal(true, Eval("Menu.OpenApp('shapes')"));
            var asked = app.Engine.Time.UnscaledTime;
            Assert.True(app.StepUntil(() => app.Logged("[Main] switch to shapes"), 10), "the installed package never opened");
            var waited = app.Engine.Time.UnscaledTime - asked;
            // Measured on the engine's clock, not in real time: at 0.02 seconds a frame, the range
            // is about 145 to 175 frames.
            Assert.InRange(waited, 2.9, 3.5);
            Assert.True(app.Logged("[Main] shapes not updated (check took too long); opens as installed"));
            Assert.True(app.StepUntil(() => app.Logged("[Shapes] start"), 10), "the sub-application never started");
        }
        finally
        {
            stalling.Stop();
            foreach (var c in held) c.Dispose();
        }
    }

    [Fact]
    public async Task A_republished_installed_package_arrives_when_it_is_opened()
    {
        // version 1 installed; the server holds the same version with a changed script
        SampleContent.Install(SampleContent.Built, DataDir, "shapes");
        var sources = SampleContent.CopySources();
        var script = Path.Combine(sources, "shapes", "lua", "Shapes", "Main.lua");
        // The edit is made in a copy of the sources, so the shared build keeps the old text. If
        // the searched call were absent, Replace would change nothing and the last assertion would
        // fail.
        File.WriteAllText(script, File.ReadAllText(script).Replace("log(\"start\")", "log(\"start, republished\")", StringComparison.Ordinal));
        var serverRoot = Path.Combine(_root, "server");
        SampleContent.Publish(SampleContent.Build(sources), serverRoot);
        await using var server = await ContentServer.StartAsync(serverRoot, "127.0.0.1", 0, TextWriter.Null);
        var app = Boot(server.Address.ToString());
        Assert.True(app.StepUntilScriptsStart(), "the scripts never started");
        Assert.True(app.StepUntil(() => app.Logged("[Main] menu shown"), 10), "no menu");

        Assert.Equal(true, Eval("Menu.OpenApp('shapes')"));
        Assert.True(app.StepUntil(() => app.Logged("[Shapes] start"), 20), "the sub-application never started:\n" + string.Join("\n", app.Messages));
        Assert.True(app.Logged("[Main] shapes updated"));
        // The wait above matches the old and the new script alike, as "[Shapes] start" begins both
        // lines; only this longer text proves that the republished script ran.
        Assert.True(app.Logged("[Shapes] start, republished"));
    }

    [Fact]
    public async Task A_failed_install_stays_on_the_menu_and_a_later_click_tries_again()
    {
        var serverRoot = Path.Combine(_root, "server");
        SampleContent.Publish(SampleContent.Built, serverRoot);
        // The server lost the sub-application's archive.
        var zips = Directory.GetFiles(serverRoot, "shapes.zip", SearchOption.AllDirectories);
        // Without an archive to delete the install would succeed and the failure awaited below
        // would never come.
        Assert.NotEmpty(zips);
        foreach (var f in zips) File.Delete(f);
        using var serverLog = new StringWriter();
        await using var server = await ContentServer.StartAsync(serverRoot, "127.0.0.1", 0, TextWriter.Synchronized(serverLog));
        var app = Boot(server.Address.ToString());
        Assert.True(app.StepUntilScriptsStart(), "the scripts never started");
        Assert.True(app.StepUntil(() => app.Logged("[Main] menu shown"), 10), "no menu");
        var menuHost = LuaManager.Instance;

        Assert.Equal(true, Eval("Menu.OpenApp('shapes')"));
        Assert.True(app.StepUntil(() => app.Logged("[Main] download failed: shapes"), 60), "no failure:\n" + string.Join("\n", app.Messages));
        // Another second, about 50 frames, gives a wrongly started switch time to show before its
        // absence is checked.
        app.StepSeconds(1);
        Assert.False(app.Logged("[Main] switch to shapes"));
        Assert.Null(MainAppLoadingPage.Latest);
        Assert.Same(menuHost, LuaManager.Instance);
        Assert.Equal(true, Eval("Menu.root ~= nil and Menu.busy == nil"));
        Assert.False(AppUpdateAndDownloader.Instance.IsAppIsInstalled("shapes"));
        // The click is accepted again because the failure cleared Menu.busy; while a run is
        // pending the same call returns false. Only the acceptance is checked, not a second
        // download.
        Assert.Equal(true, Eval("Menu.OpenApp('shapes')"));
    }
}
