using HostKit.Foundation;
using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.ScriptHost;

/// <summary>
/// Drives a scene object by a script instance: the script's class table (the value of requiring
/// <see cref="luaPath"/>, or the global table named by its file part) makes one instance per component through its
/// function "New", and every event calls the instance's function of that name with the instance first. A script
/// without "New" leaves the component inert. Subclasses add the contact, rendering and UI events.
/// </summary>
public class LuaComponent : Behaviour
{
    /// <summary>References handed to the instance's Awake.</summary>
    public AssetsRef assetsRef = new();

    /// <summary>Take the class table from require (true) or run the file and read the global table (false).</summary>
    public bool useRequireLua = true;

    /// <summary>The script's path in the scripts' tree, folders separated by "/", without ".lua".</summary>
    public string luaPath = "";

    private string _name = "";
    private ScriptTable? _table;

    /// <summary>The script instance, or none.</summary>
    public ScriptTable? luaTable => ScriptHandle.IsPresent(_table) ? _table : null;

    /// <summary>
    /// The instance of the first <see cref="LuaComponent"/> on <paramref name="go"/> (in their order on the object)
    /// whose instance has <paramref name="table"/> as its metatable; none when there is no such component.
    /// </summary>
    public static ScriptTable? Get(SceneObject go, ScriptTable table)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (!ScriptHandle.IsPresent(table)) return null;
        var wanted = table.Identity;
        foreach (var c in go.GetComponents<LuaComponent>())
        {
            if (!ScriptHandle.IsPresent(c._table)) continue;
            var meta = c._table.GetMetatable();
            if (meta is null) continue;
            try
            {
                if (meta.Identity == wanted) return c._table;
            }
            finally { meta.Release(); }
        }
        return null;
    }

    /// <summary>Calls the instance's function <paramref name="luaFunc"/>; a warning when the instance has none.</summary>
    public void CallLuaFun(string luaFunc)
    {
        ArgumentNullException.ThrowIfNull(luaFunc);
        if (Blocked(needsHost: true)) return;
        var fn = _table.GetFunction(luaFunc);
        if (fn is null)
        {
            Log.Warning(luaPath + ".lua中不能找到" + luaFunc + "方法");
            return;
        }
        try { fn.Call(_table); }
        finally { fn.Release(); }
    }

    /// <summary>Calls the instance's OnCSCall with <paramref name="param"/>; a warning when the instance has none.</summary>
    public void CSCallLuaFun(string param)
    {
        if (Blocked(needsHost: true)) return;
        var fn = _table.GetFunction("OnCSCall");
        if (fn is null)
        {
            Log.Warning(luaPath + ".lua中不能找到OnCSCall方法");
            return;
        }
        try { fn.Call(_table, param); }
        finally { fn.Release(); }
    }

    /// <summary>The text after the last "/" of a script path.</summary>
    internal static string FilePart(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    protected override void OnCreated()
    {
        var lua = LuaManager.Instance.Lua;
        if (string.IsNullOrEmpty(luaPath)) return;
        _name = FilePart(luaPath);
        if (lua is null) return;
        ScriptTable? cls;
        if (useRequireLua) cls = lua.Require(luaPath);
        else
        {
            lua.DoFile(luaPath);
            cls = lua.GetTable(_name, warnIfMissing: true);
        }
        if (cls is null) return;
        try
        {
            var make = cls.GetFunction("New");
            if (make is null) return;
            try { _table = make.CallForTable(); }
            finally { make.Release(); }
        }
        finally { cls.Release(); }
        if (_table is null) return;
        var awake = _table.GetFunction("Awake");
        if (awake is null) return;
        try { awake.Call(_table, SceneObject, assetsRef); }
        finally { awake.Release(); }
    }

    // Enable and first frame do not ask for a host: without one the instance handle is dead anyway.
    protected override void OnEnabled() => Send("OnEnable", needsHost: false);

    protected override void OnFirstFrame() => Send("Start", needsHost: false);

    protected override void OnDisabled() => Forward("OnDisable");

    protected override void OnApplicationFocus(bool focused) => Forward("OnApplicationFocus", focused);

    protected override void OnApplicationPause(bool paused) => Forward("OnApplicationPause", paused);

    protected override void OnDestroyed()
    {
        try { Forward("OnDestroy"); }
        finally
        {
            _table?.Release();
            _table = null;
        }
    }

    /// <summary>Calls the instance's function <paramref name="function"/> with the instance, when it has one.</summary>
    protected void Forward(string function) => Send(function, needsHost: true);

    private void Send(string function, bool needsHost)
    {
        if (Blocked(needsHost)) return;
        var fn = _table.GetFunction(function);
        if (fn is null) return;
        try { fn.Call(_table); }
        finally { fn.Release(); }
    }

    /// <summary>Calls the instance's function <paramref name="function"/> with the instance and one argument, when it has one.</summary>
    protected void Forward<T>(string function, T argument)
    {
        if (Blocked(needsHost: true)) return;
        var fn = _table.GetFunction(function);
        if (fn is null) return;
        try { fn.Call(_table, argument); }
        finally { fn.Release(); }
    }

    /// <summary>
    /// Calls the instance's function <paramref name="function"/> with the instance and two arguments, when it has one;
    /// false when nothing was called (no function, no instance or no host).
    /// </summary>
    protected bool Forward<T1, T2>(string function, T1 first, T2 second)
    {
        if (Blocked(needsHost: true)) return false;
        var fn = _table.GetFunction(function);
        if (fn is null) return false;
        try { fn.Call(_table, first, second); }
        finally { fn.Release(); }
        return true;
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(false, nameof(_table))]
    private bool Blocked(bool needsHost) =>
        _name.Length == 0 || !ScriptHandle.IsPresent(_table) || (needsHost && !LuaManager.IsInited);
}
