using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deadwave.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Deadwave.Bench;

/// <summary>
/// One 0.02 s fixed step with 300 dynamic, rotation-locked capsules standing on a plane: the
/// engine's world (transform sync, write-back, contact bookkeeping) against the same scene in a
/// bare Jitter2 world. The Ratio column is ours over Jitter2 alone.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private const int Count = 300;
    private const float Dt = 0.02f;

    private Runtime _runtime = null!;
    private World _bare = null!;

    private static Vector3 Spot(int i) => new((i % 20) * 4f, 4.5f, (i / 20) * 4f);

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        var ground = _runtime.CreateObject("Terrain");
        ground.Transform.Position = new Vector3(40, -1, 30);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 2, 200);
        for (var i = 0; i < Count; i++)
        {
            var hero = _runtime.CreateObject($"Capsule{i}");
            hero.Transform.Position = Spot(i);
            var cap = hero.AddComponent<CapsuleCollider>();
            cap.Radius = 1f;
            cap.Height = 9f;
            var rb = hero.AddComponent<Rigidbody>();
            rb.FreezeRotation = true;
            rb.Mass = PhysicsSettings.CharacterMass;
        }

        _bare = new World { Gravity = PhysicsSettings.Gravity.ToJitter(), AllowDeactivation = false };
        var floor = _bare.CreateRigidBody();
        floor.AddShape(new BoxShape(200, 2, 200));
        floor.Position = new JVector(40, -1, 30);
        floor.MotionType = MotionType.Static;
        for (var i = 0; i < Count; i++)
        {
            var body = _bare.CreateRigidBody();
            body.AddShape(new CapsuleShape(1f, 7f));
            body.Position = Spot(i).ToJitter();
            body.SetMassInertia(PhysicsSettings.CharacterMass);
            body.AllowedMotion = MotionAxes.Linear;
        }

        // Settle both and grow every list before measuring.
        for (var i = 0; i < 100; i++)
        {
            _runtime.Step(Dt);
            _bare.Step(Dt, false);
        }
    }

    [Benchmark(Baseline = true)]
    public void JitterAlone() => _bare.Step(Dt, false);

    [Benchmark]
    public void EngineStep() => _runtime.Step(Dt);
}

internal static class BenchVectors
{
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);
}
