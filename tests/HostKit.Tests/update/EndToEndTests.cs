using HostKit.Tests.Tools;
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
    private HostKit.Tools.ContentServer? _server;

    public EndToEndTests()
    {
        _app = Application.Install(_engine, ApplicationSettings.InFolder(_tool.Out("app"), AppPlatform.Desktop));
        ContentServices.Install(_engine, new NeutralContentServices());
        _engine.MakeCurrent();
    }

    public void Dispose()
    {
        _engine.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_tool.Root, true); }
        catch (IOException) { }
    }

    private void Tool(params string[] args)
    {
        var (code, output, error) = ToolFixture.Run(args);
        Assert.True(code == 0, $"hostkit {string.Join(' ', args)} failed: {output}{error}");
    }

    private void BuildAndPublish(int version, string build)
    {
        Tool("build", "--content", _tool.Content, "--out", _tool.Out(build));
        Tool("publish", "--build", _tool.Out(build), "--out", _tool.Out("server"), "--version", version.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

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

    private void StepUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("calls so far: " + string.Join(", ", _calls));
            _engine.Step(1f / 60f);
            Thread.Sleep(1);
        }
        _engine.StepFrames(5);
    }

    private string StartServer()
    {
        _server = HostKit.Tools.ContentServer.StartAsync(_tool.Out("server"), "127.0.0.1", 0, TextWriter.Null).GetAwaiter().GetResult();
        return _server.Address.ToString();
    }

    private bool Reported() => _calls.Any(c => c != "progress");

    [Fact]
    public void Packed_content_extracts_then_updates_from_published_trees()
    {
        _tool.WriteSmallPackages();
        Tool("build", "--content", _tool.Content, "--out", _tool.Out("build1"));
        Tool("pack", "--build", _tool.Out("build1"), "--out", _app.StreamingAssetsPath, "--res-version", "1", "--wrap-version", "1");
        Tool("publish", "--build", _tool.Out("build1"), "--out", _tool.Out("server"), "--version", "1");
        var baseUrl = StartServer();
        ContentEndpoints.Install(_engine, new ContentEndpoints { PrimaryStorageUrl = baseUrl, GlobalCdnUrl = baseUrl, RegionalCdnUrl = baseUrl });
        Assert.True(AppConst.LoadConfigFile(Path.Combine(_app.StreamingAssetsPath, "config.json")));
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        var persist = _app.PersistentDataPath;

        // First start: the packed copy is unpacked.
        var m = Manager();
        m.InitGame();
        StepUntil(Reported);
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
        AppConst.SetConfig("{\"wrapVersion\":2,\"resVersion\":1}");
        _calls.Clear();
        m.UpdateGame("mainapp", -1);
        StepUntil(Reported);
        Assert.Equal("complete:mainapp", _calls[^1]);
        Assert.DoesNotContain(_calls, c => c.StartsWith("fail", StringComparison.Ordinal));
        var list = File.ReadAllText(Path.Combine(_tool.Out("build2"), "mainapp", "mainapp.txt"));
        Assert.Equal(list + "\n", File.ReadAllText(Path.Combine(persist, "mainapp.txt")));
        _calls.Clear();
        m.UpdateGame("mainapp", -1);
        StepUntil(Reported);
        Assert.Equal(["noupdate"], _calls);

        // The sub-application as a whole package.
        _calls.Clear();
        m.DownloadSonApp("kids", 2);
        StepUntil(Reported);
        Assert.Equal("complete:kids", _calls[^1]);
        Assert.DoesNotContain(_calls, c => c.StartsWith("fail", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(persist, "kids.txt")));
        Assert.True(File.Exists(Path.Combine(persist, "mainappraw", "kids", "ball.png")));

        // The archive, unpacked into "mainappraw/", holds the raw files; the next check fetches the listed files that
        // live elsewhere (scripts, bundles) one by one, and the one after that finds nothing.
        _calls.Clear();
        m.UpdateGame("kids", 2);
        StepUntil(Reported);
        Assert.Equal("complete:kids", _calls[^1]);
        Assert.DoesNotContain(_calls, c => c.StartsWith("fail", StringComparison.Ordinal));
        _calls.Clear();
        m.UpdateGame("kids", 2);
        StepUntil(Reported);
        Assert.Equal(["noupdate"], _calls);
    }

    [Fact]
    public void The_background_downloader_installs_a_published_sub_application()
    {
        _tool.WriteSmallPackages();
        BuildAndPublish(1, "build");
        var baseUrl = StartServer();
        ContentEndpoints.Install(_engine, new ContentEndpoints { PrimaryStorageUrl = baseUrl, GlobalCdnUrl = baseUrl, RegionalCdnUrl = baseUrl });
        AppConst.SetConfig("{\"wrapVersion\":1}");
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        Manager();
        var d = AppBackgroundDownload.Instance;
        var calls = new List<string>();
        d.OnBGDComplete = a => calls.Add("complete:" + a);
        d.OnBGDFail = a => calls.Add("fail:" + a);
        d.BGDDownloadSonApp([new AppUpdateAndDownloader.SubAppConfig("kids", 1)], 7, "ab/", "mainappraw/");
        StepUntil(() => calls.Count > 0);
        Assert.Equal(["complete:kids"], calls);
        var persist = _app.PersistentDataPath;
        Assert.True(File.Exists(Path.Combine(persist, "kids.txt")));
        Assert.True(d.BGDCheckSubAppInstalled("kids", 7, "ab/", "mainappraw/"));
        Assert.True(File.Exists(Path.Combine(persist, "mainappraw", "kids", "ball.png")));
        Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(persist, "lua"), "*", SearchOption.AllDirectories));
    }
}
