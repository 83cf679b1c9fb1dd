/*
 * Tests the animator by stepping a runtime in frames of 1/60 s and reading back the state name,
 * normalized time, bone angles and delivered events. Most tests take their objects from Rig, which
 * joins the controller built by Zombie, one Arm bone and a BlowCounter, and move time on with Run.
 * Zombie builds a new controller on each call, so a test can add states, parameters or transitions
 * without affecting another. The last tests use content loaded from YAML, the shipped controllers,
 * and several models sharing one controller.
 */
using System.Numerics;

namespace Deadwave.Engine.Tests.Animation;

/// <summary>Counts the blows an attack clip delivers through its event.</summary>
public sealed class BlowCounter : Component
{
    public int Blows;
    public string LastArgument = "";

    /// <summary>
    /// Reached by name from the clip events, so it must match their Function string.
    /// </summary>
    public void OnZombieAttack() => Blows++;

    /// <summary>
    /// Takes the event's Parameter as its argument.
    /// </summary>
    public void Shout(string text) => LastArgument = text;
}

public class AnimatorTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// ZombieWalk goes back to ZombieIdle as soon as IsRun is false, so a test that plays the walk
    /// and then steps must set IsRun first. ZombieAttack has no transition out and stays current
    /// after its end.
    /// </summary>
    private static AnimatorController Zombie() => new()
    {
        Id = "zombie",
        DefaultState = "ZombieIdle",
        Parameters =
        {
            new AnimatorParameter { Name = "IsRun", Type = AnimatorParameterType.Bool },
            new AnimatorParameter { Name = "RunSpeed", Default = 1f },
        },
        States =
        {
            new AnimatorStateData
            {
                // The arm is held at 0 degrees here and at 90 in ZombieWalk, so its yaw shows the
                // blend directly: 45 means half way.
                Name = "ZombieIdle", Length = 1f, Loop = true,
                Curves = { Yaw("Arm", 0f) },
            },
            new AnimatorStateData
            {
                Name = "ZombieWalk", Length = 0.5f, Loop = true, SpeedParameter = "RunSpeed",
                Curves = { Yaw("Arm", 90f) },
            },
            new AnimatorStateData
            {
                Name = "ZombieAttack", Length = 1f,
                Events = { new AnimationEventData { Time = 0.5f, Function = "OnZombieAttack" } },
            },
            new AnimatorStateData
            {
                Name = "ZombieHowl", Length = 0.5f, Loop = true,
                Events = { new AnimationEventData { Time = 0.5f, Function = "OnZombieAttack" } },
            },
            new AnimatorStateData { Name = "Empty", Length = 0f },
        },
        Transitions =
        {
            new AnimatorTransition { From = "ZombieIdle", To = "ZombieWalk", Duration = 0f, Conditions = { new AnimatorCondition { Parameter = "IsRun" } } },
            new AnimatorTransition { From = "ZombieWalk", To = "ZombieIdle", Duration = 0f, Conditions = { new AnimatorCondition { Parameter = "IsRun", Mode = AnimatorConditionMode.IfNot } } },
        },
    };

    /// <summary>
    /// Two equal keys at the ends of normalized time hold the angle constant, so the pose does not
    /// depend on when it is read.
    /// </summary>
    private static BoneCurve Yaw(string bone, float degrees) => new()
    {
        Bone = bone,
        Keys = { new BoneKey { Time = 0f, Value = new Vector3(0, degrees, 0) }, new BoneKey { Time = 1f, Value = new Vector3(0, degrees, 0) } },
    };

    private static (Runtime Rt, Animator Anim, BlowCounter Counter, Transform Arm) Rig()
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true });
        var root = rt.CreateObject("ZombieRoot");
        var arm = rt.CreateObject("Arm", root.Transform);
        var anim = root.AddComponent<Animator>();
        anim.Controller = Zombie();
        var counter = root.AddComponent<BlowCounter>();
        return (rt, anim, counter, arm.Transform);
    }

    private static void Run(Runtime rt, float seconds)
    {
        // Rounds because the float quotient can fall just under a whole number, where a plain cast
        // would lose a frame. 0.25 s gives 15 steps.
        for (var i = 0; i < (int)MathF.Round(seconds / Frame); i++) rt.Step(Frame);
    }

    private static float ArmYaw(Transform arm) => Mathf.ToEuler(arm.LocalRotation).Y;

    /// <summary>
    /// The hash is a signed int, while these constants lie above int.MaxValue, so the casts need
    /// unchecked to compile.
    /// </summary>
    [Theory]
    [InlineData("", unchecked((int)0x811C9DC5))]
    [InlineData("a", unchecked((int)0xE40C292C))]
    [InlineData("foobar", unchecked((int)0xBF9CF968))]
    [InlineData("ZombieWalk", unchecked((int)0xFFBD68DA))]
    public void ShortNameHashIsFnv1aOfTheName(string name, int expected)
    {
        Assert.Equal(expected, AnimatorHash.StringToHash(name));
    }

    [Fact]
    public void StateInfoCarriesBothHashesAndMatchesShortAndFullNames()
    {
        var (rt, anim, _, _) = Rig();
        // Without this the step below would take the transition back to ZombieIdle.
        anim.SetBool("IsRun", true);
        anim.Play("Base Layer.ZombieWalk", 0, 0f);
        rt.Step(Frame);
        var info = anim.GetCurrentStateInfo(0);
        Assert.Equal(AnimatorHash.StringToHash("ZombieWalk"), info.ShortNameHash);
        Assert.Equal(AnimatorHash.StringToHash("Base Layer.ZombieWalk"), info.FullPathHash);
        Assert.True(info.IsName("ZombieWalk") && info.IsName("Base Layer.ZombieWalk"));
        Assert.False(info.IsName("ZombieIdle"));

        // A replica switches by the hash it received.
        anim.Play(AnimatorHash.StringToHash("ZombieAttack"), 0, 0f);
        // No step in between: Play changes the current state at once.
        Assert.Equal("ZombieAttack", anim.CurrentStateName);
    }

    [Fact]
    public void UnknownStateOrHashFromOutsideIsIgnored()
    {
        var (rt, anim, _, _) = Rig();
        anim.SetBool("IsRun", true);
        anim.Play("ZombieWalk");
        // An unknown hash, an unknown name and then a known state on a layer the controller lacks:
        // each must leave ZombieWalk playing without an error.
        anim.Play(123456789);
        anim.CrossFade("NoSuchState", 0.25f);
        anim.Play("ZombieIdle", layer: 3);
        rt.Step(Frame);
        Assert.Equal("ZombieWalk", anim.CurrentStateName);
        Assert.Equal(0, rt.ErrorCount);
    }

    [Fact]
    public void NonLoopingStateCompletesAfterItsLengthAndPlayStartsAtTheGivenTime()
    {
        var (rt, anim, _, _) = Rig();
        anim.Play("ZombieAttack", 0, 0f);
        // 30 of the clip's 60 frames give 0.5; the next 27 give 0.95 and the last 6 give 1.05,
        // past the end.
        Run(rt, 0.5f);
        Assert.InRange(anim.GetCurrentStateInfo().NormalizedTime, 0.49f, 0.51f);
        Run(rt, 0.45f);
        Assert.True(anim.GetCurrentStateInfo().NormalizedTime < 1f);
        Run(rt, 0.1f);
        Assert.True(anim.GetCurrentStateInfo().NormalizedTime >= 1f);

        anim.Play("ZombieAttack", 0, 0.75f);
        Assert.Equal(0.75f, anim.GetCurrentStateInfo().NormalizedTime);
        // 0.75 plus 18 frames of 60 is 1.05, so the clip must have run from the given start and
        // not from zero.
        Run(rt, 0.3f);
        Assert.True(anim.GetCurrentStateInfo().NormalizedTime >= 1f);
    }

    [Fact]
    public void EventFiresOncePerPassOfALoopAndOnceInAClip()
    {
        var (rt, anim, counter, _) = Rig();
        anim.Play("ZombieAttack");
        // Three times the clip's length: time beyond the end of a clip that does not loop must not
        // fire the event again.
        Run(rt, 3f);
        Assert.Equal(1, counter.Blows);

        // Playing again from the start is a new pass.
        anim.Play("ZombieAttack");
        Run(rt, 1f);
        Assert.Equal(2, counter.Blows);

        counter.Blows = 0;
        anim.Play("ZombieHowl");
        // The loop lasts 0.5 s, so 2 s hold four passes, each crossing the event once, 0.25 s in.
        Run(rt, 2f);
        Assert.Equal(4, counter.Blows);
    }

    [Fact]
    public void EventWithAParameterPassesItAndAMissingReceiverIsNotAnError()
    {
        var (rt, anim, counter, _) = Rig();
        // Added after Rig assigned the controller, so Play must find states that arrive later.
        anim.Controller!.States.Add(new AnimatorStateData
        {
            Name = "Shout", Length = 0.2f,
            Events =
            {
                new AnimationEventData { Time = 0f, Function = "Shout", Parameter = "brains" },
                new AnimationEventData { Time = 0.5f, Function = "NobodyListens" },
            },
        });
        // The first event lies on the very start of the clip and must not be skipped; the second
        // comes at 0.1 s, half of 0.2 s, and names a method the object does not have.
        anim.Play("Shout");
        Run(rt, 0.5f);
        Assert.Equal("brains", counter.LastArgument);
        Assert.Equal(0, rt.ErrorCount);
    }

    [Fact]
    public void CrossFadeMakesTheNewStateCurrentAndBlendsTheBones()
    {
        var (rt, anim, _, arm) = Rig();
        rt.Step(Frame);
        Assert.Equal(0f, ArmYaw(arm), 2);
        // Keeps the walk from returning to idle while the arm is measured.
        anim.SetBool("IsRun", true);

        // Half of the idle clip's 1 s: the fade takes 0.5 s.
        anim.CrossFade("ZombieWalk", 0.5f);
        Assert.Equal("ZombieWalk", anim.CurrentStateName);
        Assert.True(anim.IsInTransition());
        Run(rt, 0.25f);
        // 0.25 s is half of the fade, so the arm should be near 45 degrees; the window leaves room
        // for a frame either way.
        Assert.InRange(ArmYaw(arm), 40f, 50f);
        // 0.55 s in total, just past the end of the fade.
        Run(rt, 0.3f);
        Assert.False(anim.IsInTransition());
        Assert.Equal(90f, ArmYaw(arm), 1);
    }

    [Fact]
    public void BoolParameterDrivesTransitionsAndSpeedParameterScalesTime()
    {
        var (rt, anim, _, _) = Rig();
        rt.Step(Frame);
        Assert.Equal("ZombieIdle", anim.CurrentStateName);
        anim.SetBool("IsRun", true);
        anim.SetFloat("RunSpeed", 0.5f);
        // One frame is enough because the transition's Duration is zero.
        rt.Step(Frame);
        Assert.Equal("ZombieWalk", anim.CurrentStateName);
        Run(rt, 0.5f);
        // A 0.5 s clip at half speed is half way through after 0.5 s.
        Assert.InRange(anim.GetCurrentStateInfo().NormalizedTime, 0.45f, 0.55f);
        anim.SetBool("IsRun", false);
        rt.Step(Frame);
        Assert.Equal("ZombieIdle", anim.CurrentStateName);
        // The change of state must leave the parameter as it was set.
        Assert.Equal(0.5f, anim.GetFloat("RunSpeed"));
    }

    [Fact]
    public void TriggerFiresOneTransitionAndIsConsumed()
    {
        var (rt, anim, counter, _) = Rig();
        anim.Controller!.Parameters.Add(new AnimatorParameter { Name = "Attack", Type = AnimatorParameterType.Trigger });
        // From "Any" lets the transition start from whichever state is current, here ZombieIdle.
        anim.Controller.Transitions.Add(new AnimatorTransition { From = "Any", To = "ZombieAttack", Duration = 0f, Conditions = { new AnimatorCondition { Parameter = "Attack" } } });
        anim.SetTrigger("Attack");
        rt.Step(Frame);
        Assert.Equal("ZombieAttack", anim.CurrentStateName);
        // A trigger can be read as a bool, and taking the transition has reset it.
        Assert.False(anim.GetBool("Attack"));
        Run(rt, 2f);
        // A trigger left set could start the attack over through "Any"; a single blow in 2 s shows
        // one uninterrupted pass.
        Assert.Equal(1, counter.Blows);
    }

    /// <summary>
    /// Exit time is a fraction of the clip: 1 of the 1 s attack falls at 1 s, 0.5 of the 0.5 s howl
    /// at 0.25 s. Each pair of bounds lies 0.05 s either side of that.
    /// </summary>
    [Theory]
    [InlineData("ZombieAttack", 1f, 0.95f, 1.05f)]
    [InlineData("ZombieHowl", 0.5f, 0.2f, 0.3f)]
    public void ExitTimeTransitionWaitsForTheClipPoint(string from, float exitTime, float notBefore, float byThen)
    {
        var (rt, anim, _, _) = Rig();
        // Has no conditions, so the exit time alone decides.
        anim.Controller!.Transitions.Add(new AnimatorTransition { From = from, To = "Empty", HasExitTime = true, ExitTime = exitTime, Duration = 0f });
        anim.Play(from);
        Run(rt, notBefore);
        Assert.Equal(from, anim.CurrentStateName);
        Run(rt, byThen - notBefore);
        Assert.Equal("Empty", anim.CurrentStateName);
    }

    [Fact]
    public void DisabledAnimatorAndClipCountFollowTheState()
    {
        var (rt, anim, _, _) = Rig();
        // Read before a step: the default state is current as soon as the controller is assigned.
        // ZombieIdle counts as one clip, the zero-length Empty as none.
        Assert.Equal(1, anim.GetCurrentClipCount());
        anim.Play("Empty");
        Assert.Equal(0, anim.GetCurrentClipCount());

        anim.Play("ZombieAttack");
        anim.Enabled = false;
        Run(rt, 0.5f);
        // The 30 frames spent disabled must not move the clip, and enabling must not make up for
        // them: the next 30 lead to 0.5, not 1.
        Assert.Equal(0f, anim.GetCurrentStateInfo().NormalizedTime);
        anim.Enabled = true;
        Run(rt, 0.5f);
        Assert.InRange(anim.GetCurrentStateInfo().NormalizedTime, 0.45f, 0.55f);

        var walker = rt.CreateObject("Walker").AddComponent<Animator>();
        // Set before the controller, whose assignment then enters this state instead of
        // DefaultState.
        walker.StartState = "ZombieWalk";
        walker.Controller = Zombie();
        Assert.Equal("ZombieWalk", walker.CurrentStateName);

        // An animator without a controller answers with zero and an empty name instead of
        // throwing.
        var bare = rt.CreateObject("Bare").AddComponent<Animator>();
        Assert.Equal(0, bare.GetCurrentClipCount());
        Assert.Equal("", bare.CurrentStateName);
    }

    [Fact]
    public void ControllerLoadsFromContentAndEventsReachTheAnimatedChild()
    {
        // The event falls at 0.2 s, half of 0.4 s. The clip does not loop, so after 1 s the arm
        // rests on its last key, 80 degrees. Animator and BlowCounter sit on the child Model,
        // where the event must arrive, not on the template's root.
        using var content = new ContentFixture()
            .With("assets/controllers.yaml", """
                controllers:
                  - id: walker
                    DefaultState: Attack
                    States:
                      - Name: Attack
                        Length: 0.4
                        Events:
                          - { Time: 0.5, Function: OnZombieAttack }
                        Curves:
                          - Bone: Arm
                            Keys:
                              - { Time: 0, Value: [0, 0, 0] }
                              - { Time: 1, Value: [0, 80, 0] }
                """)
            .With("templates/walker.yaml", """
                templates:
                  - id: Walker
                    children:
                      - name: Model
                        components:
                          Animator: { Controller: walker }
                          BlowCounter: {}
                        children:
                          - name: Arm
                """);
        var rt = new Runtime(new RuntimeOptions { Content = content.Load(), ThrowOnComponentError = true });
        var walker = rt.Instantiate(rt.Templates.Get("Walker"));
        Run(rt, 1f);
        var model = walker.Transform.Find("Model")!;
        Assert.Equal(1, model.GetComponent<BlowCounter>()!.Blows);
        Assert.Equal(80f, ArmYaw(model.Find("Arm")!), 1);
    }

    [Fact]
    public void ShippedControllersDriveTheModelsBonesAndStrikeOnce()
    {
        var rt = new Runtime(new RuntimeOptions { Content = ShippedAssets.Load("controllers.yaml"), ThrowOnComponentError = true });
        var root = rt.CreateObject("ZombieRoot");
        var body = rt.CreateObject("Body", root.Transform);
        // These names must match the bones in the shipped curves; the head and arms hang below
        // Body, the legs directly below the root.
        foreach (var part in new[] { "Head", "ArmL", "ArmR" }) rt.CreateObject(part, body.Transform);
        foreach (var leg in new[] { "LegL", "LegR" }) rt.CreateObject(leg, root.Transform);
        var anim = root.AddComponent<Animator>();
        anim.Controller = rt.Assets.Get<AnimatorController>("zombie");
        var counter = root.AddComponent<BlowCounter>();

        // The state is entered by its full name through a fade, and its event must still fire just
        // once.
        anim.CrossFade("Base Layer.ZombieAttack", 0.25f);
        Run(rt, 2f);
        Assert.Equal(1, counter.Blows);
        Assert.True(anim.GetCurrentStateInfo().NormalizedTime >= 1f);

        // Swaps the controller on an animator already in use. IsRun is set afterwards, so that it
        // applies to the new controller.
        anim.Controller = rt.Assets.Get<AnimatorController>("hero");
        anim.SetBool("IsRun", true);
        rt.Step(Frame);
        Assert.Equal("HeroRun", anim.CurrentStateName);
        // Half way through the stride the left leg is swung back.
        Run(rt, 0.3f);
        Assert.InRange(Mathf.ToEuler(root.Transform.Find("LegL")!.LocalRotation).X, 20f, 36f);
        Assert.Equal(0, rt.ErrorCount);
    }

    /// <summary>
    /// Creates the bones as direct children in the order given, which lets a caller vary both the
    /// set and the order.
    /// </summary>
    private static Transform Model(Runtime rt, AnimatorController controller, params string[] bones)
    {
        var root = rt.CreateObject("Model");
        foreach (var b in bones) rt.CreateObject(b, root.Transform);
        var anim = root.AddComponent<Animator>();
        anim.Controller = controller;
        anim.SetBool("IsRun", true);
        return root.Transform;
    }

    [Fact]
    public void ModelsOfOneControllerPoseTheirOwnBonesWhetherOrNotTheyHaveThemAll()
    {
        // The binding made of a controller is shared; a model lacking a bone binds on its own.
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true });
        var controller = Zombie();
        // Index 1 is ZombieWalk in the list built by Zombie, so reordering that list breaks this
        // test.
        controller.States[1].Curves.Add(Yaw("Leg", 45f));
        // The three differ on purpose: both bones, one missing, and both in the other order.
        // Sharing bones by child position would swap the 90 and 45 degrees in the third.
        var full = Model(rt, controller, "Arm", "Leg");
        var legOnly = Model(rt, controller, "Leg");
        var again = Model(rt, controller, "Leg", "Arm");
        foreach (var m in new[] { full, legOnly, again }) m.GetComponent<Animator>()!.Play("ZombieWalk", 0, 0f);
        rt.Step(Frame);
        foreach (var m in new[] { full, again })
        {
            Assert.Equal(90f, ArmYaw(m.Find("Arm")!), 0.01f);
            Assert.Equal(45f, ArmYaw(m.Find("Leg")!), 0.01f);
        }
        Assert.Equal(45f, ArmYaw(legOnly.Find("Leg")!), 0.01f);

        // A controller given another curve after the first binding binds with it from then on.
        controller.States[1].Curves.Add(Yaw("Tail", 30f));
        // The new model needs the added curve for its Tail, and its Arm must still get the earlier
        // one.
        var tailed = Model(rt, controller, "Arm", "Leg", "Tail");
        tailed.GetComponent<Animator>()!.Play("ZombieWalk", 0, 0f);
        rt.Step(Frame);
        Assert.Equal(30f, ArmYaw(tailed.Find("Tail")!), 0.01f);
        Assert.Equal(90f, ArmYaw(tailed.Find("Arm")!), 0.01f);
    }
}
