/*
 * Checks how a Runtime keeps its objects: copying templates, finding objects by tag and name,
 * fingerprinting a world, delayed calls, coroutines and calling methods by name. Tests build small
 * worlds in code, change one thing, then ask the runtime again. Destroy takes effect at the end of
 * a step, so a test that needs an object gone steps once before it looks. Timed behaviour is
 * checked by counting steps of known length.
 */
using System.Collections;
using System.Numerics;

namespace Deadwave.Engine.Tests;

public class ObjectTests
{
    private static Runtime NewRuntime() => new(new RuntimeOptions { ThrowOnComponentError = true });

    [Fact]
    public void InstantiateCopiesHierarchyNamesCloneAndRedirectsInnerReferences()
    {
        var rt = NewRuntime();
        var outside = rt.CreateObject("Outside");
        var template = rt.CreateTemplate("Zombie");
        var arm = rt.CreateObject("Arm");
        arm.Transform.SetParent(template.Transform);
        // The template holds two kinds of reference: this one points inside the copied hierarchy
        // and must be redirected to the copy's own arm, while the arm's recorder points outside
        // and must keep its target.
        var r = new Recorder { Partner = arm, Numbers = [1, 2, 3], Value = 7 };
        template.AddComponent(r);
        arm.AddComponent(new Recorder { Partner = outside });

        var a = rt.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        var b = rt.Instantiate(template);
        // Only the root of the copy gets the suffix; its child keeps the plain name.
        Assert.Equal("Zombie(Clone)", a.Name);
        Assert.Equal("Arm", a.Transform.GetChild(0).GameObject.Name);
        var ra = a.GetComponent<Recorder>()!;
        Assert.Same(a.Transform.GetChild(0).GameObject, ra.Partner);
        Assert.Same(outside, a.Transform.GetChild(0).GameObject.GetComponent<Recorder>()!.Partner);
        Assert.Equal(7, ra.Value);
        // Writing to one copy's list must show neither in the other copy nor in the template,
        // which proves that the list is duplicated and not shared.
        ra.Numbers[0] = 99;
        Assert.Equal(1, b.GetComponent<Recorder>()!.Numbers[0]);
        Assert.Equal(1, r.Numbers[0]);
        Assert.Equal(new Vector3(1, 0, 0), a.Transform.Position);
    }

    [Fact]
    public void TagQueriesFollowCreationOrderAndSkipInactive()
    {
        var rt = NewRuntime();
        var objs = Enumerable.Range(0, 5).Select(i => rt.CreateObject($"Z{i}")).ToArray();
        // Tags are given in the order 3, 1, 4, 0, so a result in tagging order would differ from
        // the expected creation order.
        objs[3].Tag = "Zombies";
        objs[1].Tag = "Zombies";
        objs[4].Tag = "Zombies";
        objs[4].SetActive(false);
        objs[0].Tag = "Zombies";
        Assert.Equal(["Z0", "Z1", "Z3"], rt.FindGameObjectsWithTag("Zombies").Select(o => o.Name));
        Assert.Same(objs[0], rt.FindWithTag("Zombies"));
        Assert.Null(rt.Find("Z4"));
        rt.Destroy(objs[1]);
        // The destroyed object leaves the tag query only once this step has ended.
        rt.Step(0.01f);
        Assert.Equal(["Z0", "Z3"], rt.FindGameObjectsWithTag("Zombies").Select(o => o.Name));
    }

