using BenchmarkDotNet.Running;

// Run all: dotnet run -c Release --project bench/Sulvaret.Bench -- --filter '*'
// Server load: dotnet run -c Release --project bench/Sulvaret.Bench -- load --url http://127.0.0.1:3336 [--key KEY] [--clients N] [--seconds S] [--rate R] [--warmup S] [--procs P]
if (args.Length > 0 && args[0] == "load") return Sulvaret.Bench.LoadTest.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
