using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using HostKit.Foundation;
using Lumen;
using static HostKit.ScriptHost.Binding.LuaNative;

namespace HostKit.ScriptHost.Binding;

/// <summary>
/// The embedded Lua runtime (LuaJIT 2.1, or Lua 5.4 where LuaJIT is missing: see <see cref="LuaNative"/>) with the host's own binding layer: a fresh VM with the standard
/// libraries and the sandbox, native modules by name, declared host types, script handles, a script store over
/// script bundles and search folders, waiting support and the beat events. Used from the main thread only.
/// <para>
/// Errors cross in both directions. A Lua error under a host call becomes a <see cref="LuaScriptException"/> with
/// the message and traceback, the Lua stack restored. A host exception under a script call becomes a Lua error with
/// the exception's type and message; the C entry point never raises itself (no longjmp or unwind over managed
/// frames): it returns a failure marker and the message, and a small Lua wrapper raises the error once the managed
/// frame is gone.
/// </para>
/// </summary>
public sealed unsafe partial class LuaRuntime : IDisposable
{
    [ThreadStatic] private static LuaRuntime? _threadCurrent;

    private readonly GCHandle _self;
    private readonly List<GCHandle> _callables = [];
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly Dictionary<Type, int> _metatables = [];
    private readonly Dictionary<Type, int> _valueMetatables = [];
    private readonly Dictionary<Type, int?> _metatableOf = [];
    private readonly HashSet<Type> _registered = [];
    private readonly List<string> _searchFolders = [];
    private readonly Dictionary<string, IScriptBundle> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<int, FrameTask> _waits = [];
    private readonly int _internalsRef;
    private readonly int _helpersRef;
    private readonly int _objectCacheRef;
    private readonly int _opaqueMetaRef;
    private readonly int _msghRef;
    private readonly int _requireRef;
    private readonly int _wrapRef;
    private readonly int _jitStatusRef;
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly int _armRef;
    private readonly Timer? _watchTimer;
    private readonly Lock _watchLock = new();
    private static readonly ConcurrentDictionary<IntPtr, LuaRuntime> Watched = new();
    private int _entrySeq;
    private int _seenSeq = -1;
    private long _seenAt;
    private volatile string? _trip;
    private int _tripSeq = -1;
    private IntPtr _runningCo;
    private int _nextWait = 1;
    private IntPtr _current;
    private int _hostDepth;
    private bool _closePending;
    private Exception? _lastHostError;
    private Behaviour? _waitHost;

    public LuaRuntime() : this(null)
    {
    }

    /// <summary>A runtime whose script runs are stopped past <paramref name="limits"/> (none: no watchdog).</summary>
    public LuaRuntime(ScriptLimits? limits)
    {
        Limits = limits;
        WarnFallbackOnce();
        MainState = NewState();
        _self = GCHandle.Alloc(this, GCHandleType.Normal);
        Objects = new ObjectStore();
        Delegates = new LuaDelegates(this);
        var l = MainState;

        lua_pushcclosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&MessageHandler, 0);
        _msghRef = luaL_ref(l, RegistryIndex);

        // The wrapper that raises a host function's failure from Lua: needed before any host function is pushed.
        CheckLoad(l, LoadText(l, Encoding.UTF8.GetBytes(BaseScripts.Wrapper), "=[binding]"));
        lua_pushlightuserdata(l, Sentinel);
        CheckCall(l, PCall(l, 1, 1, 0));
        _wrapRef = luaL_ref(l, RegistryIndex);

        // Slot → userdata, weak in its values: the same host object gives the same userdata while that one lives.
        lua_createtable(l, 0, 0);
        lua_createtable(l, 0, 1);
        PushString(l, "__mode");
        PushString(l, "v");
        lua_rawset(l, -3);
        lua_setmetatable(l, -2);
        _objectCacheRef = luaL_ref(l, RegistryIndex);

