using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Binding.Bench -- --filter '*'   (add --job short for a quick look)
BenchmarkSwitcher.FromAssembly(typeof(Binding.Bench.LuaToHost).Assembly).Run(args);
