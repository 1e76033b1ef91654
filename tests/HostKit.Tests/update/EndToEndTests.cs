/*
 * Runs the content tool's build, pack and publish commands and then lets the host's foreground and
 * background downloaders install the result over HTTP. A test fills the server folder, starts the
 * server on it, points the host's endpoints at that address and starts a download. The foreground
 * manager's callbacks append to _calls, and StepUntil turns the engine until the awaited callback
 * is there. The assertions then compare the callback order, the files in the persistent data
 * folder and, in one test, the server's request log. Endpoints, limits and AppConst values have to
 * be in place before the download starts.
 */
using HostKit.Foundation;
using HostKit.Tests.Tools;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.update;

/// <summary>
/// The host against what the content tool makes: packed files from "pack" in the streaming assets folder, server trees
/// from "publish" served by "serve".
/// </summary>
public sealed class EndToEndTests : IDisposable
{
    private readonly ToolFixture _tool = new();
    private readonly Engine _engine = new();
    private readonly Application _app;
    private readonly List<string> _calls = [];
    private HostKit.Serving.ContentServer? _server;

    /// <summary>
    /// The application and the content services are installed on the engine before it is made
    /// current, because the managers are reached through static Instance properties and take no
    /// engine argument.
    /// </summary>
    public EndToEndTests()
    {
        _app = Application.Install(_engine, ApplicationSettings.InFolder(_tool.Out("app"), AppPlatform.Desktop));
        ContentServices.Install(_engine, new NeutralContentServices());
        _engine.MakeCurrent();
    }

