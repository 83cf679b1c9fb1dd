/*
 * Checks the arithmetic behind the waves and the table parser without starting a runtime. Grids
 * are indexed by column, then wave; the first four columns are settings and the later ones hold a
 * count per zombie kind.
 */
using Deadwave.Game.Combat;

namespace Deadwave.Game.Tests.Combat;

public class WaveRulesTests
{
    /// <summary>
    /// Wave number × 20 s × 60 frames: wave 4 gives 4800. Wave 5 would be 100 s and is held at 90
    /// s, or 5400.
    /// </summary>
    [Theory]
    [InlineData(2, 2400f)]
    [InlineData(3, 3600f)]
    [InlineData(4, 4800f)]
    [InlineData(5, 5400f)]
    [InlineData(12, 5400f)]
    public void PauseIs20SecondsPerWaveAtMost90(int wave, float frames) => Assert.Equal(frames, WaveRules.PauseFrames(wave));

    /// <summary>
    /// 3 × 10 heroes would be 30, but 15 is the ceiling, and it binds a single hero with 20 as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 3)]
    [InlineData(3, 2, 6)]
    [InlineData(3, 10, 15)]
    [InlineData(20, 1, 15)]
    public void LivingCap(int perHero, int heroes, int cap) => Assert.Equal(cap, WaveRules.AliveCap(perHero, heroes));

    /// <summary>
    /// One hero gets the table's count, limited by the points that exist: 9 asked with 3 children
    /// gives 3. Several heroes get 2, whether the table says 1 or 4.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 5, 1)]
    [InlineData(1, 4, 5, 4)]
    [InlineData(2, 4, 5, 2)]
    [InlineData(12, 1, 5, 2)]
    [InlineData(1, 9, 3, 3)]
    public void SpawnPoints(int heroes, int tableCount, int children, int expected) =>
        Assert.Equal(expected, WaveRules.SpawnPointCount(heroes, tableCount, children));

    [Fact]
    public void TakeOverSpawnsWhatTheOldAuthorityStillCountedFromTheColumnsInOrder()
    {
        // Columns 0–3 are settings; kinds 0, 1, 2 loaded with 3, 5, 9 for the wave.
        var loaded = new int[7, 1];
        loaded[4, 0] = 3;
        loaded[5, 0] = 5;
        loaded[6, 0] = 9;
        var remaining = new int[7, 1];
        WaveRules.TakeOver(remaining, loaded, 0, serverZombiesCount: 10, living: 4);
        // 10 counted less 4 living leaves 6: all 3 of kind 0, then 3 of kind 1's 5, and nothing
        // for kind 2.
        Assert.Equal(3, remaining[4, 0]);
        Assert.Equal(3, remaining[5, 0]);
        Assert.Equal(0, remaining[6, 0]);
        WaveRules.TakeOver(remaining, loaded, 0, serverZombiesCount: 3, living: 7);
        // More living than counted gives a negative difference, which is treated as none to spawn
        // and clears what the first call left.
        Assert.Equal([0, 0, 0], new[] { remaining[4, 0], remaining[5, 0], remaining[6, 0] });
    }

    [Fact]
    public void TableDropsEmptyLinesAndCellsAndReadsEitherLineBreak()
    {
        var text = "a;b;c;d;walker;runner\r\n\r\n0;3;0;1;5;2\n;0;;4;1;0;;\n";
        Assert.True(WaveTable.TryParse(text, out var t, out _));
        Assert.Equal(6, t!.Columns);
        Assert.Equal(2, t.Waves);
        Assert.Equal(3, t.Grid[1, 0]);
        Assert.Equal(5, t.Grid[4, 0]);
        // The empty cells shift the rest left: "0;4;1;0".
        Assert.Equal(4, t.Grid[1, 1]);
        Assert.Equal(0, t.Grid[3, 1]);
        // The row has 4 cells for 6 columns, and the missing ones at the end read as 0.
        Assert.Equal(0, t.Grid[5, 1]);
    }

    /// <summary>
    /// A number too large for an int is refused rather than wrapped, and a failed parse hands back
    /// null, not a half-filled table.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("a;b\n1;x", "\"x\" is not an integer")]
    [InlineData("a;b\n1;2;3", "more than the 2")]
    [InlineData("a;b\n1;99999999999", "not an integer")]
    public void BadTablesAreRefusedWithTheReason(string text, string reason)
    {
        Assert.False(WaveTable.TryParse(text, out var t, out var error));
        Assert.Null(t);
        Assert.Contains(reason, error);
    }
}
