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
        // As BenchmarkDotNet's warm-up would: the reuse stocks fill before anything is counted.
        for (var i = 0; i < 600; i++) bench.Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++) bench.Frame();
        Console.WriteLine($"// {(GC.GetAllocatedBytesForCurrentThread() - before) / 600.0:F0} B allocated a frame over 600 frames after 600 of warm-up");
        bench.Cleanup();
    }
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(RuntimeStepBench).Assembly).Run(args);
