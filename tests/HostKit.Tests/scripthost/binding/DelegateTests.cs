/*
 * Checks how Lua functions become .NET delegates and how host delegates appear to scripts. Scripts
 * assign functions to Widget's fields, pass them as arguments or add them to its event, and the C#
 * side then raises them and reads the effect from Lua globals. Removal depends on a Lua function
 * being matched to the delegate made from it earlier.
 */
using HostKit.ScriptHost.Binding;

namespace HostKit.Tests.Binding;

public sealed class DelegateTests : LuaFixture
{
    [Fact]
    public void LuaFunctionsInDelegateFieldsAndArguments()
    {
        Run("w = Widget('w'); w.OnTap = function(n) tapped = n end");
        var w = (Widget)Lua.GetGlobal("w")!;
        w.Tap(9);
        Assert.Equal(9L, Lua.GetGlobal("tapped"));
        Assert.Equal(12L, Eval("Host.CallBack(function(v) return v * 3 end, 4)"));
        Run("w.OnTap = nil");
        Assert.Null(w.OnTap);
        // Run returns nothing, which compares equal to nil; the expression then yields ran, set by
        // the callback just before.
        Assert.Equal(true, Eval("Host.Run(function() ran = true end) == nil and ran"));
    }

    [Fact]
    public void EventsAddAndRemoveTheSameFunction()
    {
        // onClick is global because a later chunk must name the same function to remove it. The
        // anonymous listener cannot be named again and so stays.
        Run("""
            w = Widget('w')
            clicks = {}
            function onClick(who) clicks[#clicks + 1] = who end
            w.Clicked:Add(onClick)
            w.Clicked:Add(function(who) clicks[#clicks + 1] = 'anon ' .. who end)
            """);
        var w = (Widget)Lua.GetGlobal("w")!;
        Assert.Equal(2, w.ClickedCount);
        w.Click("a");
        Run("w.Clicked:Remove(onClick)");
        Assert.Equal(1, w.ClickedCount);
        w.Click("b");
        Assert.Equal(new object?[] { "a", "anon a", "anon b" }, ((ScriptTable)Lua.GetGlobal("clicks")!).ToArray());
        Assert.Contains("bad argument #1 to 'Add' (function expected, got number)", Error("w.Clicked:Add(5)"));
    }

    [Fact]
    public void MulticastFieldsCombineWithPlusAndMinus()
    {
        Run("""
            w = Widget('w'); n = 0
            local function inc() n = n + 1 end
            local function ten() n = n + 10 end
            w.Multi = inc
            w.Multi = w.Multi + ten
            w:RunMulti()
            w.Multi = w.Multi - inc
            w:RunMulti()
            """);
        // The first run adds 1 and 10; after inc is taken out the second adds only 10, giving 21.
        Assert.Equal(21L, Lua.GetGlobal("n"));
    }

    [Fact]
    public void HostDelegateIsCallableFromLua()
    {
        var w = new Widget("w") { Transform = v => v + 100 };
        Lua.SetGlobal("w", w);
        Assert.Equal(101L, Eval("w.Transform(1)"));
        // The error names the delegate's Invoke method, since a delegate has no script name of its
        // own.
        Assert.Contains("bad argument #1 to 'Invoke' (number expected, got string)", Error("w.Transform('x')"));
    }

    [Fact]
    public void ReadingBackALuaMadeDelegateGivesACallableHostDelegate()
    {
        Run("w = Widget('w'); function f(n) got = n end; w.OnTap = f; w.OnTap(5)");
        Assert.Equal(5L, Lua.GetGlobal("got"));
        // The field holds a delegate, so reading it gives a userdata that can be called, not the
        // Lua function f.
        Assert.Equal("userdata", Eval("type(w.OnTap)"));
    }

    [Fact]
    public void DelegateOfDisposedRuntimeDoesNothing()
    {
        Run("w = Widget('w'); w.Transform = function(v) return v end; w.OnTap = function() end");
        var w = (Widget)Lua.GetGlobal("w")!;
        Lua.Dispose();
        // With its runtime gone the delegate returns the default of its type: 0, not the 3 its Lua
        // body would have given. The void one must simply return without throwing.
        Assert.Equal(0, w.ApplyTransform(3));
        w.Tap(1);
    }
}
