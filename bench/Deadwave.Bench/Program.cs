using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Deadwave.Bench.RuntimeStepBench).Assembly).Run(args);
