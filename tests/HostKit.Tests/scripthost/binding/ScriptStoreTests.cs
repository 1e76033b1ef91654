/*
 * Checks how the runtime finds, loads and caches scripts from search folders, script bundles and
 * the read hook. The constructor writes three small scripts into a temporary folder and adds it as
 * a search folder; tests then add bundles or a hook and load by module name (Comm.Util) or by path
 * (Comm/Util). Util.lua counts its own runs in a global, which is how the tests tell a cached load
 * from a fresh one. Dispose closes the runtime before it deletes the folder.
 */
using System.Text;
using HostKit.ScriptHost.Binding;

namespace HostKit.Tests.Binding;

public sealed class ScriptStoreTests : LuaFixture
{
    /// <summary>
    /// xUnit makes a new instance per test, so the Guid gives each test a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hostkit-binding-" + Guid.NewGuid().ToString("N"));

    private sealed class MemoryBundle(Dictionary<string, string> assets) : IScriptBundle
    {
        /// <summary>
        /// Null means the bundle has no such asset.
        /// </summary>
        public byte[]? ReadAsset(string assetName) => assets.TryGetValue(assetName, out var s) ? Encoding.UTF8.GetBytes(s) : null;
    }

    public ScriptStoreTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Comm"));
        File.WriteAllText(Path.Combine(_dir, "Comm", "Util.lua"), "runs = (runs or 0) + 1; return { twice = function(x) return x * 2 end }");
        File.WriteAllText(Path.Combine(_dir, "Comm", "Broken.lua"), "x = = 1");
        File.WriteAllText(Path.Combine(_dir, "Comm", "Fails.lua"), "\n\nerror('util failed')");
        Lua.AddSearchFolder(_dir);
    }

    [Fact]
    public void RequireRunsOnceAndReturnsTheTable()
    {
        using var m = Lua.Require("Comm.Util")!;
        using var again = Lua.Require("Comm.Util")!;
        // Separate handles are equal by Identity when they refer to the same Lua table.
        Assert.Equal(m.Identity, Lua.Require("Comm.Util")!.Identity);
        // Three calls of Require have run the script once.
        Assert.Equal(1L, Lua.GetGlobal("runs"));
        Assert.Equal(8L, Eval("require('Comm.Util').twice(4)"));
    }

    /// <summary>
    /// DoFile does not cache: two calls give runs = 2, and the extension makes no difference.
    /// </summary>
    [Fact]
    public void DoFileWithOrWithoutExtension()
    {
        Lua.DoFile("Comm/Util");
        Lua.DoFile("Comm/Util.lua");
        Assert.Equal(2L, Lua.GetGlobal("runs"));
    }

    [Fact]
    public void MissingScriptNamesEveryPlaceSearched()
    {
        Lua.AddScriptBundle("lua_comm", new MemoryBundle([]));
        // This folder is never created, yet it can be added and still shows up in the error.
        var other = Path.Combine(_dir, "second");
        Lua.AddSearchFolder(other);
        var ex = Assert.Throws<LuaScriptException>(() => Lua.DoFile("Comm/Nope"));
        Assert.Contains("cannot find script 'Comm/Nope'", ex.Message);
        Assert.Contains("no asset 'Nope.lua.bytes' in script bundle 'lua_comm'", ex.Message);
        Assert.Contains($"no file '{Path.Combine(_dir, "Comm/Nope.lua")}'", ex.Message);
        Assert.Contains($"no file '{Path.Combine(other, "Comm/Nope.lua")}'", ex.Message);
        // Game maps to the bundle lua_game, which was not added, so the message reports a missing
        // bundle rather than a missing asset.
        var req = Error("require('Game.Nope')");
        Assert.Contains("module 'Game.Nope' not found", req);
        Assert.Contains("no script bundle 'lua_game'", req);
        Assert.Contains("no file", req);
    }

    [Fact]
    public void CompileAndRuntimeErrorsOfModulesReadAsSuch()
    {
        Assert.Contains("Comm/Broken.lua:1: unexpected symbol near '='", Error("require('Comm.Broken')"));
        Assert.Contains("Comm/Fails.lua:3: util failed", Error("require('Comm.Fails')"));
    }

    /// <summary>
    /// The folders of a script, in lower case and joined by underscores, name its bundle:
    /// Comm.UI.Panel is Panel.lua.bytes in lua_comm_ui, and Top, which has no folder, is in lua.
    /// </summary>
    [Fact]
    public void BundlesByFolderNameAndTheReadHook()
    {
        Lua.AddScriptBundle("lua_comm_ui", new MemoryBundle(new() { ["Panel.lua.bytes"] = "return 'panel'" }));
        Lua.AddScriptBundle("lua", new MemoryBundle(new() { ["Top.lua.bytes"] = "return 'top'" }));
        Assert.Equal("panel", Eval("require('Comm.UI.Panel')"));
        Assert.Equal("top", Lua.DoFile("Top")[0]);
        // The hook receives the path with its extension although DoFile was called without one,
        // and it wins over the file on disk.
        Lua.ReadHook = path => path == "Comm/Util.lua" ? Encoding.UTF8.GetBytes("return 'hooked'") : null;
        Assert.Equal("hooked", Lua.DoFile("Comm/Util")[0]);
        // Util.lua is still on disk, so the failure below shows that bundle mode leaves the search
        // folders out. The hook has to go too, or it would still answer.
        Lua.BundleMode = true;
        Lua.ReadHook = null;
        var ex = Assert.Throws<LuaScriptException>(() => Lua.DoFile("Comm/Util"));
        Assert.Contains("no file", ex.Message);
        Assert.Equal("panel", Eval("dofile('Comm/UI/Panel.lua')"));
    }

    /// <summary>
    /// The bytes EF BB BF are the UTF-8 byte order mark, which is not Lua syntax and must be
    /// dropped before compiling, from a bundle as well as from disk.
    /// </summary>
    [Fact]
    public void RealAssetBundleAndByteOrderMark()
    {
        var bytes = new Lumen.AssetBundleWriter()
            .AddText("Menu.lua.bytes", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("return '菜单'")])
            .ToBytes();
        Lua.AddScriptBundle("lua_game", Lumen.AssetBundle.FromBytes(bytes, "lua_game"));
        Assert.Equal("菜单", Eval("require('Game.Menu')"));
        File.WriteAllBytes(Path.Combine(_dir, "Comm", "Bom.lua"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("return 1")]);
        Assert.Equal(1L, Lua.DoFile("Comm/Bom")[0]);
    }

    [Fact]
    public void SearchFoldersMustBeAbsolute() => Assert.Throws<ArgumentException>(() => Lua.AddSearchFolder("relative/lua"));

    public override void Dispose()
    {
        base.Dispose();
        // A folder that cannot be deleted because of an I/O error must not fail a test that has
        // passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
