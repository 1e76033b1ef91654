/*
 * Times calls from C# into Lua by three routes: hand-written KeraLua, the LuaRuntime binding and
 * NLua. Setup gives each route its own Lua state with the same one-argument function and 1,000
 * listener entries, and resolves the functions there so that the measured methods do no name
 * lookup. The raw and NLua routes raise the beat by calling a Lua loop over the listeners, while
 * the binding route steps an engine whose scene object carries a BeatDriver attached to the
 * runtime.
 */
using BenchmarkDotNet.Attributes;
using HostKit.ScriptHost.Binding;
using Lumen;

namespace Binding.Bench;

/// <summary>Host→Lua calls, and one "UpdateBeat" raised to 1,000 Lua listeners.</summary>
[MemoryDiagnoser]
[MedianColumn]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
public class HostToLua
{
    /// <summary>
    /// Because owner is a local, code that uses it must be appended to this text and run as one
    /// chunk; a separate DoString would find owner nil.
    /// </summary>
    private const string Listeners = """
        local owner = { n = 0 }
        function owner.OnBeat(self) self.n = self.n + 1 end
        """;

    private LuaRuntime _ours = null!;
    private ScriptFunction _oursFn = null!;
    private Engine _engine = null!;
    private KeraLua.Lua _raw = null!;
    private int _rawFn, _rawRaise;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaFn = null!, _nluaRaise = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _ours = new LuaRuntime();
        _ours.DoString("function f(x) return x end");
        _oursFn = _ours.GetFunction("f")!;
        var host = new SceneObject("[LuaManager]", engine: _engine);
        host.AddComponent<BeatDriver>().Attach(_ours);
        _ours.DoString(Listeners + "\nfor i = 1, 1000 do UpdateBeat:Add(owner.OnBeat, owner) end");
        // one frame before measuring, so first-frame work is out of the way
        _engine.Step(1f / 60f);

        _raw = new KeraLua.Lua(openLibs: true);
        _raw.DoString("function f(x) return x end");
        _raw.GetGlobal("f");
        // Ref pops the function and returns an integer key into this state's registry, which keeps
        // the function alive and leaves the stack level.
        _rawFn = _raw.Ref(KeraLua.LuaRegistry.Index);
        // All 1,000 entries hold the same function and owner, so one raise adds 1,000 to owner.n.
        _raw.DoString(Listeners + "\n" + """
            fs, ss = {}, {}
            for i = 1, 1000 do fs[i] = owner.OnBeat; ss[i] = owner end
            function raise() for i = 1, #fs do fs[i](ss[i]) end end
            """);
        _raw.GetGlobal("raise");
        _rawRaise = _raw.Ref(KeraLua.LuaRegistry.Index);

        _nlua = new NLua.Lua();
        _nlua.DoString("function f(x) return x end");
        _nluaFn = _nlua.GetFunction("f");
        _nlua.DoString(Listeners + "\n" + """
            fs, ss = {}, {}
            for i = 1, 1000 do fs[i] = owner.OnBeat; ss[i] = owner end
            function raise() for i = 1, #fs do fs[i](ss[i]) end end
            """);
        _nluaRaise = _nlua.GetFunction("raise");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours.Dispose();
        _engine.Dispose();
        _raw.Dispose();
        _nlua.Dispose();
    }

    [BenchmarkCategory("host to Lua call"), Benchmark(Baseline = true)]
    public void CallRawKeraLua()
    {
        var l = _raw;
        l.RawGetInteger(KeraLua.LuaRegistry.Index, _rawFn);
        l.PushInteger(7);
        // Asking for zero results drops the returned 7, so a successful call leaves the stack at
        // its starting height; on failure the message is on top.
        if (l.PCall(1, 0, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
    }

    [BenchmarkCategory("host to Lua call"), Benchmark]
    public void CallBinding() => _oursFn.Call(7);

    [BenchmarkCategory("host to Lua call"), Benchmark]
    public object[] CallNLua() => _nluaFn.Call(7);

    [BenchmarkCategory("UpdateBeat to 1000 listeners"), Benchmark(Baseline = true)]
    public void BeatRawKeraLua()
    {
        var l = _raw;
        l.RawGetInteger(KeraLua.LuaRegistry.Index, _rawRaise);
        if (l.PCall(0, 0, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
    }

    /// <summary>A whole engine frame whose only behaviour is the beat driver (its late and fixed beats have no listeners).</summary>
    [BenchmarkCategory("UpdateBeat to 1000 listeners"), Benchmark]
    public void BeatBinding() => _engine.Step(0f);

    [BenchmarkCategory("UpdateBeat to 1000 listeners"), Benchmark]
    public object[] BeatNLua() => _nluaRaise.Call();
}
