/*
 * Installs script packages through the update manager and starts them in the script host, to check
 * what happens when the newest one cannot start. InstallVersion1 sets up a proven version, a
 * broken one is published over it, and a single StartAndSettle has to cover the failed start, the
 * rollback and the restart. The outcome is read from the Lua variable version, from a.txt, and
 * from the commit journal, which stays pending between an update and the first start that
 * succeeds. The second test has no journal to go back to and falls back on the packed content.
 */
using HostKit.ScriptHost;
using HostKit.Tests.update.Support;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.update;

/// <summary>
/// A published main package whose scripts pass the build and fail at start: the previous version comes back and
/// starts in the same run, the failed list is not installed again, and a different list from the server is. Runs as
/// Android, where the scripts are read from the persistent data folder.
/// </summary>
public sealed class RollbackTests() : UpdateTestBase(AppPlatform.Android)
{
    /// <summary>
    /// The bundle is written to a file and read back as bytes. The GUID in the name keeps bundles
    /// of one test apart, and the file is deleted since only the bytes go into a tree.
    /// </summary>
    private byte[] ScriptBundle(string main)
    {
        var writer = new AssetBundleWriter();
        writer.AddText("Main.lua.bytes", main);
        var path = Path.Combine(TempRoot, "bundle-" + Guid.NewGuid().ToString("N"));
        writer.WriteTo(path);
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    /// <summary>
    /// The variable version is set inside Main, not while the script loads, so reading 'v1' proves
    /// that Main ran.
    /// </summary>
    private const string Good = "started = 'v1'\nfunction Main() version = 'v1' end";

    /// <summary>
    /// Leaves version 1 installed, started and therefore proven, with Calls emptied so that later
    /// assertions see only their own update.
    /// </summary>
    private void InstallVersion1()
    {
        var v1 = Tree("mainapp").Add("lua/lua_comm.lumen3d", ScriptBundle(Good)).Add("mainapp/a.txt", "A1").Publish();
        Manager().UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal("complete:mainapp", Calls[^1]);
        StartAndSettle();
        Assert.Equal("v1", Eval("version"));
        Calls.Clear();
        Assert.NotNull(v1);
    }

    /// <summary>
    /// Replaces the running script host with a new one. The ten frames leave room for a start that
    /// fails and for the rollback and second start that follow it.
    /// </summary>
    private void StartAndSettle()
    {
        Engine.MakeCurrent();
        ScriptHostControl.CloseRunning(Engine);
        Engine.Step(1f / 60f);
        ScriptHostControl.StartNew(Engine);
        for (var i = 0; i < 10; i++) Engine.Step(1f / 60f);
    }

    /// <summary>
    /// Gives null when no script host runs, when the chunk returns nothing, and also when the
    /// variable is not set, so null can be polled as "not started yet".
    /// </summary>
    private object? Eval(string expr) =>
        LuaManager.Current?.Lua?.DoString("return " + expr, "@test.lua") is { Length: > 0 } r ? r[0] : null;

    /// <summary>
    /// The two scripts fail at different moments: the first while it is loaded, the second only
    /// when Main is called.
    /// </summary>
    [Theory]
    [InlineData("error('broken at load')")]
    [InlineData("function Main() error('broken in Main') end")]
    public void A_version_that_fails_to_start_is_rolled_back_and_the_previous_one_starts_in_the_same_run(string broken)
    {
        InstallVersion1();
        // The previous start proved version 1: nothing of it is kept any more.
        Assert.False(CommitJournal.HasPending(Persistent, "mainapp"));
        Tree("mainapp").Add("lua/lua_comm.lumen3d", ScriptBundle(broken)).Add("mainapp/a.txt", "A2").Publish();
        Manager().UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal("complete:mainapp", Calls[^1]);
        Assert.Equal("A2", File.ReadAllText(PersistentFile("mainapp/a.txt")));
        // The new version is installed but has not started yet, so what is needed to go back must
        // still be kept.
        Assert.True(CommitJournal.HasPending(Persistent, "mainapp"));

        StartAndSettle();

        // Back to version 1, running, with its beats.
        Assert.Equal("v1", Eval("version"));
        Assert.NotNull(LuaManager.Current?.Beat);
        Assert.Equal("A1", File.ReadAllText(PersistentFile("mainapp/a.txt")));
        Assert.False(CommitJournal.HasPending(Persistent, "mainapp"));
        Assert.Contains(Services.Events, e => e.Name == AppUpdateAndDownloader.RollbackEvent && e.Map["food_id"] == "mainapp" && e.Map["action"] == "previous");
        Assert.True(Logged("failed to start", LogLevel.Error));

        // The same list is not installed again ...
        Calls.Clear();
        // The server still offers the failed list. It differs from the installed version 1, so
        // "noupdate" can only come from remembering the failure.
        Manager().UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal(["noupdate"], Calls);
        Assert.Equal("A1", File.ReadAllText(PersistentFile("mainapp/a.txt")));

        // ... a different one is.
        Tree("mainapp").Add("lua/lua_comm.lumen3d", ScriptBundle("function Main() version = 'v3' end")).Add("mainapp/a.txt", "A3").Publish();
        Calls.Clear();
        Manager().UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal("complete:mainapp", Calls[^1]);
        StartAndSettle();
        Assert.Equal("v3", Eval("version"));
        Assert.False(CommitJournal.HasPending(Persistent, "mainapp"));
    }

    [Fact]
    public void With_nothing_to_go_back_to_the_packed_content_is_unpacked_again_and_started()
    {
        // Packed: a good version. Installed (not by an update of this run): a broken one.
        var packedBundle = ScriptBundle("function Main() version = 'packed' end");
        var packedList = ContentList.Format([new ContentListEntry("lua/lua_comm.lumen3d", ContentList.Md5(packedBundle))]);
        File.WriteAllText(Path.Combine(App.StreamingAssetsPath, "mainapp.txt"), packedList);
        var staging = Path.Combine(TempRoot, "packed");
        Directory.CreateDirectory(Path.Combine(staging, "lua"));
        File.WriteAllBytes(Path.Combine(staging, "lua", "lua_comm.lumen3d"), packedBundle);
        ContentArchive.WriteFolder(Path.Combine(App.StreamingAssetsPath, "lua.zip"), staging);
        var broken = ScriptBundle("function Main() error('installed and broken') end");
        Directory.CreateDirectory(PersistentFile("lua"));
        File.WriteAllBytes(PersistentFile("lua/lua_comm.lumen3d"), broken);
        // Written by hand, with the right MD5, so the installed content looks complete while no
        // update has left a journal for it.
        File.WriteAllText(PersistentFile("mainapp.txt"), "lua/lua_comm.lumen3d|" + ContentList.Md5(broken) + "\n");

        StartAndSettle();
        // Unpacking can outlast the ten frames above, so frames are stepped with a short sleep
        // until Main has set version. After 200 tries the loop just ends, and the next assertion
        // fails on null.
        for (var i = 0; i < 200 && Eval("version") is null; i++)
        {
            Engine.Step(1f / 60f);
            Thread.Sleep(1);
        }
        Assert.Equal("packed", Eval("version"));
        Assert.Equal(packedList, File.ReadAllText(PersistentFile("mainapp.txt")));
        Assert.Contains(Services.Events, e => e.Name == AppUpdateAndDownloader.RollbackEvent && e.Map["action"] == "packed");
    }
}
