/*
 * Follows errors across the border between Lua and the host in both directions, including nested
 * calls and coroutines. A Lua error reaches C# as LuaScriptException with the message and
 * traceback kept apart, and a host exception reaches Lua as text holding its type and message.
 * After a failure the tests often call Host.Add, because a badly unwound stack may only show in
 * the next call.
 */
using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.Tests.Binding;

public sealed class ErrorTests : LuaFixture
{
    [Fact]
    public void LuaErrorReachesHostWithTracebackAndStackRestored()
    {
        Run("function inner() error('deep') end function outer() inner() end");
        // Taken before the failing call, to prove afterwards that nothing was left on the Lua
        // stack.
        var top = Lua.StackTop;
        using var f = Lua.GetFunction("outer")!;
        var ex = Assert.Throws<LuaScriptException>(() => f.Call());
        Assert.Equal("test.lua:1: deep", ex.LuaMessage);
        Assert.StartsWith("stack traceback:", ex.LuaTraceback);
        Assert.Contains("in function 'inner'", ex.LuaTraceback);
        // 5.4 names a global function by its global name; LuaJIT by its place when no call site names it
        Assert.Matches("in function ('outer'|<test.lua:1>)", ex.LuaTraceback);
        Assert.Equal(top, Lua.StackTop);
        Assert.Equal(5L, Eval("Host.Add(2, 3)"));
    }

    [Fact]
    public void HostExceptionReachesScriptWithTypeAndMessage()
    {
        // pcall returns false and the message, and select(2, ...) keeps the message. Its prefix is
        // the script position of the call that threw.
        Assert.Equal("test.lua:1: System.InvalidOperationException: boom",
            Eval("select(2, pcall(function() Host.Throw('boom') end))"));
        var ex = Assert.Throws<LuaScriptException>(() => Run("Host.Throw('up')"));
        // When no script catches it, the original exception object survives as the inner
        // exception, not just its text.
        Assert.IsType<InvalidOperationException>(ex.InnerException);
    }

    [Fact]
    public void NestedScriptHostScriptHostErrorsUnwindEveryLevel()
    {
        // script → host (CallScript) → script (f) → host (Throw) fails; the inner script does not catch; the outer one does.
        Run("""
            log = {}
            function f(v) log[#log + 1] = 'in f ' .. v; Host.Throw('inner ' .. v) end
            ok, err = pcall(Host.CallScript, f, 'x')
            log[#log + 1] = 'after'
            """);
        Assert.Equal(false, Lua.GetGlobal("ok"));
        var err = (string)Lua.GetGlobal("err")!;
        Assert.Contains("System.InvalidOperationException: inner x", err);
        Assert.Contains("stack traceback:", err);
        // The entry 'after' proves that the outer script went on running once its pcall had caught
        // the error.
        Assert.Equal(new object?[] { "in f x", "after" }, ((ScriptTable)Lua.GetGlobal("log")!).ToArray());

        // and uncaught all the way to the host, four levels deep
        Run("function g(v) return Host.CallScript(function(w) return Host.CallScript(function(z) Host.Throw('deepest ' .. z) end, w) end, v) end");
        using var g = Lua.GetFunction("g")!;
        var ex = Assert.Throws<LuaScriptException>(() => g.Invoke("q"));
        Assert.Contains("deepest q", ex.Message);
        // Repeats the four-level failure so that anything left behind by one unwinding would add
        // up. The extra parentheses cut pcall's results down to the first, false.
        for (var i = 0; i < 50; i++) Assert.Equal(false, Lua.DoString("return (pcall(g, 'r'))")[0]);
        Assert.Equal(5L, Eval("Host.Add(2, 3)"));
    }

