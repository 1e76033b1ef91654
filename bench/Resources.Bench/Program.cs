using BenchmarkDotNet.Running;

namespace Resources.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Resources.Bench [-- BenchmarkDotNet options]
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
