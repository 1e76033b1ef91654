using System.Collections;
using BenchmarkDotNet.Attributes;

namespace Lumen.Bench;

/// <summary>
/// One headless frame of the engine under load: 10,000 scene objects with an update hook, 1,000 running frame
/// tasks and 1,000 tweens (half transform moves, half float values through getter and setter). Each load is also
/// measured alone against an empty frame, so the cost per component, per task and per tween can be read off.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class FrameLoopBench
{
    public const int Objects = 10_000;
    public const int Tasks = 1_000;
    public const int TweenCount = 1_000;

    private Engine _engine = null!;

    [Params(FrameLoad.Empty, FrameLoad.Updates, FrameLoad.Tasks, FrameLoad.Tweens, FrameLoad.All)]
    public FrameLoad Load { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        var all = Load == FrameLoad.All;
        if (all || Load == FrameLoad.Updates)
        {
            for (var i = 0; i < Objects; i++) new SceneObject("U" + i).AddComponent<Spinner>();
        }
        if (all || Load == FrameLoad.Tasks)
        {
            // Task owners have no per-frame hook, so only the tasks are measured.
            var hosts = new TaskHost[10];
            for (var i = 0; i < hosts.Length; i++) hosts[i] = new SceneObject("T" + i).AddComponent<TaskHost>();
            for (var i = 0; i < Tasks; i++)
            {
                var h = hosts[i % hosts.Length];
                h.StartTask(i % 2 == 0 ? TaskHost.EveryFrame() : TaskHost.Waiting());
            }
        }
        if (all || Load == FrameLoad.Tweens)
        {
            var holder = new float[TweenCount];
            for (var i = 0; i < TweenCount; i++)
            {
                if (i % 2 == 0)
                {
                    var o = new SceneObject("W" + i);
                    _engine.Tweens.Move(o.Transform, new System.Numerics.Vector3(1000, 0, 0), 1e6f);
                }
                else
                {
                    var k = i;
                    _engine.Tweens.To(() => holder[k], v => holder[k] = v, 1000f, 1e6f);
                }
            }
        }
        _engine.StepFrames(3); // first frames, first-frame hooks, task warm-up
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Frame() => _engine.Step(1f / 60f);

    public sealed class Spinner : Behaviour
    {
        public float Angle;

        protected override void OnUpdate() => Angle += Engine.Time.DeltaTime;
    }

    public sealed class TaskHost : Behaviour
    {
        public static IEnumerator EveryFrame()
        {
            var n = 0;
            while (true)
            {
                n++;
                yield return null;
            }
        }

        public static IEnumerator Waiting()
        {
            var wait = new WaitForSeconds(1e6f);
            while (true) yield return wait;
        }
    }
}
