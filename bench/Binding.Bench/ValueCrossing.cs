using System.Numerics;
using BenchmarkDotNet.Attributes;
using HostKit.Boot;
using HostKit.ScriptHost.Binding;
using Lumen;

namespace Binding.Bench;

/// <summary>
/// Vectors crossing between a script and the host's classes, as a game writes them: a Lua loop of <see cref="N"/>
/// iterations per invocation over a real transform with the host's declared surface, reported per iteration; the
/// baseline is the same write from C#. Bytes are the managed bytes per iteration.
/// </summary>
[MemoryDiagnoser]
public class ValueCrossing
{
    public const int N = 10_000;

    private Engine _engine = null!;
    private LuaRuntime _lua = null!;
    private Transform _transform = null!;
    private ScriptFunction _construct = null!, _set = null!, _setNew = null!, _get = null!, _colour = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _lua = new LuaRuntime();
        HostTypes.Register(_lua);
        _lua.Start();
        _transform = new SceneObject("moved", engine: _engine).Transform;
        _lua.SetGlobal("t", _transform);
        _lua.SetGlobal("r", new SceneObject("drawn", engine: _engine).AddComponent<SpriteRenderer>());
        // Each loop keeps its last value so that no compiler can drop the work.
        _lua.DoString("""
            local keep = {}
            function construct(n) local v for i = 1, n do v = Vector3(i, 2, 0) end keep[1] = v end
            function set(n) local v = Vector3(1, 2, 0) for i = 1, n do t.LocalPosition = v end end
            function setnew(n) for i = 1, n do t.LocalPosition = Vector3(i, 2, 0) end end
            function get(n) local p for i = 1, n do p = t.LocalPosition end keep[1] = p end
            function colour(n) for i = 1, n do r.Color = Color(1, 0.5, 0) end end
            """);
        _construct = _lua.GetFunction("construct")!;
        _set = _lua.GetFunction("set")!;
        _setNew = _lua.GetFunction("setnew")!;
        _get = _lua.GetFunction("get")!;
        _colour = _lua.GetFunction("colour")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _engine.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N, Description = "C#: t.LocalPosition = new Vector3(i, 2, 0)")]
    public void FromCSharp()
    {
        var t = _transform;
        for (var i = 0; i < N; i++) t.LocalPosition = new Vector3(i, 2, 0);
    }

    [Benchmark(OperationsPerInvoke = N, Description = "Lua: v = Vector3(i, 2, 0)")]
    public void Construct() => _construct.Call(N);

    [Benchmark(OperationsPerInvoke = N, Description = "Lua: t.LocalPosition = v")]
    public void Set() => _set.Call(N);

    [Benchmark(OperationsPerInvoke = N, Description = "Lua: t.LocalPosition = Vector3(i, 2, 0)")]
    public void SetNew() => _setNew.Call(N);

    [Benchmark(OperationsPerInvoke = N, Description = "Lua: p = t.LocalPosition")]
    public void Get() => _get.Call(N);

    [Benchmark(OperationsPerInvoke = N, Description = "Lua: r.Color = Color(1, 0.5, 0)")]
    public void Colour() => _colour.Call(N);
}
