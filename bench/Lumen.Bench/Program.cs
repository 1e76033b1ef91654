using BenchmarkDotNet.Running;
using Lumen.Bench;

// Default: the frame-loop benchmark, followed by per-item costs derived from it (each load minus the empty frame).
// "--scale": per-item costs at 1k/10k/100k items, stopwatch medians. "--templates": template instantiation. "--render": one render pass with and without rendering receivers.
// Other arguments go to BenchmarkDotNet.
if (args.Contains("--render"))
{
    BenchmarkRunner.Run<RenderPassBench>(args: [.. args.Where(a => a != "--render")]);
    return;
}
if (args.Contains("--scale"))
{
    FrameLoopScale.Run([.. args.Where(a => a != "--scale")]);
    return;
}
if (args.Contains("--templates"))
{
    BenchmarkRunner.Run<TemplateBench>(args: [.. args.Where(a => a != "--templates")]);
    return;
}
var summary = BenchmarkRunner.Run<FrameLoopBench>(args: args);
var means = summary.Reports
    .Where(r => r.ResultStatistics is not null)
    .ToDictionary(r => (FrameLoad)r.BenchmarkCase.Parameters["Load"], r => r.ResultStatistics!.Mean);
if (means.TryGetValue(FrameLoad.Empty, out var empty))
{
    void Per(FrameLoad load, int items, string what)
    {
        if (means.TryGetValue(load, out var ns)) Console.WriteLine($"{load,-8} {ns / 1000.0,10:0.0} us/frame  {(ns - empty) / items,8:0.0} ns per {what}");
    }
    Console.WriteLine($"Empty    {empty / 1000.0,10:0.0} us/frame");
    Per(FrameLoad.Updates, FrameLoopBench.Objects, "active component");
    Per(FrameLoad.Tasks, FrameLoopBench.Tasks, "running task");
    Per(FrameLoad.Tweens, FrameLoopBench.TweenCount, "tween");
    Per(FrameLoad.All, FrameLoopBench.Objects + FrameLoopBench.Tasks + FrameLoopBench.TweenCount, "item (all loads together)");
}
