/*
 * Drives whole launches through BootedApp and checks them by log lines with their simulated times,
 * files in the data folder, sent events and scene objects. A launch extracts the packed content,
 * shows the launch page, reports the network, probes or updates from the server, moves the bar to
 * 0.8 and then starts the script host. Tests vary the server (closed, silent, or a real one with
 * changed content), the reachability and the platform. The constructor packs the streaming folder
 * first; a second Boot in a test reuses the data folder, so the first app has to be disposed
 * before it.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using HostKit.Boot;
using HostKit.Resources;
using HostKit.ScriptHost;
using HostKit.Serving;
using HostKit.Tests.App.Support;
using HostKit.Tools;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.App;

/// <summary>
/// The app's real boot, headless, in simulated time, on real folders: first-run extraction, the launch page, the
/// network report, the update of "mainapp" against a real loopback content server (or none) and the start of the
/// scripts.
/// </summary>
public sealed class LaunchEndToEndTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("hk-launch-").FullName;
    /// <summary>
    /// Tests that stop an app halfway dispose it and take it off this list, which leaves the rest
    /// for Dispose.
    /// </summary>
    private readonly List<IDisposable> _apps = [];

    private string DataDir => Path.Combine(_root, "data");

    private string Streaming => Path.Combine(_root, "streaming");

    public LaunchEndToEndTests() => SampleContent.Pack(SampleContent.Built, Streaming);

    public void Dispose()
    {
        foreach (var a in _apps) a.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// DataDir is the same for every call, so a second Boot in one test starts from whatever the
    /// first left on disk.
    /// </summary>
    private BootedApp Boot(string serverUrl, Reachability reachability = Reachability.LocalAreaNetwork, AppPlatform platform = AppPlatform.Desktop)
    {
        var app = new BootedApp(DataDir, Streaming, serverUrl, reachability, platform);
        _apps.Add(app);
        return app;
    }

    /// <summary>
    /// Gives the simulated time of the first entry containing the text, and throws when there is
    /// none, so callers first wait for the line.
    /// </summary>
    private static double TimeOf(BootedApp app, string text) =>
        app.LogLines.First(e => e.Message.Contains(text, StringComparison.Ordinal)).Time;

    /// <summary>
    /// Follows the whole first start with nothing answering at the server address, so the update
    /// fails and the extracted content is what runs.
    /// </summary>
    [Fact]
    public void First_start_extracts_the_packed_content_shows_the_launch_page_and_starts_the_scripts_after_the_failure_ending()
    {
        var app = Boot(BootedApp.ClosedServer());
        Assert.True(app.StepUntil(() => app.Controller is not null, 10), "the launch page did not appear");
        // Extraction ran before any page showed.
        Assert.True(File.Exists(Path.Combine(DataDir, "mainapp.txt")));
        Assert.True(File.Exists(Path.Combine(DataDir, "lua", "lua_comm.lumen3d")));
        Assert.True(File.Exists(Path.Combine(DataDir, "mainapp", "mainapp_launchpage_assets.lumen3d")));
        // The default of 0 makes a missing entry fail this check.
        Assert.Equal(1, PreferenceStore.For(app.Engine).GetInteger("MiniVersion", 0));
        Assert.Contains(app.Messages, m => m.StartsWith("CopyFile: ", StringComparison.Ordinal));
        Assert.True(app.Logged("======Enter Game========"));
        // The loading music plays under the launch page, looping.
        var music = AudioManager.Instance.BgmAudioSource;
        Assert.Equal("loadingBgm", music.Clip?.Name);
        Assert.True(music.IsPlaying);
        var controller = app.Controller!;
        // The object that carries the script host stays inactive until the scripts are due, which
        // other tests here use as their sign that the start has come.
        Assert.False(controller.luaCom!.ActiveInHierarchy);
        Assert.NotNull(controller.loadingBarGroup);
        app.StepSeconds(0.5);
        Assert.True(controller.loadingBarGroup!.SceneObject.ActiveInHierarchy);

        Assert.True(app.StepUntilScriptsStart(), "the scripts never started");
        Assert.True(app.Logged("MainAppLauch 更新失败"));
        Assert.False(app.Logged("MainAppLauch 更新完成"));
        Assert.Equal(0.8f, controller.loadingslider!.Value, 3);
        Assert.Equal(1f, controller.loadingBarGroup.Alpha);
        // The bar reaches 0.8 ten seconds after the network report; the host starts two seconds later.
        var report = TimeOf(app, "Network is OK");
        var barEnd = TimeOf(app, "^^^DelayShow1-2:");
        // The window allows for log lines falling on frame boundaries, a little before or after
        // the ten seconds.
        Assert.InRange(barEnd - report, 10 - 0.05, 10 + 0.1);
        // Each step of the chain ends on a frame, so the two seconds may run up to three frames
        // over.
        Assert.InRange(app.Engine.Time.UnscaledTime - barEnd, 2.0, 2.0 + 3 * BootedApp.FrameTime + 0.001);
        var ev = Assert.Single(app.Services.Events, e => e.Name == "home_loading_finish");
        // The bar's animation fills whatever the probes leave of the ten seconds, so a quick
        // failure and a quick update both report 10.2.
        Assert.Equal("10.2", ev.Map["time_spent"]);
        // The script host started on the launch page's object and ran the installed main script.
        Assert.True(LuaManager.IsInited);
        Assert.Same(controller.luaCom, LuaManager.Instance.SceneObject);
        Assert.True(MainRan(LuaManager.Instance));
    }

    /// <summary>True when "Comm/Main.lua" ran and its Main built the menu table in this host.</summary>
    private static bool MainRan(LuaManager host) =>
        host.Lua is not null && host.DoLuaString("return type(Menu) == 'table' and type(Menu.items) == 'table'") is [true];

    /// <summary>
    /// Starts the scripts a second time on the same controller and checks the order: the old host
    /// closes at once, the new one appears after the usual two seconds.
    /// </summary>
    [Fact]
    public void StartLua_again_closes_the_running_host_before_a_new_one_runs_the_main_script()
    {
        var app = Boot(BootedApp.ClosedServer(), Reachability.None);
        Assert.True(app.StepUntilScriptsStart());
        app.StepSeconds(0.1);
        var first = LuaManager.Instance;
        Assert.NotNull(first.Lua);
        var controller = app.Controller!;
        // StartLua is a routine that does nothing by itself; StartTask runs it on the controller,
        // frame by frame.
        controller.StartTask(controller.StartLua());
        app.StepSeconds(0.1);
        // Closed at the end of the frame StartLua began in, its object gone with it.
        Assert.Null(first.Lua);
        Assert.False(LuaManager.IsInited);
        // Just over the two-second delay, so the new host has to be up by now.
        app.StepSeconds(2.1);
        Assert.True(LuaManager.IsInited);
        var second = LuaManager.Instance;
        Assert.NotSame(first, second);
        Assert.True(MainRan(second));
    }

    /// <summary>
    /// Opens two loading pages one after the other and checks what may survive a switch: one page,
    /// one canvas and the kept bundles.
    /// </summary>
    [Fact]
    public void Two_loading_pages_close_the_host_leave_one_canvas_and_keep_the_three_shared_bundles_loaded()
    {
        var app = Boot(BootedApp.ClosedServer(), Reachability.None);
        Assert.True(app.StepUntilScriptsStart());
        app.StepSeconds(0.1);
        var bundles = AssetBundleManager.Instance;
        // The bundle objects are remembered before the switches, so that they can be compared by
        // reference afterwards.
        var kept = MainAppLoadingPage.KeptBundles.Select(p => bundles.GetAssetBundle(p)).ToArray();
        Assert.All(kept, b => Assert.False(b is null || b.IsUnloaded));

        // Content is switched twice, each time through a new loading page.
        var first = new SceneObject("page one").AddComponent<MainAppLoadingPage>();
        // The component renames its object when added, so "page one" is gone at once and code that
        // looks for ObjectName finds it.
        Assert.Equal(MainAppLoadingPage.ObjectName, first.SceneObject.Name);
        app.StepSeconds(0.1);
        // The page does not close the host right away: it is still there after 0.1 s and has to be
        // gone after 0.2 s.
        Assert.True(LuaManager.IsInited);
        app.StepSeconds(0.1);
        Assert.False(LuaManager.IsInited);
        // The canvas's "Script" child becoming active is taken as the end of the page's work.
        Assert.True(app.StepUntil(() => first.LoadingCanvas?.Transform.Find("Script")?.SceneObject.ActiveInHierarchy == true, 5));
        var second = new SceneObject("page two").AddComponent<MainAppLoadingPage>();
        Assert.True(app.StepUntil(() => second.LoadingCanvas?.Transform.Find("Script")?.SceneObject.ActiveInHierarchy == true, 5));
        Assert.NotSame(first.LoadingCanvas, second.LoadingCanvas);

        // The second page removed the first with its canvas (hidden, holding a closed host): switches do not pile them up.
        var canvases = app.Engine.AllObjects().Where(o => o.Name == MainAppLoadingPage.CanvasName).ToList();
        Assert.Equal([second.LoadingCanvas!], canvases);
        Assert.True(first.SceneObject.IsDestroyed);
        // The cover has to be fully transparent and, as the next check says, must not take clicks;
        // an invisible cover that did would block the content below it.
        Assert.All(canvases, c => Assert.Equal(0f, c.Transform.Find("Block")!.SceneObject.GetComponent<UIImage>()!.Color.A));
        Assert.All(canvases, c => Assert.False(c.Transform.Find("Block")!.SceneObject.GetComponent<UIImage>()!.RaycastTarget));
        for (var i = 0; i < kept.Length; i++)
        {
            // A bundle unloaded and loaded again under the same path would be a different object
            // and fail here.
            Assert.Same(kept[i], bundles.GetAssetBundle(MainAppLoadingPage.KeptBundles[i]));
            Assert.False(kept[i]!.IsUnloaded);
        }
        Assert.NotNull(bundles.GetAssetBundle(MainAppLaunchPageManager.LoadingPageBundle));
    }

    /// <summary>
    /// Once the failure is logged, eight more seconds are stepped and no further probe may appear.
    /// </summary>
    [Fact]
    public void The_failure_endings_OnComplete_starts_no_second_check()
    {
        var app = Boot(BootedApp.ClosedServer());
        Assert.True(app.StepUntilScriptsStart());
        var failedAt = app.LogLines.ToList().FindIndex(e => e.Message == "MainAppLauch 更新失败");
        // FindIndex gives -1 when the line is missing, and Skip(0) below would then search the
        // whole log.
        Assert.True(failedAt > 0);
        app.StepSeconds(8);
        var after = app.LogLines.Skip(failedAt + 1).Select(e => e.Message).ToList();
        Assert.DoesNotContain(after, m => m.StartsWith("CheckURL:", StringComparison.Ordinal));
        Assert.Single(app.Messages, m => m == "MainAppLauch 更新失败");
        // Two servers (primary and global), three tries each, for the run after the network report.
        var probes = app.LogLines.Where(e => e.Message.StartsWith("CheckURL:", StringComparison.Ordinal) && e.Time >= TimeOf(app, "Network is OK")).Count();
        Assert.Equal(6, probes);
    }

    /// <summary>
    /// With Reachability.None there is nothing to probe, but the start still waits out the ten
    /// seconds. The log shows its own delay lines, DelayShow3 and DelayShow1-1.
    /// </summary>
    [Fact]
    public void Without_network_the_installed_content_starts_after_the_delay_and_no_event_is_sent()
    {
        var app = Boot(BootedApp.ClosedServer(), Reachability.None);
        Assert.True(app.StepUntilScriptsStart());
        Assert.Contains(app.Messages, m => m.StartsWith("^^^DelayShow3:", StringComparison.Ordinal));
        // Cuts the prefix off and reads the rest as a number; the invariant culture keeps the
        // decimal point valid on any machine.
        var delay = float.Parse(app.Messages.First(m => m.StartsWith("^^^DelayShow3:", StringComparison.Ordinal))["^^^DelayShow3:".Length..], CultureInfo.InvariantCulture);
        // The delay is what remains of ten seconds when the line is logged, so it may fall short
        // by the few hundredths already gone but never exceed 10.
        Assert.InRange(delay, 9.95f, 10f);
        Assert.True(app.Logged("^^^DelayShow1-1:"));
        Assert.DoesNotContain(app.Services.Events, e => e.Name == "home_loading_finish");
    }

    /// <summary>
    /// Starts twice on the same data folder; the second start may copy nothing and has to leave the
    /// installed files alone.
    /// </summary>
    [Fact]
    public void A_second_start_with_the_same_packed_version_skips_the_extraction()
    {
        var first = Boot(BootedApp.ClosedServer());
        Assert.True(first.StepUntil(() => first.Controller is not null, 10));
        // The first app has to let go of the data folder before the second opens it.
        first.Dispose();
        _apps.Remove(first);
        // A file of the installed tree changed by an earlier update stays as it is.
        var marker = Path.Combine(DataDir, "mainappraw", "mainapp", "marker.txt");
        // Another extraction would put the packed text back, so finding "kept" at the end shows
        // that the file was not rewritten.
        File.WriteAllText(marker, "kept");

        var second = Boot(BootedApp.ClosedServer());
        Assert.True(second.StepUntil(() => second.Controller is not null, 10), "the launch page did not appear");
        Assert.DoesNotContain(second.Messages, m => m.StartsWith("CopyFile: ", StringComparison.Ordinal));
        Assert.True(second.Logged("======Enter Game========"));
        Assert.Equal("kept", File.ReadAllText(marker));
    }

    /// <summary>
    /// The scripts must start on the downloaded content, so the test reads the installed list at
    /// the first moment their object is active.
    /// </summary>
    [Fact]
    public async Task A_newer_mainapp_on_the_server_is_downloaded_and_committed_before_the_scripts_start()
    {
        // The server's version 1 differs from the packed one in one script and one raw file.
        var sources = SampleContent.CopySources();
        var mainLua = Path.Combine(sources, "mainapp", "lua", "Comm", "Main.lua");
        File.AppendAllText(mainLua, "\n-- served by the test server\n");
        var about = Path.Combine(sources, "mainapp", "bundles", "comm", "about.txt");
        File.AppendAllText(about, "\nnewer\n");
        var build = SampleContent.Build(sources);
        var serverRoot = Path.Combine(_root, "server");
        SampleContent.Publish(build, serverRoot);
        using var log = new StringWriter();
        // The server may write its log from several threads, hence the synchronised writer.
        await using var server = await ContentServer.StartAsync(serverRoot, "127.0.0.1", 0, TextWriter.Synchronized(log));
        {
            var app = Boot(server.Address.ToString());
            var newList = File.ReadAllText(Path.Combine(build, "mainapp", "mainapp.txt"));
            string? listAtStart = null;
            Assert.True(app.StepUntil(() =>
            {
                if (app.Controller?.luaCom is not { ActiveInHierarchy: true }) return false;
                // Read inside the condition on purpose: after StepUntil a list committed too late
                // could already be in place and hide a wrong order.
                listAtStart = File.ReadAllText(Path.Combine(DataDir, "mainapp.txt"));
                return true;
            }), "the scripts never started");
            // The committed list holds the server's lines (the update writes one more line feed at its end).
            Assert.Equal(newList.TrimEnd('\n'), listAtStart!.TrimEnd('\n'));
            // A byte comparison with the build shows that the installed bundle is the server's and
            // not the packed one.
            Assert.Equal(File.ReadAllBytes(Path.Combine(build, "mainapp", "lua", "lua_comm.lumen3d")), File.ReadAllBytes(Path.Combine(DataDir, "lua", "lua_comm.lumen3d")));
            Assert.Equal(File.ReadAllBytes(Path.Combine(build, "mainapp", "mainapp", "comm.lumen3d")), File.ReadAllBytes(Path.Combine(DataDir, "mainapp", "comm.lumen3d")));
            // No file whose name ends in an underscore may remain once the update is committed.
            Assert.Empty(Directory.EnumerateFiles(DataDir, "*_", SearchOption.AllDirectories));
            Assert.True(app.Logged("MainAppLauch 更新完成"));
            // The comparison covers order and number: one start, one completion and then the
            // loading event, with nothing between them.
            Assert.Equal(["update_start", "update_completed", "home_loading_finish"], app.Services.EventNames.ToArray());
            Assert.Equal("10.2", app.Services.Events[^1].Map["time_spent"]);
            Assert.Equal(0.8f, app.Controller!.loadingslider!.Value, 3);
        }
    }

    /// <summary>
    /// The launch page holds bundles in memory while the update replaces their files. The test
    /// changes a colour in two of them and checks on screen objects that the new ones are used.
    /// </summary>
    [Fact]
    public async Task Shared_bundles_the_pages_held_and_the_update_replaced_are_loaded_anew_before_the_scripts_start()
    {
        // The server's menu template (in the shared bundle the launch page depends on) has another backdrop colour, and
        // its loading page bundle another cover colour.
        var sources = SampleContent.CopySources();
        var menuTemplate = Path.Combine(sources, "mainapp", "bundles", "mainapp_comm", "MainMenu.json");
        // Replace changes nothing when the template lacks the colour, so the colour checks below
        // also guard these two edits.
        File.WriteAllText(menuTemplate, File.ReadAllText(menuTemplate).Replace("#2E7D6B", "#7D2E6B", StringComparison.Ordinal));
        var loadingTemplate = Path.Combine(sources, "mainapp", "bundles", "mainapp_loadingpage_assets", "LoadingCanvas.json");
        File.WriteAllText(loadingTemplate, File.ReadAllText(loadingTemplate).Replace("[0.07, 0.1, 0.17, 1]", "[0.5, 0.1, 0.17, 1]", StringComparison.Ordinal));
        var serverRoot = Path.Combine(_root, "server");
        SampleContent.Publish(SampleContent.Build(sources), serverRoot);
        await using var server = await ContentServer.StartAsync(serverRoot, "127.0.0.1", 0, TextWriter.Null);
        var app = Boot(server.Address.ToString());
        var bundles = AssetBundleManager.Instance;
        AssetBundle? heldComm = null;
        Assert.True(app.StepUntil(() =>
        {
            // Keeps the first bundle found, which was loaded from the packed file; a lookup after
            // the update could give the new one.
            heldComm ??= bundles.GetAssetBundle("mainapp/mainapp_comm.lumen3d");
            return app.Logged("MainAppLauch 更新完成");
        }), "the update did not end");
        // the launch page held the old shared bundle while the update replaced its file
        Assert.NotNull(heldComm);
        Assert.True(app.StepUntil(() => app.Logged("[Main] menu shown"), 20), "no menu");
        Assert.True(heldComm!.IsUnloaded);
        Assert.True(app.Logged("[AssetBundleManager] unloaded "));
        var menu = app.Engine.FindObject("MainMenu")!;
        // The expected colour is the replaced #7D2E6B split into bytes over 255; the old one would
        // have 0x2E in red and 0x7D in green.
        Assert.Equal(new Color(0x7D / 255f, 0x2E / 255f, 0x6B / 255f, 1), menu.Transform.Find("Backdrop")!.SceneObject.GetComponent<UIImage>()!.Color);
        // the loading page's bundle, held for its music, is the new one too: the next switch shows the new cover
        var page = MainAppLoadingPage.Open("");
        Assert.True(app.StepUntil(() => page.LoadingCanvas is not null, 5), "no loading canvas");
        // Red is 0.5 in the server's template and 0.07 in the packed one, so a cover taken from
        // the old bundle is caught.
        Assert.Equal(0.5f, page.LoadingCanvas!.Transform.Find("Block")!.SceneObject.GetComponent<UIImage>()!.Color.R, 3);
    }

    /// <summary>
    /// Renders on the CPU at 320 by 180, a quarter of the 1280 by 720 layout, and compares single
    /// pixels at four moments of the launch.
    /// </summary>
    [Fact]
    public void The_launch_page_and_then_the_menu_are_drawn()
    {
        var app = Boot(BootedApp.ClosedServer(), Reachability.None);
        var screen = new NullGraphicsBackend(320, 180) { Rasterize = true };
        screen.Resize(320, 180);
        GraphicsSystem.Install(app.Engine, screen);
        ScreenMetrics.For(app.Engine).Size = new System.Numerics.Vector2(320, 180);
        // ReadPixels counts rows from the bottom, so a row from the top is turned round: 0 becomes
        // 179, and the bar's row 155 becomes 24.
        byte[] Pixel(int x, int yFromTop) => screen.ReadPixels(new RectInt(x, 179 - yFromTop, 1, 1));
        Assert.True(app.StepUntil(() => app.Controller?.loadingBarGroup is { Alpha: 1f }, 10));
        app.StepSeconds(0.1);
        // The bar (its centre 100 of 720 units above the bottom edge, 720 of 1280 wide) is faded in and still empty.
        const int barY = 180 - 25;
        // At a quarter of the size the bar is 180 pixels wide, from 70 to 250, and centred 25
        // above the bottom edge. The samples at 90 and 240 therefore lie just inside its ends, and
        // equal colours mean no fill yet.
        var back = Pixel(160, barY);
        Assert.Equal(back, Pixel(90, barY));
        Assert.Equal(back, Pixel(240, barY));
        // A point well off the bar: if the bar were not drawn at all, the two colours would be the
        // same.
        var sky = Pixel(160, 20);
        Assert.NotEqual(back, sky);

        // Rasterising on the CPU costs much per frame: only the frames looked at are drawn.
        screen.Rasterize = false;
        // Without network this line marks the bar's arrival at 0.8.
        Assert.True(app.StepUntil(() => app.Logged("^^^DelayShow1-1:"), 20));
        screen.Rasterize = true;
        app.StepSeconds(0.1);
        // At 0.8 the fill covers the bar from its left end to four fifths of it.
        var fill = Pixel(90, barY);
        // Four fifths of 180 pixels is 144, so the fill ends at 70 + 144 = 214: 90 and 200 are
        // filled, 240 still shows the empty bar.
        Assert.NotEqual(back, fill);
        Assert.Equal(fill, Pixel(200, barY));
        Assert.Equal(back, Pixel(240, barY));

        screen.Rasterize = false;
        Assert.True(app.StepUntilScriptsStart());
        Assert.True(app.StepUntil(() => app.Engine.FindObject("MainMenu") is not null, 2));
        screen.Rasterize = true;
        app.StepSeconds(0.1);
        // The menu covers the launch page: its title bar at the top, the backdrop below the buttons.
        Assert.Equal(new byte[] { 0xF2, 0xA3, 0x3A, 255 }, Pixel(160, 5));
        Assert.Equal(new byte[] { 0x2E, 0x7D, 0x6B, 255 }, Pixel(10, 150));
        // The backdrop at the left differs from the middle of the screen, where a button lies over
        // it.
        Assert.NotEqual(Pixel(10, 150), Pixel(160, 95));
    }

    /// <summary>
    /// The installed list is what marks an extraction as finished. Stopped halfway, the first start
    /// must not leave one, and the second has to do the whole job again.
    /// </summary>
    [Fact]
    public void Stopping_in_the_middle_of_the_extraction_leaves_nothing_that_counts_as_installed()
    {
        var first = Boot(BootedApp.ClosedServer());
        // The archive's name in the log shows that the extraction has begun, and the app is
        // disposed right there.
        Assert.True(first.StepUntil(() => first.Logged("mainapp.zip"), 10));
        first.Dispose();
        _apps.Remove(first);
        Assert.False(File.Exists(Path.Combine(DataDir, "mainapp.txt")));

        var second = Boot(BootedApp.ClosedServer());
        Assert.True(second.StepUntil(() => second.Controller is not null, 10), "the launch page did not appear");
        // All three files are copied again; a lower count would mean that the second start trusted
        // remains of the first.
        Assert.Equal(3, second.Messages.Count(m => m.StartsWith("CopyFile: ", StringComparison.Ordinal)));
        Assert.True(File.Exists(Path.Combine(DataDir, "mainapp.txt")));
        Assert.Empty(Directory.EnumerateFiles(DataDir, "*.zip"));
    }

    /// <summary>
    /// Stops an app right after "update_start" and starts another on the same data folder, with the
    /// server still offering the newer content.
    /// </summary>
    [Fact]
    public async Task Stopping_in_the_middle_of_an_update_keeps_the_old_list_and_the_next_start_finishes_it()
    {
        var sources = SampleContent.CopySources();
        File.AppendAllText(Path.Combine(sources, "mainapp", "lua", "Comm", "Main.lua"), "\n-- newer\n");
        var build = SampleContent.Build(sources);
        var serverRoot = Path.Combine(_root, "server");
        SampleContent.Publish(build, serverRoot);
        await using var server = await ContentServer.StartAsync(serverRoot, "127.0.0.1", 0, TextWriter.Null);
        var packedList = File.ReadAllText(Path.Combine(Streaming, "mainapp.txt"));

        var first = Boot(server.Address.ToString());
        Assert.True(first.StepUntil(() => first.Services.EventNames.Contains("update_start"), 20), "no update started");
        first.Dispose();
        _apps.Remove(first);
        // The list has to be the packed one still. If it were replaced before the files, the next
        // start would take a half-done update for a complete one.
        Assert.Equal(packedList, File.ReadAllText(Path.Combine(DataDir, "mainapp.txt")));

        var second = Boot(server.Address.ToString());
        Assert.True(second.StepUntilScriptsStart(), "the scripts never started");
        Assert.True(second.Logged("MainAppLauch 更新完成"));
        Assert.Equal(File.ReadAllText(Path.Combine(build, "mainapp", "mainapp.txt")).TrimEnd('\n'), File.ReadAllText(Path.Combine(DataDir, "mainapp.txt")).TrimEnd('\n'));
        Assert.Empty(Directory.EnumerateFiles(DataDir, "*_", SearchOption.AllDirectories));
    }

    /// <summary>
    /// A report p between 0 and 1 maps to 0.2 + 0.4 * p, so 0 gives 0.2, 0.5 gives 0.4 and 1 gives
    /// 0.6. The bar glides to the value instead of jumping.
    /// </summary>
    [Fact]
    public void Progress_reports_move_the_bar_between_0_2_and_0_6()
    {
        var app = Boot(BootedApp.ClosedServer());
        // By the time of the network report the launch page has set OnProgress, which the test
        // then calls in place of a real download.
        Assert.True(app.StepUntil(() => app.Logged("Network is OK"), 10));
        var updater = AppUpdateAndDownloader.Instance;
        var bar = app.Controller!.loadingslider!;
        Assert.NotNull(updater.OnProgress);
        updater.OnProgress!(0.5f);
        // 0.15 s is enough for the animation to end, so the exact value can be checked.
        app.StepSeconds(0.15);
        Assert.Equal(0.4f, bar.Value, 4);
        updater.OnProgress!(1f);
        // 0.05 s may catch the bar on its way, so any value between the old and the new target is
        // accepted.
        app.StepSeconds(0.05);
        Assert.InRange(bar.Value, 0.4f, 0.6f);
        // A new report stops the running animation: the bar heads for the new value from where it is.
        updater.OnProgress!(0f);
        app.StepSeconds(0.15);
        Assert.Equal(0.2f, bar.Value, 4);
    }

    /// <summary>
    /// When the probes use up more than the ten seconds nothing of the wait remains, and the bar's
    /// last move takes 0.1 s instead.
    /// </summary>
    [Fact]
    public void An_update_longer_than_ten_seconds_ends_with_a_short_last_animation()
    {
        // A server that takes connections and never answers: every probe waits for its time-out.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 takes a free port, which LocalEndpoint names once the listener has started.
        silent.Start();
        try
        {
            var app = Boot($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
            // The limit is raised to 90 simulated seconds, since every try has to run into its
            // time-out first.
            Assert.True(app.StepUntilScriptsStart(90), "the scripts never started");
            Assert.Contains(app.Messages, m => m == "^^^DelayShow2:0.1");
            // The trailing colon matters: "^^^DelayShow1-2:" is expected in this run and must not
            // match.
            Assert.DoesNotContain(app.Messages, m => m.StartsWith("^^^DelayShow1:", StringComparison.Ordinal));
            var report = TimeOf(app, "Network is OK");
            var failed = TimeOf(app, "MainAppLauch 更新失败");
            Assert.True(failed - report > 30, $"the probes took only {failed - report} s");
            // The 0.1 s move may end up to two frames late; the lower bound leaves a millisecond
            // for rounding.
            Assert.InRange(TimeOf(app, "^^^DelayShow1-2:") - failed, 0.1 - 0.001, 0.1 + 2 * BootedApp.FrameTime);
            var spent = float.Parse(Assert.Single(app.Services.Events, e => e.Name == "home_loading_finish").Map["time_spent"], CultureInfo.InvariantCulture);
            // The event reports the time the probes took plus 0.3 s, of which 0.1 s is the short
            // animation. Probes of 36 s would give about 36.3.
            Assert.InRange(spent, (float)(failed - report) + 0.3f - 0.001f, (float)(failed - report) + 0.3f + 0.001f);
        }
        finally
        {
            silent.Stop();
        }
    }

    /// <summary>
    /// On the Editor platform the launch skips the network callback and the probes and goes
    /// straight to the scripts.
    /// </summary>
    [Fact]
    public void In_the_authoring_editor_the_scripts_start_without_an_update_check()
    {
        var app = Boot(BootedApp.ClosedServer(), platform: AppPlatform.Editor);
        Assert.True(app.StepUntil(() => app.Controller is not null, 10));
        var shown = app.Engine.Time.UnscaledTime;
        Assert.True(app.StepUntilScriptsStart(10));
        // The fixed waits add up to 0.1 + 0.25 + 2 = 2.35 s after the page appears, with up to
        // five frames on top because each wait ends on a frame.
        Assert.InRange(app.Engine.Time.UnscaledTime - shown, 0.1 + 0.25 + 2, 0.1 + 0.25 + 2 + 5 * BootedApp.FrameTime);
        Assert.DoesNotContain(app.Messages, m => m == "AddNetworkCheckCallBack" || m.StartsWith("CheckURL:", StringComparison.Ordinal));
        Assert.Equal(1f, app.Controller!.loadingBarGroup!.Alpha);
    }
}
