using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace HostKit.ScriptHost.Binding;

/// <summary>
/// The binding's one surface over the Lua C API. Behind it sit two native libraries, chosen once per process:
/// LuaJIT 2.1 (the Lua 5.1 C API, Debian's "libluajit-5.1.so.2") and, where that cannot be loaded or
/// HOSTKIT_LUA=5.4 asks for it, Lua 5.4 (the library KeraLua ships, "lua54"). Every call tests the static readonly
/// <see cref="IsJit"/>, which the JIT compiler folds to a constant once the class is initialised, so each wrapper
/// inlines to the one native call. The 5.1/5.4 differences (pcall, registry and globals, lengths, userdata, integers,
/// upvalue indices) live only here.
/// <para>
/// None of these is ever allowed to raise a Lua error while a managed frame is on the C stack: callers only use the
/// raw (metamethod-free) accessors here. <see cref="SuppressGCTransitionAttribute"/> marks only calls that can
/// neither raise nor call back into managed code (no allocation, so no GC step and no finaliser).
/// </para>
/// </summary>
internal static unsafe class LuaNative
{
    /// <summary>The soname of Debian's LuaJIT 2.1 library.</summary>
    public const string JitLibrary = "libluajit-5.1.so.2";

    /// <summary>The environment variable that picks a runtime: "5.4" forces the fallback.</summary>
    public const string ChoiceVariable = "HOSTKIT_LUA";

    /// <summary>True when the process runs LuaJIT 2.1; false on the Lua 5.4 fallback. Fixed at start.</summary>
    public static readonly bool IsJit;

    /// <summary>Why the fallback runs (null on LuaJIT).</summary>
    public static readonly string? FallbackReason;

    public static readonly int RegistryIndex;

    private static readonly int UpvalueBase;
    private static readonly IntPtr MainThreadKey;

    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4, TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;
    public const int MultRet = -1;
    public const int MaskCount = 1 << 3;
    public const int GcCollect = 2, GcCount = 3, GcCountB = 4;

    private const int JitRegistryIndex = -10000, JitGlobalsIndex = -10002;
    private const int Lua54RegistryIndex = -1000000 - 1000;
    private const int Lua54RidxMainThread = 1, Lua54RidxGlobals = 2;

    /// <summary>
    /// Registers the resolver when the assembly loads, before any of its code runs: precompiled (ReadyToRun) code
    /// binds calls without the GC transition when a method is first entered, which can be before this class's
    /// static constructor has run.
    /// </summary>
#pragma warning disable CA2255 // the resolver must be in place before the first call into Lua, whoever makes it
    [ModuleInitializer]
    internal static void RegisterResolver()
    {
        NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, Resolve);
        LimitMallocArenas();
    }
