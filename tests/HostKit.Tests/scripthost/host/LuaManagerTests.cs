/*
 * Follows the life of the Lua host: start, script lookup in bundles, failed starts, closing,
 * replacement and scene changes. A test first writes script bundles to disk and then calls
 * StartHost, because the main script runs during the start. Scripts record what happened in Lua
 * globals, read back with Eval, or in the log, read through Logs. Destruction and scene loads are
 * followed by an engine step before their results are checked.
 */
using HostKit.Boot;
using HostKit.ScriptHost;
using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.Tests.ScriptHost;

/// <summary>Host start over script bundles, bundle naming, failure at start, close and restart, scene notifications.</summary>
public sealed class LuaManagerTests : ScriptHostFixture
{
    /// <summary>
    /// Unique for each test instance. A main script that logs it leaves one entry per run, so
    /// counting the entries counts the runs, even across hosts with separate Lua states.
    /// </summary>
    private readonly string _mark = "ran-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// trace is global so that Eval can read it later, while add is local to the chunk this text is
    /// put in front of; a Main defined in that chunk still reaches it as a closure.
    /// </summary>
    private const string Recorder = """
        trace = trace or {}
        local function add(s) trace[#trace + 1] = s end
        """;

    private string Trace() => (string)Eval("table.concat(trace, ',')")!;

    [Fact]
    public void Start_runs_the_main_script_then_Main_once_then_attaches_the_beat_driver()
    {
        // Each entry captures the state at one moment of the start. The component count is 1 both
        // in the file and inside Main, which shows that the beat driver is attached only after
        // Main returns.
        WriteMain(Recorder + "\n" + """
            add("file:" .. tostring(LuaManager.IsInited) .. ":" .. LuaManager.Instance.SceneObject.Name)
            add("json:" .. require("cjson").encode({1, 2}))
            add("safe:" .. tostring(require("cjson.safe") ~= nil))
            add("parts:" .. #LuaManager.Instance.SceneObject.Components)
            mainCalls = 0
            beats = 0
            function Main()
              mainCalls = mainCalls + 1
              add("Main:" .. #LuaManager.Instance.SceneObject.Components)
              UpdateBeat:Add(function() beats = beats + 1 end)
            end
            """);
        var host = StartHost();
        // A missing or failing main script would be reported under this name.
        Assert.Empty(Logs.Matching("Comm/Main.lua"));

        Assert.Equal("file:true:[LuaManager],json:[1,2],safe:true,parts:1,Main:1", Trace());
        Assert.Equal("[LuaManager]", host.SceneObject.Name);
        Assert.NotNull(host.SceneObject.GetComponent<BeatDriver>());
        Assert.Same(host.SceneObject.GetComponent<BeatDriver>(), host.Beat);
        Assert.Equal([Path.GetFullPath(Path.Combine(App.PersistentDataPath, "lua"))], host.Lua!.SearchFolders);
        Assert.True(host.Lua.BundleMode);
        Assert.Equal(["lua_comm"], host.Loader!.Bundles.Keys);

        // Main added one handler, so three frames give three beats, while Main itself stays at one
        // call.
        Engine.StepFrames(3);
        Assert.Equal(1L, Eval("mainCalls"));
        Assert.Equal(3L, Eval("beats"));

        // A second host on another object removes itself; the running one is untouched and Main is not run again.
        var second = new SceneObject("second");
        // The step completes the removal of the second object before it is checked.
        second.AddComponent<LuaManager>();
        Engine.Step(1f / 60f);
        Assert.True(second.IsDestroyed);
        Assert.Same(host, LuaManager.Instance);
        Assert.Equal(1L, Eval("mainCalls"));
    }

    [Fact]
    public void Start_bundles_are_registered_in_order_when_their_files_exist()
    {
        foreach (var f in LuaManager.StartBundles) WriteBundle(f, ("Dummy", "return 1"));
        // The main script is written after the loop because lua_comm is itself one of the start
        // bundles the loop fills.
        WriteMain("function Main() end");
        var host = StartHost();
        Assert.Equal(LuaManager.StartBundles.Select(LuaLoader.KeyOf), host.Loader!.Bundles.Keys);
        // The literal list pins names and order, which the comparison with StartBundles alone
        // would not do if that list changed.
        Assert.Equal(["lua", "lua_math", "lua_system", "lua_system_reflection", "lua_lumenengine", "lua_misc", "lua_cjson", "lua_comm"],
            host.Loader.Bundles.Keys);
    }

