using System.Collections.Immutable;
using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game;

/// <summary>
/// Stateless helpers the whole game shares. This part: squared distances, planar angles and the
/// detour rotation tables.
/// </summary>
public static partial class UniScrs
{
    /// <summary>Rotation by +i degrees about the vertical axis, i = 0..180; read-only, computed once.</summary>
    public static readonly ImmutableArray<Quaternion> RotatedV3Plus = CalcRotatedV3(1f);

    /// <summary>Rotation by −i degrees about the vertical axis, i = 0..180.</summary>
    public static readonly ImmutableArray<Quaternion> RotatedV3Minus = CalcRotatedV3(-1f);

    /// <summary>Squared distance: no square root is taken, so every bound it meets is a squared one.</summary>
    public static float SqrtDistance3(float x1, float y1, float z1, float x2, float y2, float z2)
    {
        var dx = x1 - x2;
        var dy = y1 - y2;
        var dz = z1 - z2;
        return dx * dx + dy * dy + dz * dz;
    }

    public static float SqrtDistance3(Vector3 a, Vector3 b) => SqrtDistance3(a.X, a.Y, a.Z, b.X, b.Y, b.Z);

    /// <summary>Bearing in degrees, [0, 360), from point 1 to point 2 in the x–z plane, measured from +x toward +z.</summary>
    public static float AngleBetween3(float x1, float y1, float z1, float x2, float y2, float z2)
    {
        var dx = (double)x2 - x1;
        var dz = (double)z2 - z1;
        var len = Math.Sqrt(dx * dx + dz * dz);
        var a = len < 1e-15 ? 0.0 : Math.Acos(Math.Clamp(dx / len, -1.0, 1.0)) * (180.0 / Math.PI);
        if (z2 < z1) a = -a;
        if (a < 0) a += 360.0;
        return (float)a;
    }

    public static float AngleBetween3(Vector3 from, Vector3 to) => AngleBetween3(from.X, from.Y, from.Z, to.X, to.Y, to.Z);

    /// <summary>angle1 − angle2 folded once each way, so 180 stays 180.</summary>
    public static float AnglesDifferenceSigned(float angle1, float angle2)
    {
        var d = angle1 - angle2;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    private static ImmutableArray<Quaternion> CalcRotatedV3(float sign)
    {
        var table = ImmutableArray.CreateBuilder<Quaternion>(181);
        for (var i = 0; i <= 180; i++) table.Add(Quaternion.CreateFromAxisAngle(Vector3.UnitY, sign * i * Mathf.Deg2Rad));
        return table.MoveToImmutable();
    }

    /// <summary>
    /// a + b held to the int range. Every counter the game adds to (diamonds, payouts, rewards,
    /// resources, the run count) goes through here, so one at its largest stays there instead
    /// of turning negative.
    /// </summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public static void SummIntArrays(ref int[] a, int[] b)
    {
        if (a is null || b is null || a.Length != b.Length || a.Length < 1) return;
        for (var i = 0; i < a.Length; i++) a[i] += b[i];
    }

    public static void MinusIntArrays(ref int[] a, int[] b)
    {
        if (a is null || b is null || a.Length != b.Length || a.Length < 1) return;
        for (var i = 0; i < a.Length; i++) a[i] -= b[i];
    }

    /// <summary>Index into a list ordered from full to empty: a full value picks 0, an empty one the last.</summary>
    public static int GetObjectIndexByValue<T>(IReadOnlyList<T> objects, float value, float maxvalue)
    {
        var n = objects.Count;
        if (n == 0) return 0;
        var k = (int)MathF.Floor(value / maxvalue * n);
        return Math.Clamp(n - k - 1, 0, n - 1);
    }
}
