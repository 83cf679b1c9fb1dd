using System.Numerics;

namespace Deadwave.Engine;

/// <summary>
/// A hand held on a target after the animation pose: the chain root → mid → tip reaches
/// <see cref="Target"/>, bending towards <see cref="Hint"/>. Solved by the <see cref="RigBuilder"/>
/// above it, in its child order, once animators have posed the bones.
/// </summary>
public sealed class TwoBoneIKConstraint : Component
{
    public Transform? Root;
    public Transform? Mid;
    public Transform? Tip;
    public Transform? Target;
    public Transform? Hint;

    /// <summary>0 leaves the animated pose, 1 reaches the target fully.</summary>
    public float Weight = 1f;

    /// <summary>Also turn the tip to the target's rotation (a hand gripping a handle).</summary>
    public bool MatchTargetRotation = true;

    internal void Solve()
    {
        if (!Root.Exists() || !Mid.Exists() || !Tip.Exists() || !Target.Exists()) return;
        var w = Math.Clamp(Weight, 0f, 1f);
        if (w <= 0f) return;
        var rootRot = Root!.LocalRotation;
        var midRot = Mid!.LocalRotation;
        var tipRot = Tip!.LocalRotation;
        TwoBoneIK.Solve(Root, Mid, Tip, Target!.Position, Hint.Exists() ? Hint!.Position : null);
        if (MatchTargetRotation) Tip.Rotation = Target.Rotation;
        if (w < 1f)
        {
            Root.LocalRotation = Quaternion.Slerp(rootRot, Root.LocalRotation, w);
            Mid.LocalRotation = Quaternion.Slerp(midRot, Mid.LocalRotation, w);
            Tip.LocalRotation = Quaternion.Slerp(tipRot, Tip.LocalRotation, w);
        }
    }
}
