namespace Binding.Bench;

/// <summary>Static members called from Lua in the benchmarks.</summary>
public static class BenchHost
{
    public static int Add(int a, int b) => a + b;
}