    [Fact]
    public void A_folder_bundle_is_loaded_on_the_first_read_of_one_of_its_scripts()
    {
        WriteMain("function Main() end");
        // The folder part of a script name selects the bundle: Comm.UI.Panel has the folder
        // Comm/UI, which gives lua_comm_ui, and Panel is then read from inside it.
        WriteBundle("lua/lua_comm_ui.lumen3d", ("Panel", "return { kind = 'panel' }"));
        WriteBundle("lua/lua.lumen3d", ("Top", "return { kind = 'top' }"));
        var host = StartHost();
        // It is not a start bundle, so merely existing on disk does not get it loaded.
        Assert.False(host.Loader!.Bundles.ContainsKey("lua_comm_ui"));

        Assert.Equal("panel", Eval("require('Comm.UI.Panel').kind"));
        Assert.True(host.Loader.Bundles.ContainsKey("lua_comm_ui"));
        // The folder part picks the bundle whatever its case; the file part keeps its case.
        Assert.Equal("panel", Eval("dofile('comm/ui/Panel.lua').kind"));
        // The bundle is found and already loaded, but its entry is named Panel, so panel gives
        // null.
        Assert.Null(host.Loader.ReadZipFile("Comm/UI/panel"));
        // No folder part: the bundle "lua".
        Assert.Equal("top", Eval("require('Top').kind"));

        // The error has to name both the script and the folder searched, so that a wrong path can
        // be traced.
        var error = Assert.Throws<LuaScriptException>(() => host.DoFile("Comm/UI/Missing"));
        Assert.Contains("Missing", error.Message);
        Assert.Contains(Path.Combine(App.PersistentDataPath, "lua"), error.Message);
    }

    [Theory]
    [InlineData("lua/Lua_Comm_UI.lumen3d")]
    [InlineData("LUA/LUA_COMM_UI.LUMEN3D")]
    public void Bundle_file_names_are_lowered_before_the_file_is_looked_for(string name)
    {
        WriteMain("function Main() end");
        WriteBundle("lua/lua_comm_ui.lumen3d", ("Panel", "return 7"));
        var host = StartHost();
        // Only the lower-case file exists, so on a case-sensitive file system either spelling
        // fails unless it is lowered first.
        host.Loader!.AddBundle(name);
        Assert.True(host.Loader.Bundles.ContainsKey("lua_comm_ui"));
        Assert.Equal(7L, host.DoFile("Comm/UI/Panel")[0]);
    }

    [Fact]
    public void Missing_unreadable_and_escaping_bundle_files_are_skipped()
    {
        WriteMain("function Main() end");
        // This file exists but is no archive, so it gets past an existence check and fails only
        // when opened.
        File.WriteAllText(Path.Combine(LuaFolder, "lua_broken.lumen3d"), "not a zip");
        var host = StartHost();
        host.Loader!.AddBundle("lua/lua_nothing.lumen3d");
        host.Loader.AddBundle("lua/lua_broken.lumen3d");
        host.Loader.AddBundle("../outside.lumen3d");
        // None of the three calls throws or adds a key. The name that climbs out of the folder is
        // also logged as refused.
        Assert.Equal(["lua_comm"], host.Loader.Bundles.Keys);
        Assert.Single(Logs.Matching("refused script bundle name '../outside.lumen3d'"));
    }

    [Fact]
    public void Off_device_the_packed_folder_comes_first_and_the_persistent_folder_second()
    {
        using var desktop = new DesktopHost();
        desktop.Run();
    }

    /// <summary>
    /// The platform is passed to the fixture's constructor, so a desktop run needs a fixture of its
    /// own inside the test.
    /// </summary>
    private sealed class DesktopHost() : ScriptHostFixture(AppPlatform.Desktop)
    {
        public void Run()
        {
            var streaming = App.StreamingAssetsPath;
            var persistent = App.PersistentDataPath;
            // Both folders hold a lua_comm bundle with a different value for where, so the value
            // read back tells which one was used. lua_comm_game exists only in the persistent
            // folder and tests the fallback.
            WriteBundle("lua/lua_comm.lumen3d", [("Main", "where = 'packed'; function Main() end")], streaming);
            WriteBundle("lua/lua_comm.lumen3d", [("Main", "where = 'persistent'; function Main() end")], persistent);
            WriteBundle("lua/lua_comm_game.lumen3d", [("Level", "return 'persistent only'")], persistent);
            StartHost();
            Assert.Equal("packed", Eval("where"));
            Assert.Equal("persistent only", Eval("require('Comm.Game.Level')"));
            // The persistent folder is not listed here, although its bundle was found just above.
            Assert.Equal([Path.GetFullPath(Path.Combine(streaming, "lua"))], Lua.SearchFolders);
        }
    }

