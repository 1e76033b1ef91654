using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using HostKit.Foundation;
using Lumen;
using static HostKit.LuaNative;

namespace HostKit;

/// <summary>
/// The embedded Lua runtime (Lua 5.4 through KeraLua) with the host's own binding layer: a fresh VM with the standard
/// libraries and the sandbox, native modules by name, declared host types, script handles, a script store over
/// script bundles and search folders, waiting support and the beat events. Used from the main thread only.
/// <para>
/// Errors cross in both directions. A Lua error under a host call becomes a <see cref="LuaScriptException"/> with
/// the message and traceback, the Lua stack restored. A host exception under a script call becomes a Lua error with
/// the exception's type and message; the C entry point never raises itself (no longjmp over managed frames): it returns
/// normally and leaves a to-be-closed value whose close raises the error once the managed frame is gone.
/// </para>
/// </summary>
public sealed unsafe class LuaRuntime : IDisposable
{
    [ThreadStatic] private static LuaRuntime? _threadCurrent;

    private readonly KeraLua.Lua _lua;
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
    private readonly int _raiseMetaRef;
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
        _lua = new KeraLua.Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        MainState = _lua.Handle;
        _self = GCHandle.Alloc(this, GCHandleType.Normal);
        Objects = new ObjectStore();
        Delegates = new LuaDelegates(this);
        var l = MainState;

