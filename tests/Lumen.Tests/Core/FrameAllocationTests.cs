using System.Collections;
using System.Numerics;

namespace Lumen.Tests.Core;

/// <summary>
/// A running game steps sixty frames a second for an hour; garbage made per frame becomes collector pauses. Once
/// warm, a frame of a busy scene allocates nothing.
/// </summary>
public sealed class FrameAllocationTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void FramesWithHooksTasksTweensSpritesAndFrameHandlersAllocateNothing()
    {
        var graphics = GraphicsSystem.Install(_engine, new NullGraphicsBackend(64, 64));
        var cam = new SceneObject("cam", engine: _engine);
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var sprite = Sprite.Create(new Texture2D(2, 2), new Vector2(0.5f, 0.5f));
        var holder = new float[50];
        for (var i = 0; i < 50; i++)
        {
            var o = new SceneObject("s" + i, engine: _engine);
            o.AddComponent<SpriteRenderer>().Sprite = sprite;
            var m = o.AddComponent<Wander>();
            m.StartTask(Wander.EveryFrame());
            m.StartTask(Wander.AtEndOfFrame());
            _engine.Tweens.Move(o.Transform, new Vector3(3, 0, 0), 1e5f);
            var k = i;
            _engine.Tweens.To(() => holder[k], v => holder[k] = v, 1f, 1e5f);
        }
        var heard = 0;
        _engine.TweenPoint += () => heard++;
        _engine.RenderPoint += () => heard++;
        _engine.FrameEnded += () => heard++;
        _engine.StepFrames(30);

        // Garbage made per frame shows in every window of frames; a one-off of the runtime itself (code moving to its
        // optimised tier at a moment a loaded machine decides) shows in one at most, so the quietest of three counts.
        var windows = new long[3];
        for (var w = 0; w < windows.Length; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            _engine.StepFrames(60);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.True(windows.Min() == 0, "bytes allocated by 60 frames, three times: " + string.Join(", ", windows));
        Assert.Equal(50, graphics.RendererCount);
        Assert.Equal(210 * 3, heard);
        Assert.True(holder[7] > 0);
    }

    private sealed class Wander : Behaviour
    {
        private float _angle;

        protected internal override void OnUpdate()
        {
            _angle += Engine.Time.DeltaTime;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle);
        }

        public static IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }

        public static IEnumerator AtEndOfFrame()
        {
            var wait = new WaitForEndOfFrame();
            while (true) yield return wait;
        }
    }
}