    /// <summary>
    /// The first case fails while the file runs, before Main exists; the second loads cleanly and
    /// fails inside Main.
    /// </summary>
    [Theory]
    [InlineData("error('boom in file')", "boom in file")]
    [InlineData("function Main() error('boom in Main') end", "boom in Main")]
    public void An_error_at_start_leaves_the_host_registered_without_beats(string main, string message)
    {
        WriteMain(main);
        var host = StartHost();
        Assert.True(LuaManager.IsInited);
        Assert.Same(host, LuaManager.Instance);
        // The Lua state stays usable after the error, and the check below relies on that to define
        // a function.
        Assert.NotNull(host.Lua);
        Assert.Null(host.Beat);
        Assert.Null(host.SceneObject.GetComponent<BeatDriver>());
        Assert.NotEmpty(Logs.Matching(message));

        // No scene subscription either.
        host.Lua!.DoString("function OnLevelWasLoaded(n) levels = (levels or '') .. n end");
        // The handler now exists, so a subscribed host would have set levels; nil shows that
        // nothing called it.
        LoadScene("Next", SceneLoadMode.Single);
        Assert.Null(Eval("levels"));
    }

    [Fact]
    public void A_missing_main_script_is_reported_with_the_places_searched()
    {
        var host = StartHost();
        var error = Assert.Single(Logs.Matching("cannot find script 'Comm/Main.lua'"));
        // The report must include the bundle that was tried, not only the script name.
        Assert.Contains("lua_comm", error.Message);
        Assert.Null(host.Beat);
    }

    [Fact]
    public void A_missing_Main_only_warns()
    {
        WriteMain("x = 1");
        var host = StartHost();
        Assert.Single(Logs.Matching("script function 'Main' not found"));
        // Unlike an error thrown at start, a missing Main does not stop the beat driver from being
        // attached.
        Assert.NotNull(host.Beat);
    }

    [Fact]
    public void Close_then_destroy_lets_a_fresh_host_run_the_main_script_again()
    {
        WriteMain($"Util.Log('{_mark}') function Main() UpdateBeat:Add(function() end) end");
        var first = StartHost();
        var firstLua = first.Lua!;
        var bundle = first.Loader!.Bundles["lua_comm"];
        // The handle is taken before Close to check that one still held by C# code counts as
        // absent once its Lua state is disposed.
        var handle = firstLua.GetFunction("Main")!;

        first.Close();
        Assert.True(firstLua.IsDisposed);
        Assert.False(ScriptHandle.IsPresent(handle));
        Assert.True(bundle.IsUnloaded);
        Assert.Null(first.Lua);
        Assert.Null(first.Beat);
        Assert.True(LuaManager.IsInited); // closed, not gone
        Engine.StepFrames(2);             // no beats after close

        // Close alone leaves the host registered; its object must also be destroyed, and a frame
        // stepped, before a new host can be made.
        first.SceneObject.Destroy();
        Engine.Step(1f / 60f);
        Assert.False(LuaManager.IsInited);
        Assert.Null(Util.CallMethod("Any", "thing"));

        // With no host registered, reading Instance creates one and starts it, which runs the main
        // script a second time and logs the mark again.
        var second = LuaManager.Instance;
        Assert.NotSame(first, second);
        Assert.NotNull(second.Beat);
        Assert.Equal(2, Logs.Matching(_mark).Count);
    }

