/*
 * Checks the arithmetic of WeaponStatsTable: upgraded figures by level, the clip step, and the
 * agreement of Upgraded at level four with Simple.
 */
using Deadwave.Game.Combat;

namespace Deadwave.Game.Tests.Combat;

public class WeaponStatsTests
{
    [Theory]
    [InlineData(5f, 12, 120, 30, 1)]
    [InlineData(0.1f, 5, 100, 7, 5)]
    [InlineData(33.3f, 20, 200, 60, 1)]
    [InlineData(1.7f, 1, 90, 3, 8)]
    [InlineData(12.5f, 250, 300, 4, 1)]
    public void AllUpgradesAtFourGiveTheSimpleTable(float dmg, int clip, int reload, int shoot, int bullets)
    {
        var up = WeaponStatsTable.Upgraded(dmg, clip, reload, shoot, bullets, 4, 4, 4);
        var simple = WeaponStatsTable.Simple(dmg, clip, reload, shoot, bullets);
        Assert.Equal(simple, up);
    }

    /// <summary>
    /// Whole division by 8 with a floor of 1: 20 / 8 gives 2, while 7 / 8 would give 0 and becomes
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(7, 1)]
    [InlineData(8, 1)]
    [InlineData(16, 2)]
    [InlineData(20, 2)]
    [InlineData(100, 12)]
    public void ClipStepIsAnEighthAtLeastOne(int clip, int step) => Assert.Equal(step, WeaponStatsTable.ClipStep(clip));

    [Fact]
    public void UpgradesRaiseDamageClipAndShortenReload()
    {
        var s = WeaponStatsTable.Upgraded(8f, 20, 120, 30, 2, 2, 3, 1);
        Assert.Equal(10f, s.Damage);
        // Three clip levels of ClipStep(20) = 2 each: 20 + 3 × 2.
        Assert.Equal(26f, s.Clip);
        Assert.Equal(100f, s.ReloadFrames);
        // 10 × 2 / (0.5 + 100 / 60 / 26)
        Assert.Equal(20f / (0.5f + 100f / 60f / 26f), s.Dps, 4);
        var none = WeaponStatsTable.Upgraded(8f, 20, 120, 30, 2, 0, 0, 0);
        // At level zero the base figures pass through, and 120 reload frames count as 2 seconds
        // spread over 20 rounds.
        Assert.Equal(new WeaponStats(8f, 20f, 120f, 16f / (0.5f + 2f / 20f)), none);
    }
}
