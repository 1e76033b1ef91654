using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.Tests.Binding;

/// <summary>A clock that only moves when the test moves it.</summary>
public sealed class ManualClock : TimeProvider
{
    private long _ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>What a runaway script tells the test: it has started (the watchdog may look from now on).</summary>
public static class Runaway
{
    internal static ManualResetEventSlim? Signal { get; set; }

    public static void Started_() => Signal?.Set();
}

/// <summary>Runs alone: on LuaJIT a watched runtime needs the process's one profiler to stop loops the JIT has compiled.</summary>
[CollectionDefinition("watchdog", DisableParallelization = true)]
public sealed class WatchdogCollection;

/// <summary>
/// The watchdog and the memory cap stop scripts that never return to the host, through the real VM. Time is a manual
/// clock stepped by a second thread once the script runs (the script's own host call says so); nothing sleeps.
/// </summary>
[Collection("watchdog")]
public sealed class WatchdogTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly Engine _engine = new();
    private readonly LuaRuntime _lua;

    public WatchdogTests()
    {
        _lua = new LuaRuntime(new ScriptLimits { TimeLimit = TimeSpan.FromSeconds(5), MemoryLimitBytes = 64L * 1024 * 1024, Clock = _clock });
        _lua.RegisterTypes(typeof(Runaway));
        _lua.Start();
        Runaway.Signal = new ManualResetEventSlim();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _engine.Dispose();
    }

    private static Thread Helper(Action body)
    {
        var t = new Thread(() => body()) { IsBackground = true };
        t.Start();
        return t;
    }

