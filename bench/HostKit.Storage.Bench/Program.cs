using BenchmarkDotNet.Running;

namespace HostKit.Storage.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/HostKit.Storage.Bench [-- BenchmarkDotNet options]
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
