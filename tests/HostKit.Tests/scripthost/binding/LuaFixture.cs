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

    public virtual void Dispose()
    {
        Lua.Dispose();
        Engine.Dispose();
        GC.SuppressFinalize(this);
    }
}
