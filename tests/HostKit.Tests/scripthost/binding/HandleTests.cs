/*
 * Exercises the C# handles for Lua tables and functions: reading and writing through them, the
 * ways to call, lookup by dotted path, and their lifetime. Scripts set up globals through the
 * fixture's Run, the tests fetch them with GetTable or GetFunction, and a handle stays usable
 * until it is released or its runtime is disposed. RegistrySize counts the entries of the Lua
 * registry, where handles keep their references, so that leaks show up as growth.
 */
using HostKit.ScriptHost.Binding;

namespace HostKit.Tests.Binding;

public sealed class HandleTests : LuaFixture
{
    [Fact]
    public void TableHandleReadsAndIdentity()
    {
        Run("""
            cfg = setmetatable({ width = 640, name = 'main', ratio = 1.5, flag = true, sub = {}, 'first', 'second' },
                               { __index = { inherited = function() return 'base' end } })
            function cfg.go(a) return a end
            """);
        using var t = Lua.GetTable("cfg")!;
        using var again = Lua.GetTable("cfg")!;
        // Two lookups give two handles, and Identity tells that they stand for the same Lua table.
        Assert.Equal(t.Identity, again.Identity);
        Assert.StartsWith("table: 0x", t.Identity);
        var d = t.ToDictionary();
        // Keys and values both come out as text, so the array part appears under "1" and "2". The
        // nested table sub is left out, while ToArray below returns just the array part.
        Assert.Equal("640", d["width"]);
        Assert.Equal("main", d["name"]);
        Assert.Equal("1.5", d["ratio"]);
        Assert.Equal("true", d["flag"]);
        Assert.Equal("first", d["1"]);
        Assert.False(d.ContainsKey("sub"));
        Assert.Equal(new object?[] { "first", "second" }, t.ToArray());
        using var go = t.GetFunction("go")!;
        Assert.Equal(new object?[] { 3L }, go.Invoke(3L));
        // The function lives in the metatable's __index and not in cfg itself, so the lookup
        // honours metamethods. A value of another type, like the number width, gives null.
        using var inherited = t.GetFunction("inherited");
        Assert.NotNull(inherited);
        Assert.Null(t.GetFunction("width"));
        using var meta = t.GetMetatable();
        Assert.NotNull(meta);
        t["height"] = 480;
        if (!LuaRuntime.IsLuaJit) Assert.Equal("integer", Eval("math.type(cfg.height)"));
        Assert.Equal(480L, t["height"]);
    }

    [Fact]
    public void FunctionHandleCallForms()
    {
        Run("function make(n) return { n = n } end; function add(a, b) return a + b, a * b end; function who(o) return o.Name end");
        using var make = Lua.GetFunction("make")!;
        using var made = make.CallForTable(7L)!;
        Assert.Equal(7L, made["n"]);
        using var add = Lua.GetFunction("add")!;
        Assert.Equal(new object?[] { 5L, 6L }, add.Invoke(2, 3));
        // Calling by steps: begin, push the arguments in order, call, read the results, end. Here
        // 4 and 0.5 give the sum 4.5 and the product 2.
        add.BeginPCall();
        add.Push(4);
        add.Push(0.5);
        Assert.Equal(new object?[] { 4.5, 2.0 }, add.PCall().Select(Num));
        add.EndPCall();
        using var who = Lua.GetFunction("who")!;
        Assert.Equal("ww", who.Invoke<string>(new Widget("ww")));
        who.Call(new Widget("typed"));
        add.BeginPCall();
        add.Push("x");
        Assert.Throws<LuaScriptException>(() => add.PCall());
        // EndPCall is due after a failed call too; the stack check below covers both the good and
        // the failed round.
        add.EndPCall();
        Assert.Equal(0, Lua.StackTop);
    }

