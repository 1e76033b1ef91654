/*
 * Builds one scene holding both a canvas of images and a field of colliders, then times queries
 * against it. Setup runs once before the measured calls, steps the engine one frame and checks
 * that each probe point hits exactly one object, so a broken scene throws instead of being timed.
 * The benchmarks share those probe points, and the queries that collect all hits reuse the result
 * lists.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumen;

namespace UI.Bench;

/// <summary>
/// Per-call cost of a UI raycast over 1,000 graphics on an overlay canvas, and of a 2D point query over
/// 10,000 colliders. Goals: under 50 µs and under 20 µs per call.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    private Engine _engine = null!;
    private UISystem _ui = null!;
    private Physics2DWorld _physics = null!;
    private readonly List<UIRaycastHit> _uiHits = [];
    private readonly List<Collider2D> _colliders = [];
    private Vector2 _uiPoint;
    private Vector2 _physicsPoint;

    [GlobalSetup]
    public void Setup()
    {
        Log.ClearSinks();
        _engine = new Engine();
        ScreenMetrics.For(_engine).Size = new Vector2(1280, 720);
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<UICanvas>();
        canvasObj.AddComponent<UIRaycaster>();
        // 1,000 images of 40 × 24 px in a 40 × 25 grid over the screen, each under a panel of ten.
        for (var p = 0; p < 100; p++)
        {
            var panel = new SceneObject("Panel" + p, canvasObj.Transform);
            var pr = panel.AddComponent<UIRect>();
            // Anchors at opposite corners with no size delta stretch each panel over the whole
            // canvas, so image offsets share one origin.
            pr.AnchorMin = Vector2.Zero;
            pr.AnchorMax = Vector2.One;
            pr.SizeDelta = Vector2.Zero;
            for (var i = 0; i < 10; i++)
            {
                var n = p * 10 + i;
                var o = new SceneObject("Image" + n, panel.Transform);
                var r = o.AddComponent<UIRect>();
                r.AnchorMin = r.AnchorMax = Vector2.Zero;
                r.SizeDelta = new Vector2(30, 20);
                // Steps of 32 by 28 around 30 by 20 images leave gaps, so no two images overlap.
                r.AnchoredPosition = new Vector2(16 + (n % 40) * 32, 14 + (n / 40) * 28);
                o.AddComponent<UIImage>();
            }
        }
        _ui = UISystem.For(_engine);
        // Image 497's position, column 17 and row 12: (560, 350).
        _uiPoint = new Vector2(16 + 17 * 32, 14 + 12 * 28);

        _physics = Physics2DWorld.For(_engine);
        for (var i = 0; i < 10_000; i++)
        {
            var o = new SceneObject("C" + i) { Layer = i % 4 };
            o.Transform.Position = new Vector3(i % 100, i / 100, (i % 7) - 3);
            // Half-extents of 0.4 and 0.45 stay under half the one-unit spacing, so neighbours
            // never overlap.
            if (i % 2 == 0) o.AddComponent<BoxCollider2D>().Size = new Vector2(0.8f, 0.8f);
            else o.AddComponent<CircleCollider2D>().Radius = 0.45f;
        }
        // Falls inside the box of collider 5742, centred at (42, 57) on layer 2.
        _physicsPoint = new Vector2(42.1f, 57.2f);
        _engine.Step(1f / 60f);
        _ui.Raycast(_uiPoint, _uiHits);
        if (_uiHits.Count != 1) throw new InvalidOperationException($"expected one UI hit, got {_uiHits.Count}");
        if (_physics.OverlapPointAll(_physicsPoint, _colliders) != 1) throw new InvalidOperationException("expected one collider under the point");
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "UI raycast, 1,000 graphics")]
    public int UIRaycast()
    {
        _ui.Raycast(_uiPoint, _uiHits);
        return _uiHits.Count;
    }

    /// <summary>
    /// Depths run from -3 to 3, so this range excludes no collider.
    /// </summary>
    [Benchmark(Description = "2D point query (all), 10,000 colliders")]
    public int PointQueryAll() => _physics.OverlapPointAll(_physicsPoint, _colliders, layerMask: Physics2DWorld.AllLayers, minDepth: -100, maxDepth: 100);

    /// <summary>
    /// The mask admits layers 1 and 2, which includes the probed collider's.
    /// </summary>
    [Benchmark(Description = "2D point query (first), 10,000 colliders")]
    public Collider2D? PointQueryFirst() => _physics.OverlapPoint(_physicsPoint, layerMask: 0b0110);
}
