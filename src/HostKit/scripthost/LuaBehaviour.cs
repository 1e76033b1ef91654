using HostKit.Foundation;
using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.ScriptHost;

/// <summary>
/// Drives a scene object by the functions of a global script table, called without a <c>self</c> argument: the
/// table is named by the file part of <see cref="luaPath"/> ("Game/Ui/Menu" → Menu.Awake, Menu.OnEnable …).
/// <see cref="useRequireLua"/> and <see cref="luaPath"/> are read once, at creation; an empty path leaves the
/// component inert.
/// </summary>
public sealed class LuaBehaviour : Behaviour
{
    /// <summary>References handed to the script's Awake.</summary>
    public AssetsRef assetsRef = new();

    /// <summary>Load the script with require (true) or run it as a file (false).</summary>
    public bool useRequireLua = true;

    /// <summary>The script's path in the scripts' tree, folders separated by "/", without ".lua".</summary>
    public string luaPath = "";

    private string _name = "";

    /// <summary>Calls the script's function <paramref name="luaFunc"/> without arguments.</summary>
    public void CallLuaFun(string luaFunc)
    {
        if (_name.Length == 0 || !LuaManager.IsInited) return;
        Call(LuaManager.Instance.Lua, "." + luaFunc);
    }

    /// <summary>Calls the script's OnCSCall with <paramref name="param"/>.</summary>
    public void CSCallLuaFun(string param)
    {
        if (_name.Length == 0 || !LuaManager.IsInited) return;
        Call(LuaManager.Instance.Lua, ".OnCSCall", param);
    }

    protected override void OnCreated()
    {
        var lua = LuaManager.Instance.Lua;
        if (string.IsNullOrEmpty(luaPath)) return;
        _name = LuaComponent.FilePart(luaPath);
        if (lua is null) return;
        if (useRequireLua) lua.Require(luaPath)?.Release();
        else lua.DoFile(luaPath);
        var awake = lua.GetFunction(_name + ".Awake", warnIfMissing: true);
        if (awake is null) return;
        try
        {
            awake.BeginPCall();
            awake.Push(SceneObject);
            awake.Push(assetsRef);
            awake.PCall();
        }
        finally
        {
            // Restores the Lua stack after a failing Awake too.
            awake.EndPCall();
            awake.Release();
        }
    }

    // Enable and first frame start a host when none runs; the others are skipped then.
    protected override void OnEnabled()
    {
        if (_name.Length == 0) return;
        Call(LuaManager.Instance.Lua, ".OnEnable");
    }

    protected override void OnFirstFrame()
    {
        if (_name.Length == 0) return;
        Call(LuaManager.Instance.Lua, ".Start");
    }

    protected override void OnDisabled()
    {
        if (_name.Length == 0 || !LuaManager.IsInited) return;
        Call(LuaManager.Instance.Lua, ".OnDisable");
    }

    protected override void OnDestroyed()
    {
        if (_name.Length == 0 || !LuaManager.IsInited) return;
        Call(LuaManager.Instance.Lua, ".OnDestroy");
    }

    private void Call(LuaRuntime? lua, string suffix)
    {
        var fn = lua?.GetFunction(_name + suffix, warnIfMissing: true);
        if (fn is null) return;
        try { fn.Call(); }
        finally { fn.Release(); }
    }

    private void Call(LuaRuntime? lua, string suffix, string arg)
    {
        var fn = lua?.GetFunction(_name + suffix, warnIfMissing: true);
        if (fn is null) return;
        try { fn.Call(arg); }
        finally { fn.Release(); }
    }
}
