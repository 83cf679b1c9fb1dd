/*
 * Tests the two-bone constraint on an arm built by Arm: shoulder at the origin, elbow and hand
 * each one unit further along X. A test places the target and usually the hint, steps one frame
 * and compares world positions, so the solver must reach its result within a single step.
 */
using System.Numerics;

namespace Deadwave.Engine.Tests.Animation;

public class TwoBoneIKTests
{
    private static (Runtime Rt, TwoBoneIKConstraint Hand, Transform Tip, Transform Mid, Transform Target, Transform Hint) Arm()
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true });
        var hero = rt.CreateObject("Hero");
        var shoulder = rt.CreateObject("Shoulder", hero.Transform);
        var elbow = rt.CreateObject("Elbow", shoulder.Transform);
        elbow.Transform.LocalPosition = new Vector3(1, 0, 0);
        var hand = rt.CreateObject("Hand", elbow.Transform);
        hand.Transform.LocalPosition = new Vector3(1, 0, 0);
        var target = rt.CreateObject("Grip");
        var hint = rt.CreateObject("ElbowHint");
        var rig = rt.CreateObject("RigLayer", hero.Transform);
        var constraint = rt.CreateObject("LeftHand", rig.Transform).AddComponent<TwoBoneIKConstraint>();
        constraint.Root = shoulder.Transform;
        constraint.Mid = elbow.Transform;
        constraint.Tip = hand.Transform;
        constraint.Target = target.Transform;
        constraint.Hint = hint.Transform;
        // Added last, when the constraint below it already has its bones and targets.
        hero.AddComponent<RigBuilder>();
        return (rt, constraint, hand.Transform, elbow.Transform, target.Transform, hint.Transform);
    }

    /// <summary>
    /// The distances from the shoulder are about 1.58, 1.06 and 1.40, within the arm's reach of 2.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.5f, 0f)]
    [InlineData(0.2f, 1.0f, 0.3f)]
    [InlineData(-1.0f, 0.4f, 0.9f)]
    public void HandReachesATargetWithinReach(float x, float y, float z)
    {
        var (rt, _, tip, _, target, hint) = Arm();
        target.Position = new Vector3(x, y, z);
        hint.Position = new Vector3(0, 0, -3);
        rt.Step(1f / 60f);
        Assert.True(Vector3.Distance(target.Position, tip.Position) < 1e-3f, $"hand at {tip.Position}");
    }

    [Fact]
    public void ElbowBendsTowardsTheHintAndAFarTargetStretchesTheArm()
    {
        var (rt, _, tip, mid, target, hint) = Arm();
        target.Position = new Vector3(1.2f, 0, 0);
        hint.Position = new Vector3(0.5f, 0, 5);
        rt.Step(1f / 60f);
        // With the hand 1.2 away, the elbow stands sqrt(1 - 0.36) = 0.8 off the line, on the
        // hint's side, +Z.
        Assert.True(mid.Position.Z > 0.5f, $"elbow at {mid.Position}");

        target.Position = new Vector3(0, 10, 0);
        rt.Step(1f / 60f);
        // The target is 10 away and the arm only 2 long, so the hand ends at 2 in that direction.
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), tip.Position) < 1e-2f, $"hand at {tip.Position}");
    }

    [Fact]
    public void RebuiltRigFollowsANewTargetAndWeightZeroLeavesThePose()
    {
        var (rt, hand, tip, _, target, _) = Arm();
        var other = rt.CreateObject("OtherGrip").Transform;
        other.Position = new Vector3(0.5f, 1.2f, 0);
        hand.Target = other;
        // The builder sits two levels up, from LeftHand over RigLayer to Hero. Build follows the
        // change of Target and precedes the step.
        hand.GameObject.Transform.Parent!.Parent!.GetComponent<RigBuilder>()!.Build();
        rt.Step(1f / 60f);
        Assert.True(Vector3.Distance(other.Position, tip.Position) < 1e-3f);

        var before = tip.Position;
        hand.Weight = 0f;
        target.Position = new Vector3(-1, -1, 0);
        rt.Step(1f / 60f);
        // Exact equality: at weight zero the step must leave the solved pose untouched.
        Assert.Equal(before, tip.Position);
    }
}
