using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>Stateless helpers shared by the whole game: squared distances, planar angles, detour tables,
/// weighted choice, resource-array sums, tag queries, animation switches and interface effects.</summary>
public static class UniScrs
{
    /// <summary>Rotation by +i degrees about the vertical axis, i = 0..180; filled once by <see cref="CalcRotatedV3"/>.</summary>
    public static Quaternion[] RotatedV3Plus = new Quaternion[181];

    /// <summary>Rotation by −i degrees about the vertical axis, i = 0..180.</summary>
    public static Quaternion[] RotatedV3Minus = new Quaternion[181];

    /// <summary>Source of every random draw in combat; tests swap in a seeded one.</summary>
    public static Random Rng = Random.Shared;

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

    public static void CalcRotatedV3()
    {
        for (var i = 0; i <= 180; i++)
        {
            RotatedV3Plus[i] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * Mathf.Deg2Rad);
            RotatedV3Minus[i] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -i * Mathf.Deg2Rad);
        }
    }

    /// <summary>Uniform real in [min, max] with both ends reachable.</summary>
    public static float Range(float min, float max) =>
        min + (max - min) * (Rng.Next(int.MaxValue) / (float)(int.MaxValue - 1));

    /// <summary>Uniform integer in [min, max), the upper bound excluded.</summary>
    public static int Range(int min, int max) => max <= min ? min : Rng.Next(min, max);

    public static int RandomWeightedChoose(int[] weights)
    {
        var total = 0f;
        foreach (var w in weights) total += w;
        var r = Range(0f, total);
        var c = 0f;
        for (var i = 0; i < weights.Length; i++)
        {
            if (c <= r && r < c + weights[i]) return i;
            c += weights[i];
        }
        return 0;
    }

    public static int RandomWeightedChoose(float[] weights) => RandomWeightedChoose(weights, weights.Length);

    public static int RandomWeightedChoose(IReadOnlyList<float> weights, int count)
    {
        var total = 0f;
        for (var i = 0; i < count; i++) total += weights[i];
        return WeightedIndex(weights, count, Range(0f, total));
    }

    /// <summary>The index whose running-sum band [c, c + w) holds <paramref name="r"/>; 0 when none does
    /// (r equal to the total, or every weight 0).</summary>
    public static int WeightedIndex(IReadOnlyList<float> weights, int count, float r)
    {
        var c = 0f;
        for (var i = 0; i < count; i++)
        {
            if (c <= r && r < c + weights[i]) return i;
            c += weights[i];
        }
        return 0;
    }

    public static Vector3 RandomVector3Full(float maxValue) =>
        new(Range(-maxValue, maxValue), Range(-maxValue, maxValue), Range(-maxValue, maxValue));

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

    public static Transform[] FindTransformsWithTag(Runtime runtime, string tag)
    {
        var objs = runtime.FindGameObjectsWithTag(tag);
        if (objs.Length == 0) return [];
        var result = new Transform[objs.Length];
        for (var i = 0; i < objs.Length; i++) result[i] = objs[i].Transform;
        return result;
    }

    public static void PlayAnimU(Animator? controller, string state, bool isSmooth, float smoothVal)
    {
        if (controller is null) return;
        if (!isSmooth)
        {
            controller.Play(state, 0, 0f);
            return;
        }
        // A cross-fade with nothing to fade from is skipped, as the game always did.
        if (controller.GetCurrentClipCount(0) > 0) controller.CrossFade("Base Layer." + state, smoothVal, 0);
    }

    public static void PlayAnimU(Animator? controller, int stateHash, bool isSmooth)
    {
        if (controller is null) return;
        if (!isSmooth)
        {
            controller.Play(stateHash, 0, 0f);
            return;
        }
        if (controller.GetCurrentClipCount(0) > 0) controller.CrossFade(stateHash, 0.25f, 0);
    }

    public static bool IsCurrAnimU(Animator? controller, string state) =>
        controller is not null && controller.GetCurrentStateInfo(0).Name == state;

    public static bool IsAnimCompleteU(Animator? controller) =>
        controller is not null && controller.GetCurrentStateInfo(0).NormalizedTime >= 1f;

    /// <summary>Spawns an interface effect under "Canvas" at a world point, turned about z; a zero x scale means unit scale.</summary>
    public static GameObject CreateUIObject2(GameObject template, float x, float y, float z, float angle, float scaleX, float scaleY, float scaleZ)
    {
        var runtime = template.Runtime;
        var pos = new Vector3(x, y, z);
        var obj = runtime.Instantiate(template, pos, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Mathf.Deg2Rad));
        var canvas = runtime.Find("Canvas");
        if (canvas is not null) obj.Transform.SetParent(canvas.Transform, false);
        obj.Transform.Position = pos;
        obj.Transform.LocalScale = scaleX == 0f ? Vector3.One : new Vector3(scaleX, scaleY, scaleZ);
        return obj;
    }
}