        lua_pushcclosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&MessageHandler, 0);
        _msghRef = luaL_ref(l, RegistryIndex);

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
        SetHostFunction(l, "memoryroom", "string.rep", MemoryRoomForLua);
        SetHostFunction(l, "gone", "IsNil", GoneForLua);
        _helpersRef = luaL_ref(l, RegistryIndex);

        var top = lua_gettop(l);
        CheckLoad(l, LoadText(l, Encoding.UTF8.GetBytes(BaseScripts.Internals), "=[binding]"));
        lua_pushlightuserdata(l, Sentinel);
        lua_rawgeti(l, RegistryIndex, _helpersRef);
        CheckCall(l, PCall(l, 2, 1, 0));
        _internalsRef = luaL_ref(l, RegistryIndex);
        PushInternal(l, "raisemeta");
        _raiseMetaRef = luaL_ref(l, RegistryIndex);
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
            var every = TimeSpan.FromTicks(Math.Clamp(limits.TimeLimit.Ticks / 8, TimeSpan.FromMilliseconds(10).Ticks, TimeSpan.FromMilliseconds(100).Ticks));
            _watchTimer = new Timer(_ => PollWatchdog(), null, every, every);
        }
    }

    /// <summary>The main Lua state (for raw KeraLua work by host code that knows what it does).</summary>
    public IntPtr MainState { get; }

    /// <summary>The KeraLua view of the main state.</summary>
    public KeraLua.Lua State => _lua;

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
        RunInternalScript(BaseScripts.Events, "=[events]");
        RunInternalScript(BaseScripts.Waits, "=[waits]");
    }

    /// <summary>
    /// Runs a module opener (a raw Lua C function, given the module name) and stores its result under
    /// <paramref name="name"/> among the loaded modules, so <c>require(name)</c> returns it. An exception thrown by the
    /// opener arrives as a <see cref="LuaScriptException"/>; the opener must not raise Lua errors itself.
    /// </summary>
    public void OpenModule(string name, KeraLua.LuaFunction opener)
    {
        ThrowIfDisposed();
        var l = MainState;
        var top = lua_gettop(l);
        try
        {
            lua_rawgeti(l, RegistryIndex, _msghRef);
            // Run through the host entry point, so an exception in the opener becomes a Lua error, not a crash.
            PushCallable(l, new FuncCallable(this, name, p => opener(p)));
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
            lua_rawgeti(l, RegistryIndex, RidxGlobals);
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
        _lua.GarbageCollector(KeraLua.LuaGC.Collect, 0);
    }

    /// <summary>Kilobytes in use by the VM.</summary>
    public int MemoryKilobytes => IsDisposed ? 0 : _lua.GarbageCollector(KeraLua.LuaGC.Count, 0);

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
            try { _lua.Close(); }
            finally { _threadCurrent = prev; }
        }
        Objects.Clear();
        Delegates.Clear();
        foreach (var h in _callables) h.Free();
        _callables.Clear();
        if (_self.IsAllocated) _self.Free();
        while (_pendingUnrefs.TryDequeue(out _)) { }
    }

    // ================================================================ registration of host types

    /// <summary>
    /// Makes each type reachable under its own name (nested types under their outer type) with its public
    /// constructors, methods, properties, fields, events and nested enumerations and types.
    /// </summary>
    public void RegisterTypes(params Type[] types)
    {
        ThrowIfDisposed();
        var l = MainState;
        var top = lua_gettop(l);
        try
        {
            foreach (var t in types)
            {
                if (_registered.Contains(t)) continue;
                if (TypePlan.IsForbidden(t)) throw new ArgumentException($"{t.FullName} cannot be handed to scripts");
                if (t.IsGenericTypeDefinition) throw new ArgumentException($"{t.Name} is an open generic type");
                lua_rawgeti(l, RegistryIndex, RidxGlobals);
                RegisterInto(l, t);
                Pop(l, 1);
            }
        }
        finally { lua_settop(l, top); }
    }

    /// <summary>Registers <paramref name="t"/> into the table on top of the stack, under its name.</summary>
    private void RegisterInto(IntPtr l, Type t)
    {
        _registered.Add(t);
        _metatableOf.Clear();
        var holder = lua_gettop(l);
        if (t.IsEnum)
        {
            PushEnumTable(l, t);
        }
        else
        {
            var plan = TypePlan.Of(t, Surface);
            if (!t.IsAbstract || !t.IsSealed) _metatables[t] = MakeInstanceMetatable(l, plan);
            PushStaticTable(l, plan);
            if (ValueCrossing.ShapeOf(t) is >= 0 and var shape && plan.Constructors.Length > 0) InstallValueConstructors(l, t, shape);
        }
        PushString(l, t.Name);
        lua_pushvalue(l, -2);
        lua_rawset(l, holder);
        lua_settop(l, holder);
    }

    private void PushEnumTable(IntPtr l, Type t)
    {
        var names = Enum.GetNames(t);
        lua_createtable(l, 0, names.Length);
        foreach (var n in names)
        {
            PushString(l, n);
            lua_pushinteger(l, Convert.ToInt64(Enum.Parse(t, n), System.Globalization.CultureInfo.InvariantCulture));
            lua_rawset(l, -3);
        }
        CallInternal(l, "enummeta", () =>
        {
            PushString(l, t.Name);
            PushString(l, string.Join(", ", names));
        }, 2);
        lua_setmetatable(l, -2);
    }

    private void PushStaticTable(IntPtr l, TypePlan plan)
    {
        var t = plan.Type;
        lua_createtable(l, 0, plan.StaticMethods.Count + 4);
        var table = lua_gettop(l);
        foreach (var (name, group) in plan.StaticMethods)
        {
            PushString(l, name);
            PushCallable(l, new MethodCallable(this, name, group, instance: false));
            lua_rawset(l, table);
        }
        foreach (var nested in plan.NestedTypes)
        {
            if (_registered.Contains(nested)) continue;
            RegisterInto(l, nested);
        }
        Callable? MakeCtor(bool skipFirst)
        {
            Callable? c = plan.Constructors.Length > 0 ? new MethodCallable(this, t.Name, plan.Constructors, instance: false, skipFirst) : null;
            if (t.IsValueType && !t.IsEnum) c = new StructDefaultCallable(this, t, c, skipFirst);
            return c;
        }
        var getters = NewMemberTable(l, plan.StaticGetters, m => new GetterCallable(this, m), plan.StaticEvents, isStatic: true);
        var setters = NewMemberTable(l, plan.StaticSetters, m => new SetterCallable(this, m), null, isStatic: true);
        lua_createtable(l, 0, 4);
        var meta = lua_gettop(l);
        PushString(l, "__index");
        CallInternal(l, "index", () =>
        {
            lua_createtable(l, 0, 0);
            lua_pushvalue(l, getters);
            PushString(l, t.Name);
        }, 3);
        lua_rawset(l, meta);
        PushString(l, "__newindex");
        CallInternal(l, "newindex", () =>
        {
            lua_pushvalue(l, setters);
            lua_pushvalue(l, getters);
            PushString(l, t.Name);
        }, 3);
        lua_rawset(l, meta);
        PushString(l, "__name");
        PushString(l, t.Name);
        lua_rawset(l, meta);
        if (MakeCtor(skipFirst: true) is { } viaCall)
        {
            // T(...) is a __call with T first; T.New(...) takes the arguments as they are.
            PushString(l, "__call");
            PushCallable(l, viaCall);
            lua_rawset(l, meta);
            PushString(l, "New");
            if (lua_rawget(l, table) == TNil)
            {
                Pop(l, 1);
                PushString(l, "New");
                PushCallable(l, MakeCtor(skipFirst: false)!);
                lua_rawset(l, table);
            }
            else Pop(l, 1);
            lua_settop(l, meta);
        }
        lua_setmetatable(l, table);
        lua_settop(l, table);
    }

    private int MakeInstanceMetatable(IntPtr l, TypePlan plan)
    {
        var top = lua_gettop(l);
        var t = plan.Type;
        var isDelegate = typeof(Delegate).IsAssignableFrom(t);
        lua_createtable(l, 0, plan.InstanceMethods.Count);
        var methods = lua_gettop(l);
        foreach (var (name, group) in plan.InstanceMethods)
        {
            if (isDelegate && name != "Invoke") continue;
            PushString(l, name);
            PushCallable(l, new MethodCallable(this, name, group, instance: true));
            lua_rawset(l, methods);
        }
        if (t == typeof(HostEvent))
        {
            PushString(l, "Add");
            PushCallable(l, new EventOpCallable(this, add: true));
            lua_rawset(l, methods);
            PushString(l, "Remove");
            PushCallable(l, new EventOpCallable(this, add: false));
            lua_rawset(l, methods);
        }
        var getters = isDelegate || t == typeof(HostEvent) ? NewEmpty(l) : NewMemberTable(l, plan.InstanceGetters, m => new GetterCallable(this, m), plan.InstanceEvents, isStatic: false);
        var setters = isDelegate || t == typeof(HostEvent) ? NewEmpty(l) : NewMemberTable(l, plan.InstanceSetters, m => new SetterCallable(this, m), null, isStatic: false);
        var r = MakeObjectMetatable(l, LuaConvert.ScriptName(t), methods, getters, setters);
        if (isDelegate)
        {
            lua_rawgeti(l, RegistryIndex, r);
            PushString(l, "__call");
            PushString(l, "Invoke");
            lua_rawget(l, methods);
            lua_rawset(l, -3);
        }
        lua_settop(l, top);
        return r;
    }

    private static int NewEmpty(IntPtr l)
    {
        lua_createtable(l, 0, 0);
        return lua_gettop(l);
    }

    private int NewMemberTable(IntPtr l, Dictionary<string, MemberInfo> members, Func<MemberInfo, Callable> make, Dictionary<string, EventInfo>? events, bool isStatic)
    {
        lua_createtable(l, 0, members.Count);
        var table = lua_gettop(l);
        foreach (var (name, m) in members)
        {
            PushString(l, name);
            PushCallable(l, make(m), FailureMode.Sentinel);
            lua_rawset(l, table);
        }
        if (events is not null)
        {
            foreach (var (name, e) in events)
            {
                PushString(l, name);
                PushCallable(l, new EventGetterCallable(this, EventBinding.Of(e), isStatic), FailureMode.Sentinel);
                lua_rawset(l, table);
            }
        }
        return table;
    }

    /// <summary>A userdata metatable: member lookup through the given tables (opaque when null), finaliser, text, equality.</summary>
    private int MakeObjectMetatable(IntPtr l, string name, int? methods, int? getters, int? setters)
    {
        var top = lua_gettop(l);
        lua_createtable(l, 0, 8);
        var meta = lua_gettop(l);
        if (methods is null)
        {
            methods = NewEmpty(l);
            getters = NewEmpty(l);
            setters = NewEmpty(l);
        }
        PushString(l, "__index");
        CallInternal(l, "index", () =>
        {
            lua_pushvalue(l, methods.Value);
            lua_pushvalue(l, getters!.Value);
            PushString(l, name);
        }, 3);
        lua_rawset(l, meta);
        PushString(l, "__newindex");
        CallInternal(l, "newindex", () =>
        {
            lua_pushvalue(l, setters!.Value);
            lua_pushvalue(l, getters!.Value);
            PushString(l, name);
        }, 3);
        lua_rawset(l, meta);
        PushString(l, "__gc");
        PushRuntimeFunction(l, &FinaliseEntry);
        lua_rawset(l, meta);
        PushString(l, "__tostring");
        PushRuntimeFunction(l, &ToStringEntry);
        lua_rawset(l, meta);
        PushString(l, "__eq");
        PushRuntimeFunction(l, &EqualsEntry);
        lua_rawset(l, meta);
        PushString(l, "__name");
        PushString(l, name);
        lua_rawset(l, meta);
        // getmetatable(obj) gives the type name, not the table: scripts cannot swap or call the finaliser.
        PushString(l, "__metatable");
        PushString(l, name);
        lua_rawset(l, meta);
        PushString(l, "__add");
        PushCallable(l, new FuncCallable(this, "+", l2 => CombineDelegates(l2, true)));
        lua_rawset(l, meta);
        PushString(l, "__sub");
        PushCallable(l, new FuncCallable(this, "-", l2 => CombineDelegates(l2, false)));
        lua_rawset(l, meta);
        lua_pushvalue(l, meta);
        var r = luaL_ref(l, RegistryIndex);
        lua_settop(l, top);
        return r;
    }

    private int CombineDelegates(IntPtr l, bool add)
    {
        var a = Objects.FromStack(l, 1) as Delegate;
        var b = Objects.FromStack(l, 2) as Delegate;
        var type = a?.GetType() ?? b?.GetType();
        if (type is null) throw new LuaBindingException("attempt to perform arithmetic on a host object");
        a ??= (Delegate?)LuaConvert.ReadAs(this, l, 1, type, 1);
        b ??= (Delegate?)LuaConvert.ReadAs(this, l, 2, type, 2);
        var r = add ? Delegate.Combine(a, b) : Delegate.Remove(a, b);
        LuaConvert.PushObject(this, l, r);
        return 1;
    }

    /// <summary>The metatable reference for objects of <paramref name="t"/>: its own, the nearest registered base type's, or the opaque one.</summary>
    private int MetatableFor(Type t)
    {
        if (_metatables.TryGetValue(t, out var r)) return r;
        if (_metatableOf.TryGetValue(t, out var cached)) return cached ?? _opaqueMetaRef;
        int? found = null;
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            // Host delegates handed to scripts are callable and can be combined with Lua functions.
            var l = CallState;
            var top = lua_gettop(l);
            _metatables[t] = MakeInstanceMetatable(l, TypePlan.Of(t, Surface));
            lua_settop(l, top);
            return _metatables[t];
        }
        for (var b = t.BaseType; b is not null && found is null; b = b.BaseType)
        {
            if (_metatables.TryGetValue(b, out var br)) found = br;
        }
        _metatableOf[t] = found;
        return found ?? _opaqueMetaRef;
    }

    // ================================================================ pushing host objects

    internal void PushHostObject(IntPtr l, object o)
    {
        var t = o.GetType();
        if (TypePlan.IsForbidden(t)) throw new NotSupportedException($"a {t.Name} cannot be handed to scripts");
        lua_rawgeti(l, RegistryIndex, _objectCacheRef);
        if (Objects.TryGetSlot(o, out var slot))
        {
            if (lua_rawgeti(l, -1, slot) == TUserData)
            {
                lua_rotate(l, -2, 1);
                Pop(l, 1);
                return;
            }
            Pop(l, 1);
        }
        slot = Objects.Add(o);
        var b = (ObjectStore.Block*)lua_newuserdatauv(l, (nuint)sizeof(ObjectStore.Block), 0);
        b->Magic = ObjectStore.Magic;
        b->Slot = slot;
        b->Spare = 0;
        lua_rawgeti(l, RegistryIndex, MetatableFor(t));
        lua_setmetatable(l, -2);
        lua_pushvalue(l, -1);
        lua_rawseti(l, -3, slot);
        lua_rotate(l, -2, 1);
        Pop(l, 1);
    }

    /// <summary>The constructors in Lua of a value type whose table is on top of the stack (see <see cref="ValueCrossing"/>).</summary>
    private void InstallValueConstructors(IntPtr l, Type t, int shape)
    {
        var table = lua_gettop(l);
        CheckLoad(l, LoadText(l, Encoding.UTF8.GetBytes(ValueCrossing.ConstructorScript(shape)), "=[" + t.Name + "]"));
        lua_pushvalue(l, table);
        lua_getmetatable(l, table);
        PushValueMetatable(l, t);
        CheckCall(l, PCall(l, 3, 0, 0));
        lua_settop(l, table);
    }

    internal void PushValueMetatable(IntPtr l, Type t) => lua_rawgeti(l, RegistryIndex, _valueMetatables[t]);

    // ================================================================ handles

    internal ScriptTable NewTable(IntPtr l, int idx)
    {
        lua_pushvalue(l, idx);
        return new ScriptTable(this, luaL_ref(l, RegistryIndex));
    }

    internal ScriptFunction NewFunction(IntPtr l, int idx)
    {
        lua_pushvalue(l, idx);
        return new ScriptFunction(this, luaL_ref(l, RegistryIndex));
    }

    private ScriptFunction NewFunctionFromTop(int reference) => new(this, reference);

    private ScriptTable NewTableFromTop(int reference) => new(this, reference);

    internal void Unref(int reference)
    {
        if (IsDisposed) return;
        luaL_unref(MainState, RegistryIndex, reference);
    }

    /// <summary>From finalisers (any thread): the release waits for the runtime's next entry on the main thread.</summary>
    internal void QueueUnref(int reference)
    {
        if (!IsDisposed) _pendingUnrefs.Enqueue(reference);
    }

    private void DrainUnrefs()
    {
        while (_pendingUnrefs.TryDequeue(out var r)) luaL_unref(MainState, RegistryIndex, r);
    }

    private int? Lookup(string path, int wanted, out string? foundType)
    {
        ThrowIfDisposed();
        foundType = null;
        var l = CallState;
        string? ft = null;
        var r = Protected<int?>(l, top =>
        {
            lua_rawgeti(l, RegistryIndex, _msghRef);
            PushInternal(l, "lookup");
            PushString(l, path);
            CheckCall(l, PCall(l, 1, 1, top + 1));
            var ty = lua_type(l, -1);
            if (ty == wanted) return luaL_ref(l, RegistryIndex);
            if (ty != TNil) ft = TypeName(ty);
            return null;
        });
        foundType = ft;
        return r;
    }

    // ================================================================ calls from the host into Lua

    /// <summary>Calls the function behind <paramref name="reference"/> with host arguments; converts one result to <paramref name="result"/>.</summary>
    internal object? InvokeReference(int reference, object?[] args, Type result)
    {
        ThrowIfDisposed();
        var l = CallState;
        return Protected(l, top =>
        {
            if (lua_checkstack(l, args.Length + 4) == 0) throw new InvalidOperationException("Lua stack overflow");
            lua_rawgeti(l, RegistryIndex, _msghRef);
            lua_rawgeti(l, RegistryIndex, reference);
            foreach (var a in args) LuaConvert.PushObject(this, l, a);
            var wantResult = result != typeof(void);
            CheckCall(l, PCall(l, args.Length, wantResult ? 1 : 0, top + 1));
            if (!wantResult) return null;
            try { return LuaConvert.ReadAs(this, l, -1, result, 1); }
            catch (LuaArgException ex) { throw new LuaScriptException($"bad result of a script callback ({ex.Detail})", null); }
        });
    }

    /// <summary>Calls the function behind <paramref name="reference"/> and returns every result in natural form.</summary>
    internal object?[] InvokeReferenceAll(int reference, object?[] args)
    {
        ThrowIfDisposed();
        var l = CallState;
        return Protected(l, top =>
        {
            if (lua_checkstack(l, args.Length + 4) == 0) throw new InvalidOperationException("Lua stack overflow");
            lua_rawgeti(l, RegistryIndex, _msghRef);
            lua_rawgeti(l, RegistryIndex, reference);
            foreach (var a in args) LuaConvert.PushObject(this, l, a);
            CheckCall(l, PCall(l, args.Length, MultRet, top + 1));
            return Results(l, top + 2);
        });
    }

    /// <summary>Typed-argument call with no result (no argument array, no allocation on the hot path).</summary>
    internal void InvokeReference<T1>(int reference, T1 a1)
    {
        var l = EnterCall(reference, 1, out var top);
        try
        {
            LuaConvert.Push(this, l, a1);
            if (PCall(l, 1, 0, top + 1) != 0) throw ErrorFromStack(l);
        }
        finally { LeaveCall(l, top); }
    }

    internal void InvokeReference<T1, T2>(int reference, T1 a1, T2 a2)
    {
        var l = EnterCall(reference, 2, out var top);
        try
        {
            LuaConvert.Push(this, l, a1);
            LuaConvert.Push(this, l, a2);
            if (PCall(l, 2, 0, top + 1) != 0) throw ErrorFromStack(l);
        }
        finally { LeaveCall(l, top); }
    }

    /// <summary>Pushes the message handler and the function; the caller pushes arguments and calls, then <see cref="LeaveCall"/>.</summary>
    private IntPtr EnterCall(int reference, int nargs, out int top)
    {
        ThrowIfDisposed();
        if (!_pendingUnrefs.IsEmpty) DrainUnrefs();
        var l = CallState;
        top = lua_gettop(l);
        if ((_current != IntPtr.Zero || nargs > 8) && lua_checkstack(l, nargs + 8) == 0) throw new InvalidOperationException("Lua stack overflow");
        if (_hostDepth++ == 0) _entrySeq++;
        lua_rawgeti(l, RegistryIndex, _msghRef);
        lua_rawgeti(l, RegistryIndex, reference);
        return l;
    }

    private void LeaveCall(IntPtr l, int top)
    {
        if (!(IsDisposed && !_closePending)) lua_settop(l, top);
        LeaveHost();
    }

    /// <summary>The fastest path: the function with no arguments and no results.</summary>
    internal void InvokeReference(int reference)
    {
        var l = EnterCall(reference, 0, out var top);
        try
        {
            if (PCall(l, 0, 0, top + 1) != 0) throw ErrorFromStack(l);
        }
        finally { LeaveCall(l, top); }
    }

    /// <summary>Pushes a host value on the calling state's stack (for the begin/push/call/end protocol of function handles).</summary>
    internal void PushArgument(IntPtr l, object? value) => LuaConvert.PushObject(this, l, value);

    internal IntPtr BeginCall(int reference, out int top)
    {
        ThrowIfDisposed();
        var l = CallState;
        top = lua_gettop(l);
        if (_hostDepth++ == 0) _entrySeq++;
        lua_checkstack(l, 8);
        lua_rawgeti(l, RegistryIndex, _msghRef);
        lua_rawgeti(l, RegistryIndex, reference);
        return l;
    }

    internal object?[] FinishCall(IntPtr l, int top)
    {
        var nargs = lua_gettop(l) - top - 2;
        var status = PCall(l, nargs, MultRet, top + 1);
        if (status != 0) throw ErrorFromStack(l);
        return Results(l, top + 2);
    }

    internal void EndCall(IntPtr l, int top)
    {
        if (IsDisposed && !_closePending) { LeaveHost(); return; }
        lua_settop(l, top);
        LeaveHost();
    }

    private object?[] Results(IntPtr l, int first)
    {
        var last = lua_gettop(l);
        if (last < first) return [];
        var r = new object?[last - first + 1];
        for (var i = first; i <= last; i++) r[i - first] = LuaConvert.ToNatural(this, l, i);
        return r;
    }

    internal object? GetField(int tableRef, object key)
    {
        ThrowIfDisposed();
        var l = CallState;
        return Protected(l, top =>
        {
            lua_rawgeti(l, RegistryIndex, _msghRef);
            PushInternal(l, "get");
            lua_rawgeti(l, RegistryIndex, tableRef);
            LuaConvert.PushObject(this, l, key);
            CheckCall(l, PCall(l, 2, 1, top + 1));
            return LuaConvert.ToNatural(this, l, -1);
        });
    }

    internal void SetField(int tableRef, object key, object? value)
    {
        ThrowIfDisposed();
        var l = CallState;
        Protected<object?>(l, top =>
        {
            lua_rawgeti(l, RegistryIndex, _msghRef);
            PushInternal(l, "set");
            lua_rawgeti(l, RegistryIndex, tableRef);
            LuaConvert.PushObject(this, l, key);
            LuaConvert.PushObject(this, l, value);
            CheckCall(l, PCall(l, 3, 0, top + 1));
            return null;
        });
    }

    internal ScriptFunction? GetFunctionField(int tableRef, string key)
    {
        ThrowIfDisposed();
        var l = CallState;
        return Protected(l, top =>
        {
            lua_rawgeti(l, RegistryIndex, _msghRef);
            PushInternal(l, "get");
            lua_rawgeti(l, RegistryIndex, tableRef);
            PushString(l, key);
            CheckCall(l, PCall(l, 2, 1, top + 1));
            return lua_type(l, -1) == TFunction ? NewFunction(l, -1) : null;
        });
    }

    /// <summary>Runs <paramref name="body"/> with the stack top restored afterwards and the close-while-running rule kept.</summary>
    internal T Protected<T>(IntPtr l, Func<int, T> body)
    {
        DrainUnrefs();
        var top = lua_gettop(l);
        if (_hostDepth++ == 0) _entrySeq++;
        try { return body(top); }
        finally
        {
            if (!(IsDisposed && !_closePending)) lua_settop(l, top);
            LeaveHost();
        }
    }

    private void LeaveHost()
    {
        if (--_hostDepth != 0) return;
        if (_trip is not null) Disarm();
        if (_closePending && _current == IntPtr.Zero) CloseNow();
    }

    // ================================================================ watchdog

    /// <summary>The limits script runs are held to, or null when nothing watches them.</summary>
    public ScriptLimits? Limits { get; }

    /// <summary>
    /// Looks at the script run in progress: past the memory limit, or still the same run as at an earlier look more
    /// than the time limit ago, it arms the hook that stops it. A timer calls this; tests call it from a second
    /// thread with a manual clock. Safe from any thread: it only reads counters and sets hooks, which Lua allows.
    /// </summary>
    public void PollWatchdog()
    {
        if (Limits is not { } limits) return;
        lock (_watchLock)
        {
            if (IsDisposed) return;
            if (Volatile.Read(ref _hostDepth) == 0)
            {
                _seenSeq = -1;
                return;
            }
            var seq = Volatile.Read(ref _entrySeq);
            // Still the run that tripped: arm again (the thread that runs may have changed, or a hook may have
            // fired while the run was between two states), until the run has unwound to the host.
            if (_trip is not null && _tripSeq == seq)
            {
                Arm();
                return;
            }
            var now = limits.Clock.GetTimestamp();
            if (seq != _seenSeq)
            {
                _seenSeq = seq;
                _seenAt = now;
            }
            string? reason = null;
            if ((long)lua_gc(MainState, GcCount, 0, 0, 0) * 1024 > limits.MemoryLimitBytes) reason = "not enough memory";
            else if (limits.Clock.GetElapsedTime(_seenAt, now) > limits.TimeLimit)
                reason = $"script stopped by the watchdog: it ran longer than the limit of {limits.TimeLimit.TotalSeconds:0.###} s without returning to the host";
            if (reason is null) return;
            _tripSeq = seq;
            _trip = reason;
            Arm();
        }
    }

    /// <summary>
    /// Sets the watchdog's hook on the main state and on the coroutine that runs (called under the watchdog's lock),
    /// on each only where it has no hook yet. A state that has one is either armed already or runs the raising Lua
    /// hook the first trip installed; replacing that one at every look would keep undoing the stop, and a poll that
    /// looks often (a second thread, a busy timer) could hold the runaway script off for a long time.
    /// </summary>
    private void Arm()
    {
        var hook = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&WatchHook;
        if (lua_gethook(MainState) == IntPtr.Zero) lua_sethook(MainState, hook, MaskCount, 1);
        var co = Volatile.Read(ref _runningCo);
        if (co != IntPtr.Zero && lua_gethook(co) == IntPtr.Zero) lua_sethook(co, hook, MaskCount, 1);
    }

    private bool Overrun => _trip is not null && _tripSeq == _entrySeq && _hostDepth > 0;

    private void Disarm()
    {
        lock (_watchLock)
        {
            _trip = null;
            if (!IsDisposed) lua_sethook(MainState, IntPtr.Zero, 0, 0);
        }
    }

    /// <summary>
    /// The hook a watchdog trip arms on the running thread. It never raises (no longjmp over this frame): it confirms
    /// the trip (after a full collection a memory trip may be over), then has Lua install the raising Lua hook.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void WatchHook(IntPtr l, IntPtr ar)
    {
        try
        {
            lua_sethook(l, IntPtr.Zero, 0, 0);
            lua_rawgeti(l, RegistryIndex, RidxMainThread);
            var main = lua_tothread(l, -1);
            Pop(l, 1);
            if (!Watched.TryGetValue(main, out var rt) || !rt.Overrun) return;
            if (rt._trip == "not enough memory")
            {
                lua_gc(l, GcCollect, 0, 0, 0);
                if ((long)lua_gc(l, GcCount, 0, 0, 0) * 1024 <= rt.Limits!.MemoryLimitBytes)
                {
                    rt._trip = null;
                    return;
                }
            }
            var top = lua_gettop(l);
            lua_rawgeti(l, RegistryIndex, rt._armRef);
            PCall(l, 0, 0, 0);
            lua_settop(l, top);
        }
        catch
        {
            // a hook must never fail
        }
    }

    private int OverrunForLua(IntPtr l)
    {
        if (Overrun) PushString(l, _trip!);
        else lua_pushnil(l);
        return 1;
    }

    private int RunningForLua(IntPtr l)
    {
        Volatile.Write(ref _runningCo, lua_type(l, 1) == TThread ? lua_tothread(l, 1) : IntPtr.Zero);
        return 0;
    }

    private int GoneForLua(IntPtr l)
    {
        var o = Objects.FromStack(l, 1);
        var gone = o is null ? ObjectStore.IsReleasedHostObject(l, 1) : o is Component { IsDestroyed: true } or SceneObject { IsDestroyed: true };
        lua_pushboolean(l, gone ? 1 : 0);
        return 1;
    }

    private int MemoryRoomForLua(IntPtr l)
    {
        var room = Limits is { } limits ? limits.MemoryLimitBytes - (long)lua_gc(l, GcCount, 0, 0, 0) * 1024 : long.MaxValue;
        lua_pushinteger(l, room);
        return 1;
    }

    /// <summary>Reads the table at the given reference raw: each key and value handed to <paramref name="each"/> with the stack holding key at -2, value at -1.</summary>
    internal void WalkTable(int tableRef, Action<IntPtr> each)
    {
        ThrowIfDisposed();
        var l = CallState;
        Protected<object?>(l, _ =>
        {
            lua_checkstack(l, 6);
            lua_rawgeti(l, RegistryIndex, tableRef);
            var t = lua_gettop(l);
            lua_pushnil(l);
            while (lua_next(l, t) != 0)
            {
                each(l);
                lua_settop(l, t + 1);
            }
            return null;
        });
    }

    internal object?[] ReadArray(int tableRef)
    {
        ThrowIfDisposed();
        var l = CallState;
        return Protected(l, _ =>
        {
            lua_checkstack(l, 4);
            lua_rawgeti(l, RegistryIndex, tableRef);
            var n = (long)lua_rawlen(l, -1);
            var r = new object?[n];
            for (long i = 1; i <= n; i++)
            {
                lua_rawgeti(l, -1, i);
                r[i - 1] = LuaConvert.ToNatural(this, l, -1);
                Pop(l, 1);
            }
            return r;
        });
    }

    internal ScriptTable? GetMetatable(int tableRef)
    {
        ThrowIfDisposed();
        var l = CallState;
        return Protected(l, _ =>
        {
            lua_rawgeti(l, RegistryIndex, tableRef);
            return lua_getmetatable(l, -1) != 0 ? NewTable(l, -1) : null;
        });
    }

    internal string Identity(int reference)
    {
        ThrowIfDisposed();
        var l = CallState;
        return Protected(l, _ =>
        {
            var ty = lua_rawgeti(l, RegistryIndex, reference);
            return $"{TypeName(ty)}: 0x{lua_topointer(l, -1):x}";
        });
    }

    private object?[] RunChunk(byte[] code, string chunkName)
    {
        var l = CallState;
        return Protected(l, top =>
        {
            lua_rawgeti(l, RegistryIndex, _msghRef);
            var status = LoadText(l, code, chunkName);
            if (status != 0)
            {
                var msg = ErrorText(l, -1);
                throw new LuaScriptException(msg, null);
            }
            CheckCall(l, PCall(l, 0, MultRet, top + 1));
            return Results(l, top + 2);
        });
    }

    private void RunInternalScript(string code, string chunk)
    {
        var l = MainState;
        Protected<object?>(l, top =>
        {
            lua_rawgeti(l, RegistryIndex, _msghRef);
            CheckLoad(l, LoadText(l, Encoding.UTF8.GetBytes(code), chunk));
            lua_rawgeti(l, RegistryIndex, _helpersRef);
            CheckCall(l, PCall(l, 1, 0, top + 1));
            return null;
        });
    }

    private void EnsureStarted()
    {
        if (!IsStarted) Start();
    }

    private void ThrowIfDisposed()
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(LuaRuntime), "the script runtime was disposed");
        // A Lua state used from two threads at once corrupts itself and takes the process down: refuse instead.
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("the script runtime is used from the thread that created it only");
    }

    private void CheckCall(IntPtr l, int status)
    {
        if (status != 0) throw ErrorFromStack(l);
    }

    private static void CheckLoad(IntPtr l, int status)
    {
        if (status != 0) throw new LuaScriptException(ErrorText(l, -1), null);
    }

    private LuaScriptException ErrorFromStack(IntPtr l)
    {
        var full = ErrorText(l, -1);
        var cut = full.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        var message = cut >= 0 ? full[..cut] : full;
        var trace = cut >= 0 ? full[(cut + 1)..] : null;
        Exception? inner = null;
        if (_lastHostError is { } host && full.Contains(host.Message, StringComparison.Ordinal))
        {
            inner = host;
            _lastHostError = null;
        }
        return new LuaScriptException(message, trace, inner);
    }

    private static string ErrorText(IntPtr l, int idx)
    {
        var t = lua_type(l, idx);
        return t switch
        {
            TString or TNumber => ToStringValue(l, idx),
            TNil => "nil",
            TBoolean => lua_toboolean(l, idx) != 0 ? "true" : "false",
            _ => $"(error object is a {TypeName(t)} value)",
        };
    }

    private static void GetGlobalRaw(IntPtr l, string name)
    {
        lua_rawgeti(l, RegistryIndex, RidxGlobals);
        PushString(l, name);
        lua_rawget(l, -2);
        lua_rotate(l, -2, 1);
        Pop(l, 1);
    }

    private void PushInternal(IntPtr l, string name)
    {
        lua_rawgeti(l, RegistryIndex, _internalsRef);
        PushString(l, name);
        lua_rawget(l, -2);
        lua_rotate(l, -2, 1);
        Pop(l, 1);
    }

    /// <summary>Calls an internal Lua helper with the arguments <paramref name="pushArgs"/> pushes; leaves its one result on the stack.</summary>
    private void CallInternal(IntPtr l, string name, Action pushArgs, int nargs)
    {
        PushInternal(l, name);
        pushArgs();
        CheckCall(l, PCall(l, nargs, 1, 0));
    }

    // ================================================================ C entry points

    private void PushCallable(IntPtr l, Callable c, FailureMode mode = FailureMode.Raise)
    {
        c.Failure = mode;
        var h = GCHandle.Alloc(c);
        _callables.Add(h);
        lua_pushlightuserdata(l, GCHandle.ToIntPtr(h));
        lua_pushcclosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&CallEntry, 1);
    }

    private void PushRuntimeFunction(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushlightuserdata(l, Sentinel);
        lua_pushcclosure(l, (IntPtr)fn, 1);
    }

    private void SetHostFunction(IntPtr l, string key, string name, Func<IntPtr, int> body)
    {
        PushString(l, key);
        PushCallable(l, new FuncCallable(this, name, body));
        lua_rawset(l, -3);
    }

    /// <summary>A module function (cjson): raises on failure, or returns nil and the message when <paramref name="safe"/>.</summary>
    internal void PushModuleFunction(IntPtr l, string name, Func<IntPtr, int> body, bool safe) =>
        PushCallable(l, new FuncCallable(this, name, body), safe ? FailureMode.NilAndMessage : FailureMode.Raise);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallEntry(IntPtr l)
    {
        var c = Unsafe.As<Callable>(GCHandle.FromIntPtr(lua_touserdata(l, UpvalueIndex(1))).Target)!;
        return c.Runtime.Run(c, l);
    }

    private int Run(Callable c, IntPtr l)
    {
        var prevState = _current;
        var prevRuntime = _threadCurrent;
        _current = l;
        _threadCurrent = this;
        try
        {
            return c.Invoke(l);
        }
        catch (Exception ex)
        {
            return Fail(l, ex, c);
        }
        finally
        {
            _current = prevState;
            _threadCurrent = prevRuntime;
        }
    }

    /// <summary>
    /// Reports a failed host call without raising from managed code. The default marks a value whose __close raises
    /// the message as to-be-closed and returns: Lua closes it when this C function's frame ends, that is after the
    /// managed frame has unwound completely, and the error then travels as any Lua error does.
    /// </summary>
    private int Fail(IntPtr l, Exception ex, Callable c)
    {
        try
        {
            if (ex is TargetInvocationException { InnerException: { } inner }) ex = inner;
            var msg = ex switch
            {
                LuaArgException a => a.Format(c.Name),
                LuaBindingException b => b.Message,
                LuaScriptException s => s.Message,
                _ => $"{ex.GetType().FullName}: {ex.Message}",
            };
            if (ex is not LuaArgException and not LuaBindingException) _lastHostError = ex;
            lua_checkstack(l, 4);
            switch (c.Failure)
            {
                case FailureMode.NilAndMessage:
                    lua_pushnil(l);
                    PushString(l, msg);
                    return 2;
                case FailureMode.Sentinel:
                    lua_pushlightuserdata(l, Sentinel);
                    PushString(l, msg);
                    return 2;
                default:
                    luaL_where(l, 1);
                    var where = ToStringValue(l, -1);
                    Pop(l, 1);
                    lua_createtable(l, 1, 0);
                    PushString(l, where + msg);
                    lua_rawseti(l, -2, 1);
                    lua_rawgeti(l, RegistryIndex, _raiseMetaRef);
                    lua_setmetatable(l, -2);
                    lua_toclose(l, -1);
                    return 0;
            }
        }
        catch
        {
            lua_pushnil(l);
            return 1;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MessageHandler(IntPtr l)
    {
        try
        {
            var msg = ErrorText(l, 1);
            var bytes = Encoding.UTF8.GetBytes(msg + "\0");
            fixed (byte* p = bytes) luaL_traceback(l, l, p, 1);
        }
        catch
        {
            lua_pushvalue(l, 1);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FinaliseEntry(IntPtr l)
    {
        try
        {
            if (GCHandle.FromIntPtr(lua_touserdata(l, UpvalueIndex(1))).Target is not LuaRuntime rt) return 0;
            if (lua_type(l, 1) != TUserData) return 0;
            var b = (ObjectStore.Block*)lua_touserdata(l, 1);
            if (b == null || b->Magic != ObjectStore.Magic || b->Slot < 0) return 0;
            rt.Objects.Free(b->Slot);
            b->Slot = -1;
        }
        catch
        {
            // a finaliser must never fail
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToStringEntry(IntPtr l)
    {
        try
        {
            var rt = GCHandle.FromIntPtr(lua_touserdata(l, UpvalueIndex(1))).Target as LuaRuntime;
            var o = rt?.Objects.FromStack(l, 1);
            string text;
            if (o is null) text = ObjectStore.IsReleasedHostObject(l, 1) ? "released object" : "host object";
            else
            {
                try { text = o.ToString() ?? LuaConvert.ScriptName(o.GetType()); }
                catch { text = LuaConvert.ScriptName(o.GetType()); }
            }
            PushString(l, text);
        }
        catch
        {
            lua_pushnil(l);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EqualsEntry(IntPtr l)
    {
        var eq = false;
        try
        {
            if (GCHandle.FromIntPtr(lua_touserdata(l, UpvalueIndex(1))).Target is LuaRuntime rt)
            {
                var a = rt.Objects.FromStack(l, 1);
                var b = rt.Objects.FromStack(l, 2);
                eq = a is not null && b is not null && (ReferenceEquals(a, b) || (a.GetType().IsValueType && a.Equals(b)));
            }
        }
        catch
        {
            eq = false;
        }
        lua_pushboolean(l, eq ? 1 : 0);
        return 1;
    }

    // ================================================================ the script store

    /// <summary>
    /// Finds a script by path: the read hook, then the registered bundles (folder "A/B" → bundle "lua_a_b", no folder →
    /// bundle "lua"; asset "File.lua.bytes"), then the search folders (not read in bundle mode). Paths that climb out
    /// ("..") or are absolute are refused.
    /// </summary>
    internal (byte[]? Bytes, string Chunk, List<string> Tried) FindScript(string name)
    {
        var tried = new List<string>();
        var path = NormaliseScriptPath(name);
        var chunk = "@" + path;
        if (ReadHook is { } hook)
        {
            var bytes = hook(path);
            if (bytes is not null) return (WithoutBom(bytes), chunk, tried);
            tried.Add($"no script '{path}' from the script loader");
        }
        var slash = path.LastIndexOf('/');
        var folder = slash < 0 ? "" : path[..slash];
        var file = slash < 0 ? path : path[(slash + 1)..];
        var key = folder.Length == 0 ? "lua" : "lua_" + folder.ToLowerInvariant().Replace('/', '_');
        var asset = file + ".bytes";
        if (_bundles.TryGetValue(key, out var bundle))
        {
            var bytes = bundle.ReadAsset(asset);
            if (bytes is not null) return (WithoutBom(bytes), chunk, tried);
            tried.Add($"no asset '{asset}' in script bundle '{key}'");
        }
        else tried.Add($"no script bundle '{key}'");
        foreach (var dir in _searchFolders)
        {
            var full = Path.Combine(dir, path);
            if (!BundleMode && File.Exists(full)) return (WithoutBom(File.ReadAllBytes(full)), chunk, tried);
            tried.Add($"no file '{full}'");
        }
        return (null, chunk, tried);
    }

    /// <summary>Script files saved with a UTF-8 byte order mark load like the others (Lua's buffer loader does not skip it).</summary>
    private static byte[] WithoutBom(byte[] b) => b is [0xEF, 0xBB, 0xBF, ..] ? b[3..] : b;

    private static string NormaliseScriptPath(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var p = name.Replace('\\', '/').Trim();
        while (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        if (p.Length == 0 || p.StartsWith('/') || (p.Length > 1 && p[1] == ':') || p.Split('/').Any(s => s is ".." or ""))
        {
            throw new LuaBindingException($"script path '{name}' is not allowed (it must stay inside the script folders)");
        }
        if (!p.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) p += ".lua";
        return p;
    }

    private static string NotFoundText(string name, List<string> tried) =>
        $"cannot find script '{name}':" + string.Concat(tried.Select(t => "\n\t" + t));

    /// <summary>package.searchers[2]: module "a.b" is the script "a/b.lua".</summary>
    private int Searcher(IntPtr l)
    {
        var module = LuaConvert.ReadString(l, 1, 1) ?? throw LuaConvert.Expected(l, 1, 1, "string");
        var path = module.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? module : module.Replace('.', '/');
        (byte[]? bytes, string chunk, List<string> tried) found;
        try { found = FindScript(path); }
        catch (LuaBindingException ex)
        {
            PushString(l, "\n\t" + ex.Message);
            return 1;
        }
        if (found.bytes is null)
        {
            PushString(l, string.Concat(found.tried.Select(t => "\n\t" + t)));
            return 1;
        }
        if (LoadText(l, found.bytes, found.chunk) != 0)
        {
            // A compile error must read as such, not as "module not found": hand back a loader that raises it.
            var msg = ErrorText(l, -1);
            Pop(l, 1);
            PushInternal(l, "raiser");
            PushString(l, msg);
            return 2;
        }
        PushString(l, found.chunk[1..]);
        return 2;
    }

    /// <summary>
    /// The file functions of the io and os libraries reach only the app's own folders (scripts are downloaded code):
    /// (path, write) → the full path, or nil and the reason.
    /// </summary>
    private int CheckPathForLua(IntPtr l)
    {
        var path = LuaConvert.ReadString(l, 1, 1) ?? throw LuaConvert.Expected(l, 1, 1, "string");
        var write = lua_toboolean(l, 2) != 0;
        try
        {
            PushString(l, AppFolders.Check(path, write));
            return 1;
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            lua_pushnil(l);
            PushString(l, path + ": " + ex.Message);
            return 2;
        }
    }

    /// <summary>print: the line the script composed goes to the engine's log at info level.</summary>
    private static int PrintForLua(IntPtr l)
    {
        Log.Info(LuaConvert.ReadString(l, 1, 1) ?? "");
        return 0;
    }

    /// <summary>loadfile/dofile: the chunk of a script from the store, or nil and the reason.</summary>
    private int LoadScriptForLua(IntPtr l)
    {
        var name = LuaConvert.ReadString(l, 1, 1) ?? throw LuaConvert.Expected(l, 1, 1, "string");
        (byte[]? bytes, string chunk, List<string> tried) found;
        try { found = FindScript(name); }
        catch (LuaBindingException ex)
        {
            lua_pushnil(l);
            PushString(l, ex.Message);
            return 2;
        }
        if (found.bytes is null)
        {
            lua_pushnil(l);
            PushString(l, NotFoundText(name, found.tried));
            return 2;
        }
        if (LoadText(l, found.bytes, found.chunk) != 0)
        {
            lua_pushnil(l);
            lua_rotate(l, -2, 1);
            return 2;
        }
        return 1;
    }

    // ================================================================ waits

    private int WaitForLua(IntPtr l)
    {
        var host = _waitHost ?? throw new LuaBindingException("waiting needs a host component (none is registered)");
        if (lua_type(l, 1) != TThread) throw LuaConvert.Expected(l, 1, 1, "coroutine");
        var kind = LuaConvert.ReadInt32(l, 2, 2);
        object? wait = kind switch
        {
            1 => Math.Max(1, LuaConvert.ReadInt32(l, 3, 1)),
            2 => LuaConvert.ReadSingle(l, 3, 1),
            3 => null,
            4 => Objects.FromStack(l, 3) as IWaitable ?? throw LuaConvert.Expected(l, 3, 1, "waitable"),
            _ => throw new LuaBindingException($"unknown wait kind {kind}"),
        };
        lua_pushvalue(l, 1);
        var coRef = luaL_ref(l, RegistryIndex);
        var token = _nextWait++;
        var task = host.StartTask(WaitRoutine(token, coRef, kind, wait));
        if (!task.IsDone) _waits[token] = task;
        lua_pushinteger(l, token);
        return 1;
    }

    private int StopWaitForLua(IntPtr l)
    {
        var token = LuaConvert.ReadInt32(l, 1, 1);
        if (_waits.Remove(token, out var task)) task.Stop();
        return 0;
    }

    private IEnumerator WaitRoutine(int token, int coRef, int kind, object? wait)
    {
        try
        {
            switch (kind)
            {
                case 1:
                    for (var i = 0; i < (int)wait!; i++) yield return null;
                    break;
                case 2:
                    yield return new WaitForSeconds((float)wait!);
                    break;
                case 3:
                    yield return WaitForEndOfFrame.Instance;
                    break;
                default:
                    yield return wait;
                    break;
            }
            _waits.Remove(token);
            if (IsDisposed) yield break;
            var l = MainState;
            Protected<object?>(l, top =>
            {
                lua_rawgeti(l, RegistryIndex, _msghRef);
                lua_rawgeti(l, RegistryIndex, _helpersRef);
                PushString(l, "resume");
                lua_rawget(l, -2);
                lua_rotate(l, -2, 1);
                Pop(l, 1);
                lua_rawgeti(l, RegistryIndex, coRef);
                CheckCall(l, PCall(l, 1, 0, top + 1));
                return null;
            });
        }
        finally
        {
            _waits.Remove(token);
            if (!IsDisposed) luaL_unref(MainState, RegistryIndex, coRef);
        }
    }

    // ================================================================ beat events

    /// <summary>A handle to a script event made by the base scripts ("UpdateBeat", …), or null when absent.</summary>
    internal ScriptTable? GetEventTable(string name) => GetTable(name);

    internal int HelperRef(string name)
    {
        var l = MainState;
        return Protected(l, _ =>
        {
            lua_rawgeti(l, RegistryIndex, _helpersRef);
            PushString(l, name);
            lua_rawget(l, -2);
            return luaL_ref(l, RegistryIndex);
        });
    }

    /// <summary>Calls a helper function reference with one table argument (the beat raise).</summary>
    internal void InvokeWithTable(int fnRef, int tableRef)
    {
        ThrowIfDisposed();
        var l = CallState;
        var top = lua_gettop(l);
        _hostDepth++;
        try
        {
            lua_rawgeti(l, RegistryIndex, _msghRef);
            lua_rawgeti(l, RegistryIndex, fnRef);
            lua_rawgeti(l, RegistryIndex, tableRef);
            if (PCall(l, 1, 0, top + 1) != 0) throw ErrorFromStack(l);
        }
        finally
        {
            if (!(IsDisposed && !_closePending)) lua_settop(l, top);
            LeaveHost();
        }
    }
}
