using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deadwave.Engine;

namespace Deadwave.Bench;

/// <summary>Cost of one frame of the engine over many objects that each run a trivial Update.</summary>
[MemoryDiagnoser]
public class RuntimeStepBench
{
    [Params(1000)]
    public int Objects;

    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        for (var i = 0; i < Objects; i++)
        {
            var obj = _runtime.CreateObject($"Obj{i}");
            obj.Transform.Position = new Vector3(i, 0, 0);
            obj.AddComponent<Spinner>();
        }
        // Warm up: Start calls, first fixed steps, list growth.
        for (var i = 0; i < 120; i++) _runtime.Step(1f / 60f);
    }

    [Benchmark]
    public void Step() => _runtime.Step(1f / 60f);

    public sealed class Spinner : Component
    {
        private float _angle;

        public override void Update() => _angle += Time.DeltaTime;
    }
}
