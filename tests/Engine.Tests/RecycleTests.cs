using System.Numerics;
using Deadwave.Engine.Tests.Physics;

namespace Deadwave.Engine.Tests;

/// <summary>Working state of every kind a reused copy must get back: values, a list, an array, a timer, a cached reference.</summary>
public sealed class Worker : Component
{
    public int Data = 1;
    public List<int> DataList = [1, 2];
    public float[] DataArray = [1f, 2f];
    // Shared with the template, where a list would be copied.
    public StringWriter? Log;

    private int _frames;
    private readonly List<int> _seen = new();
    private int[] _slots = new int[3];
    private Transform? _cached;
    private bool _started;
    private List<int> _picked = new();
    public int Awakes;

    /// <summary>Working and data fields handed someone else's list and array, as code may do.</summary>
    public void Borrow(List<int> list, float[] array)
    {
        _picked = list;
        DataArray = array;
    }

    public List<int> Picked => _picked;

    public int Frames => _frames;
    public int Seen => _seen.Count;
    public int Slot0 => _slots[0];
    public bool HasCache => _cached is not null;
    public bool WasStarted => _started;

    public override void Awake() => Awakes++;

    public override void Start()
    {
        _started = true;
        _cached = Transform;
        Log?.Write("Start,");
        Invoke(nameof(Late), 0.5f);
    }

    public override void Update()
    {
        _frames++;
        _seen.Add(_frames);
        _slots[0] = _frames;
    }

    public void Late() => Log?.Write("Late,");
}

/// <summary>A working field that starts as an object of its own: no reuse can give it back without a new one.</summary>
public sealed class Holder : Component
{
    private readonly object _gate = new();
    public object Gate => _gate;
}

public class RecycleTests
{
    private const float Dt = 1f / 60f;

    private static Runtime NewRuntime() => new(new RuntimeOptions { ThrowOnComponentError = true });

    private static GameObject Template(Runtime rt, bool recycle)
    {
        var t = rt.CreateTemplate("Shot");
        t.Recycle = recycle;
        t.AddComponent(new Worker());
        var child = rt.CreateObject("Glow");
        child.Transform.SetParent(t.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        child.AddComponent(new Recorder { Numbers = [4, 5] });
        return t;
    }

    [Fact]
    public void AReusedCopyIsTheSameObjectInTheStateOfANewOne()
    {
        var rt = NewRuntime();
        var template = Template(rt, recycle: true);
        var first = rt.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity);
        var w = first.GetComponent<Worker>()!;
        for (var i = 0; i < 5; i++) rt.Step(Dt);
        // Spoil everything a life can change.
        w.Data = 9;
        w.DataList.Add(7);
        w.DataArray[0] = 42f;
        first.Tag = "Zombies";
        first.Layer = 3;
        var glow = first.Transform.GetChild(0);
        glow.LocalPosition = new Vector3(5, 5, 5);
        glow.GameObject.SetActive(false);
        glow.GameObject.GetComponent<Recorder>()!.Numbers[1] = 0;
        glow.GameObject.GetComponent<Recorder>()!.Enabled = false;
        Assert.Equal(5, w.Frames);
        Assert.True(w.HasCache);
        var sharedList = new List<int> { 7, 8 };
        var sharedArray = new[] { 9f, 9f };
        w.Borrow(sharedList, sharedArray);

        rt.Destroy(first);
        rt.Step(Dt);
        var second = rt.Instantiate(template, new Vector3(-1, 0, 0), Quaternion.Identity);
        Assert.Same(first, second);
        Assert.False(second.IsDestroyed);
        Assert.Equal("Shot(Clone)", second.Name);
        Assert.Equal(Tags.Untagged, second.Tag);
        Assert.Equal(0, second.Layer);
        Assert.Equal(new Vector3(-1, 0, 0), second.Transform.Position);
        var g = second.Transform.GetChild(0);
        Assert.Equal(new Vector3(-1, 1, 0), g.Position);
        Assert.True(g.GameObject.ActiveSelf);
        var rec = g.GameObject.GetComponent<Recorder>()!;
        Assert.True(rec.Enabled);
        Assert.Equal([4, 5], rec.Numbers);

        // Working fields back at their initial values before the new life starts.
        Assert.Equal(1, w.Data);
        Assert.Equal([1, 2], w.DataList);
        Assert.Equal([1f, 2f], w.DataArray);
        // What it was handed is not its own to empty or refill: it gets new ones, as a new copy has.
        Assert.Equal([7, 8], sharedList);
        Assert.Equal([9f, 9f], sharedArray);
        Assert.NotSame(sharedList, w.Picked);
        Assert.Empty(w.Picked);
        Assert.NotSame(sharedArray, w.DataArray);
        Assert.Equal(0, w.Frames);
        Assert.Equal(0, w.Seen);
        Assert.Equal(0, w.Slot0);
        Assert.False(w.HasCache);
        Assert.False(w.WasStarted);
        Assert.Equal(1, w.Awakes);

        // And it lives again: one Update a frame, found by tag and name like any new object.
        rt.Step(Dt);
        rt.Step(Dt);
        Assert.Equal(2, w.Frames);
        Assert.True(w.WasStarted);
        Assert.Same(second, rt.Find("Shot(Clone)"));
        Assert.Single(rt.Objects.All, o => o.Name == "Shot(Clone)");
    }

