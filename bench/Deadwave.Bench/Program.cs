using BenchmarkDotNet.Running;
using Deadwave.Bench;

// --replay-check builds each crowd of CombatFrameBench once and prints how closely its replay
// baseline follows the level, without timing anything.
if (args is ["--replay-check", ..])
{
    foreach (var crowd in CombatFrameBench.Crowds())
    {
        var bench = new CombatFrameBench { Zombies = crowd, Heroes = 12 };
        Console.WriteLine($"// {crowd}");
        bench.Setup();
        bench.Cleanup();
    }
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(RuntimeStepBench).Assembly).Run(args);
