using HostKit.App;
using HostKit.ScriptHost;
using HostKit.Serving;
using HostKit.Tests.App.Support;
using HostKit.Tools;
using HostKit.Update;

namespace HostKit.Tests.App;

/// <summary>
/// The app's half of the author's loop, headless in simulated time: a development run on the tree a dev session
/// publishes installs each changed package through its update path and restarts what is on screen; a failed build
/// changes nothing that runs and says so on the overlay.
/// </summary>
public sealed class LiveReloadTests : IDisposable
{
    private readonly string _content = SampleContent.CopySources();
    private readonly string _root = Directory.CreateTempSubdirectory("hk-reload-").FullName;

    public void Dispose()
    {
        foreach (var d in new[] { _content, _root })
        {
            try { Directory.Delete(d, recursive: true); }
            catch (IOException) { }
        }
    }

    private static object? Eval(string expr) => LuaManager.Instance.DoLuaString("return " + expr) is [var v, ..] ? v : null;

    private void Edit(string rel, Func<string, string> change)
    {
        var path = Path.Combine(_content, rel);
        var before = File.ReadAllText(path);
        var after = change(before);
        Assert.NotEqual(before, after);
        File.WriteAllText(path, after);
    }

    [Fact]
    public async Task A_changed_package_is_installed_through_the_update_path_and_what_is_on_screen_restarts()
    {
        using var session = new DevSession(_content, Path.Combine(_root, "work"), 1, TextWriter.Null, TextWriter.Null);
        Assert.NotNull(session.Rebuild(null));
        await using var server = await ContentServer.StartAsync(session.ServerDir, "127.0.0.1", 0, TextWriter.Null);
        using var app = new BootedApp(session.DataDir, session.StreamingDir, server.Address.ToString(), dev: true);
        Assert.True(app.StepUntil(() => app.Logged("[Main] menu shown"), 20), string.Join("\n", app.Messages));
        var host = LuaManager.Instance;
        var first = (string)Eval("Menu.items[1].title")!;

        // A script of the main package: installed, and the menu (driven by the main package) starts again.
        Edit("mainapp/lua/Comm/UI/MenuItems.lua", t => t.Replace("title = \"" + first + "\"", "title = \"Changed\"", StringComparison.Ordinal));
        Assert.Equal(["mainapp"], session.Rebuild(["mainapp"]));
        Assert.True(app.StepUntil(() => app.Logged("[LiveReload] installed mainapp") && LuaManager.IsInited && LuaManager.Instance.Lua is not null && !ReferenceEquals(LuaManager.Instance, host), 30),
            string.Join("\n", app.Messages));
        Assert.True(app.StepUntil(() => (string?)Eval("Menu.items[1].title") == "Changed", 10));
        Assert.Contains("lua/lua_comm_ui.lumen3d", File.ReadAllText(Path.Combine(session.DataDir, "mainapp.txt")), StringComparison.Ordinal);
        Assert.Equal(ContentList.FileMd5(Path.Combine(session.BuildDir, "mainapp", "lua", "lua_comm_ui.lumen3d")), ContentList.FileMd5(Path.Combine(session.DataDir, "lua", "lua_comm_ui.lumen3d")));

        // A package that is not on screen is installed only, and not while someone else waits on the update manager.
        var running = LuaManager.Instance;
        var updater = AppUpdateAndDownloader.Instance;
        Action<string> theirs = _ => { };
        updater.OnComplete = theirs;
        Edit("taps/lua/Taps/Main.lua", t => t + "\n-- changed\n");
        Assert.Equal(["taps"], session.Rebuild(["taps"]));
        app.StepSeconds(2);
        Assert.False(app.Logged("[LiveReload] installed taps"));
        Assert.Same(theirs, updater.OnComplete);
        updater.OnComplete = null; // their run ended
        Assert.True(app.StepUntil(() => app.Logged("[LiveReload] installed taps; not on screen"), 30), string.Join("\n", app.Messages));
        Assert.Same(running, LuaManager.Instance);

        // A syntax error: nothing is installed, the scripts keep running, the window says why.
        Edit("mainapp/lua/Comm/UI/MenuItems.lua", t => t.Replace("title = \"Changed\"", "title = = \"Broken\"", StringComparison.Ordinal));
        Assert.Null(session.Rebuild(["mainapp"]));
        var overlay = DevOverlay.For(app.Engine);
        Assert.True(app.StepUntil(() => overlay.IsShown, 30));
        Assert.Contains("MenuItems.lua", overlay.Text, StringComparison.Ordinal);
        Assert.Contains("does not compile", overlay.Text, StringComparison.Ordinal);
        app.StepSeconds(1);
        Assert.Same(running, LuaManager.Instance);
        Assert.Equal("Changed", Eval("Menu.items[1].title"));
    }
}