#pragma warning restore CA2255

    /// <summary>
    /// LuaJIT puts its compiled code within 2 GB of its own library, and in a .NET process that space is scarce: the
    /// library lands in a gap between the runtime's reservations, and glibc fills what is left with a 64 MB
    /// reservation per thread that mallocs (up to eight per core). When nothing is left LuaJIT cannot compile at
    /// all. Capping the arenas, before the library loads and most threads start, leaves it room; native code here
    /// allocates little across threads, so a few arenas serve it.
    /// </summary>
    private static void LimitMallocArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = mallopt(MallocArenaMax, 4); }
        catch (EntryPointNotFoundException) { }   // not glibc
        catch (DllNotFoundException) { }
    }

    private const int MallocArenaMax = -8;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);

    static LuaNative()
    {
        var want = Environment.GetEnvironmentVariable(ChoiceVariable)?.Trim();
        if (want is "5.4")
        {
            FallbackReason = $"{ChoiceVariable}=5.4 asks for it";
        }
        else if (NativeLibrary.TryLoad(JitLibrary, out var h))
        {
            _jit = h;
            IsJit = true;
        }
        else
        {
            FallbackReason = $"{JitLibrary} could not be loaded";
        }
        RegistryIndex = IsJit ? JitRegistryIndex : Lua54RegistryIndex;
        UpvalueBase = IsJit ? JitGlobalsIndex : Lua54RegistryIndex;
        MainThreadKey = (IntPtr)NativeMemory.Alloc(1);
    }

    private static IntPtr _jit;

    /// <summary>
    /// "luajit" is LuaJIT when it runs. On the fallback it is the Lua 5.4 library: an optimised method that holds a
    /// call without the GC transition binds its target when it is compiled, whichever branch runs, and every such
    /// LuaJIT function has a namesake there (the 5.1-only ones bind lazily, at a first call that never comes).
    /// </summary>
    private static IntPtr Resolve(string name, System.Reflection.Assembly assembly, DllImportSearchPath? path)
    {
        if (name != J.Lib) return IntPtr.Zero;
        if (_jit != IntPtr.Zero) return _jit;
        return NativeLibrary.TryLoad("lua54", assembly, path, out var h) ? h : IntPtr.Zero;
    }

    /// <summary>The runtime's name as the start line and the log give it.</summary>
    public static string RuntimeName => IsJit ? "LuaJIT 2.1 (Lua 5.1 interface)" : "Lua 5.4 (fallback)";

    /// <summary>What scripts written for the 5.1 interface meet on the fallback (logged once at start).</summary>
    public const string FallbackDifferences =
        "numbers print with a fractional part when they are floats (10/2 is \"5.0\", 'n=' .. 3/1 is \"n=3.0\"), "
        + "integer and float are two subtypes (math.type, 2^53 + 1 exact), setfenv/getfenv/module do not exist, "
        + "there is no JIT compiler and the bit library is a Lua emulation";

    public static int UpvalueIndex(int i) => UpvalueBase - i;

    // ---------------------------------------------------------------- state

    /// <summary>A new state with the standard libraries and a panic handler that logs and fails fast.</summary>
    public static IntPtr NewState()
    {
        var l = IsJit ? J.luaL_newstate() : P.luaL_newstate();
        if (l == IntPtr.Zero) throw new OutOfMemoryException("the Lua runtime could not make a state");
        var panic = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Panic;
        if (IsJit)
        {
            J.lua_atpanic(l, panic);
            J.luaL_openlibs(l);
            // 5.1 keeps no main thread in the registry: the hook finds the runtime through this entry.
            J.lua_pushlightuserdata(l, MainThreadKey);
            J.lua_pushthread(l);
            J.lua_rawset(l, JitRegistryIndex);
        }
        else
        {
            P.lua_atpanic(l, panic);
            P.luaL_openlibs(l);
        }
        return l;
    }

    /// <summary>A state without any library (for compiling chunks only).</summary>
    public static IntPtr NewBareState()
    {
        var l = IsJit ? J.luaL_newstate() : P.luaL_newstate();
        if (l == IntPtr.Zero) throw new OutOfMemoryException("the Lua runtime could not make a state");
        var panic = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Panic;
        if (IsJit) J.lua_atpanic(l, panic); else P.lua_atpanic(l, panic);
        return l;
    }

    public static void lua_close(IntPtr l)
    {
        if (IsJit) J.lua_close(l); else P.lua_close(l);
    }

    /// <summary>
    /// An error raised outside any protected call. The binding never makes one; if it happens anyway the process
    /// cannot go on (the C stack would be unwound over managed frames), so it says why and stops.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Panic(IntPtr l)
    {
        var msg = "?";
        try
        {
            var t = lua_type(l, -1);
            if (t is TString or TNumber) msg = ToStringValue(l, -1);
            Lumen.Log.Error($"[LuaRuntime] unprotected Lua error, the process stops: {msg}");
        }
        catch
        {
            // the process stops below whatever happens here
        }
        Environment.FailFast($"unprotected Lua error: {msg}");
        return 0;
    }

    /// <summary>Pushes the globals table.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushGlobals(IntPtr l)
    {
        if (IsJit) J.lua_pushvalue(l, JitGlobalsIndex);
        else P.lua_rawgeti(l, Lua54RegistryIndex, Lua54RidxGlobals);
    }

    /// <summary>Pushes the main thread of the state <paramref name="l"/> belongs to.</summary>
    public static void PushMainThread(IntPtr l)
    {
        if (IsJit)
        {
            J.lua_pushlightuserdata(l, MainThreadKey);
            J.lua_rawget(l, JitRegistryIndex);
        }
        else P.lua_rawgeti(l, Lua54RegistryIndex, Lua54RidxMainThread);
    }

    // ---------------------------------------------------------------- stack and reads (no allocation)

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_gettop(IntPtr l) => IsJit ? J.lua_gettop(l) : P.lua_gettop(l);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_settop(IntPtr l, int idx)
    {
        if (IsJit) J.lua_settop(l, idx); else P.lua_settop(l, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_type(IntPtr l, int idx) => IsJit ? J.lua_type(l, idx) : P.lua_type(l, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long lua_tointegerx(IntPtr l, int idx, int* isnum)
    {
        if (!IsJit) return P.lua_tointegerx(l, idx, isnum);
        // 5.1's own conversion truncates a fraction: as on 5.4, only an integral value a long can hold converts.
        int ok;
        var d = J.lua_tonumberx(l, idx, &ok);
        var integral = ok != 0 && d == Math.Floor(d) && d >= -9.2233720368547758E18 && d < 9.2233720368547758E18;
        if (isnum != null) *isnum = integral ? 1 : 0;
        return integral ? (long)d : 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double lua_tonumberx(IntPtr l, int idx, int* isnum) => IsJit ? J.lua_tonumberx(l, idx, isnum) : P.lua_tonumberx(l, idx, isnum);

    /// <summary>
    /// Whether the value is a number with an integral value a long can hold. On 5.4 that is the integer subtype; 5.1
    /// has one number type, so an integral double counts (host code reading a Lua 1 gets a long on both).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_isinteger(IntPtr l, int idx)
    {
        if (!IsJit) return P.lua_isinteger(l, idx);
        if (J.lua_type(l, idx) != TNumber) return 0;
        var d = J.lua_tonumberx(l, idx, null);
        return d == Math.Floor(d) && d >= -9.2233720368547758E18 && d < 9.2233720368547758E18 ? 1 : 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_toboolean(IntPtr l, int idx) => IsJit ? J.lua_toboolean(l, idx) : P.lua_toboolean(l, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr lua_touserdata(IntPtr l, int idx) => IsJit ? J.lua_touserdata(l, idx) : P.lua_touserdata(l, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr lua_topointer(IntPtr l, int idx) => IsJit ? J.lua_topointer(l, idx) : P.lua_topointer(l, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr lua_tothread(IntPtr l, int idx) => IsJit ? J.lua_tothread(l, idx) : P.lua_tothread(l, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushnil(IntPtr l)
    {
        if (IsJit) J.lua_pushnil(l); else P.lua_pushnil(l);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushinteger(IntPtr l, long n)
    {
        if (IsJit) J.lua_pushnumber(l, n); else P.lua_pushinteger(l, n);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushnumber(IntPtr l, double n)
    {
        if (IsJit) J.lua_pushnumber(l, n); else P.lua_pushnumber(l, n);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushboolean(IntPtr l, int b)
    {
        if (IsJit) J.lua_pushboolean(l, b); else P.lua_pushboolean(l, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushlightuserdata(IntPtr l, IntPtr p)
    {
        if (IsJit) J.lua_pushlightuserdata(l, p); else P.lua_pushlightuserdata(l, p);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushvalue(IntPtr l, int idx)
    {
        if (IsJit) J.lua_pushvalue(l, idx); else P.lua_pushvalue(l, idx);
    }

    /// <summary>Rotates the values from <paramref name="idx"/> to the top by one place (n = 1: the top moves to idx; n = -1: idx moves to the top).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_rotate(IntPtr l, int idx, int n)
    {
        if (!IsJit) { P.lua_rotate(l, idx, n); return; }
        if (n == 1) J.lua_insert(l, idx);
        else if (n == -1)
        {
            J.lua_pushvalue(l, idx);
            J.lua_remove(l, idx < 0 && idx > RegistryIndex ? idx - 1 : idx);
        }
        else throw new ArgumentOutOfRangeException(nameof(n), "the binding rotates by one place only");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_rawequal(IntPtr l, int a, int b) => IsJit ? J.lua_rawequal(l, a, b) : P.lua_rawequal(l, a, b);

    /// <summary>Pushes t[n] (raw) and returns its type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_rawgeti(IntPtr l, int idx, long n)
    {
        if (!IsJit) return P.lua_rawgeti(l, idx, n);
        J.lua_rawgeti(l, idx, (int)n);
        return J.lua_type(l, -1);
    }

    /// <summary>The raw length of a table or string (5.1: objlen; call it on those only, a number would be converted).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong lua_rawlen(IntPtr l, int idx) => IsJit ? J.lua_objlen(l, idx) : P.lua_rawlen(l, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_getmetatable(IntPtr l, int idx) => IsJit ? J.lua_getmetatable(l, idx) : P.lua_getmetatable(l, idx);

    // ---------------------------------------------------------------- calls that may allocate (and so run a GC step with finalisers)

    public static int lua_checkstack(IntPtr l, int n) => IsJit ? J.lua_checkstack(l, n) : P.lua_checkstack(l, n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr lua_tolstring(IntPtr l, int idx, nuint* len) => IsJit ? J.lua_tolstring(l, idx, len) : P.lua_tolstring(l, idx, len);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushlstring(IntPtr l, byte* s, nuint len)
    {
        if (IsJit) J.lua_pushlstring(l, s, len); else P.lua_pushlstring(l, s, len);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushcclosure(IntPtr l, IntPtr fn, int n)
    {
        if (IsJit) J.lua_pushcclosure(l, fn, n); else P.lua_pushcclosure(l, fn, n);
    }

    /// <summary>A new full userdata of <paramref name="size"/> bytes (no user values: the binding uses none).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr lua_newuserdatauv(IntPtr l, nuint size, int nuvalue) => IsJit ? J.lua_newuserdata(l, size) : P.lua_newuserdatauv(l, size, nuvalue);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_rawseti(IntPtr l, int idx, long n)
    {
        if (IsJit) J.lua_rawseti(l, idx, checked((int)n)); else P.lua_rawseti(l, idx, n);
    }

    /// <summary>t[key] (raw, key on top, replaced by the value); returns the value's type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_rawget(IntPtr l, int idx)
    {
        if (!IsJit) return P.lua_rawget(l, idx);
        J.lua_rawget(l, idx);
        return J.lua_type(l, -1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_rawset(IntPtr l, int idx)
    {
        if (IsJit) J.lua_rawset(l, idx); else P.lua_rawset(l, idx);
    }

    public static int lua_setmetatable(IntPtr l, int idx) => IsJit ? J.lua_setmetatable(l, idx) : P.lua_setmetatable(l, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_createtable(IntPtr l, int narr, int nrec)
    {
        if (IsJit) J.lua_createtable(l, narr, nrec); else P.lua_createtable(l, narr, nrec);
    }

    public static int lua_next(IntPtr l, int idx) => IsJit ? J.lua_next(l, idx) : P.lua_next(l, idx);

    public static int luaL_ref(IntPtr l, int t) => IsJit ? J.luaL_ref(l, t) : P.luaL_ref(l, t);

    public static void luaL_unref(IntPtr l, int t, int r)
    {
        if (IsJit) J.luaL_unref(l, t, r); else P.luaL_unref(l, t, r);
    }

    public static int luaL_loadbufferx(IntPtr l, byte* buff, nuint size, byte* name, byte* mode) =>
        IsJit ? J.luaL_loadbufferx(l, buff, size, name, mode) : P.luaL_loadbufferx(l, buff, size, name, mode);

    public static void luaL_traceback(IntPtr l, IntPtr l1, byte* msg, int level)
    {
        if (IsJit) J.luaL_traceback(l, l1, msg, level); else P.luaL_traceback(l, l1, msg, level);
    }

    public static IntPtr lua_newthread(IntPtr l) => IsJit ? J.lua_newthread(l) : P.lua_newthread(l);

    /// <summary>Pushes "chunk:line: " of the function at the given call level (1 = the caller of the running C function).</summary>
    public static void luaL_where(IntPtr l, int level)
    {
        if (IsJit) J.luaL_where(l, level); else P.luaL_where(l, level);
    }

    /// <summary>
    /// Sets the hook. Lua 5.4 keeps one per thread and allows setting it asynchronously (it only stores the hook and
    /// marks the frames); LuaJIT keeps one for the whole state (all coroutines) and switches its dispatch table,
    /// the same thing its own profiler does from a signal.
    /// </summary>
    public static void lua_sethook(IntPtr l, IntPtr hook, int mask, int count)
    {
        if (IsJit) J.lua_sethook(l, hook, mask, count); else P.lua_sethook(l, hook, mask, count);
    }

    /// <summary>The hook set now (null when none); a plain read of the state, safe from another thread.</summary>
    public static IntPtr lua_gethook(IntPtr l) => IsJit ? J.lua_gethook(l) : P.lua_gethook(l);

    /// <summary>GcCount (kilobytes in use, a plain read) or GcCollect (a full collection).</summary>
    public static int lua_gc(IntPtr l, int what, int a, int b, int c) => IsJit ? J.lua_gc(l, what, a) : P.lua_gc(l, what, a, b, c);

    /// <summary>A protected call (5.4: without continuation).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PCall(IntPtr l, int nargs, int nresults, int msgh)
    {
        RefuseIfHostWriting();
        return IsJit ? J.lua_pcall(l, nargs, nresults, msgh) : P.lua_pcallk(l, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);
    }

    /// <summary>
    /// True while host code runs for a value write that compiled script code made through the FFI: the state is not
    /// synced then (values live in registers, the stack top is stale), so nothing may touch it, let alone run a script.
    /// </summary>
    [ThreadStatic] internal static bool HostWriteRunning;

    /// <summary>Set when something tried to enter Lua during such a write: the write is then done again the ordinary way.</summary>
    [ThreadStatic] internal static bool HostWriteRefused;

    /// <summary>Throws (and notes it) when a value write from compiled code is running on this thread.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void RefuseIfHostWriting()
    {
        if (HostWriteRunning) RefuseWhileHostWrites();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RefuseWhileHostWrites()
    {
        HostWriteRefused = true;
        throw new InvalidOperationException("a script cannot run while the host applies a value a script assigned");
    }

    // ---------------------------------------------------------------- LuaJIT only: compiler mode and the profiler's exits

    /// <summary>Turns LuaJIT's compiler on or off for the whole state (it is on after <see cref="NewState"/>).</summary>
    public static void SetJitEngine(IntPtr l, bool on) => J.luaJIT_setmode(l, 0, on ? 0x0100 : 0x0000);

    /// <summary>
    /// Starts LuaJIT's profiler in line mode with <paramref name="callback"/>, then stops its timer. In line mode
    /// every trace the compiler makes tests a flag at each new source line, so a compiled loop leaves its machine
    /// code once the flag is set; <see cref="Kick"/> sets it, on the state's own thread. LuaJIT has one profiler per
    /// process: the caller makes sure no other state holds it.
    /// </summary>
    public static void StartExitProfiler(IntPtr l, IntPtr callback)
    {
        // The longest interval it takes (about 23 days of process time), then the timer off: the profiler's signal
        // comes only from Kick, to the one thread that runs the state. A timer signal on any other thread would
        // race that thread on the VM's dispatch table, and one arriving before the handler is in place ends the
        // process (its default action).
        J.luaJIT_profile_start(l, "li2000000000", callback, IntPtr.Zero);
        var zero = stackalloc long[4];
        setitimer(ItimerProf, zero, null);
    }

    public static void StopExitProfiler(IntPtr l) => J.luaJIT_profile_stop(l);

    /// <summary>The calling thread's kernel id (the thread a state runs on, for <see cref="Kick"/>).</summary>
    public static int CurrentThreadId() => gettid();

    /// <summary>
    /// Sends the profiler's signal to the thread that runs the state: its handler (LuaJIT's own) runs there, as it
    /// would in a program of one thread, sets the flag and switches the interpreter to the profiler's hook.
    /// </summary>
    public static void Kick(int threadId) => tgkill(Environment.ProcessId, threadId, SigProf);

    private const int ItimerProf = 2, SigProf = 27;

    [DllImport("libc")] private static extern int setitimer(int which, long* value, long* old);
    [DllImport("libc")] private static extern int gettid();
    [DllImport("libc")] private static extern int tgkill(int pid, int tid, int sig);

    // ---------------------------------------------------------------- helpers

    public static void Pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    public static void PushCClosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n) => lua_pushcclosure(l, (IntPtr)fn, n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushString(IntPtr l, string? s)
    {
        if (s is null) { lua_pushnil(l); return; }
        var max = s.Length * 3;
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max == 0 ? 1 : max];
            var n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(l, buf, (nuint)n);
        }
        else
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes) lua_pushlstring(l, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(l, p == null ? (byte*)&l : p, (nuint)bytes.Length);
    }

    /// <summary>UTF-8 text of a string value (call only when the value is a string or a number).</summary>
    public static string ToStringValue(IntPtr l, int idx)
    {
        nuint len;
        var p = lua_tolstring(l, idx, &len);
        if (p == IntPtr.Zero) return "";
        return System.Text.Encoding.UTF8.GetString((byte*)p, (int)len);
    }

    public static byte[] ToBytes(IntPtr l, int idx)
    {
        nuint len;
        var p = lua_tolstring(l, idx, &len);
        if (p == IntPtr.Zero) return [];
        return new ReadOnlySpan<byte>((byte*)p, (int)len).ToArray();
    }

    public static ReadOnlySpan<byte> ToSpan(IntPtr l, int idx)
    {
        nuint len;
        var p = lua_tolstring(l, idx, &len);
        return p == IntPtr.Zero ? default : new ReadOnlySpan<byte>((byte*)p, (int)len);
    }

    /// <summary>Loads a text-only chunk (binary chunks are refused by the mode "t": LuaJIT never verifies bytecode).</summary>
    public static int LoadText(IntPtr l, ReadOnlySpan<byte> code, string chunkName)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        ReadOnlySpan<byte> mode = "t\0"u8;
        fixed (byte* c = code)
        fixed (byte* n = name)
        fixed (byte* m = mode)
            return luaL_loadbufferx(l, c == null ? (byte*)&l : c, (nuint)code.Length, n, m);
    }

    public static string TypeName(int t) => t switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        TThread => "thread",
        _ => "?",
    };

    /// <summary>LuaJIT 2.1, the Lua 5.1 C API ("luajit" resolves to <see cref="JitLibrary"/>).</summary>
    private static class J
    {
        public const string Lib = "luajit";

        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_gettop(IntPtr l);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_settop(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_type(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr l, int idx, int* isnum);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_toboolean(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnil(IntPtr l);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr l, double n);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr l, int b);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr l, IntPtr p);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr l, int idx);
        // no namesake in Lua 5.4 (macros there): bound at their first call, so without SuppressGCTransition
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_insert(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_remove(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawequal(IntPtr l, int a, int b);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr l, int idx, int n);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr l, int idx);

        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern ulong lua_objlen(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr luaL_newstate();
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_openlibs(IntPtr l);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_close(IntPtr l);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_atpanic(IntPtr l, IntPtr fn);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pushthread(IntPtr l);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_checkstack(IntPtr l, int n);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_tolstring(IntPtr l, int idx, nuint* len);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushlstring(IntPtr l, byte* s, nuint len);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushcclosure(IntPtr l, IntPtr fn, int n);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_newuserdata(IntPtr l, nuint size);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawseti(IntPtr l, int idx, int n);
        // a raw read never allocates, raises or runs a metamethod (value tables cross through it, three per vector)
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_rawget(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawset(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_setmetatable(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_createtable(IntPtr l, int narr, int nrec);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_next(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pcall(IntPtr l, int nargs, int nresults, int msgh);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_ref(IntPtr l, int t);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_unref(IntPtr l, int t, int r);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_loadbufferx(IntPtr l, byte* buff, nuint size, byte* name, byte* mode);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_traceback(IntPtr l, IntPtr l1, byte* msg, int level);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_newthread(IntPtr l);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_where(IntPtr l, int level);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_sethook(IntPtr l, IntPtr hook, int mask, int count);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_gethook(IntPtr l);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_gc(IntPtr l, int what, int data);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaJIT_setmode(IntPtr l, int idx, int mode);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaJIT_profile_start(IntPtr l, [MarshalAs(UnmanagedType.LPUTF8Str)] string mode, IntPtr cb, IntPtr data);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaJIT_profile_stop(IntPtr l);
    }

    /// <summary>Lua 5.4, the library KeraLua ships.</summary>
    private static class P
    {
        private const string Lib = "lua54";

        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_gettop(IntPtr l);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_settop(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_type(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr l, int idx, int* isnum);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr l, int idx, int* isnum);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_isinteger(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_toboolean(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnil(IntPtr l);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr l, long n);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr l, double n);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr l, int b);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr l, IntPtr p);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_rotate(IntPtr l, int idx, int n);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawequal(IntPtr l, int a, int b);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr l, int idx, long n);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr l, int idx);

        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr luaL_newstate();
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_openlibs(IntPtr l);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_close(IntPtr l);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_atpanic(IntPtr l, IntPtr fn);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_checkstack(IntPtr l, int n);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_tolstring(IntPtr l, int idx, nuint* len);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_pushlstring(IntPtr l, byte* s, nuint len);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushcclosure(IntPtr l, IntPtr fn, int n);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawseti(IntPtr l, int idx, long n);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawget(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawset(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_setmetatable(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_createtable(IntPtr l, int narr, int nrec);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_next(IntPtr l, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pcallk(IntPtr l, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_ref(IntPtr l, int t);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_unref(IntPtr l, int t, int r);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_loadbufferx(IntPtr l, byte* buff, nuint size, byte* name, byte* mode);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_traceback(IntPtr l, IntPtr l1, byte* msg, int level);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_newthread(IntPtr l);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_where(IntPtr l, int level);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_sethook(IntPtr l, IntPtr hook, int mask, int count);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_gethook(IntPtr l);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_gc(IntPtr l, int what, int a, int b, int c);
    }
}
