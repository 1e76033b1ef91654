using System.Diagnostics;

namespace Lumen;

/// <summary>Monotonic wall clock for the running app.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Seconds => _watch.Elapsed.TotalSeconds;
}
