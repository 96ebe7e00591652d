// Hands the command line to BenchmarkDotNet, which selects and runs this assembly's benchmarks.
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(System.Reflection.Assembly.GetExecutingAssembly()).Run(args);