    [Fact]
    public void CoroutinesKeepHostExceptions()
    {
        // The first resume stops at the yield and succeeds. The second runs into the host
        // exception, which must come back as a false result and leave the coroutine dead.
        Run("""
            co = coroutine.create(function()
              coroutine.yield(1)
              Host.Throw('in coroutine')
              return 'not reached'
            end)
            a, b = coroutine.resume(co)
            c, d = coroutine.resume(co)
            """);
        Assert.Equal(true, Lua.GetGlobal("a"));
        Assert.Equal(false, Lua.GetGlobal("c"));
        Assert.Contains("System.InvalidOperationException: in coroutine", (string)Lua.GetGlobal("d")!);
        Assert.Equal("dead", Eval("coroutine.status(co)"));
        // binding errors too, and a wrap propagates them
        Assert.Contains("bad argument #1 to 'OnlyInt'", Error("coroutine.wrap(function() Host.OnlyInt('x') end)()"));
    }

    [Fact]
    public void ScriptCallbackFailingUnderHostUnderCoroutine()
    {
        // The first callback gives 1 + 1 = 2, and the yield after it shows that a finished host
        // call does not stop the coroutine from suspending. The second fails inside the callback,
        // so its error passes through the host method before it reaches resume.
        Run("""
            co = coroutine.create(function()
              local v = Host.CallBack(function(x) return x + 1 end, 1)
              coroutine.yield(v)
              Host.CallBack(function(x) error('callback broke ' .. x) end, 7)
            end)
            ok1, v1 = coroutine.resume(co)
            ok2, e2 = coroutine.resume(co)
            """);
        Assert.Equal((true, 2L), ((bool)Lua.GetGlobal("ok1")!, (long)Lua.GetGlobal("v1")!));
        Assert.Equal(false, Lua.GetGlobal("ok2"));
        var e2 = (string)Lua.GetGlobal("e2")!;
        Assert.Contains("callback broke 7", e2);
        Assert.Contains("stack traceback:", e2);
    }

    [Fact]
    public void HostCallbackThatRaisesReachesHostCaller()
    {
        Run("w = Widget('w'); w.Transform = function(v) if v < 0 then error('negative') end return v * 10 end");
        var w = (Widget)Lua.GetGlobal("w")!;
        Assert.Equal(40, w.ApplyTransform(4));
        // Here C# is the direct caller, so the error leaves the delegate as an exception, while
        // the earlier call with 4 returns 40.
        var ex = Assert.Throws<LuaScriptException>(() => w.ApplyTransform(-1));
        Assert.Contains("negative", ex.LuaMessage);
        Assert.Contains("stack traceback:", ex.LuaTraceback);
    }

    [Fact]
    public void FailedHostCallsUnwindTheirManagedFramesCompletely()
    {
        Host.FinallyRuns = 0;
        // Each of the 2000 rounds fails twice, once under pcall and once in a new coroutine, which
        // makes 4000. Every hundredth round also allocates and forces a collection, so the garbage
        // collector walks the managed stack between failures.
        Run("""
            fails = 0
            for i = 1, 2000 do
              if not pcall(Host.ThrowWithFinally) then fails = fails + 1 end
              if i % 100 == 0 then Host.Allocate(100) end
              local co = coroutine.create(function() Host.ThrowWithFinally() end)
              if not coroutine.resume(co) then fails = fails + 1 end
            end
            """);
        Assert.Equal(4000L, Lua.GetGlobal("fails"));
        // Equal to the number of failures, so each finally block ran exactly once.
        Assert.Equal(4000, Host.FinallyRuns);
        // Collects once more after the last failure, so that the call below runs on a runtime that
        // has been through a full collection and its finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(5L, Eval("Host.Add(2, 3)"));
    }

    [Fact]
    public void SyntaxErrorAndErrorObjects()
    {
        // This fails while compiling, before any code runs, yet still carries the chunk name and
        // line.
        Assert.Contains("test.lua:1:", Assert.Throws<LuaScriptException>(() => Lua.DoString("x = = 1", "@test.lua")).LuaMessage);
        // An error value that is not a string has no text to show, so the message gives its type
        // instead.
        Assert.Equal("(error object is a table value)", Error("error({code = 42})"));
    }
}