    /// <summary>
    /// The engine goes first so that no download is running when the server stops. Stopping is
    /// asynchronous, so it is waited for here; _server is null in a test that ended before
    /// StartServer. An IOException from a file still held open leaves the temporary folder behind
    /// without failing the test.
    /// </summary>
    public void Dispose()
    {
        _engine.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_tool.Root, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Requires exit code 0 and puts the command line and both output streams into the failure
    /// message, so a broken tool step shows up here and not as a puzzling download error later.
    /// </summary>
    private void Tool(params string[] args)
    {
        var (code, output, error) = ToolFixture.Run(args);
        Assert.True(code == 0, $"hostkit {string.Join(' ', args)} failed: {output}{error}");
    }

    /// <summary>
    /// Each build needs a folder name of its own, while the publish step writes into the one
    /// "server" folder, so a later version joins the tree that a running server already serves.
    /// </summary>
    private void BuildAndPublish(int version, string build)
    {
        Tool("build", "--content", _tool.Content, "--out", _tool.Out(build));
        Tool("publish", "--build", _tool.Out(build), "--out", _tool.Out("server"), "--version", version.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Assigns the handlers instead of adding to them, so a second call does not record twice.
    /// Progress is recorded without its value; the other entries carry the application name, as in
    /// "complete:kids".
    /// </summary>
    private AppUpdateAndDownloader Manager()
    {
        _engine.MakeCurrent();
        var m = AppUpdateAndDownloader.Instance;
        m.OnProgress = p => _calls.Add("progress");
        m.OnComplete = a => _calls.Add("complete:" + a);
        m.OnFail = a => _calls.Add("fail:" + a);
        m.OnNoUpdate = () => _calls.Add("noupdate");
        return m;
    }

    /// <summary>
    /// The 60 seconds are real time, while a step moves the engine's clock by 1/60 s. The five
    /// frames afterwards give a second callback the chance to turn up in the list before a test
    /// compares it.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("calls so far: " + string.Join(", ", _calls));
            _engine.StepSettled(1f / 60f, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(1));
        }
        _engine.StepFrames(5);
    }

    /// <summary>
    /// Port 0 lets the operating system pick a free port, so the address is known once the server
    /// has started and must be read back from it.
    /// </summary>
    private string StartServer(TextWriter? log = null)
    {
        _server = HostKit.Serving.ContentServer.StartAsync(_tool.Out("server"), "127.0.0.1", 0, log ?? TextWriter.Null).GetAwaiter().GetResult();
        return _server.Address.ToString();
    }

    /// <summary>Builds the repository's sample content and publishes it as version 1 for iOS production; returns the build.</summary>
    private string PublishSamples(TextWriter? log = null)
    {
        var build = _tool.Out("build");
        Tool("build", "--content", Path.Combine(ToolFixture.RepoRoot(), "content"), "--out", build);
        // The platform and channel must match what the host asks for later: production mode here,
        // and a root path taken with android: false in the test that reads the request log.
        Tool("publish", "--build", build, "--out", _tool.Out("server"), "--version", "1", "--platform", "ios", "--channel", "production");
        ServeVersion1(log);
        return build;
    }

    /// <summary>Serves the published tree to the host, whose wrap version is 1, in update mode, production channel.</summary>
    private void ServeVersion1(TextWriter? log = null)
    {
        // All three endpoints get the same address, so it makes no difference which one the host's
        // probing picks. The longer time-outs keep a slow machine from turning into a failed
        // download.
        var baseUrl = StartServer(log);
        ContentEndpoints.Install(_engine, new ContentEndpoints { PrimaryStorageUrl = baseUrl, GlobalCdnUrl = baseUrl, RegionalCdnUrl = baseUrl, ProbeTimeoutSeconds = HostKit.Tests.update.Support.UpdateTestBase.GenerousProbeTimeout });
        UpdateLimits.Install(_engine, new UpdateLimits { RequestTimeoutSeconds = HostKit.Tests.update.Support.UpdateTestBase.GenerousProbeTimeout, StallSeconds = HostKit.Tests.update.Support.UpdateTestBase.GenerousProbeTimeout });
        AppConst.SetConfig("{\"wrapVersion\":1}");
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
    }

    /// <summary>
    /// True when the file exists and its MD5 equals the listed one; a missing file gives false
    /// without being hashed.
    /// </summary>
    private bool InPlace(ContentListEntry e)
    {
        var path = Path.Combine(_app.PersistentDataPath, e.Path);
        return File.Exists(path) && ContentList.FileMd5(path) == e.Md5;
    }

    /// <summary>The listed files the server was asked for, by server path (requests carrying "ran=").</summary>
    private static List<string> FetchedFiles(StringWriter log, string root) =>
        [.. log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' ')[3])
            .Where(u => u.Contains("?ran=", StringComparison.Ordinal) && !u.Contains(".txt?", StringComparison.Ordinal))
            .Select(u => u[("/" + root).Length..u.IndexOf('?', StringComparison.Ordinal)])
            .Order(StringComparer.Ordinal)];

    /// <summary>
    /// Counts a failure or "noupdate" as a report too, so a run that goes wrong ends the stepping
    /// and fails in the assertion, with its calls shown, instead of running into the time-out.
    /// </summary>
    private bool Reported() => _calls.Any(c => c != "progress");

    /// <summary>Starts a run of the foreground manager and steps until it reports; returns its calls.</summary>
    private List<string> RunToReport(Action start)
    {
        // Must come before start(), because a callback may fire inside that call and would
        // otherwise be wiped. The result is a copy, so the next run's Clear does not empty a list
        // a test still holds.
        _calls.Clear();
        start();
        StepUntil(Reported);
        return [.. _calls];
    }

    /// <summary>Installs one package with the background downloader and steps until it reports; returns its calls.</summary>
    private List<string> InstallInBackground(string app, int version, int kinds, string abFolder, string rawFolder)
    {
        // This downloader has its own callbacks and a local list, so its reports do not mix with
        // the foreground manager's in _calls. The handlers are set before the download is started.
        var d = AppBackgroundDownload.Instance;
        var calls = new List<string>();
        d.OnBGDComplete = a => calls.Add("complete:" + a);
        d.OnBGDFail = a => calls.Add("fail:" + a);
        d.BGDDownloadSonApp([new AppUpdateAndDownloader.SubAppConfig(app, version)], kinds, abFolder, rawFolder);
        StepUntil(() => calls.Count > 0);
        return calls;
    }

    /// <summary>A run that ended with OnComplete(app) and reported no failure.</summary>
    private static void AssertCompleted(List<string> calls, string app)
    {
        // Progress entries may come before the end, so the last entry is compared and the earlier
        // ones are merely searched for a failure.
        Assert.Equal("complete:" + app, calls[^1]);
        Assert.DoesNotContain(calls, c => c.StartsWith("fail", StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows one installation through unpacking, an empty check, an update to version 2 and the
    /// addition of a sub-application. The stages build on the files the previous one left, so they
    /// cannot be reordered or run alone.
    /// </summary>
    [Fact]
    public void Packed_content_extracts_then_updates_from_published_trees()
    {
        _tool.WriteSmallPackages();
        Tool("build", "--content", _tool.Content, "--out", _tool.Out("build1"));
        // Packs straight into the installed application's streaming assets folder; the config.json
        // loaded below is read from there, which makes the two version numbers given here the ones
        // the host starts with.
        Tool("pack", "--build", _tool.Out("build1"), "--out", _app.StreamingAssetsPath, "--res-version", "1", "--wrap-version", "1");
        Tool("publish", "--build", _tool.Out("build1"), "--out", _tool.Out("server"), "--version", "1");
        var baseUrl = StartServer();
        ContentEndpoints.Install(_engine, new ContentEndpoints { PrimaryStorageUrl = baseUrl, GlobalCdnUrl = baseUrl, RegionalCdnUrl = baseUrl, ProbeTimeoutSeconds = HostKit.Tests.update.Support.UpdateTestBase.GenerousProbeTimeout });
        UpdateLimits.Install(_engine, new UpdateLimits { RequestTimeoutSeconds = HostKit.Tests.update.Support.UpdateTestBase.GenerousProbeTimeout, StallSeconds = HostKit.Tests.update.Support.UpdateTestBase.GenerousProbeTimeout });
        Assert.True(AppConst.LoadConfigFile(Path.Combine(_app.StreamingAssetsPath, "config.json")));
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        var persist = _app.PersistentDataPath;

        // First start: the packed copy is unpacked.
        var m = Manager();
        m.InitGame();
        StepUntil(Reported);
        // Compares the whole list, so unpacking must report exactly once and without a progress
        // entry.
        Assert.Equal(["complete:mainapp"], _calls);
        Assert.True(File.Exists(Path.Combine(persist, "lua", "lua_comm.lumen3d")));
        Assert.Equal(File.ReadAllText(Path.Combine(_app.StreamingAssetsPath, "mainapp.txt")), File.ReadAllText(Path.Combine(persist, "mainapp.txt")));

        // The published version equals the packed one.
        _calls.Clear();
        m.UpdateGame("mainapp", -1);
        StepUntil(Reported);
        Assert.Equal(["noupdate"], _calls);

        // A new script version: only the changed bundle is fetched and committed.
        _tool.Write("mainapp/lua/Comm/Main.lua", "function Main() return 2 end\n");
        BuildAndPublish(2, "build2");
        // The wrap version follows the number just published, while resVersion stays at the packed
        // 1. Without this step the host would go on with the wrap version 1 from config.json.
        AppConst.SetConfig("{\"wrapVersion\":2,\"resVersion\":1}");
        _calls.Clear();
        m.UpdateGame("mainapp", -1);
        StepUntil(Reported);
        Assert.Equal("complete:mainapp", _calls[^1]);
        Assert.DoesNotContain(_calls, c => c.StartsWith("fail", StringComparison.Ordinal));
        var list = File.ReadAllText(Path.Combine(_tool.Out("build2"), "mainapp", "mainapp.txt"));
        // An update stores the list text followed by one more line break, unlike the first
        // unpacking, which keeps the packed text as it is. The check below must still answer
        // "noupdate", so the extra line break may not count as a difference.
        Assert.Equal(list + "\n", File.ReadAllText(Path.Combine(persist, "mainapp.txt")));
        _calls.Clear();
        m.UpdateGame("mainapp", -1);
        StepUntil(Reported);
        Assert.Equal(["noupdate"], _calls);

        // The sub-application as a whole package.
        _calls.Clear();
        // Asks for version 2 because BuildAndPublish built the whole content folder again, "kids"
        // included.
        m.DownloadSonApp("kids", 2);
        StepUntil(Reported);
        Assert.Equal("complete:kids", _calls[^1]);
        Assert.DoesNotContain(_calls, c => c.StartsWith("fail", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(persist, "kids.txt")));
        Assert.True(File.Exists(Path.Combine(persist, "mainappraw", "kids", "ball.png")));

        // The archive, unpacked into "mainappraw/", holds the raw files; the next check fetches the listed files that
        // live elsewhere (scripts, bundles) one by one, and the one after that finds nothing.
        AssertCompleted(RunToReport(() => m.UpdateGame("kids", 2)), "kids");
        Assert.Equal(["noupdate"], RunToReport(() => m.UpdateGame("kids", 2)));
    }

    [Fact]
    public void The_background_downloader_installs_a_published_sub_application()
    {
        _tool.WriteSmallPackages();
        BuildAndPublish(1, "build");
        ServeVersion1();
        // The returned manager is not needed here; the call makes the engine current and wires the
        // foreground callbacks.
        Manager();
        Assert.Equal(["complete:kids"], InstallInBackground("kids", 1, 7, "ab/", "mainappraw/"));
        var d = AppBackgroundDownload.Instance;
        var persist = _app.PersistentDataPath;
        Assert.True(File.Exists(Path.Combine(persist, "kids.txt")));
        // The installed check takes the same kinds and folders as the install did, because the
        // answer depends on where the files were put.
        Assert.True(d.BGDCheckSubAppInstalled("kids", 7, "ab/", "mainappraw/"));
        Assert.True(File.Exists(Path.Combine(persist, "mainappraw", "kids", "ball.png")));
        Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(persist, "lua"), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_whole_package_download_installs_the_raw_folder_and_the_next_check_fetches_exactly_the_rest()
    {
        var log = new StringWriter();
        // Requests can be logged from several server threads, so the server writes through a
        // synchronized wrapper while the test reads the text from the StringWriter underneath.
        var build = PublishSamples(TextWriter.Synchronized(log));
        var list = ContentList.Parse(File.ReadAllText(Path.Combine(build, "shapes", "shapes.txt")));
        // The whole-package archive is unpacked into "mainappraw/", so it can place only the listed files below that
        // folder; scripts ("lua/") and bundles ("shapes/") live outside it and come with the next check.
        var inRaw = list.Where(e => e.Path.StartsWith("mainappraw/", StringComparison.Ordinal)).ToList();
        // Together the two groups make up the whole list. The three assertions that follow keep
        // them from being empty or one-sided, since Assert.All passes on an empty collection.
        var outside = list.Except(inRaw).ToList();
        Assert.NotEmpty(inRaw);
        Assert.Contains(outside, e => e.Path.StartsWith("lua/", StringComparison.Ordinal));
        Assert.Contains(outside, e => e.Path.StartsWith("shapes/", StringComparison.Ordinal));

        var m = Manager();
        AssertCompleted(RunToReport(() => m.DownloadSonApp("shapes", 1)), "shapes");
        Assert.All(inRaw, e => Assert.True(InPlace(e), e.Path));
        // Tests for existence and not for a wrong hash, so even an outdated or partial copy
        // outside the raw folder would fail.
        Assert.All(outside, e => Assert.False(File.Exists(Path.Combine(_app.PersistentDataPath, e.Path)), e.Path));
        Assert.Equal(File.ReadAllText(Path.Combine(build, "shapes", "shapes.txt")), File.ReadAllText(Path.Combine(_app.PersistentDataPath, "shapes.txt")));
        // The run has reported completion and shapes.txt is in place, yet the application does not
        // count as installed while listed files are missing. The same question is answered with
        // true after the UpdateGame below.
        Assert.False(m.IsAppIsInstalled("shapes"));

        var root = ServerPaths.ResRootPath(android: false, debugMode: false, 1);
        // FetchedFiles takes the fourth space-separated field of a log line, keeps URLs with
        // "?ran=", drops those of ".txt" files and cuts off the root and the query. Finding
        // nothing here means that the files counted after the next run were requested by that run.
        Assert.Empty(FetchedFiles(log, root));
        AssertCompleted(RunToReport(() => m.UpdateGame("shapes", 1)), "shapes");
        // Both sides are sorted ordinally, so the download order is free, but a missing,
        // additional or repeated request makes the sequences differ.
        Assert.Equal(outside.Select(e => ServerPaths.FilePath("shapes", e.Path)).Order(StringComparer.Ordinal), FetchedFiles(log, root));
        Assert.All(list, e => Assert.True(InPlace(e), e.Path));
        Assert.True(m.IsAppIsInstalled("shapes"));
        Assert.Equal(["noupdate"], RunToReport(() => m.UpdateGame("shapes", 1)));
    }

    /// <summary>
    /// Counterpart to the whole-package test: the background downloader places scripts and bundles
    /// as well as raw files, so the application counts as installed without a further UpdateGame
    /// run.
    /// </summary>
    [Fact]
    public void A_background_install_with_the_sample_menu_folders_leaves_nothing_for_the_next_check()
    {
        var build = PublishSamples();
        var list = ContentList.Parse(File.ReadAllText(Path.Combine(build, "shapes", "shapes.txt")));
        var m = Manager();
        // What the main menu's prefetch asks for: scripts, bundles into the data folder, raw files into "mainappraw/".
        Assert.Equal(["complete:shapes"], InstallInBackground("shapes", 1, 7, "", "mainappraw/"));
        // Goes through the whole list by hash, so a file unpacked into the wrong folder fails here
        // by its path.
        Assert.All(list, e => Assert.True(InPlace(e), e.Path));
        Assert.True(m.IsAppIsInstalled("shapes"));
        Assert.Equal(["noupdate"], RunToReport(() => m.UpdateGame("shapes", 1)));
    }
}
