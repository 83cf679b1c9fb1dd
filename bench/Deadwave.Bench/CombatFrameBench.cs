using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deadwave.Engine;
using Deadwave.Game;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Deadwave.Bench;

/// <summary>
/// One frame of a level in full fight: Level1's map and manager, 12 heroes firing and 100, 200 or
/// 400 zombies of all sixteen kinds closing in (made unkillable so the scene stays the same from
/// frame to frame), with physics, animation, bullets and the spawner running. The crowd starts on
/// four rings, or for "400 wide" on eight, so that it is as dense as the 200 one and only twice as
/// many.
/// The baseline, <see cref="JitterAlone"/>, is one 0.02 s step of a bare Jitter2 world holding a
/// copy of the same bodies and shapes with a filter that makes the same pair decisions, replaying
/// the level's own motion: each step it is given the velocities the level's bodies had before the
/// same step of a recorded stretch of the fight, so Jitter2 does the walking crowd's contact work.
/// <see cref="JitterResting"/> is the older baseline, a copy that steps on without scripts and
/// whose crowd comes to rest; Ratio is the whole frame over the replay.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class CombatFrameBench
{
    /// <summary>A crowd size and the rings it starts on.</summary>
    public readonly record struct Crowd(int Zombies, int Rings)
    {
        public override string ToString() => Rings == DenseRings ? Zombies.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{Zombies} wide";
    }

    private const int DenseRings = 4;

    public static IEnumerable<Crowd> Crowds() => [new(100, DenseRings), new(200, DenseRings), new(400, DenseRings), new(400, 2 * DenseRings)];

    [ParamsSource(nameof(Crowds))]
    public Crowd Zombies;

    [Params(12)]
    public int Heroes;

    /// <summary>Steps of the level recorded for the replay, about 4 s of fight; the replay goes round them.</summary>
    private const int RecordedSteps = 200;

    private Runtime _rt = null!;
    private World _bare = null!;
    private World _resting = null!;
    private Replay _replay = null!;

    private static readonly string[] Kinds =
    [
        "ZombieWalker", "ZombieRunner", "ZombieBig", "ZombieSpitter", "ZombiePoisoner", "ZombieExploder", "ZombieRepeater", "ZombieHidden",
        "ZombieWalkerStrong", "ZombieRunnerStrong", "ZombieBigStrong", "ZombieSpitterStrong", "ZombiePoisonerStrong", "ZombieExploderStrong",
        "ZombieRepeaterStrong", "ZombieHiddenStrong",
    ];

    [GlobalSetup]
    public void Setup()
    {
        _rt = BuildLevel(Zombies.Zombies, Heroes, Zombies.Rings);
        var source = _rt.Physics.JitterWorld;
        _resting = CopyWorld(source, out _);
        _bare = CopyWorld(source, out var pairs);
        _replay = Replay.Record(_rt, pairs, RecordedSteps);
        var drift = 0f;
        var worst = "";
        var replayTicks = 0L;
        for (var i = 0; i < RecordedSteps; i++)
        {
            var d = _replay.Drift(out var where);
            if (d > drift) (drift, worst) = (d, where);
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            JitterAlone();
            replayTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
        var ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency / RecordedSteps;
        Console.WriteLine($"// Jitter2 step in the level {_replay.LevelStepTicks * ms:F3} ms, in the replay {replayTicks * ms:F3} ms (first round, cold)");
        Console.WriteLine($"// replay of {RecordedSteps} steps, {pairs.Count} bodies: {_replay.Snaps / (float)RecordedSteps:F2} copies a step strayed over {Replay.SnapDistance} m from the level's poses and were put back; the worst stray {drift:F3} m ({worst})");
        for (var i = 0; i < 50; i++) JitterResting();
    }

    /// <summary>The level in full fight after 300 frames of warm-up (starts, first contacts, pools and lists at their working size).</summary>
    public static Runtime BuildLevel(int zombies, int heroes, int rings = DenseRings)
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
            var r = 30f + i % rings * 4f;
            var z = rt.Instantiate(rt.Templates.Get(Kinds[i % Kinds.Length]), new Vector3(MathF.Cos(a) * r, 0.1f, MathF.Sin(a) * r), Quaternion.Identity);
            z.GetComponent<ZombiesScr>()!.MaxHp = 1e9f;
        }
        for (var i = 0; i < 300; i++) rt.Step(1 / 60f);
        foreach (var h in rt.FindGameObjectsWithTag("Heroes")) if (h.GetComponent<HeroScr>() is { } hs) hs.Hp = 1e9f;
        return rt;
    }

    /// <summary>One step of the copy replaying the level's motion, the velocities set first.</summary>
    [Benchmark(Baseline = true)]
    public void JitterAlone()
    {
        _replay.Next();
        _bare.Step(0.02f, false);
    }

    /// <summary>
    /// One step of a copy that started from the level's poses and velocities and steps on without
    /// scripts, so its crowd comes to rest where the level left it and touches less than the level's.
    /// </summary>
    [Benchmark]
    public void JitterResting() => _resting.Step(0.02f, false);

    [Benchmark]
    public void Frame() => _rt.Step(1 / 60f);

    /// <summary>Objects alive after the run, as a check that the scene held its size.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// zombies {_rt.FindGameObjectsWithTag("Zombies").Length}, heroes {_rt.FindGameObjectsWithTag("Heroes").Length}, objects {_rt.Objects.Count}, bodies {_rt.Physics.BodyCount}");
        _bare.Dispose();
        _resting.Dispose();
    }

    /// <summary>
    /// A bare world with a copy of every body and shape of <paramref name="source"/>, and a table of
    /// which shape pairs the engine's filter lets through, asked once for every pair.
    /// </summary>
    private static World CopyWorld(World source, out List<(RigidBody Source, RigidBody Copy)> pairs)
    {
        pairs = [];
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
            pairs.Add((src, j));
            foreach (var s in src.Shapes)
            {
                var copy = CopyShape(s, copies.Count);
                shapes.Add(s);
                copies.Add(copy);
                j.AddShape(copy, MassInertiaUpdateMode.Preserve);
            }
            j.Friction = src.Friction;
            j.Restitution = src.Restitution;
            j.Damping = src.Damping;
            j.EnableCcd = src.EnableCcd;
            j.Position = src.Position;
            j.Orientation = src.Orientation;
            j.MotionType = src.MotionType;
            if (src.MotionType != MotionType.Static)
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
        var keep = new bool[n * n];
        var filter = source.BroadPhaseFilter;
        var tree = source.DynamicTree.Filter;
        for (var a = 0; a < n; a++)
            for (var b = 0; b < n; b++)
            {
                allow[a * n + b] = filter is null || filter.Filter(shapes[a], shapes[b]);
                keep[a * n + b] = tree(shapes[a], shapes[b]);
            }
        world.BroadPhaseFilter = new TableFilter(allow, n);
        // The level's tree leaves out pairs that can never touch; so does the copy's, from the same answers.
        world.DynamicTree.Filter = (x, y) => x is IIndexed a && y is IIndexed b ? keep[a.Index * n + b.Index] : World.DefaultDynamicTreeFilter(x, y);
        return world;
    }

    /// <summary>
    /// The level's bodies before each of a run of steps, and their copies to give them to: the
    /// velocities every step, the poses only where the run starts again (the copy follows the
    /// recorded poses by itself, see <see cref="Drift"/>). A body gone from the level is parked
    /// out of everyone's way.
    /// </summary>
    private sealed class Replay
    {
        private readonly record struct State(bool Present, MotionType Motion, JVector Position, JQuaternion Orientation, JVector Velocity, JVector AngularVelocity);

        private readonly List<(RigidBody Source, RigidBody Copy)> _pairs;
        private readonly State[] _states;
        private readonly int _steps;
        private int _step;

        /// <summary>How far a copy may stray from the recorded pose before it is put back, in metres.</summary>
        public const float SnapDistance = 0.25f;

        /// <summary>Copies put back after the first step of a round, over all steps so far.</summary>
        public int Snaps;

        /// <summary>Time the level's own Jitter2 steps took while they were recorded, in stopwatch ticks.</summary>
        public long LevelStepTicks;

        private Replay(List<(RigidBody, RigidBody)> pairs, int steps)
        {
            _pairs = pairs;
            _steps = steps;
            _states = new State[pairs.Count * steps];
        }

        /// <summary>Plays the level on until <paramref name="steps"/> physics steps have been recorded.</summary>
        public static Replay Record(Runtime rt, List<(RigidBody, RigidBody)> pairs, int steps)
        {
            var replay = new Replay(pairs, steps);
            var world = rt.Physics.JitterWorld;
            var recorded = 0;
            void Take()
            {
                if (recorded >= steps) return;
                for (var i = 0; i < replay._pairs.Count; i++)
                {
                    var b = replay._pairs[i].Source;
                    replay._states[recorded * replay._pairs.Count + i] = b.IsValid && b.World == world
                        ? new State(true, b.MotionType, b.Position, b.Orientation, b.Velocity, b.AngularVelocity)
                        : default;
                }
                recorded++;
            }
            // The level's own Jitter2 steps are timed too, pre-step to post-step, for --replay-check.
            long started = 0;
            World.WorldStep take = _ =>
            {
                Take();
                started = System.Diagnostics.Stopwatch.GetTimestamp();
            };
            World.WorldStep taken = _ => replay.LevelStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
            world.PreStep += take;
            world.PostStep += taken;
            while (recorded < steps) rt.Step(1 / 60f);
            world.PreStep -= take;
            world.PostStep -= taken;
            return replay;
        }

        /// <summary>Gives the copies the state of the next recorded step.</summary>
        public void Next()
        {
            var start = _step == 0;
            var row = _step * _pairs.Count;
            for (var i = 0; i < _pairs.Count; i++)
            {
                var body = _pairs[i].Copy;
                ref readonly var s = ref _states[row + i];
                // Scenery, and bodies the level keeps parked for reuse (static while parked).
                if (body.MotionType == MotionType.Static && (!s.Present || s.Motion == MotionType.Static)) continue;
                if (!s.Present)
                {
                    if (!start) continue;
                    body.Position = new JVector(10_000f + 10f * i, -1_000f, 0f);
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    body.AffectedByGravity = false;
                    continue;
                }
                if (body.MotionType != s.Motion) body.MotionType = s.Motion;
                if (s.Motion == MotionType.Static) continue;
                // A body the level moved by hand (a kinematic one teleported) or that went its own
                // way (zombies fallen through the ground) is put back where the level had it.
                if (start || (body.Position - s.Position).LengthSquared() > SnapDistance * SnapDistance)
                {
                    body.Position = s.Position;
                    body.Orientation = s.Orientation;
                    if (!start) Snaps++;
                }
                body.Velocity = s.Velocity;
                body.AngularVelocity = s.AngularVelocity;
            }
            _step = (_step + 1) % _steps;
        }

        /// <summary>The farthest any copy is from its level body's recorded position for the coming step.</summary>
        public float Drift() => Drift(out _);

        public float Drift(out string worst)
        {
            var row = _step * _pairs.Count;
            var most = 0f;
            worst = "";
            if (_step == 0) return 0f;
            for (var i = 0; i < _pairs.Count; i++)
            {
                ref readonly var s = ref _states[row + i];
                var copy = _pairs[i].Copy;
                if (!s.Present || copy.MotionType == MotionType.Static) continue;
                var d = (copy.Position - s.Position).Length();
                if (d <= most) continue;
                most = d;
                worst = $"body {i} ({s.Motion}, {string.Join("+", copy.Shapes.Select(x => x.GetType().Name))}) at step {_step}: copy {copy.Position}, level {s.Position}, level speed {s.Velocity.Length():F2}";
            }
            return most;
        }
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