    [Fact]
    public void FindByNameFollowsRenamesCreationOrderAndRemovals()
    {
        var rt = NewRuntime();
        var first = rt.CreateObject("Panel");
        var second = rt.CreateObject("Panel");
        var other = rt.CreateObject("Other");
        Assert.Same(first, rt.Find("Panel"));

        // The name lookup must follow the rename at once, with no step between: the younger Panel
        // becomes the first match.
        first.Name = "Closed";
        Assert.Same(second, rt.Find("Panel"));
        Assert.Same(first, rt.Find("Closed"));
        // Renamed back, the older object comes first again.
        first.Name = "Panel";
        Assert.Same(first, rt.Find("Panel"));
        Assert.Null(rt.Find("Closed"));

        // Find passes over the inactive object and returns the next one of that name;
        // FindIncludingInactive still returns the older.
        first.SetActive(false);
        Assert.Same(second, rt.Find("Panel"));
        Assert.Same(first, rt.Objects.FindIncludingInactive("Panel"));

        // A rename of a removed object brings it back under no name.
        rt.Destroy(second);
        rt.Step(0.01f);
        // One Panel is destroyed and the other inactive, so no active object of that name is left.
        Assert.Null(rt.Find("Panel"));
        // The removed object is older than the live Other, so if the rename put it back into the
        // lookup it would be found first.
        second.Name = "Other";
        rt.Step(0.01f);
        Assert.Same(other, rt.Find("Other"));
        // With the live object renamed away, a removed object still listed behind it under this
        // name would now show up.
        other.Name = "Spare";
        Assert.Null(rt.Find("Other"));
        Assert.Null(rt.Find("Panel"));
        Assert.Same(first, rt.Objects.FindIncludingInactive("Panel"));
    }

    [Fact]
    public void TwoRuntimesShareNothing()
    {
        var a = NewRuntime();
        var b = NewRuntime();
        a.CreateObject("Only").Tag = "Heroes";
        // Only the first runtime is stepped, so a clock shared between the two would show in the
        // second's time.
        a.Step(1f);
        Assert.Null(b.Find("Only"));
        Assert.Empty(b.FindGameObjectsWithTag("Heroes"));
        Assert.Equal(0f, b.Time.Time);
        a.Profile.SetInt("k", 1);
        Assert.False(b.Profile.HasKey("k"));
    }

