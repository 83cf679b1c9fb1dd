using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deadwave.Engine;
using Deadwave.Game;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Deadwave.Bench;

/// <summary>
/// One frame of a level in full fight: Level1's map and manager, 12 heroes firing and 100, 200 or
/// 400 zombies of all sixteen kinds closing in (made unkillable so the scene stays the same from
/// frame to frame), with physics, animation, bullets and the spawner running. The baseline is one
/// 0.02 s step of a bare Jitter2 world holding a copy of the same bodies, shapes, poses and
/// velocities, with a filter that makes the same pair decisions as the engine's; Ratio is the
/// whole frame over that step.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class CombatFrameBench
{
    [Params(100, 200, 400)]
    public int Zombies;

    [Params(12)]
    public int Heroes;

    private Runtime _rt = null!;
    private World _bare = null!;

    private static readonly string[] Kinds =
    [
        "ZombieWalker", "ZombieRunner", "ZombieBig", "ZombieSpitter", "ZombiePoisoner", "ZombieExploder", "ZombieRepeater", "ZombieHidden",
        "ZombieWalkerStrong", "ZombieRunnerStrong", "ZombieBigStrong", "ZombieSpitterStrong", "ZombiePoisonerStrong", "ZombieExploderStrong",
        "ZombieRepeaterStrong", "ZombieHiddenStrong",
    ];

    [GlobalSetup]
    public void Setup()
    {
        _rt = BuildLevel(Zombies, Heroes);
        _bare = CopyWorld(_rt.Physics.JitterWorld);
        for (var i = 0; i < 50; i++) JitterAlone();
    }

    /// <summary>The level in full fight after 300 frames of warm-up (starts, first contacts, pools and lists at their working size).</summary>
    public static Runtime BuildLevel(int zombies, int heroes)
    {
        var db = ContentDatabase.Load(ContentDatabase.FindDefaultRoot(), [typeof(Runtime).Assembly, GameAssembly.Assembly]);
        var rt = new Runtime(new RuntimeOptions { Content = db, Seed = 1, DataFolder = Path.Combine(Path.GetTempPath(), "deadwave-bench-" + Guid.NewGuid().ToString("N")) });
        rt.Scenes.LoadScene("Level1");
        rt.Step(1 / 60f);
        var m = GeneralState.Of(rt).Scr!;
        var dop = m.DopObjects.ToList();
        while (dop.Count <= 10) dop.Add(null);
        dop[10] = rt.Templates.Get("WeaponList");
        m.DopObjects = dop.ToArray();
        m.CalculateWeaponsDps();
        foreach (var h in rt.FindGameObjectsWithTag("Heroes")) rt.Destroy(h);
        var old = rt.Find("ZombieRespawnSystem");
        if (old is not null) rt.Destroy(old);
        rt.Step(1 / 60f);
        rt.Instantiate(rt.Templates.Get("Level1Spawner")).Name = "ZombieRespawnSystem";

        var heroTemplates = new[] { "HeroScout", "HeroMedic", "HeroEngineer", "HeroRanger", "HeroFrost", "HeroHeavy" };
        for (var i = 0; i < heroes; i++)
        {
            var a = i * MathF.Tau / heroes;
            var h = rt.Instantiate(rt.Templates.Get(heroTemplates[i % heroTemplates.Length]), new Vector3(MathF.Cos(a) * 12f, 0.1f, MathF.Sin(a) * 12f - 5f), Quaternion.Identity);
            h.GetComponent<HeroScr>()!.MaxHp = 1e9f;
            if (i == 0) GeneralState.Of(rt).HeroObj = h;
        }
        for (var i = 0; i < zombies; i++)
        {
            var a = i * MathF.Tau / zombies;
            var r = 30f + i % 4 * 4f;
            var z = rt.Instantiate(rt.Templates.Get(Kinds[i % Kinds.Length]), new Vector3(MathF.Cos(a) * r, 0.1f, MathF.Sin(a) * r), Quaternion.Identity);
            z.GetComponent<ZombiesScr>()!.MaxHp = 1e9f;
        }
        for (var i = 0; i < 300; i++) rt.Step(1 / 60f);
        foreach (var h in rt.FindGameObjectsWithTag("Heroes")) if (h.GetComponent<HeroScr>() is { } hs) hs.Hp = 1e9f;
        return rt;
    }

    /// <summary>
    /// One step of the copy. It started from the level's poses and velocities and steps on without
    /// scripts, so its crowd comes to rest where the level left it (putting the poses back every
    /// step would cost a tree update per body, which the level frame does not pay).
    /// </summary>
    [Benchmark(Baseline = true)]
    public void JitterAlone() => _bare.Step(0.02f, false);

    [Benchmark]
    public void Frame() => _rt.Step(1 / 60f);

    /// <summary>Objects alive after the run, as a check that the scene held its size.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// zombies {_rt.FindGameObjectsWithTag("Zombies").Length}, heroes {_rt.FindGameObjectsWithTag("Heroes").Length}, objects {_rt.Objects.Count}, bodies {_rt.Physics.BodyCount}");
        _bare.Dispose();
    }

    /// <summary>
    /// A bare world with a copy of every body and shape of <paramref name="source"/>, and a table of
    /// which shape pairs the engine's filter lets through, asked once for every pair.
    /// </summary>
    private static World CopyWorld(World source)
    {
        var world = new World
        {
            Gravity = source.Gravity,
            AllowDeactivation = false,
            SolverIterations = source.SolverIterations,
            SubstepCount = source.SubstepCount,
            SolveMode = source.SolveMode,
        };
        var shapes = new List<RigidBodyShape>();
        var copies = new List<RigidBodyShape>();
        foreach (var src in source.RigidBodies)
        {
            if (src == source.NullBody) continue;
            var j = world.CreateRigidBody();
            foreach (var s in src.Shapes)
            {
                var copy = CopyShape(s, copies.Count);
                shapes.Add(s);
                copies.Add(copy);
                j.AddShape(copy, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            }
            j.Friction = src.Friction;
            j.Restitution = src.Restitution;
            j.Damping = src.Damping;
            j.EnableCcd = src.EnableCcd;
            j.Position = src.Position;
            j.Orientation = src.Orientation;
            j.MotionType = src.MotionType;
            if (src.MotionType != Jitter2.Dynamics.MotionType.Static)
            {
                j.SetMassInertia(src.InverseInertia, 1f / src.Mass, true);
                j.AllowedMotion = src.AllowedMotion;
                j.AffectedByGravity = src.AffectedByGravity;
                j.Velocity = src.Velocity;
                j.AngularVelocity = src.AngularVelocity;
            }
        }
        var n = shapes.Count;
        var allow = new bool[n * n];
        var filter = source.BroadPhaseFilter;
        for (var a = 0; a < n; a++)
            for (var b = 0; b < n; b++)
                allow[a * n + b] = filter is null || filter.Filter(shapes[a], shapes[b]);
        world.BroadPhaseFilter = new TableFilter(allow, n);
        return world;
    }

    private static RigidBodyShape CopyShape(RigidBodyShape s, int index) => s switch
    {
        BoxShape b => new IndexedBox(b.Size, index),
        SphereShape sp => new IndexedSphere(sp.Radius, index),
        CapsuleShape c => new IndexedCapsule(c.Radius, c.Length, index),
        TransformedShape t => new IndexedTransformed(CopyShape((RigidBodyShape)t.OriginalShape, -1), t.Translation, t.Transformation, index),
        _ => throw new NotSupportedException($"No copy for {s.GetType().Name}"),
    };

    private interface IIndexed
    {
        int Index { get; }
    }

    private sealed class IndexedBox(JVector size, int index) : BoxShape(size), IIndexed
    {
        public int Index => index;
    }

    private sealed class IndexedSphere(float radius, int index) : SphereShape(radius), IIndexed
    {
        public int Index => index;
    }

    private sealed class IndexedCapsule(float radius, float length, int index) : CapsuleShape(radius, length), IIndexed
    {
        public int Index => index;
    }

    private sealed class IndexedTransformed(RigidBodyShape shape, JVector translation, JMatrix transformation, int index)
        : TransformedShape(shape, translation, transformation), IIndexed
    {
        public int Index => index;
    }

    private sealed class TableFilter(bool[] allow, int n) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is IIndexed a && proxyB is IIndexed b && allow[a.Index * n + b.Index];
    }
}
