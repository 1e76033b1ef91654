/*
 * Covers the runtime as a whole: modules opened from C#, delegates and events shared with scripts,
 * disposal during a call, memory, thread ownership and several runtimes at once. Most tests set up
 * state with Run on the fixture's runtime and then check it from C# or with Eval.
 */
using HostKit.ScriptHost.Binding;

namespace HostKit.Tests.Binding;

public sealed class RuntimeTests : LuaFixture
{
    /// <summary>
    /// The fixture's constructor has already started the runtime, so these types are registered
    /// after Start.
    /// </summary>
    public RuntimeTests() => Lua.RegisterTypes(typeof(Registry), typeof(Counter));

    /// <summary>
    /// Lua passes the module name as argument 1. With the new table on the stack, the key and the
    /// value go on top of it, which puts the table at -3 for lua_rawset. The returned 1 tells Lua
    /// that one value, the table, is the result.
    /// </summary>
    private static int OpenCalc(IntPtr l)
    {
        var name = LuaNative.ToStringValue(l, 1);
        LuaNative.lua_createtable(l, 0, 1);
        LuaNative.PushString(l, "name");
        LuaNative.PushString(l, name);
        LuaNative.lua_rawset(l, -3);
        return 1;
    }

    [Fact]
    public void NativeModuleIsStoredAmongLoadedModules()
    {
        Lua.OpenModule("calc", OpenCalc);
        Assert.Equal("calc", Eval("require('calc').name"));
        Assert.Equal(true, Eval("package.loaded.calc == require('calc')"));
        Assert.Equal(true, Eval("require('cjson.safe') ~= require('cjson')"));
    }

    [Fact]
    public void FailingOpenerIsAnError()
    {
        var ex = Assert.Throws<LuaScriptException>(() => Lua.OpenModule("broken", _ => throw new InvalidOperationException("no module")));
        Assert.Contains("System.InvalidOperationException: no module", ex.Message);
        // A failed opener leaves no module behind, so a later require still reports it as not
        // found.
        Assert.Contains("module 'broken' not found", Error("require('broken')"));
    }

    [Fact]
    public void NestedRecordsCustomDelegatesStaticEventsAndStructs()
    {
        Assert.Equal("t:3", Eval("(function() local i = Widget.Info('t', 3) return i.Title .. ':' .. i.Count end)()"));
        Run("Registry.Format = function(text, times) return string.rep(text, times) end");
        Assert.Equal("ababab", Registry.RunFormat("ab", 3));
        Run("seen = 0; function onTick(n) seen = seen + n end; Registry.Ticked:Add(onTick)");
        Registry.Tick(4);
        // Remove has to recognise the same Lua function that Add received. The second Tick then
        // adds nothing, so seen stays at 4 and does not reach 8.
        Run("Registry.Ticked:Remove(onTick)");
        Registry.Tick(4);
        Assert.Equal(4L, Lua.GetGlobal("seen"));
        Assert.Equal(0, Registry.TickedCount);
        // The counter from MakeCounter starts at 10, so two bumps give 12.
        Assert.Equal(12L, Eval("(function() local c = Registry.MakeCounter() c:Bump() c:Bump() return c.Value end)()"));
        Assert.Equal(7L, Eval("(function() local c = Counter() c.Value = 7 return c.Value end)()"));
        // Format is static and outlives this test, so the delegate into this runtime's Lua
        // function is cleared before the runtime closes.
        Registry.Format = null;
    }

    [Fact]
    public void DisposeFromInsideAScriptCallClosesAfterTheCallReturns()
    {
        // The chunk goes on to call Host.Add after closeNow, so the Lua state must stay open until
        // DoString returns.
        Lua.SetGlobal("closeNow", (Action)(() => Lua.Dispose()));
        Lua.DoString("closeNow(); after = Host.Add(1, 2)");
        Assert.True(Lua.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => Lua.DoString("return 1"));
    }

    [Fact]
    public void CollectAndMemory()
    {
        Run("junk = {} for i = 1, 10000 do junk[i] = { i } end");
        var before = Lua.MemoryKilobytes;
        Run("junk = nil");
        Lua.Collect();
        Assert.True(Lua.MemoryKilobytes < before);
    }

    [Fact]
    public void UseFromAnotherThreadIsRefused()
    {
        Run("function f() return 1 end");
        using var f = Lua.GetFunction("f")!;
        Exception? seen = null;
        var t = new Thread(() =>
        {
            // The exception is caught on the thread itself, as an unhandled one there would end
            // the process.
            try { f.Call(); }
            catch (Exception ex) { seen = ex; }
        });
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        Assert.IsType<InvalidOperationException>(seen);
        // The refused call leaves the function usable on the thread that owns the runtime.
        Assert.Equal(1L, f.Invoke()[0]);
    }

    [Fact]
    public void ManyRuntimesSideBySide()
    {
        using var other = new LuaRuntime();
        other.RegisterTypes(typeof(Host));
        other.DoString("x = Host.Add(1, 1)");
        Run("x = Host.Add(2, 2)");
        Assert.Equal(2L, other.GetGlobal("x"));
        Assert.Equal(4L, Lua.GetGlobal("x"));
    }
}