    /// <summary>Runs <paramref name="code"/>; once it has called Runaway.Started_ a second thread steps the clock past the limit.</summary>
    private LuaScriptException RunPastTheLimit(string code)
    {
        var signal = Runaway.Signal!;
        var done = false;
        var stepper = Helper(() =>
        {
            signal.Wait();
            _lua.PollWatchdog();
            _clock.Advance(TimeSpan.FromSeconds(6));
            // the timer of the app looks again and again while the run lasts; so does this thread
            while (!Volatile.Read(ref done)) _lua.PollWatchdog();
        });
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString(code, "@Comm/Main.lua"));
        Volatile.Write(ref done, true);
        stepper.Join();
        return ex;
    }

    [Theory]
    [InlineData("Runaway.Started_() while true do end")]
    [InlineData("function Main() Runaway.Started_() while true do end end Main()")]
    [InlineData("Runaway.Started_() local i = 0 while true do i = i + 1 end")]
    // a script that catches the error and goes on is stopped again, until the run has unwound to the host
    [InlineData("Runaway.Started_() while true do pcall(function() while true do end end) end")]
    [InlineData("Runaway.Started_() coroutine.wrap(function() while true do end end)()")]
    [InlineData("Runaway.Started_() local t = setmetatable({}, { __index = function(t, k) while true do end end }) local _ = t.x")]
    [InlineData("Runaway.Started_() local co = coroutine.create(function() while true do end end) while true do coroutine.resume(co) end")]
    public void A_script_that_never_returns_is_stopped_with_an_error_naming_the_limit_and_the_chunk(string code)
    {
        var ex = RunPastTheLimit(code);
        Assert.Contains("ran longer than the limit of 5 s without returning to the host", ex.LuaMessage);
        Assert.Contains("Comm/Main.lua", ex.LuaMessage);
        // the runtime goes on: the next run is a new one, the stepped clock does not count against it
        Assert.Equal(2L, _lua.DoString("return 1 + 1")[0]);
        _lua.PollWatchdog();
        Assert.Equal(3L, _lua.DoString("local s = 0 for i = 1, 100000 do s = s + 1 end return 3")[0]);
    }

    // The loop runs a million times before it tells the test it has started: by then LuaJIT has compiled it, and a
    // compiled loop never runs a hook on its own.
    private const string CompiledLoop = "local n = 0 while true do n = n + 1 if n == 1000000 then Runaway.Started_() end end";

    [Fact]
    public void A_loop_the_JIT_has_compiled_is_stopped()
    {
        if (LuaRuntime.IsLuaJit) Assert.True(_lua.JitCompilerOn);
        var ex = RunPastTheLimit(CompiledLoop);
        Assert.Contains("ran longer than the limit of 5 s without returning to the host", ex.LuaMessage);
        Assert.Contains("Comm/Main.lua", ex.LuaMessage);
        Assert.Equal(2L, _lua.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void A_second_watched_runtime_runs_without_the_compiler_until_the_profiler_is_free_and_is_stopped_either_way()
    {
        var clock = new ManualClock();
        using var second = new LuaRuntime(new ScriptLimits { TimeLimit = TimeSpan.FromSeconds(5), Clock = clock });
        second.RegisterTypes(typeof(Runaway));
        second.Start();
        if (LuaRuntime.IsLuaJit) Assert.False(second.JitCompilerOn);
        var signal = Runaway.Signal!;
        var done = false;
        var stepper = Helper(() =>
        {
            signal.Wait();
            second.PollWatchdog();
            clock.Advance(TimeSpan.FromSeconds(6));
            while (!Volatile.Read(ref done)) second.PollWatchdog();
        });
        var ex = Assert.Throws<LuaScriptException>(() => second.DoString(CompiledLoop, "@Comm/Second.lua"));
        Volatile.Write(ref done, true);
        stepper.Join();
        Assert.Contains("limit of 5 s", ex.LuaMessage);
        // the first one lets the profiler go: the second takes it, compiler on, at its next run
        _lua.Dispose();
        second.DoString("return 1");
        if (LuaRuntime.IsLuaJit) Assert.True(second.JitCompilerOn);
    }

    [Fact]
    public void A_runaway_beat_listener_is_stopped_the_frame_goes_on_and_the_error_is_logged()
    {
        var logged = new List<LogEntry>();
        void Collect(LogEntry e)
        {
            lock (logged) logged.Add(e);
        }
        Log.Subscribe(Collect);
        try
        {
            var driver = new SceneObject("[LuaManager]").AddComponent<BeatDriver>();
            driver.Attach(_lua);
            _lua.DoString("""
                frames, stuck = 0, false
                UpdateBeat:Add(function() if stuck then Runaway.Started_() while true do end end end)
                UpdateBeat:Add(function() frames = frames + 1 end)
                """, "@Comm/Game.lua");
            _engine.Step(1f / 60);
            _lua.DoString("stuck = true");
            var signal = Runaway.Signal!;
            var stepper = Helper(() =>
            {
                signal.Wait();
                _lua.PollWatchdog();
                _clock.Advance(TimeSpan.FromSeconds(6));
                _lua.PollWatchdog();
            });
            _engine.Step(1f / 60);
            stepper.Join();
            // the other listener still ran in that frame, and the stuck one was reported with its chunk
            Assert.Equal(2L, _lua.DoString("return frames")[0]);
            lock (logged) Assert.Contains(logged, e => e.Level == LogLevel.Error && e.Message.Contains("[BeatDriver]") &&
                e.Message.Contains("limit of 5 s") && e.Message.Contains("Comm/Game.lua"));
            _lua.DoString("stuck = false");
            _engine.Step(1f / 60);
            Assert.Equal(3L, _lua.DoString("return frames")[0]);
        }
        finally
        {
            Log.Unsubscribe(Collect);
        }
    }

    [Fact]
    public void A_run_within_the_limit_is_never_stopped()
    {
        var signal = Runaway.Signal!;
        var stepper = Helper(() =>
        {
            signal.Wait();
            _lua.PollWatchdog();
            _clock.Advance(TimeSpan.FromSeconds(4));
            _lua.PollWatchdog();
        });
        Assert.Equal(7L, _lua.DoString("Runaway.Started_() local n = 0 while n < 3000000 do n = n + 1 end return 7")[0]);
        stepper.Join();
    }

    [Theory]
    [InlineData("local t = {} while true do t[#t + 1] = { #t } end")]
    [InlineData("local t = {} while true do t[#t + 1] = tostring(#t) .. string.rep('x', 200) end")]
    public void A_heap_growing_past_the_cap_fails_with_not_enough_memory_and_the_runtime_survives(string code)
    {
        var done = false;
        var poller = Helper(() =>
        {
            while (!Volatile.Read(ref done)) _lua.PollWatchdog();
        });
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString(code, "@Comm/Main.lua"));
        Volatile.Write(ref done, true);
        poller.Join();
        Assert.StartsWith("not enough memory", ex.LuaMessage);
        _lua.Collect();
        Assert.True(_lua.MemoryKilobytes < 16 * 1024, $"{_lua.MemoryKilobytes} KB still in use");
        Assert.Equal(2L, _lua.DoString("return 1 + 1")[0]);
    }

    [Theory]
    [InlineData("return string.rep('x', 2^40)")]
    [InlineData("return ('xy'):rep(2^30, ',')")]
    public void One_string_larger_than_the_cap_is_refused_before_it_is_made(string code)
    {
        Assert.Equal("not enough memory", Assert.Throws<LuaScriptException>(() => _lua.DoString(code)).LuaMessage);
        Assert.Equal("abab", _lua.DoString("return ('ab'):rep(2)")[0]);
    }
}