    [Fact]
    public void A_placed_host_activated_in_the_frame_the_old_one_is_destroyed_takes_over()
    {
        WriteMain($"Util.Log('{_mark}') function Main() end");
        var old = StartHost();
        // The object is created inactive so that its LuaManager does not start yet; started beside
        // the running host, it would remove itself as a second one.
        var placed = SceneObject.CreateInactive("Script");
        placed.AddComponent<LuaManager>();

        old.Close();
        old.SceneObject.Destroy();
        Assert.False(LuaManager.IsInited); // going away already
        // Activation happens before any step, so the old object is still only waiting to be
        // destroyed. The new host must already be accepted in its place.
        placed.SetActive(true);
        Assert.False(placed.DestroyPending);
        var fresh = LuaManager.Instance;
        Assert.Same(placed, fresh.SceneObject);
        Assert.Equal("[LuaManager]", placed.Name);
        Assert.NotNull(fresh.Beat);

        // The old object's destruction finishes in this step and must not clear the registration
        // that now belongs to the new host.
        Engine.Step(1f / 60f);
        Assert.True(old.SceneObject.IsDestroyed);
        Assert.False(placed.IsDestroyed);
        Assert.Same(fresh, LuaManager.Instance);
        Assert.Equal(2, Logs.Matching(_mark).Count);
    }

    [Fact]
    public void CallFunction_returns_results_or_nothing_with_the_miss_warning()
    {
        WriteMain("Game = { Add = function(a, b) return a + b, 'sum' end } function Main() end");
        var host = StartHost();
        // Every Lua return value comes back in order: 2 + 3 = 5, then the text. Lua integers
        // arrive as long.
        Assert.Equal([5L, "sum"], host.CallFunction("Game.Add", 2L, 3L));
        Assert.Null(host.CallFunction("Game.Nope"));
        Assert.Single(Logs.Matching("script function 'Game.Nope' not found"));
        // Game exists but is a table, not a function, so the result is null here too.
        Assert.Null(host.CallFunction("Game"));
        // The two names are joined into the path Game.Add, and 4 + 5 gives 9.
        Assert.Equal([9L, "sum"], Util.CallMethod("Game", "Add", 4L, 5L));
    }

    [Fact]
    public void CallMethod_before_the_host_runs_returns_nothing()
    {
        // No host is started in this test, so it makes its engine current itself before using the
        // static members.
        Engine.MakeCurrent();
        Assert.False(LuaManager.IsInited);
        Assert.Null(Util.CallMethod("Game", "Add", 1L, 2L));
        Assert.False(LuaManager.IsInited); // and starts none
    }

    [Fact]
    public void OnLevelWasLoaded_follows_single_loads_only()
    {
        WriteMain("levels = {} function Main() end function OnLevelWasLoaded(name) levels[#levels + 1] = name end");
        StartHost();
        LoadScene("Menu", SceneLoadMode.Single);
        LoadScene("Overlay", SceneLoadMode.Additive);
        LoadScene("Game", SceneLoadMode.Single);
        // Overlay was loaded additively between the two and must not appear.
        Assert.Equal("Menu,Game", Eval("table.concat(levels, ',')"));
        Assert.True(LuaManager.IsInited); // the host survived both single loads
    }

    [Fact]
    public void A_missing_OnLevelWasLoaded_only_warns()
    {
        WriteMain("function Main() end");
        StartHost();
        LoadScene("Menu", SceneLoadMode.Single);
        Assert.Single(Logs.Matching("script function 'OnLevelWasLoaded' not found"));
    }

    [Fact]
    public void Scripts_reach_the_host_surface()
    {
        WriteMain("function Main() end", ("Mod", "return { v = 3 }"));
        var host = StartHost();
        // The returned Lua table can be indexed from C# by field name.
        Assert.Equal(3L, host.RequireFile("Comm/Mod")!["v"]);
        Assert.Equal([4L], host.DoLuaString("return 4", "chunk"));
        Assert.Equal(true, Eval("LuaManager.Instance:LuaGC() == nil"));
        // the runtime itself is host-only
        Assert.Contains("'Lua' is not a member of LuaManager", Assert.Throws<LuaScriptException>(() => Eval("LuaManager.Instance.Lua")).LuaMessage);
        Assert.Equal(true, Eval("AppConst.LuaBundleMode"));
        Assert.Equal("com.kvr.mainapp", Eval("AppConst.appKey"));
        Assert.Equal(32L, Eval("#Util.md5('x')"));
        host.LuaGC();
        Util.ClearMemory();
        // The state must still evaluate code after both collections.
        Assert.Equal(6L, Eval("2 * 3"));
    }

    private void LoadScene(string name, SceneLoadMode mode)
    {
        // A scene name is registered only on first use, with an empty template. The step after the
        // load lets the change and its notification take place before the caller checks.
        if (Engine.Scenes.IndexOf(name) < 0) Engine.Scenes.Add(name, new ObjectTemplate(name));
        Engine.Scenes.Load(name, mode);
        Engine.Step(1f / 60f);
    }
}