    [Fact]
    public void DottedLookupAndMissWarning()
    {
        var warnings = new List<string>();
        void Sink(Lumen.LogEntry e) { if (e.Level == Lumen.LogLevel.Warning) warnings.Add(e.Message); }
        Lumen.Log.Subscribe(Sink);
        try
        {
            Run("Game = { UI = { Open = function() return 'open' end }, Count = 3 }");
            using var open = Lua.GetFunction("Game.UI.Open")!;
            Assert.Equal("open", open.Invoke()[0]);
            using var ui = Lua.GetTable("Game.UI");
            Assert.NotNull(ui);
            Assert.Null(Lua.GetFunction("Game.UI.Close", warnIfMissing: true));
            // Count is the number 3, so the path cannot go further and the result is null, not a
            // Lua error. The same holds for Host.Nothing, although a script reading an unknown
            // member of Host gets an error.
            Assert.Null(Lua.GetFunction("Game.Count.X"));
            Assert.Null(Lua.GetFunction("Host.Nothing"));
            Assert.NotNull(Lua.GetFunction("Host.Add"));
            Assert.Contains(warnings, w => w.Contains("'Game.UI.Close' not found"));
        }
        finally { Lumen.Log.Unsubscribe(Sink); }
    }

    [Fact]
    public void ReleasedHandlesAreAbsentAndFreeTheirReference()
    {
        Run("t = {}");
        var before = RegistrySize();
        var handles = Enumerable.Range(0, 1000).Select(_ => Lua.GetTable("t")!).ToList();
        // Every handle holds a registry entry of its own, even though all of them point to the
        // same table.
        Assert.True(RegistrySize() >= before + 1000);
        var full = RegistrySize();
        foreach (var h in handles) h.Release();
        Assert.All(handles, h => Assert.False(ScriptHandle.IsPresent(h)));
        // released references are reused: another thousand handles do not grow the registry
        var more = Enumerable.Range(0, 1000).Select(_ => Lua.GetTable("t")!).ToList();
        Assert.True(RegistrySize() <= full + 1);
        foreach (var h in more) h.Release();
        // Using a released handle throws, whereas releasing it a second time does nothing.
        Assert.Throws<InvalidOperationException>(() => handles[0].ToArray());
        handles[0].Release();
    }

    [Fact]
    public void DisposeKillsEveryHandle()
    {
        Run("t = {}; function f() end");
        var t = Lua.GetTable("t")!;
        var f = Lua.GetFunction("f")!;
        Assert.True(ScriptHandle.IsPresent(t));
        // The fixture disposes the runtime again after the test, so a repeated Dispose has to be
        // harmless, as does releasing a handle afterwards.
        Lua.Dispose();
        Assert.False(ScriptHandle.IsPresent(t));
        Assert.False(f.IsAlive);
        Assert.Throws<InvalidOperationException>(() => f.Call());
        t.Release();
        Assert.Throws<ObjectDisposedException>(() => Lua.DoString("return 1"));
    }

    [Fact]
    public void HostObjectsAreReleasedWhenScriptsDropThem()
    {
        // The widget is created in a separate method so that no local of this test keeps it alive;
        // the weak reference could otherwise still find it after the collections below.
        var weak = Hand(Lua);
        Assert.Equal(1, Lua.HostObjectCount);
        Run("held = nil");
        Lua.Collect();
        Assert.Equal(0, Lua.HostObjectCount);
        GC.Collect();
        // The first collection may leave objects waiting for their finalizers; once those have
        // run, the second can reclaim them.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.TryGetTarget(out _));

        static WeakReference<Widget> Hand(LuaRuntime lua)
        {
            var w = new Widget("temp");
            lua.SetGlobal("held", w);
            return new WeakReference<Widget>(w);
        }
    }

    private int RegistrySize()
    {
        // The registry is copied to the stack so that lua_next can address it at -2, below the
        // key. Each round pops the value and keeps the key for the next step. The last lua_next
        // removes the key and pushes nothing, so the final Pop takes off the registry copy and
        // leaves the stack as it was.
        var l = Lua.MainState;
        LuaNative.lua_pushvalue(l, LuaNative.RegistryIndex);
        var n = 0;
        LuaNative.lua_pushnil(l);
        while (LuaNative.lua_next(l, -2) != 0)
        {
            n++;
            LuaNative.Pop(l, 1);
        }
        LuaNative.Pop(l, 1);
        return n;
    }
}
