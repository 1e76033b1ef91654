using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Lumen.Bench;

/// <summary>
/// Instantiating an object template of 21 objects (a root with 20 children), each with one component of
/// eight fields, one of them a reference inside the template: the cost object pools and pages pay per copy.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class TemplateBench
{
    private Engine _engine = null!;
    private ObjectTemplate _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _engine.ComponentTypes.Register<Card>();
        var children = string.Join(",", Enumerable.Range(0, 20).Select(i =>
            "{\"name\":\"C" + i + "\",\"position\":[" + i + ",0,0],\"components\":[{\"type\":\"Card\",\"fields\":{\"Score\":" + i +
            ",\"Speed\":1.5,\"Label\":\"card\",\"Tint\":[1,0.5,0,1],\"Offset\":[1,2,3],\"Visible\":true,\"Kind\":\"Gold\",\"Root\":{\"ref\":\"Root\"}}}]}"));
        _template = ObjectTemplate.Parse("{\"objects\":[{\"name\":\"Root\",\"children\":[" + children + "]}]}", "cards");
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void InstantiateAndDestroy()
    {
        var o = _template.Instantiate(engine: _engine);
        o.Destroy();
        _engine.Step(0f); // deferred destruction, so copies do not pile up

    }

    public enum CardKind { Plain, Gold }

    public sealed class Card : Behaviour
    {
        public int Score;
        public float Speed;
        public string? Label;
        public Color Tint;
        public Vector3 Offset;
        public bool Visible;
        public CardKind Kind;
        public SceneObject? Root;
    }
}
