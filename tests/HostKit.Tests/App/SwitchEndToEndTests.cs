using HostKit.Tests.App.Support;
using HostKit.Serving;
using HostKit.Tools;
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

    public SwitchEndToEndTests() => SampleContent.Pack(SampleContent.Built, Streaming);

    public void Dispose()
    {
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

    private static object? Eval(string expr) => LuaManager.Instance.DoLuaString("return " + expr) is [var v, ..] ? v : null;

    private static int IndexOf(BootedApp app, string text)
    {
        var i = app.Messages.ToList().FindIndex(m => m.Contains(text, StringComparison.Ordinal));
        Assert.True(i >= 0, "not logged: " + text + "\n" + string.Join("\n", app.Messages));
        return i;
    }

    [Fact]
    public async Task The_menus_open_action_installs_the_sub_application_and_switches_to_it_through_the_loading_page()
    {
        var serverRoot = Path.Combine(_root, "server");
        SampleContent.Publish(SampleContent.Built, serverRoot);
        using var serverLog = new StringWriter();
        await using var server = await ContentServer.StartAsync(serverRoot, "127.0.0.1", 0, TextWriter.Synchronized(serverLog));
        var app = Boot(server.Address.ToString());
        Assert.True(app.StepUntilScriptsStart(), "the scripts never started");
        Assert.True(app.StepUntil(() => app.Logged("[Main] menu shown"), 10), "no menu");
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
        Assert.Same(canvas.Transform.Find("Script"), host.Transform.Parent);
        Assert.Equal(0f, canvas.Transform.Find("Block")!.SceneObject.GetComponent<UIImage>()!.Color.A);
        // The page left the screen once the sub-application started; what it carried is taken.
        Assert.False(canvas.GetComponent<UICanvas>()!.Enabled);
        Assert.Equal("", page.Next);
        Assert.Equal(true, Eval("Shapes ~= nil and Menu.root == nil"));
        Assert.True(app.StepUntil(() => app.Logged("[Shapes] ready"), 20), "the sub-application never became ready");
    }

    [Fact]
    public void An_installed_package_switches_at_once_and_an_empty_wish_brings_the_menu_back()
    {
        // The sample sub-application installed as the update lays it out, and no server: nothing is fetched.
        var from = Path.Combine(SampleContent.Built, "shapes");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            if (rel == "hostkit-build.json") continue;
            var to = Path.Combine(DataDir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
        var app = Boot(BootedApp.ClosedServer());
        Assert.True(app.StepUntilScriptsStart(), "the scripts never started");
        Assert.True(app.StepUntil(() => app.Logged("[Main] menu shown"), 10), "no menu");
        Assert.True(AppUpdateAndDownloader.Instance.IsAppIsInstalled("shapes"));

        Assert.Equal(true, Eval("Menu.OpenApp('shapes')"));
        Assert.True(app.Logged("[Main] switch to shapes"));
        Assert.False(app.Logged("[Main] installed shapes"));
        Assert.True(app.StepUntil(() => app.Logged("[Shapes] start"), 10), "the sub-application never started");

        // Back to the menu through another loading page.
        var before = app.Messages.Count(m => m == "[Main] menu shown");
        MainAppLoadingPage.Open("");
        Assert.True(app.StepUntil(() => app.Messages.Count(m => m == "[Main] menu shown") > before, 10), "the menu did not come back");
        Assert.Equal(true, Eval("Menu.root ~= nil and Shapes == nil"));
        Assert.False(MainAppLoadingPage.Latest!.LoadingCanvas!.GetComponent<UICanvas>()!.Enabled);
    }

    [Fact]
    public async Task A_failed_install_stays_on_the_menu_and_a_later_click_tries_again()
    {
        var serverRoot = Path.Combine(_root, "server");
        SampleContent.Publish(SampleContent.Built, serverRoot);
        // The server lost the sub-application's archive.
        var zips = Directory.GetFiles(serverRoot, "shapes.zip", SearchOption.AllDirectories);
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
        app.StepSeconds(1);
        Assert.False(app.Logged("[Main] switch to shapes"));
        Assert.Null(MainAppLoadingPage.Latest);
        Assert.Same(menuHost, LuaManager.Instance);
        Assert.Equal(true, Eval("Menu.root ~= nil and Menu.busy == nil"));
        Assert.False(AppUpdateAndDownloader.Instance.IsAppIsInstalled("shapes"));
        Assert.Equal(true, Eval("Menu.OpenApp('shapes')"));
    }
}
