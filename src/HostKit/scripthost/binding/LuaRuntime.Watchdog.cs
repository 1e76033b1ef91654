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

public sealed unsafe partial class LuaRuntime
{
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

    // LuaJIT keeps one hook for the whole state and never runs it inside compiled machine code, so a loop the JIT
    // has compiled would never see a hook set from this thread. A watched LuaJIT state therefore keeps a count hook
    // of its own at all times (it looks every WatchEvery interpreted instructions) and holds LuaJIT's profiler in
    // line mode, which makes every compiled trace test a flag at each source line. A trip sends the profiler's signal
    // to the state's own thread: the trace leaves at its next line, the profiler's callback makes the count hook look
    // at the very next instruction, and that hook arms the raising Lua hook, all on the thread that runs the state.
    // LuaJIT has one profiler per process: a watched state that cannot have it runs with the compiler off (the
    // interpreter always reaches the hook) and takes it, compiler back on, once it is free.

    private const int WatchEvery = 100_000;
    private static readonly Lock ProfilerLock = new();
    private static LuaRuntime? _profilerHolder;
    private int _luaThread;
    private volatile bool _kicked;
    private bool _jitOffForWatch;

    private static IntPtr WatchHookPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&WatchHook;

    /// <summary>On LuaJIT: the standing count hook, the profiler (or the compiler off until it is free).</summary>
    private void StartJitWatch()
    {
        _luaThread = CurrentThreadId();
        SetStandingHook(MainState);
        if (TakeProfiler()) return;
        SetJitEngine(MainState, false);
        _jitOffForWatch = true;
    }

    private static void SetStandingHook(IntPtr l) => lua_sethook(l, WatchHookPointer, MaskCount, WatchEvery);

    private bool TakeProfiler()
    {
        lock (ProfilerLock)
        {
            if (_profilerHolder is not null) return false;
            StartExitProfiler(MainState, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, void>)&ProfileCallback);
            _profilerHolder = this;
            return true;
        }
    }

    /// <summary>At the start of a run: a state that runs without its compiler takes the profiler once it is free.</summary>
    private void TryJitBack()
    {
        if (_jitStuck) return;
        if (Volatile.Read(ref _profilerHolder) is not null || !TakeProfiler()) return;
        SetJitEngine(MainState, true);
        _jitOffForWatch = false;
    }

    private void ReleaseProfiler()
    {
        lock (ProfilerLock)
        {
            if (_profilerHolder != this) return;
            StopExitProfiler(MainState);
            _profilerHolder = null;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void OuterEntry()
    {
        _entrySeq++;
        if (_jitStuck && !_jitStuckHandled) StopCompilerForGood();
        if (_jitOffForWatch) TryJitBack();
    }

    // Set from LuaJIT's trace events when it keeps throwing its compiled code away for want of memory near its
    // library; acted on at the next entry from the host, outside the compiler's own work.
    private bool _jitStuck;
    private bool _jitStuckHandled;

    private int JitStuckForLua(IntPtr l)
    {
        _jitStuck = true;
        return 0;
    }

    private void StopCompilerForGood()
    {
        _jitStuckHandled = true;
        SetJitEngine(MainState, false);
        Log.Warning("[LuaRuntime] LuaJIT could not get memory for compiled code near its library (the address space " +
                    "around it is taken) and kept discarding what it compiled; this runtime runs its scripts without the compiler");
    }

    /// <summary>
    /// LuaJIT's profiler callback, on the state's thread at a point between two instructions. Hook changes made here
    /// keep only the hook function and its count (the profiler restores the event mask it had), which is why the
    /// count hook stands all the time: here it is told to look at the next instruction.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ProfileCallback(IntPtr data, IntPtr l, int samples, int vmstate)
    {
        try
        {
            var rt = Volatile.Read(ref _profilerHolder);
            if (rt is null || !rt.Overrun) return;
            rt._kicked = true;
            lua_sethook(l, WatchHookPointer, MaskCount, 1);
        }
        catch
        {
            // the callback must never fail
        }
    }

    /// <summary>After the Lua hook found no trip any more: LuaJIT goes back to the standing hook; false on 5.4 (the Lua side clears its own).</summary>
    private int RehookForLua(IntPtr l)
    {
        if (LuaNative.IsJit) SetStandingHook(l);
        lua_pushboolean(l, LuaNative.IsJit ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// Sets the watchdog's hook on the main state and on the coroutine that runs (called under the watchdog's lock),
    /// on each only where it has no hook yet. A state that has one is either armed already or runs the raising Lua
    /// hook the first trip installed; replacing that one at every look would keep undoing the stop, and a poll that
    /// looks often (a second thread, a busy timer) could hold the runaway script off for a long time.
    /// </summary>
    private void Arm()
    {
        if (LuaNative.IsJit)
        {
            // never set from this thread: the state's own thread does it, once the signal has brought it out of
            // compiled code (without the profiler, the standing hook looks within WatchEvery instructions)
            if (Volatile.Read(ref _profilerHolder) == this) Kick(_luaThread);
            return;
        }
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
            _kicked = false;
            if (IsDisposed) return;
            if (LuaNative.IsJit) SetStandingHook(MainState);
            else lua_sethook(MainState, IntPtr.Zero, 0, 0);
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
            if (!LuaNative.IsJit) lua_sethook(l, IntPtr.Zero, 0, 0);
            PushMainThread(l);
            var main = lua_tothread(l, -1);
            Pop(l, 1);
            if (!Watched.TryGetValue(main, out var rt) || !rt.Overrun)
            {
                // LuaJIT: back to looking every WatchEvery instructions after the profiler asked for the next one
                if (rt is not null && rt._kicked)
                {
                    rt._kicked = false;
                    SetStandingHook(l);
                }
                return;
            }
            if (rt._trip == "not enough memory")
            {
                lua_gc(l, GcCollect, 0, 0, 0);
                if ((long)lua_gc(l, GcCount, 0, 0, 0) * 1024 <= rt.Limits!.MemoryLimitBytes)
                {
                    rt._trip = null;
                    if (LuaNative.IsJit) SetStandingHook(l);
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
}
