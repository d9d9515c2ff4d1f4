using BenchmarkDotNet.Running;

// Run all: dotnet run -c Release --project bench/Sulvaret.Bench -- --filter '*'
// Server load: dotnet run -c Release --project bench/Sulvaret.Bench -- load (--url http://127.0.0.1:3336 [--url ...] | --peer) [--key KEY] [--clients N] [--seconds S] [--rate R] [--warmup S] [--procs P]
// Store latency and kill trials: dotnet run -c Release --project bench/Sulvaret.Bench -- store [--writes N] [--trials T] [--latency N] [--no-wait]
if (args.Length > 0 && args[0] == "load") return Sulvaret.Bench.LoadTest.Run(args[1..]);
if (args.Length > 0 && args[0] == "store") return Sulvaret.Bench.StoreBench.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Sulvaret.Bench.StoreBench).Assembly).Run(args);
return 0;