        GetGlobalRaw(l, "require");
        _requireRef = luaL_ref(l, RegistryIndex);

        // Host helpers handed to the internal scripts.
        lua_createtable(l, 0, 8);
        SetHostFunction(l, "searcher", "require", Searcher);
        SetHostFunction(l, "loadscript", "loadfile", LoadScriptForLua);
        SetHostFunction(l, "wait", "wait", WaitForLua);
        SetHostFunction(l, "stopwait", "stop", StopWaitForLua);
        SetHostFunction(l, "checkpath", "io.open", CheckPathForLua);
        SetHostFunction(l, "log", "print", PrintForLua);
        SetHostFunction(l, "overrun", "watchdog", OverrunForLua);
        SetHostFunction(l, "running", "coroutine.resume", RunningForLua);
        SetHostFunction(l, "rehook", "watchdog", RehookForLua);
        SetHostFunction(l, "jitstuck", "compiler", JitStuckForLua);
        SetHostFunction(l, "memoryroom", "string.rep", MemoryRoomForLua);
        SetHostFunction(l, "gone", "IsNil", GoneForLua);
        _helpersRef = luaL_ref(l, RegistryIndex);

        var top = lua_gettop(l);
        CheckLoad(l, LoadText(l, Encoding.UTF8.GetBytes(BaseScripts.Internals), "=[binding]"));
        lua_pushlightuserdata(l, Sentinel);
        lua_rawgeti(l, RegistryIndex, _helpersRef);
        CheckCall(l, PCall(l, 2, 1, 0));
        _internalsRef = luaL_ref(l, RegistryIndex);
        PushInternal(l, "jitstatus");
        _jitStatusRef = luaL_ref(l, RegistryIndex);
        lua_settop(l, top);

