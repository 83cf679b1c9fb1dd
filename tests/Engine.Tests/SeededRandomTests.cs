namespace Deadwave.Engine.Tests;

public class SeededRandomTests
{
    // Particle effects drew from a seeded System.Random; the inline generator must give their
    // bursts the very same numbers, seeds at the edges of the range included.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(7919 * 1234 + 1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(161803398)]
    [InlineData(-161803398)]
    public void DrawsWhatTheSeededRandomDraws(int seed)
    {
        var expected = new Random(seed);
        var actual = new SeededRandom(seed);
        for (var i = 0; i < 2000; i++) Assert.Equal(expected.NextDouble(), actual.NextDouble());
    }

    [Fact]
    public void ReseedingStartsTheSequenceOver()
    {
        var r = new SeededRandom(42);
        var first = new double[100];
        for (var i = 0; i < first.Length; i++) first[i] = r.NextDouble();
        r.Reseed(42);
        for (var i = 0; i < first.Length; i++) Assert.Equal(first[i], r.NextDouble());
    }
}
