using System.Runtime.CompilerServices;

namespace Deadwave.Engine;

/// <summary>
/// The sequence of <c>new System.Random(seed).NextDouble()</c>, to the bit, held inline: a
/// component that keeps one (a particle effect) allocates nothing to seed or draw from it, where a
/// seeded <see cref="Random"/> is three objects. The algorithm is that of the seeded Random
/// (Knuth's subtractive generator); a test holds the two to the same numbers.
/// </summary>
public struct SeededRandom
{
    private const int Big = int.MaxValue;
    private const int MSeed = 161803398;

    [InlineArray(56)]
    private struct Table
    {
        private int _first;
    }

    private Table _table;
    private int _next;
    private int _nextP;

    public SeededRandom(int seed) => Reseed(seed);

    /// <summary>Starts the sequence of <paramref name="seed"/> over.</summary>
    public void Reseed(int seed)
    {
        Span<int> t = _table;
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = MSeed - subtraction;
        t[55] = mj;
        var mk = 1;
        var ii = 0;
        for (var i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            t[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += Big;
            mj = t[ii];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                var n = i + 30;
                if (n >= 55) n -= 55;
                t[i] = unchecked(t[i] - t[1 + n]);
                if (t[i] < 0) t[i] += Big;
            }
        }
        _next = 0;
        _nextP = 21;
    }

    /// <summary>The next number in [0, 1).</summary>
    public double NextDouble() => Sample() * (1.0 / Big);

    private int Sample()
    {
        Span<int> t = _table;
        var next = _next;
        var nextP = _nextP;
        if (++next >= 56) next = 1;
        if (++nextP >= 56) nextP = 1;
        var value = t[next] - t[nextP];
        if (value == Big) value--;
        if (value < 0) value += Big;
        t[next] = value;
        _next = next;
        _nextP = nextP;
        return value;
    }
}
