using System.Numerics;

namespace Deadwave.Engine;

/// <summary>Analytic two-bone reach (shoulder, elbow, hand): bends the chain in the plane of the hint so the tip lands on the target.</summary>
public static class TwoBoneIK
{
    /// <summary>
    /// Turns <paramref name="root"/> and <paramref name="mid"/> so that <paramref name="tip"/>
    /// reaches <paramref name="target"/>, or points at it fully stretched when it is out of reach.
    /// The elbow bends towards <paramref name="hint"/>, or keeps its current side without one.
    /// </summary>
    public static void Solve(Transform root, Transform mid, Transform tip, Vector3 target, Vector3? hint)
    {
        var a = root.Position;
        var b = mid.Position;
        var c = tip.Position;
        var upper = Vector3.Distance(a, b);
        var lower = Vector3.Distance(b, c);
        if (upper < 1e-5f || lower < 1e-5f) return;

        var toTarget = target - a;
        var dist = toTarget.Length();
        if (dist < 1e-5f) return;
        var dir = toTarget / dist;
        // Never quite straight or folded: the bend plane would be lost.
        dist = Math.Clamp(dist, MathF.Abs(upper - lower) + 1e-4f, upper + lower - 1e-4f);

        var pole = (hint ?? b) - a;
        var side = pole - Vector3.Dot(pole, dir) * dir;
        if (side.LengthSquared() < 1e-10f)
        {
            side = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        }
        side = Vector3.Normalize(side);

        // Law of cosines: how far along the reach line the elbow sits, and how far off it.
        var along = (upper * upper - lower * lower + dist * dist) / (2f * dist);
        var off = MathF.Sqrt(MathF.Max(upper * upper - along * along, 0f));
        var elbow = a + dir * along + side * off;

        root.Rotation = FromTo(b - a, elbow - a) * root.Rotation;
        var b2 = mid.Position;
        var c2 = tip.Position;
        mid.Rotation = FromTo(c2 - b2, a + dir * dist - b2) * mid.Rotation;
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var f = Vector3.Normalize(from);
        var t = Vector3.Normalize(to);
        var d = Vector3.Dot(f, t);
        if (d >= 1f - 1e-6f) return Quaternion.Identity;
        if (d <= -1f + 1e-6f)
        {
            var axis = Vector3.Cross(f, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(f, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(cross, 1f + d));
    }
}