    [Theory]
    [InlineData("nothing", false)]
    [InlineData("move by one float step", true)]
    [InlineData("turn a ten-thousandth of a radian", true)]
    [InlineData("rename", true)]
    [InlineData("deactivate", true)]
    [InlineData("destroy the child", true)]
    [InlineData("create one more", true)]
    public void TheFingerprintOfTwoWorldsBuiltAlikeDiffersForAnyChange(string change, bool differs)
    {
        // Builds the same world each time and steps it once, so two results can differ only by
        // what the test changes afterwards.
        static (Runtime Rt, GameObject Root, GameObject Child) Build()
        {
            var rt = NewRuntime();
            var root = rt.CreateObject("Hero");
            root.Transform.Position = new Vector3(3.25f, 0.5f, -17.5f);
            var child = rt.CreateObject("Arm", root.Transform);
            child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
            rt.Step(1 / 60f);
            return (rt, root, child);
        }
        var (a, _, _) = Build();
        var (b, root, child) = Build();
        var p = root.Transform.Position;
        switch (change)
        {
            // BitIncrement gives the next representable float, the smallest change a coordinate
            // can have, so a fingerprint that rounded positions would miss it.
            case "move by one float step": root.Transform.Position = p with { Z = MathF.BitIncrement(p.Z) }; break;
            case "turn a ten-thousandth of a radian": child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3001f); break;
            case "rename": child.Name = "Arn"; break;
            case "deactivate": child.SetActive(false); break;
            case "destroy the child": b.Destroy(child); break;
            case "create one more": b.CreateObject("Extra"); break;
        }
        // Both worlds take the same further step, so elapsed time can't cause a difference, and
        // the destroyed child is really gone before the fingerprints are compared.
        b.Step(1 / 60f);
        a.Step(1 / 60f);
        Assert.Equal(differs, a.Objects.Fingerprint() != b.Objects.Fingerprint());
    }

    [Fact]
    public void DelayedCallsFireOnTimeRepeatByRearmingAndCancel()
    {
        var rt = NewRuntime();
        var r = rt.CreateObject("R").AddComponent<Recorder>();
        r.Invoke(nameof(Recorder.Rearm), 0.2f);
        r.Invoke(nameof(Recorder.Tick), 0.5f);
        Assert.True(r.IsInvoking(nameof(Recorder.Tick)));
        for (var i = 0; i < 30; i++) rt.Step(1 / 60f); // 0.5 s
        // Re-armed at 0.2 and 0.4; the single Tick at 0.5.
        Assert.Equal(3, r.Fired);
        Assert.False(r.IsInvoking(nameof(Recorder.Tick)));
        Assert.True(r.IsInvoking(nameof(Recorder.Rearm)));

        // Rearm is pending again at this point, due at about 0.6 s; cancelled, it must not fire
        // during the next second.
        r.CancelInvoke(nameof(Recorder.Rearm));
        Assert.False(r.IsInvoking(nameof(Recorder.Rearm)));
        for (var i = 0; i < 60; i++) rt.Step(1 / 60f);
        Assert.Equal(3, r.Fired);

        r.Invoke("NoSuchMethod", 0f); // logged, not thrown
        r.Invoke(nameof(Recorder.Tick), 0.1f);
        // The object goes at the end of the next step, well before the 0.1 s delay is over, so the
        // pending Tick must be dropped with it.
        rt.Destroy(r.GameObject);
        for (var i = 0; i < 30; i++) rt.Step(1 / 60f);
        Assert.Equal(3, r.Fired);
    }

    [Fact]
    public void CoroutinesWaitForTimeAndFramesAndDieWithTheirObject()
    {
        var rt = NewRuntime();
        var r = rt.CreateObject("R").AddComponent<Recorder>();
        var steps = new List<string>();
        IEnumerator Routine()
        {
            steps.Add("begin");
            yield return null;
            steps.Add("frame");
            yield return new WaitForSeconds(0.5f);
            steps.Add("half");
            yield return Nested();
            steps.Add("end");
        }
        IEnumerator Nested()
        {
            steps.Add("nested");
            yield return new WaitForSeconds(1f);
        }
        // StartCoroutine runs the routine up to its first yield before it returns, so "begin" is
        // there without a step.
        var co = r.StartCoroutine(Routine());
        Assert.Equal(["begin"], steps);
        rt.Step(0.1f);
        Assert.Equal(["begin", "frame"], steps);
        // Five steps of 0.1 s make up the half second; the nested routine then starts in the same
        // frame, so "half" and "nested" appear together.
        for (var i = 0; i < 5; i++) rt.Step(0.1f);
        Assert.Equal(["begin", "frame", "half", "nested"], steps);
        // The outer routine resumes only when the nested one has finished its 1 s wait, which ten
        // steps cover.
        for (var i = 0; i < 10; i++) rt.Step(0.1f);
        Assert.Equal("end", steps[^1]);
        Assert.True(co.IsDone);

        steps.Clear();
        r.StartCoroutine(Routine());
        rt.Destroy(r.GameObject);
        for (var i = 0; i < 20; i++) rt.Step(0.1f);
        // The object lives to the end of the frame of its Destroy, so the routine gets that frame.
        Assert.Equal(["begin", "frame"], steps);
    }

    [Fact]
    public void OperationsByNameParseTheirTextArgument()
    {
        var rt = new Runtime();
        var r = rt.CreateObject("R").AddComponent<Recorder>();
        // The text is converted to the parameter type of the named method, so "42" arrives as the
        // number 42.
        Assert.True(rt.Operations.Call(r, nameof(Recorder.TakeNumber), "42"));
        Assert.Equal(42, r.Value);
        Assert.True(rt.Operations.Call(r, nameof(Recorder.TakeText), "hello"));
        Assert.Equal("hello", r.LastText);
        // Text that can't be converted and a name that matches no method both give false, not an
        // exception.
        Assert.False(rt.Operations.Call(r, nameof(Recorder.TakeNumber), "forty"));
        Assert.False(rt.Operations.Call(r, "Missing", "x"));
        Assert.True(r.GameObject.SendMessage(nameof(Recorder.Tick)));
        Assert.Equal(1, r.Fired);
    }
}
