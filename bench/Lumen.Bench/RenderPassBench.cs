using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Lumen.Bench;

/// <summary>
/// One render pass of 2,000 sprites seen by two cameras on the null backend, without and with behaviours that hear
/// the rendering moments (a draw and visibility receiver on every tenth sprite object, a camera-pass receiver on
/// each camera). Shows what the moments cost and that a pass allocates nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class RenderPassBench
{
    public const int Sprites = 2_000;

    private Engine _engine = null!;
    private GraphicsSystem _graphics = null!;

    [Params(false, true)]
    public bool Receivers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _graphics = GraphicsSystem.Install(_engine, new NullGraphicsBackend(320, 240));
        var texture = new Texture2D(2, 2);
        var sprite = Sprite.Create(texture, new Vector2(0.5f, 0.5f));
        for (var c = 0; c < 2; c++)
        {
            var cam = new SceneObject("cam" + c, engine: _engine);
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>().Depth = c;
            if (Receivers) cam.AddComponent<Listener>();
        }
        for (var i = 0; i < Sprites; i++)
        {
            var o = new SceneObject("S" + i, engine: _engine);
            o.Transform.Position = new Vector3(i % 40 - 20, i / 40 % 20 - 10, 0);
            o.AddComponent<SpriteRenderer>().Sprite = sprite;
            if (Receivers && i % 10 == 0) o.AddComponent<Listener>();
        }
        _graphics.RenderFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void RenderPass() => _graphics.RenderFrame();

    private sealed class Listener : Behaviour, ICameraPassReceiver, IDrawReceiver, IVisibilityReceiver
    {
        public int Heard;

        public void OnCameraCulling(Camera camera) => Heard++;

        public void OnCameraRendering(Camera camera) => Heard++;

        public void OnCameraRendered(Camera camera) => Heard++;

        public void OnAboutToDraw(Renderer renderer, Camera camera) => Heard++;

        public void OnBecameVisible(Renderer renderer) => Heard++;

        public void OnBecameInvisible(Renderer renderer) => Heard++;
    }
}
