using HostKit.Foundation;
using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.ScriptHost;

/// <summary>
/// The script host: owns the one Lua runtime, tells it where scripts come from, runs "Comm/Main.lua" and its global
/// "Main", keeps the beat driver raising the per-frame script events and shuts everything down on request. It starts
/// when the component is created (the launch activates a pre-placed object carrying it, or <see cref="Instance"/>
/// makes one) and survives scene loads.
/// </summary>
public sealed class LuaManager : Behaviour
{
    public const string ObjectName = "[LuaManager]";
    public const string MainScript = "Comm/Main.lua";

    /// <summary>The script bundles registered at start, in this order.</summary>
    public static readonly string[] StartBundles =
    [
        "lua/lua.lumen3d",
        "lua/lua_math.lumen3d",
        "lua/lua_system.lumen3d",
        "lua/lua_system_reflection.lumen3d",
        "lua/lua_lumenengine.lumen3d",
        "lua/lua_misc.lumen3d",
        "lua/lua_cjson.lumen3d",
        "lua/lua_comm.lumen3d",
    ];

    private LuaRuntime? _lua;
    private LuaLoader? _loader;
    private BeatDriver? _loop;
    private SceneDirector? _scenes;

    /// <summary>The running host; when there is none, a new one is made and started before this returns.</summary>
    public static LuaManager Instance => Running(Lumen.Engine.Current) ?? ManagerSingleton.Get<LuaManager>(ObjectName);

    /// <summary>True while a host exists and its scene object has not been destroyed (also after <see cref="Close"/>).</summary>
    public static bool IsInited => Current is not null;

    /// <summary>The running host of the current engine, or none; never starts one.</summary>
    internal static LuaManager? Current => Lumen.Engine.CurrentOrNull is { } e ? Running(e) : null;

    /// <summary>The runtime; none after <see cref="Close"/>.</summary>
    public LuaRuntime? Lua => _lua is { IsDisposed: false } l ? l : null;

    /// <summary>The script loader; none after <see cref="Close"/>.</summary>
    internal LuaLoader? Loader => _loader;

    /// <summary>The beat driver; none before "Main" has returned, after a failed start and after <see cref="Close"/>.</summary>
    internal BeatDriver? Beat => _loop;

    protected override void OnCreated()
    {
        // A host is running already: this one goes away at once and the running one is untouched.
        if (Running(Engine) is { } running && !ReferenceEquals(running, this))
        {
            SceneObject.Destroy();
            return;
        }
        _lua = NewRuntime(this);
        _loader = new LuaLoader(_lua);
        if (!ManagerSingleton.TryClaim(this, ObjectName))
        {
            Close();
            return;
        }
        _lua.AddSearchFolder(AppFolders.ContentRoot(Application.For(Engine)) + "lua");
        foreach (var bundle in StartBundles) _loader.AddBundle(bundle);
        _lua.Start();
        // An error in the main script or in Main ends the start here: the host stays registered, without beats, and the
        // update manager puts back the content that last started (in this run).
        try
        {
            _lua.DoFile(MainScript);
            var main = _lua.GetFunction("Main", warnIfMissing: true);
            if (main is not null)
            {
                try { main.Call(); }
                finally { main.Release(); }
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            ScriptHostWiring.For(Engine).MainFailed?.Invoke(Engine, ex);
            throw;
        }
        ScriptHostWiring.For(Engine).MainStarted?.Invoke(Engine);
        _loop = SceneObject.AddComponent<BeatDriver>();
        _loop.Attach(_lua);
        _scenes = Engine.Scenes;
        _scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>
    /// A runtime set up as every script host sets one up: the engine's script limits, "cjson", the classes the
    /// app wired in (<see cref="ScriptHostWiring"/>) with their declared surface, and waits resumed by <paramref name="host"/>'s frame tasks.
    /// The caller adds where scripts come from and then starts it.
    /// </summary>
    internal static LuaRuntime NewRuntime(Behaviour host)
    {
        var lua = new LuaRuntime(ScriptLimits.For(host.Engine));
        try
        {
            lua.OpenJson();
            ScriptHostWiring.For(host.Engine).Register(lua);
            lua.RegisterWaiting(host);
            return lua;
        }
        catch
        {
            lua.Dispose();
            throw;
        }
    }

    protected override void OnDestroyed()
    {
        Close();
        ManagerSingleton.Release(this);
    }

    /// <summary>Runs a script file (".lua" optional) and returns its results.</summary>
    public object?[] DoFile(string filename) => Running().DoFile(filename);

    /// <summary>Requires a module and returns its table (none when the module's value is no table).</summary>
    public ScriptTable? RequireFile(string filename) => Running().Require(filename);

    /// <summary>Runs script text under a chunk name.</summary>
    public object?[] DoLuaString(string data, string chunkName = "=string") => Running().DoString(data, chunkName);

    /// <summary>Calls the global function at a dotted name with the arguments; none (after a logged miss) when there is no such function.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        var fn = Running().GetFunction(funcName, warnIfMissing: true);
        if (fn is null) return null;
        try { return fn.Invoke(args ?? []); }
        finally { fn.Release(); }
    }

    /// <summary>One full collection of the script runtime.</summary>
    public void LuaGC() => Lua?.Collect();

    /// <summary>
    /// Shuts the host down: no more scene notifications and beats, the runtime is closed (every script handle dies)
    /// and the script bundles are unloaded. The scene object stays; the caller destroys it.
    /// </summary>
    public void Close()
    {
        if (_scenes is not null)
        {
            _scenes.SceneLoaded -= OnSceneLoaded;
            _scenes = null;
        }
        if (_loop is not null)
        {
            _loop.Stop();
            if (_loop.IsAlive) _loop.Destroy();
            _loop = null;
        }
        if (_lua is not null)
        {
            _lua.Dispose();
            _lua = null;
        }
        if (_loader is not null)
        {
            _loader.Dispose();
            _loader = null;
        }
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (mode != SceneLoadMode.Single || Lua is not { } lua) return;
        var fn = lua.GetFunction("OnLevelWasLoaded", warnIfMissing: true);
        if (fn is null) return;
        try { fn.Call(scene.Name); }
        finally { fn.Release(); }
    }

    /// <summary>
    /// The registered host, unless its object is being destroyed: the launch closes and destroys the old host and
    /// activates the new one in the same frame, and the new one must take over instead of removing itself.
    /// </summary>
    private static LuaManager? Running(Lumen.Engine engine)
    {
        var host = ManagerSingleton.Find<LuaManager>(engine);
        if (host is null) return null;
        for (var t = host.Transform; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.DestroyPending) continue;
            ManagerSingleton.Release(host);
            return null;
        }
        return host;
    }

    private LuaRuntime Running() => Lua ?? throw new InvalidOperationException("the script host is closed");
}