        _opaqueMetaRef = MakeObjectMetatable(l, "host object", null, null, null);
        Values = ValueCrossing.MakeRefs(l);
        foreach (var t in new[] { typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(System.Numerics.Vector4),
                     typeof(System.Numerics.Quaternion), typeof(System.Numerics.Matrix4x4), typeof(Color), typeof(Rect) })
        {
            CallInternal(l, "valuemeta", () =>
            {
                PushString(l, t.Name);
                var keys = LuaConvert.ValueKeys(t);
                lua_createtable(l, keys.Length, 0);
                for (var i = 0; i < keys.Length; i++)
                {
                    PushString(l, keys[i]);
                    lua_rawseti(l, -2, i + 1);
                }
            }, 2);
            _valueMetatables[t] = luaL_ref(l, RegistryIndex);
            if (ValueCrossing.ShapeOf(t) is >= 0 and var shape) Values.Metatables[shape] = _valueMetatables[t];
        }
        RegisterTypes(typeof(HostEvent));
        PushInternal(l, "arm");
        _armRef = luaL_ref(l, RegistryIndex);
        if (limits is not null)
        {
            Watched[MainState] = this;
            if (LuaNative.IsJit) StartJitWatch();
            var every = TimeSpan.FromTicks(Math.Clamp(limits.TimeLimit.Ticks / 8, TimeSpan.FromMilliseconds(10).Ticks, TimeSpan.FromMilliseconds(100).Ticks));
            _watchTimer = new Timer(_ => PollWatchdog(), null, every, every);
        }
    }

    /// <summary>The main Lua state (for raw work through <see cref="LuaNative"/> by host code that knows what it does).</summary>
    public IntPtr MainState { get; }

    /// <summary>The runtime this process runs scripts on ("LuaJIT 2.1 (Lua 5.1 interface)" or "Lua 5.4 (fallback)").</summary>
    public static string RuntimeName => LuaNative.RuntimeName;

    /// <summary>True on LuaJIT 2.1, false on the Lua 5.4 fallback.</summary>
    public static bool IsLuaJit => LuaNative.IsJit;

    /// <summary>Values on the main state's stack (zero between host calls; tests check that nothing is left behind).</summary>
    public int StackTop => IsDisposed ? 0 : lua_gettop(MainState);

    /// <summary>
    /// Null when <paramref name="source"/> compiles as a text chunk on the runtime this process runs scripts on, else
    /// the compiler's message. Nothing runs: the chunk is compiled in a bare state and dropped.
    /// </summary>
    public static string? SyntaxProblem(byte[] source, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(source);
        var l = NewBareState();
        try
        {
            if (LoadText(l, source, chunkName) == 0) return null;
            return lua_type(l, -1) == TString ? ToStringValue(l, -1) : "the chunk does not compile";
        }
        finally { lua_close(l); }
    }

    private static int _fallbackWarned;

    /// <summary>One warning per process when scripts run on the fallback: what differs from the 5.1 interface they are written for.</summary>
    public static void WarnIfFallback() => WarnFallbackOnce();

    private static void WarnFallbackOnce()
    {
        if (LuaNative.IsJit || Interlocked.Exchange(ref _fallbackWarned, 1) != 0) return;
        Log.Warning($"[LuaRuntime] scripts run on Lua 5.4, not LuaJIT ({LuaNative.FallbackReason}); what differs from the Lua 5.1 interface: {LuaNative.FallbackDifferences}");
    }

    /// <summary>Whether LuaJIT's compiler is on (jit.status(), read through the binding's own copy; false on 5.4).</summary>
    internal bool JitCompilerOn
    {
        get
        {
            ThrowIfDisposed();
            var l = MainState;
            return Protected(l, _ =>
            {
                if (lua_rawgeti(l, RegistryIndex, _jitStatusRef) != TFunction) return false;
                CheckCall(l, PCall(l, 0, 1, 0));
                return lua_toboolean(l, -1) != 0;
            });
        }
    }

    public bool IsDisposed { get; private set; }

    public bool IsStarted { get; private set; }

    /// <summary>In bundle mode scripts come only from bundles (the read hook first); search folders are only listed when a script is missing.</summary>
    public bool BundleMode { get; set; }

    /// <summary>The script loader's read hook: bytes of a script path ("Comm/Main.lua"), or null when it has none.</summary>
    public Func<string, byte[]?>? ReadHook { get; set; }

    public IReadOnlyList<string> SearchFolders => _searchFolders;

    /// <summary>
    /// The declared script surface: when set, types registered afterwards show only the members it lists (and none
    /// when it does not declare them). Without one every public member counts (the binding's own tests use that).
    /// </summary>
    public ScriptSurface? Surface { get; set; }

    public IReadOnlyDictionary<string, IScriptBundle> ScriptBundles => _bundles;

    /// <summary>Host objects currently held by scripts.</summary>
    public int HostObjectCount => Objects.Count;

    internal ObjectStore Objects { get; }

    /// <summary>The key strings and metatables vectors, colours and rectangles cross with.</summary>
    internal ValueCrossing.Refs Values { get; }

    internal LuaDelegates Delegates { get; }

    internal int ConvertDepth { get; set; }

    internal IntPtr Sentinel => GCHandle.ToIntPtr(_self);

    internal static LuaRuntime? TryFrom(IntPtr l) => _threadCurrent;

    /// <summary>The state host calls run on: the coroutine of the innermost script call in progress, else the main state.</summary>
    private IntPtr CallState => _current != IntPtr.Zero ? _current : MainState;

    // ================================================================ start, modules, search

    /// <summary>Runs the binding's base scripts (5.1 compatibility, script events, waits). Later calls do nothing.</summary>
    public void Start()
    {
        ThrowIfDisposed();
        if (IsStarted) return;
        IsStarted = true;
        RunInternalScript(BaseScripts.Compat, "=[compat]");
        if (!LuaNative.IsJit) RunInternalScript(BaseScripts.Compat54, "=[compat]");
        RunInternalScript(BaseScripts.Events, "=[events]");
        RunInternalScript(BaseScripts.Waits, "=[waits]");
    }

    /// <summary>
    /// Runs a module opener (a raw Lua C function, given the module name) and stores its result under
    /// <paramref name="name"/> among the loaded modules, so <c>require(name)</c> returns it. An exception thrown by the
    /// opener arrives as a <see cref="LuaScriptException"/>; the opener must not raise Lua errors itself.
    /// </summary>
    public void OpenModule(string name, Func<IntPtr, int> opener)
    {
        ThrowIfDisposed();
        var l = MainState;
        var top = lua_gettop(l);
        try
        {
            lua_rawgeti(l, RegistryIndex, _msghRef);
            // Run through the host entry point, so an exception in the opener becomes a Lua error, not a crash.
            PushCallable(l, new FuncCallable(this, name, opener));
            PushString(l, name);
            CheckCall(l, PCall(l, 1, 1, top + 1));
            SetLoaded(l, name);
        }
        finally { lua_settop(l, top); }
    }

    /// <summary>Opens the JSON modules "cjson" and "cjson.safe".</summary>
    public void OpenJson()
    {
        ThrowIfDisposed();
        var l = MainState;
        var top = lua_gettop(l);
        try
        {
            CJson.Push(this, l, safe: false);
            SetLoaded(l, "cjson");
            CJson.Push(this, l, safe: true);
            SetLoaded(l, "cjson.safe");
        }
        finally { lua_settop(l, top); }
    }

    private void SetLoaded(IntPtr l, string name)
    {
        // value at top → package.loaded[name]
        PushString(l, "_LOADED");
        lua_rawget(l, RegistryIndex);
        PushString(l, name);
        lua_pushvalue(l, -3);
        lua_rawset(l, -3);
        Pop(l, 1);
    }

    public void AddSearchFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!Path.IsPathRooted(folder)) throw new ArgumentException($"a search folder must be an absolute path: '{folder}'", nameof(folder));
        var full = Path.GetFullPath(folder);
        if (!_searchFolders.Contains(full)) _searchFolders.Add(full);
    }

    public void ClearSearchFolders() => _searchFolders.Clear();

    public void AddScriptBundle(string key, IScriptBundle bundle)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(bundle);
        _bundles[key] = bundle;
    }

    /// <summary>Registers an engine asset bundle whose text assets are scripts.</summary>
    public void AddScriptBundle(string key, AssetBundle bundle) => AddScriptBundle(key, new AssetBundleScripts(bundle));

    public void RemoveScriptBundle(string key) => _bundles.Remove(key);

    /// <summary>Lets Lua code wait frames, seconds, the end of the frame or a host waitable, resumed by frame tasks of <paramref name="host"/>.</summary>
    public void RegisterWaiting(Behaviour host) => _waitHost = host ?? throw new ArgumentNullException(nameof(host));

    // ================================================================ running scripts

    /// <summary>Runs a script file from the script store ("Comm/Main", ".lua" optional) and returns its results.</summary>
    public object?[] DoFile(string path)
    {
        ThrowIfDisposed();
        EnsureStarted();
        var (bytes, chunk, tried) = FindScript(path);
        if (bytes is null) throw new LuaScriptException(NotFoundText(path, tried), null);
        return RunChunk(bytes, chunk);
    }

    /// <summary>Runs script text under a chunk name ("@name.lua" reads as name.lua in messages).</summary>
    public object?[] DoString(string code, string chunkName = "=string")
    {
        ArgumentNullException.ThrowIfNull(code);
        ThrowIfDisposed();
        EnsureStarted();
        return RunChunk(Encoding.UTF8.GetBytes(code), chunkName);
    }

    /// <summary>
    /// Runs a chunk of the host's own setup (after registering types) without starting the runtime: the base scripts
    /// must still run at <see cref="Start"/>, after the search registrations.
    /// </summary>
    internal void RunSetup(string code, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(code);
        ThrowIfDisposed();
        RunChunk(Encoding.UTF8.GetBytes(code), chunkName);
    }

    /// <summary>Requires a module (run once, as Lua's require) and returns its value as a table handle, or null when it is no table.</summary>
    public ScriptTable? Require(string module)
    {
        ThrowIfDisposed();
        EnsureStarted();
        var l = CallState;
        return Protected(l, top =>
        {
            lua_rawgeti(l, RegistryIndex, _msghRef);
            lua_rawgeti(l, RegistryIndex, _requireRef);
            PushString(l, module);
            CheckCall(l, PCall(l, 1, 1, top + 1));
            return lua_type(l, -1) == TTable ? NewTable(l, -1) : null;
        });
    }

    /// <summary>The global function at a dotted path ("Game.Main"); null when absent (with a warning when asked).</summary>
    public ScriptFunction? GetFunction(string path, bool warnIfMissing = false)
    {
        var r = Lookup(path, TFunction, out var found) is { } i ? NewFunctionFromTop(i) : null;
        if (r is null && warnIfMissing) Log.Warning($"[LuaRuntime] script function '{path}' not found" + (found is null ? "" : $" (it is a {found})"));
        return r;
    }

    /// <summary>The global table at a dotted path; null when absent (with a warning when asked).</summary>
    public ScriptTable? GetTable(string path, bool warnIfMissing = false)
    {
        var r = Lookup(path, TTable, out var found) is { } i ? NewTableFromTop(i) : null;
        if (r is null && warnIfMissing) Log.Warning($"[LuaRuntime] script table '{path}' not found" + (found is null ? "" : $" (it is a {found})"));
        return r;
    }

    /// <summary>A global value converted to the host's natural form (numbers as long or double, tables and functions as handles).</summary>
    public object? GetGlobal(string name)
    {
        ThrowIfDisposed();
        var l = CallState;
        return Protected(l, _ =>
        {
            GetGlobalRaw(l, name);
            return LuaConvert.ToNatural(this, l, -1);
        });
    }

    /// <summary>Sets a global (raw) to a host value, converted as for a call argument.</summary>
    public void SetGlobal(string name, object? value)
    {
        ThrowIfDisposed();
        var l = CallState;
        Protected<object?>(l, _ =>
        {
            PushGlobals(l);
            PushString(l, name);
            LuaConvert.PushObject(this, l, value);
            lua_rawset(l, -3);
            return null;
        });
    }

    /// <summary>One full garbage collection (finalisers of released host objects run).</summary>
    public void Collect()
    {
        ThrowIfDisposed();
        DrainUnrefs();
        lua_gc(MainState, GcCollect, 0, 0, 0);
    }

    /// <summary>Kilobytes in use by the VM.</summary>
    public int MemoryKilobytes => IsDisposed ? 0 : lua_gc(MainState, GcCount, 0, 0, 0);

    /// <summary>Closes the VM; every handle counts as absent from now on. Inside a script call the close waits for that call to return.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        foreach (var t in _waits.Values.ToArray()) t.Stop();
        _waits.Clear();
        if (_hostDepth > 0 || _current != IntPtr.Zero)
        {
            _closePending = true;
            return;
        }
        CloseNow();
    }

    private void CloseNow()
    {
        _closePending = false;
        var prev = _threadCurrent;
        _threadCurrent = this;
        _watchTimer?.Dispose();
        Watched.TryRemove(MainState, out _);
        // the watchdog's timer may be looking at the state right now: it never does once the state is closed
        lock (_watchLock)
        {
            try
            {
                ReleaseProfiler();
                lua_close(MainState);
            }
            finally { _threadCurrent = prev; }
        }
        Objects.Clear();
        Delegates.Clear();
        foreach (var h in _callables) h.Free();
        _callables.Clear();
        if (_self.IsAllocated) _self.Free();
        while (_pendingUnrefs.TryDequeue(out _)) { }
    }
}