    [Fact]
    public void ReuseNumbersObjectsAsNewCopiesWouldAndLeavesTheLastLifesCallsBehind()
    {
        // The same play with and without reuse: same serials, same poses, same calls.
        string Play(bool recycle, out ulong fingerprint)
        {
            var rt = NewRuntime();
            var template = Template(rt, recycle);
            var log = new StringWriter();
            template.GetComponent<Worker>()!.Log = log;
            var serials = new List<long>();
            for (var round = 0; round < 4; round++)
            {
                var copy = rt.Instantiate(template, new Vector3(round, 0, 0), Quaternion.Identity);
                serials.Add(copy.Serial);
                serials.Add(copy.Transform.GetChild(0).GameObject.Serial);
                // Asked to go later, then removed at once: the late removal must not hit the next life.
                rt.Destroy(copy, 0.3f);
                rt.Step(Dt);
                rt.Destroy(copy);
                rt.Step(Dt);
                rt.CreateObject($"Other{round}");
            }
            // The last life outlives every removal asked of the earlier ones.
            var kept = rt.Instantiate(template, new Vector3(9, 0, 0), Quaternion.Identity);
            serials.Add(kept.Serial);
            for (var i = 0; i < 60; i++) rt.Step(Dt);
            Assert.False(kept.IsDestroyed);
            fingerprint = rt.Objects.Fingerprint();
            return string.Join(",", serials) + " | " + log;
        }

        var fresh = Play(false, out var freshPrint);
        var reused = Play(true, out var reusedPrint);
        Assert.Equal(fresh, reused);
        Assert.Equal(freshPrint, reusedPrint);
        // Each life started once, and the delayed call of a removed life never ran.
        Assert.EndsWith("| Start,Start,Start,Start,Start,Late,", reused);
    }

    [Fact]
    public void ACopyChangedInShapeOrHoldingStateOfItsOwnIsNotKept()
    {
        var rt = NewRuntime();
        var template = Template(rt, recycle: true);
        var grown = rt.Instantiate(template);
        grown.AddComponent<StepCounter>();
        var cut = rt.Instantiate(template);
        rt.Destroy(cut.Transform.GetChild(0).GameObject);
        rt.Step(Dt);
        rt.Destroy(grown);
        rt.Destroy(cut);
        rt.Step(Dt);
        var next = rt.Instantiate(template);
        Assert.NotSame(grown, next);
        Assert.NotSame(cut, next);

        var held = rt.CreateTemplate("Held");
        held.Recycle = true;
        held.AddComponent<Holder>();
        var a = rt.Instantiate(held);
        var gate = a.GetComponent<Holder>()!.Gate;
        rt.Destroy(a);
        rt.Step(Dt);
        var b = rt.Instantiate(held);
        Assert.NotSame(a, b);
        Assert.NotSame(gate, b.GetComponent<Holder>()!.Gate);
    }

