/*
 * Reports seconds from a stopwatch started at construction, so each instance counts from its own
 * zero and readings of two aren't interchangeable.
 */
using System.Diagnostics;

namespace Lumen;

/// <summary>Monotonic wall clock for the running app.</summary>
public sealed class RealClock : IClock
{
#pragma warning disable RS0030 // the one clock that reads real time: the app injects it, tests inject their own
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Seconds => _watch.Elapsed.TotalSeconds;
#pragma warning restore RS0030
}
