using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.Tests.Binding;

/// <summary>A fresh engine and runtime per test, with the sample types registered.</summary>
public abstract class LuaFixture : IDisposable
{
    protected LuaFixture()
    {
        Engine = new Engine();
        Lua = new LuaRuntime();
        Lua.RegisterTypes(typeof(Host), typeof(Widget), typeof(Gadget), typeof(Shade));
        Lua.OpenJson();
        Lua.Start();
    }

    protected Engine Engine { get; }

    protected LuaRuntime Lua { get; }

    protected object? Eval(string expr) => Lua.DoString("return " + expr, "@test.lua") is { Length: > 0 } r ? r[0] : null;

    protected object?[] Run(string code) => Lua.DoString(code, "@test.lua");

    protected string Error(string code) => Assert.Throws<LuaScriptException>(() => Lua.DoString(code, "@test.lua")).LuaMessage;

    /// <summary>A runtime error message of Lua 5.4 as the runtime in use words it (5.1: "attempt to call field 'x' (a nil value)").</summary>
    protected static string Msg(string fiveFour) => LuaRuntime.IsLuaJit
        ? System.Text.RegularExpressions.Regex.Replace(fiveFour, @"attempt to (\w+) a (\w+) value \((\w+) '([^']*)'\)", "attempt to $1 $3 '$4' (a $2 value)")
        : fiveFour;

    /// <summary>A number as the runtime in use distinguishes it: the 5.1 interface has one number type, so every number compares as a double.</summary>
    protected static object? Num(object? v) => LuaRuntime.IsLuaJit && v is int or long or float or double ? Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture) : v;

    /// <summary>Skips a case about Lua 5.4's integer subtype (math.type, 64-bit integers) on LuaJIT, where it does not exist.</summary>
    protected static void SkipIntegerSubtypeOnJit(string expr) =>
        Skip.If(LuaRuntime.IsLuaJit && (expr.Contains("math.type") || expr.Contains("9007199254740993")), "Lua 5.4 only: the 5.1 interface has one number type");

    public virtual void Dispose()
    {
        Lua.Dispose();
        Engine.Dispose();
        GC.SuppressFinalize(this);
    }
}
