using BenchmarkDotNet.Running;

// Run all: dotnet run -c Release --project bench/Sulvaret.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
