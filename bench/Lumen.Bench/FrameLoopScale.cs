using System.Collections;
using System.Diagnostics;

namespace Lumen.Bench;

/// <summary>
/// The frame loop at scale, timed with a stopwatch: for 1,000, 10,000 and 100,000 items of one kind (scene objects
/// with an update hook, running frame tasks, tweens), many headless frames each, the median frame minus the median
/// empty frame, divided by the count. Loads are measured in alternating rounds so a change of machine load does
/// not favour one; allocation per frame is read from the runtime's counter.
/// Usage: Lumen.Bench --scale [rounds] [count ...]
/// </summary>
public static class FrameLoopScale
{
    private const int FramesPerRound = 60;

    public static void Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0]) : 7;
        int[] counts = args.Length > 1 ? args.Skip(1).Select(int.Parse).ToArray() : [1_000, 10_000, 100_000];
        Console.WriteLine($"{rounds} alternating rounds of {FramesPerRound} frames per load, medians; {Environment.ProcessorCount} cores, load {LoadAverage()}");
        Console.WriteLine("  count  load       us/frame   ns/item   bytes/frame");
        foreach (var n in counts)
        {
            var loads = new[] { FrameLoad.Empty, FrameLoad.Updates, FrameLoad.Tasks, FrameLoad.Tweens };
            var engines = loads.Select(l => Build(l, n)).ToArray();
            // Sized up front: a list growing in the timed loop would count as allocation per frame.
            var samples = loads.Select(_ => new List<double>(rounds * FramesPerRound)).ToArray();
            var bytes = new long[loads.Length];
            // Warm-up: the JIT moves hot code to its optimised tier only after a while of steady calls.
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 1.5)
            {
                foreach (var e in engines) e.Step(1f / 60f);
            }
            Thread.Sleep(200);
            for (var r = 0; r < rounds; r++)
            {
                for (var k = 0; k < loads.Length; k++)
                {
                    var e = engines[k];
                    var a0 = GC.GetAllocatedBytesForCurrentThread();
                    for (var f = 0; f < FramesPerRound; f++)
                    {
                        var t0 = Stopwatch.GetTimestamp();
                        e.Step(1f / 60f);
                        if (r >= 0) samples[k].Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                    }
                    if (r >= 0) bytes[k] += GC.GetAllocatedBytesForCurrentThread() - a0;
                }
            }
            var empty = Median(samples[0]);
            for (var k = 0; k < loads.Length; k++)
            {
                var us = Median(samples[k]);
                var per = k == 0 ? "" : $"{(us - empty) * 1000 / n,9:0.0}";
                Console.WriteLine($"{n,7}  {loads[k],-8} {us,10:0.0} {per,9} {bytes[k] / (rounds * FramesPerRound),12}");
            }
            foreach (var e in engines) e.Dispose();
        }
    }

    private static Engine Build(FrameLoad load, int n)
    {
        var engine = new Engine();
        switch (load)
        {
            case FrameLoad.Updates:
                for (var i = 0; i < n; i++) new SceneObject("U", engine: engine).AddComponent<FrameLoopBench.Spinner>();
                break;
            case FrameLoad.Tasks:
                var hosts = new FrameLoopBench.TaskHost[10];
                for (var i = 0; i < hosts.Length; i++) hosts[i] = new SceneObject("T", engine: engine).AddComponent<FrameLoopBench.TaskHost>();
                // Every task resumes every frame, so each one is real work per frame.
                for (var i = 0; i < n; i++) hosts[i % hosts.Length].StartTask(FrameLoopBench.TaskHost.EveryFrame());
                break;
            case FrameLoad.Tweens:
                var holder = new float[n];
                for (var i = 0; i < n; i++)
                {
                    if (i % 2 == 0) engine.Tweens.Move(new SceneObject("W", engine: engine).Transform, new System.Numerics.Vector3(1000, 0, 0), 1e6f);
                    else
                    {
                        var k = i;
                        engine.Tweens.To(() => holder[k], v => holder[k] = v, 1000f, 1e6f);
                    }
                }
                break;
        }
        engine.StepFrames(3);
        return engine;
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    internal static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
