using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Tirtasona.MicroBench -- --filter '*' [--job short]
return BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args).Any() ? 0 : 1;
