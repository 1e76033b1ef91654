/*
 * Lets command-line arguments choose which of this assembly's benchmarks run.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(UI.Bench.RaycastBenchmarks).Assembly).Run(args);
