using System.Numerics;

namespace Deadwave.Game;

// Random draws. Every one takes the runtime's own source (Runtime.Random), so a seeded run
// replays exactly and two runtimes in one process never share a sequence.
public static partial class UniScrs
{
    /// <summary>Uniform real in [min, max] with both ends reachable.</summary>
    public static float Range(Random rng, float min, float max) =>
        min + (max - min) * (rng.Next(int.MaxValue) / (float)(int.MaxValue - 1));

    /// <summary>Uniform integer in [min, max), the upper bound excluded.</summary>
    public static int Range(Random rng, int min, int max) => max <= min ? min : rng.Next(min, max);

    public static int RandomWeightedChoose(Random rng, int[] weights)
    {
        var total = 0f;
        foreach (var w in weights) total += w;
        var r = Range(rng, 0f, total);
        var c = 0f;
        for (var i = 0; i < weights.Length; i++)
        {
            if (c <= r && r < c + weights[i]) return i;
            c += weights[i];
        }
        return 0;
    }

    public static int RandomWeightedChoose(Random rng, float[] weights) => RandomWeightedChoose(rng, weights, weights.Length);

    public static int RandomWeightedChoose(Random rng, IReadOnlyList<float> weights, int count)
    {
        var total = 0f;
        for (var i = 0; i < count; i++) total += weights[i];
        return WeightedIndex(weights, count, Range(rng, 0f, total));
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

    public static Vector3 RandomVector3Full(Random rng, float maxValue) =>
        new(Range(rng, -maxValue, maxValue), Range(rng, -maxValue, maxValue), Range(rng, -maxValue, maxValue));
}
