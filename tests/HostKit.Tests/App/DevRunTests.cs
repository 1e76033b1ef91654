/*
 * Boots the app in development or normal mode and checks what differs between them: the waiting
 * before the menu, the reaction to a script error and the Lua console. Tests step simulated time
 * until a log line or state appears, and Fail plants a Lua error in the running scripts. In a
 * normal run the error leads through PackageErrorGuard to a new loading page and the menu; in a
 * development run it opens DevOverlay and the page stays. Two theories at the end check
 * LiveReload's loopback test and the parsing of Lua error messages without booting an app.
 */
using HostKit.App;
using HostKit.Boot;
using HostKit.Foundation;
using HostKit.ScriptHost;
using HostKit.ScriptHost.Binding;
using HostKit.Tests.App.Support;
using Lumen;

namespace HostKit.Tests.App;

/// <summary>
/// Development and normal runs of the real boot, headless, in simulated time: the launch delays, what a script error
/// does (an overlay for the author, the menu for a child), and the Lua console.
/// </summary>
public sealed class DevRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("hk-devrun-").FullName;
    private readonly List<IDisposable> _apps = [];

    /// <summary>
    /// The packed content has to exist before any Boot. Field initialisers run ahead of the
    /// constructor, so _root is already set when Streaming is read.
    /// </summary>
    public DevRunTests() => SampleContent.Pack(SampleContent.Built, Streaming);

    private string Streaming => Path.Combine(_root, "streaming");

    public void Dispose()
    {
        foreach (var a in _apps) a.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The two modes get separate data folders. Without a server argument the app is pointed at a
    /// ClosedServer address, where its probes fail and the installed content starts.
    /// </summary>
    private BootedApp Boot(bool dev, string? server = null)
    {
        var app = new BootedApp(Path.Combine(_root, dev ? "dev-data" : "data"), Streaming, server ?? BootedApp.ClosedServer(), dev: dev);
        _apps.Add(app);
        return app;
    }

    /// <summary>
    /// The wait is measured from "Network is OK" to the menu. A normal run takes 10 s for the
    /// loading bar and 2 s before the script host starts, hence at least 12; a development run has
    /// to manage it within 1 s.
    /// </summary>
    [Theory]
    [InlineData(false, 12.0, 30.0)]
    [InlineData(true, 0.0, 1.0)]
    public async Task The_scripts_start_after_the_designed_delays_and_a_development_run_cuts_them(bool dev, double atLeast, double atMost)
    {
        var serverRoot = Path.Combine(_root, "server");
        SampleContent.Publish(SampleContent.Built, serverRoot);
        // Port 0 lets the system pick a free port, so tests running side by side do not collide.
        // The address is read from the started server afterwards.
        await using var server = await HostKit.Serving.ContentServer.StartAsync(serverRoot, "127.0.0.1", 0, TextWriter.Null);
        var app = Boot(dev, server.Address.ToString());
        // The server answers at once and nothing is to download, so what remains is the designed waiting.
        Assert.True(app.StepUntil(() => app.Logged("[Main] menu shown"), 40), string.Join("\n", app.Messages));
        // Both times come from the log entries and not from the moment StepUntil returns, so the
        // stepping adds nothing to the difference.
        var shown = app.LogLines.First(l => l.Message.Contains("[Main] menu shown", StringComparison.Ordinal)).Time;
        var network = app.LogLines.First(l => l.Message == "Network is OK").Time;
        Assert.InRange(shown - network, atLeast, atMost);
        Assert.Equal(dev, DebugLines.For(app.Engine).Visible);
    }

    /// <summary>
    /// The error is raised inside a coroutine one frame later, so DoLuaString returns normally and
    /// the running scripts meet the error. Indexing the nil local t gives "attempt to index", and
    /// the chunk name makes the place "Probe/Broken.lua:1". The argument becomes the field name, so
    /// it has to be a valid Lua identifier.
    /// </summary>
    private static void Fail(string where) =>
        LuaManager.Instance.DoLuaString($"coroutine.start(function() coroutine.waitframes(1); local t = nil; return t.{where} end)", "@Probe/Broken.lua");

    /// <summary>
    /// Covers the guard's count: an error on the menu adds nothing, and two errors in one game add
    /// a single return.
    /// </summary>
    [Fact]
    public void In_a_normal_run_a_script_error_ends_the_game_and_returns_to_the_menu_once()
    {
        var app = Boot(dev: false);
        Assert.True(app.StepUntil(() => app.Logged("[Main] menu shown"), 40));
        // An error on the menu leaves the menu.
        Fail("onMenu");
        // Gives the coroutine its one frame of waiting and the guard time to react before the
        // count is read.
        app.StepSeconds(0.2);
        // Install serves as a lookup here: called again on the same engine, it has to give the
        // guard that is already counting.
        Assert.Equal(0, PackageErrorGuard.Install(app.Engine).Returns);

        var game = MainAppLoadingPage.Open("taps");
        // Not installed (no server answers), so the game's start fails and the menu shows; the page still says what was opened.
        Assert.True(app.StepUntil(() => game.Next.Length == 0 && LuaManager.IsInited && LuaManager.Instance.Lua is not null, 20));
        Assert.Equal("taps", MainAppLoadingPage.Latest!.Opened);
        Fail("inGame");
        // A second error before the switch has happened must not trigger another return, which the
        // count of 1 below checks.
        Fail("again");
        // The return goes through a new loading page with nothing opened, so the page must differ
        // from the game's and not merely have an empty Opened.
        Assert.True(app.StepUntil(() => MainAppLoadingPage.Latest is { Opened: "" } page && !ReferenceEquals(page, game), 5), "no return to the menu");
        Assert.Equal(1, PackageErrorGuard.Install(app.Engine).Returns);
        Assert.True(app.Logged("[PackageErrorGuard] taps ended by a script error at Probe/Broken.lua:1: attempt to index"), string.Join("\n", app.Messages));
        Assert.False(DevOverlay.For(app.Engine).IsShown);
    }

    /// <summary>
    /// Here a server is running, so "taps" really installs and starts, and the scripts themselves
    /// take part in the clean-up after the error.
    /// </summary>
    [Fact]
    public async Task A_running_game_that_fails_is_stopped_by_the_scripts_and_the_menu_returns_without_its_controls()
    {
        var serverRoot = Path.Combine(_root, "server");
        SampleContent.Publish(SampleContent.Built, serverRoot);
        await using var server = await HostKit.Serving.ContentServer.StartAsync(serverRoot, "127.0.0.1", 0, TextWriter.Null);
        var app = Boot(dev: false, server.Address.ToString());
        Assert.True(app.StepUntil(() => app.Logged("[Main] menu shown"), 40));
        Assert.Equal(true, LuaManager.Instance.DoLuaString("return Menu.OpenApp('taps')")[0]);
        Assert.True(app.StepUntil(() => app.Logged("[Taps] ready"), 60), string.Join("\n", app.Messages));
        var game = MainAppLoadingPage.Latest!;
        Assert.Equal("taps", game.Opened);
        // Both objects are fetched before the error, because the Lua globals that lead to them
        // belong to the host that is about to be left.
        var backControl = (SceneObject)LuaManager.Instance.DoLuaString("return Menu.backControl")[0]!;
        var gameRoot = (SceneObject)LuaManager.Instance.DoLuaString("return Taps.root")[0]!;

        Fail("inGame");
        // The log keeps its lines from the boot on, so the count is 1 for the first menu and 2
        // once the menu is back.
        Assert.True(app.StepUntil(() => app.LogLines.Count(l => l.Message.Contains("[Main] menu shown", StringComparison.Ordinal)) == 2, 10), string.Join("\n", app.Messages));
        Assert.True(app.Logged("[Main] back to the menu from taps after an error"));
        Assert.True(backControl.IsDestroyed && gameRoot.IsDestroyed, "the game's objects stayed");
        Assert.Equal("", MainAppLoadingPage.Latest!.Opened);
        Assert.Equal(1, PackageErrorGuard.Install(app.Engine).Returns);
    }

    /// <summary>
    /// The page is remembered before the error and compared by reference afterwards, to show that a
    /// development run stays where it was.
    /// </summary>
    [Fact]
    public void In_a_development_run_a_script_error_shows_message_place_and_traceback_until_dismissed()
    {
        var app = Boot(dev: true);
        Assert.True(app.StepUntil(() => app.Logged("[Main] menu shown"), 10));
        var page = MainAppLoadingPage.Latest;
        Fail("field");
        app.StepSeconds(0.2);
        var overlay = DevOverlay.For(app.Engine);
        Assert.True(overlay.IsShown);
        Assert.Contains("Probe/Broken.lua:1", overlay.Text, StringComparison.Ordinal);
        Assert.Contains("attempt to index", overlay.Text, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", overlay.Text, StringComparison.Ordinal);
        Assert.Same(page, MainAppLoadingPage.Latest); // nothing switched

        // The panel takes the click that dismisses it.
        app.Engine.AllObjects().Single(o => o.Name == "Backdrop" && o.GetComponent<UIButton>() is not null).GetComponent<UIButton>()!.Click();
        Assert.False(overlay.IsShown);
    }

    /// <summary>
    /// Feeds keys and text as a user would and reads the console's last output line. The cases run
    /// in order on one Lua state: "x = 40 + 2" sets the global that the next case reads as 42.
    /// </summary>
    [Fact]
    public void The_console_runs_a_line_in_the_running_scripts_within_their_sandbox()
    {
        var app = Boot(dev: true);
        Assert.True(app.StepUntil(() => app.Logged("[Main] menu shown"), 10));
        var console = LuaConsole.Install(app.Engine);
        var text = TextInput.For(app.Engine);
        Assert.False(console.IsOpen);
        text.Feed("", TextKeys.Console);
        // Input is picked up on a later frame, so every feed is followed by a short step.
        app.StepSeconds(0.05);
        Assert.True(console.IsOpen);

        (string Line, string Shown)[] cases =
        [
            ("#Menu.items", "3"),
            ("x = 40 + 2", "(no value)"),
            ("x", "42"),
            ("os.execute", "nil"),
            ("io.popen", "nil"),
            ("os.exit", "nil"),
            // the console runs "return <line>": a tail call, which on LuaJIT leaves no frame for error() to name
            ("error('boom')", LuaRuntime.IsLuaJit ? "error: boom" : "error: console:1: boom"),
            ("string.dump", "nil"),
            ("(load('\\27Lua'))", "nil"),
        ];
        // The nil answers show functions the sandbox leaves out. In the last case "\27Lua" is the
        // start of a precompiled chunk: load refuses it with nil and a message, and the outer
        // parentheses cut that to the one value shown.
        foreach (var (line, shown) in cases)
        {
            text.Feed(line);
            app.StepSeconds(0.05);
            // Enter is fed after a step of its own, so that the line is already in the input when
            // it is run.
            text.Feed("", TextKeys.Enter);
            app.StepSeconds(0.05);
            Assert.Equal(shown, console.Lines[^1]);
        }
        text.Feed("xyz");
        app.StepSeconds(0.05);
        text.Feed("", TextKeys.Backspace);
        app.StepSeconds(0.05);
        Assert.Equal("xy", console.Input);
        text.Feed("", TextKeys.Console);
        app.StepSeconds(0.05);
        Assert.False(console.IsOpen);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8765/", true)]
    [InlineData("http://localhost:8765/", true)]
    [InlineData("http://[::1]:8765/", true)]
    [InlineData("http://127.9.9.9/", true)]
    [InlineData("http://192.168.1.4:8765/", false)]
    [InlineData("https://cdn.example/content/", false)]
    public void Live_reload_follows_only_servers_on_this_machine(string url, bool loopback) =>
        Assert.Equal(loopback, LiveReload.IsLoopback(new Uri(url)));

    /// <summary>
    /// The location at the front is cut off and the rest kept whole, so "oops: more" retains its
    /// own colon. A [string "chunk"] wrapper is reduced to chunk, and a message without a location
    /// gives null for file and line.
    /// </summary>
    [Theory]
    [InlineData("Shapes/Main.lua:12: attempt to call a nil value", "Shapes/Main.lua", 12, "attempt to call a nil value")]
    [InlineData("[string \"chunk\"]:3: oops: more", "chunk", 3, "oops: more")]
    [InlineData("plain message", null, null, "plain message")]
    public void A_script_error_message_gives_its_file_and_line(string lua, string? file, int? line, string message)
    {
        var e = ScriptError.From(new LuaScriptException(lua, "stack traceback:\n\tx"), "test");
        Assert.Equal((file, line, message), (e.File, e.Line, e.Message));
    }
}
