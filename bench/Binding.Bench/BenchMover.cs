namespace Binding.Bench;

/// <summary>Instance members called from Lua in the benchmarks.</summary>
public sealed class BenchMover
{
    public int Counter;

    public double Pos { get; set; } = 1.5;

    public int Step(int d) => Counter += d;
}
