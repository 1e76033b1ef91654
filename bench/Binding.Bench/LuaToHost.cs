/*
 * Times static calls, instance calls and property reads made from Lua into C#, each through
 * hand-written KeraLua, the LuaRuntime binding and NLua. Setup defines the same three loop
 * functions in each Lua state, differing only in the expression inside the loop, and keeps a
 * handle to each. A benchmark method enters Lua once and the loop crosses back N times, so the
 * cost of that single entry is spread over N operations.
 */
using BenchmarkDotNet.Attributes;
using HostKit.ScriptHost.Binding;

namespace Binding.Bench;

/// <summary>Lua→host calls: one Lua loop of <see cref="N"/> iterations per invocation, reported per call.</summary>
[MemoryDiagnoser]
[MedianColumn]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
public class LuaToHost
{
    /// <summary>
    /// Serves both as the loop count passed to Lua and as OperationsPerInvoke; the two must stay
    /// equal or the per-call figures are scaled wrongly. Attribute arguments also require a
    /// constant.
    /// </summary>
    public const int N = 10_000;

    private LuaRuntime _ours = null!;
    private RawKeraLua _raw = null!;
    private NLua.Lua _nlua = null!;
    private ScriptFunction _oursStatic = null!, _oursInstance = null!, _oursProperty = null!;
    private int _rawStatic, _rawInstance, _rawProperty;
    private NLua.LuaFunction _nluaStatic = null!, _nluaInstance = null!, _nluaProperty = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ours = new LuaRuntime();
        _ours.RegisterTypes(typeof(BenchHost), typeof(BenchMover));
        _ours.SetGlobal("mover", new BenchMover());
        _ours.DoString(Loops("BenchHost.Add(i, 1)", "mover:Step(1)", "mover.Pos"));
        _oursStatic = _ours.GetFunction("static_loop")!;
        _oursInstance = _ours.GetFunction("instance_loop")!;
        _oursProperty = _ours.GetFunction("property_loop")!;

        _raw = new RawKeraLua();
        // Two userdata are used because the __index of rawmover is a table of methods, while that
        // of rawprops is a C function that answers property reads.
        _raw.State.DoString(Loops("rawadd(i, 1)", "rawmover:Step(1)", "rawprops.Pos"));
        _rawStatic = RawRef("static_loop");
        _rawInstance = RawRef("instance_loop");
        _rawProperty = RawRef("property_loop");

        _nlua = new NLua.Lua();
        // Must precede the next line, since it defines the import function called there.
        _nlua.LoadCLRPackage();
        _nlua.DoString("import('Binding.Bench', 'Binding.Bench')");
        _nlua["mover"] = new BenchMover();
        _nlua.DoString(Loops("BenchHost.Add(i, 1)", "mover:Step(1)", "mover.Pos"));
        _nluaStatic = _nlua.GetFunction("static_loop");
        _nluaInstance = _nlua.GetFunction("instance_loop");
        _nluaProperty = _nlua.GetFunction("property_loop");
    }

    private int RawRef(string name)
    {
        _raw.State.GetGlobal(name);
        return _raw.State.Ref(KeraLua.LuaRegistry.Index);
    }

    /// <summary>
    /// With "rawadd(i, 1)" as call, the first line becomes "for i = 1, n do rawadd(i, 1) end". Lua
    /// accepts a call as a statement but not a bare property read, so the read is assigned to x.
    /// </summary>
    private static string Loops(string call, string method, string property) => $$"""
        function static_loop(n) for i = 1, n do {{call}} end end
        function instance_loop(n) for i = 1, n do {{method}} end end
        function property_loop(n) local x for i = 1, n do x = {{property}} end return x end
        """;

    /// <summary>
    /// Pushes the function before its argument, as PCall expects, and requests no results, so the x
    /// returned by property_loop is discarded.
    /// </summary>
    private void RawRun(int r)
    {
        var l = _raw.State;
        l.RawGetInteger(KeraLua.LuaRegistry.Index, r);
        l.PushInteger(N);
        if (l.PCall(1, 0, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours.Dispose();
        _raw.Dispose();
        _nlua.Dispose();
    }

    [BenchmarkCategory("static call"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void StaticRawKeraLua() => RawRun(_rawStatic);

    [BenchmarkCategory("static call"), Benchmark(OperationsPerInvoke = N)]
    public void StaticBinding() => _oursStatic.Call(N);

    [BenchmarkCategory("static call"), Benchmark(OperationsPerInvoke = N)]
    public void StaticNLua() => _nluaStatic.Call(N);

    /// <summary>
    /// Step changes Counter, which is not reset between invocations, so each one raises it by
    /// 10,000.
    /// </summary>
    [BenchmarkCategory("instance call"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void InstanceRawKeraLua() => RawRun(_rawInstance);

    [BenchmarkCategory("instance call"), Benchmark(OperationsPerInvoke = N)]
    public void InstanceBinding() => _oursInstance.Call(N);

    [BenchmarkCategory("instance call"), Benchmark(OperationsPerInvoke = N)]
    public void InstanceNLua() => _nluaInstance.Call(N);

    [BenchmarkCategory("property read"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void PropertyRawKeraLua() => RawRun(_rawProperty);

    [BenchmarkCategory("property read"), Benchmark(OperationsPerInvoke = N)]
    public void PropertyBinding() => _oursProperty.Call(N);

    [BenchmarkCategory("property read"), Benchmark(OperationsPerInvoke = N)]
    public void PropertyNLua() => _nluaProperty.Call(N);
}