    private static GameObject BulletTemplate(Runtime rt)
    {
        var t = rt.CreateTemplate("Bullet");
        t.Recycle = true;
        var rb = t.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        t.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.5f });
        t.AddComponent<ContactLog>();
        return t;
    }

    [Fact]
    public void AReusedTriggerBodyHitsAgainWithoutItsLastLifesContactsOrSpeed()
    {
        var rt = NewRuntime();
        var wall = rt.CreateObject("Wall");
        wall.Transform.Position = new Vector3(10, 0, 0);
        wall.AddComponent(new BoxCollider { Size = new Vector3(2, 10, 10) });
        var template = BulletTemplate(rt);
        var bodies = 0;
        GameObject? last = null;
        for (var life = 0; life < 3; life++)
        {
            var shot = rt.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            if (last is not null) Assert.Same(last, shot);
            var rb = shot.GetComponent<Rigidbody>()!;
            var log = shot.GetComponent<ContactLog>()!;
            Assert.Empty(log.Events);
            Assert.Equal(Vector3.Zero, rb.Velocity);
            rb.Velocity = new Vector3(30, 0, 0);
            // Removed while inside the wall, so the pair is still open when it goes.
            for (var i = 0; i < 40 && log.Count("TEnter:Wall") == 0; i++) rt.Step(Dt);
            Assert.Equal(1, log.Count("TEnter:Wall"));
            rt.Destroy(shot);
            rt.Step(Dt);
            if (life == 0) bodies = rt.Physics.BodyCount;
            else Assert.Equal(bodies, rt.Physics.BodyCount);
            last = shot;
        }
        // A new life that never reaches the wall hears nothing of the last one's pair.
        var idle = rt.Instantiate(template, new Vector3(-20, 0, 0), Quaternion.Identity);
        for (var i = 0; i < 10; i++) rt.Step(Dt);
        Assert.Empty(idle.GetComponent<ContactLog>()!.Events);
        Assert.Equal(new Vector3(-20, 0, 0), idle.Transform.Position);
    }

    [Fact]
    public void SpawningAndRemovingAReusedBulletAllocatesNothing()
    {
        var rt = NewRuntime();
        var template = BulletTemplate(rt);
        void Cycle()
        {
            var shot = rt.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity);
            shot.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
            rt.Step(Dt);
            rt.Step(Dt);
            rt.Destroy(shot);
            rt.Step(Dt);
        }
        for (var i = 0; i < 50; i++) Cycle();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void SolidBodiesPushAsNewOnesWouldWhenTheirCopiesAreReused()
    {
        // Crates dropped on one another and removed in turns: with reuse the pile must fall to
        // the bit as it does with new crates (the solver orders contacts by when bodies were made).
        ulong Pile(bool recycle)
        {
            var rt = NewRuntime();
            var ground = rt.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -1, 0);
            ground.AddComponent(new BoxCollider { Size = new Vector3(40, 2, 40) });
            var crate = rt.CreateTemplate("Crate");
            crate.Recycle = recycle;
            crate.AddComponent<Rigidbody>();
            crate.AddComponent(new BoxCollider { Size = Vector3.One });
            var live = new Queue<GameObject>();
            for (var i = 0; i < 24; i++)
            {
                live.Enqueue(rt.Instantiate(crate, new Vector3(0.3f * (i % 3), 1f + 1.1f * (i % 4), 0.2f * (i % 2)), Quaternion.Identity));
                if (live.Count > 5) rt.Destroy(live.Dequeue());
                for (var s = 0; s < 6; s++) rt.Step(Dt);
            }
            return rt.Objects.Fingerprint();
        }

        Assert.Equal(Pile(false), Pile(true));
    }
}
