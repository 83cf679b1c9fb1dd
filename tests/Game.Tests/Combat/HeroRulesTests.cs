/*
 * Pins the pure arithmetic behind a hero's movement, aiming and network status by calling
 * HeroRules and HeroEffects directly with plain values. No runtime or world is created, so the
 * cases are independent and can sit right on the limits, such as a squared distance of exactly
 * 7000. The status test covers both directions: timers are packed into a byte, then the byte is
 * turned back into timers for a replica.
 */
using System.Numerics;
using Deadwave.Game.Combat;

namespace Deadwave.Game.Tests.Combat;

public class HeroRulesTests
{
    /// <summary>
    /// Lies away from the origin so that a distance not taken relative to the hero is caught: a
    /// zombie one unit away is at (11, 0, 10), whose squared length of 221 would fall outside 70.
    /// </summary>
    private static readonly Vector3 Hero = new(10, 0, 10);

    // Squared distance of a zombie at (10 + dx, 0, 10) is dx²: 8.3² = 68.89 is inside 70, 8.4² = 70.56 outside.
    [Theory]
    [InlineData(new float[] { }, 0, 0, 0, 1f)]
    [InlineData(new float[] { 8.3f }, 0, 0, 0, 0.8f)]
    [InlineData(new float[] { 8.4f }, 0, 0, 0, 1f)]
    [InlineData(new float[] { 1, 2, 3 }, 0, 0, 0, 0.512f)]
    [InlineData(new float[] { 1, 2, 3 }, 100, 3, 0, 0.768f)]
    [InlineData(new float[] { 1, 2, 3 }, 100, 4, 0, 1.024f)]
    [InlineData(new float[] { }, 0, 5, 0, 1f)]
    [InlineData(new float[] { }, 0, 0, 300, 0.3f)]
    [InlineData(new float[] { 1 }, 1, 4, 1, 0.48f)]
    public void SpeedFactorMultipliesCrowdSprintAndPoison(float[] offsets, int timeRun, int runUpgrade, int timePoison, float expected)
    {
        var zombies = offsets.Select(dx => Hero + new Vector3(dx, 0, 0));
        // Each close zombie multiplies by 0.8, so three give 0.512. A running sprint multiplies by
        // 1.5 at upgrade 3 and by 2 at upgrade 4, and poison by 0.3; the last row combines them as
        // 0.8 * 2 * 0.3 = 0.48. An upgrade without a running timer changes nothing.
        Assert.Equal(expected, HeroRules.SpeedFactor(Hero, zombies, timeRun, runUpgrade, timePoison), 5);
    }

    [Fact]
    public void RunVelocityIsTwoAndAHalfUnitsPerSecondPerSpeedUnit()
    {
        // Full stick at walk speed 4: 10 units per second, well under the bullets' 90, at any frame rate.
        var v = HeroRules.RunVelocity(1, 0, 4, 1, Vector3.Zero);
        Assert.Equal(new Vector3(10, 0, 0), v);
        var knock = new Vector3(3, 2, -1);
        var w = HeroRules.RunVelocity(0, -0.5f, 4, 0.5f, knock);
        // The knock is added whole, outside the speed product: -0.5 * 4 * 0.5 * 2.5 = -2.5 joins
        // its -1 on Z, while its X and Y pass through unchanged.
        Assert.Equal(new Vector3(3, 2, -1 - 2.5f), w);
        Assert.True(HeroRules.RunVelocity(1, 0, 4, 2, Vector3.Zero).X < BulletScr.SpeedUnit);
    }

    /// <summary>
    /// There is no dead zone: a deflection of 0.000001 already counts as moved, and the sign does
    /// not matter.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0f, 1e-6f, true)]
    [InlineData(-0.0001f, 0f, true)]
    public void OnlyAnExactlyCentredStickStandsStill(float h, float v, bool moved) =>
        Assert.Equal(moved, HeroRules.IsStickMoved(h, v));

    [Fact]
    public void AutoAimTakesTheNearestVisibleZombieInsideTheRadius()
    {
        var hero = Vector3.Zero;
        (Vector3, bool)[] zombies =
        [
            (new Vector3(10, 0, 0), false),      // nearest but hidden
            (new Vector3(0, 0, 40), true),       // 1600
            (new Vector3(40, 0, 0), true),       // 1600, later: the tie keeps the earlier
            (new Vector3(83, 0, 0), true),       // 6889, inside
        ];
        Assert.Equal(1, HeroRules.NearestVisible(hero, zombies));
        // The result is an index into the list as passed, hidden zombies included, so the only
        // visible one is 1 and not 0. Its 83² = 6889 is still below the limit of 7000.
        Assert.Equal(1, HeroRules.NearestVisible(hero, [zombies[0], zombies[3]]));
        // 7000 exactly, and beyond: never aimed.
        Assert.Equal(-1, HeroRules.NearestVisible(hero, [(new Vector3(60, 50, 30), true), (new Vector3(84, 0, 0), true)]));
        // An empty list gives -1, the same answer as when no zombie qualifies.
        Assert.Equal(-1, HeroRules.NearestVisible(hero, []));
    }

    /// <summary>
    /// The first row is the one allowed case; each later row changes a single input from it, so a
    /// failing row names the condition that was lost.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, false, false, false, true)]
    [InlineData(true, false, true, false, false, false, false)]
    [InlineData(false, true, true, false, false, false, false)]
    [InlineData(false, false, false, false, false, false, false)]
    [InlineData(false, false, true, true, false, false, false)]
    [InlineData(false, false, true, false, true, false, false)]
    [InlineData(false, false, true, false, false, true, false)]
    public void AutoAimNeedsAStillLivingHeroATargetAndARunningLevel(bool moved, bool die, bool target, bool ghosts, bool won, bool lost, bool expected) =>
        Assert.Equal(expected, HeroRules.MayAutoAim(moved, die, target, ghosts, won, lost));

    [Fact]
    public void StatusByteRoundTripsToReplicaTimers()
    {
        var b = HeroEffects.StatusByte(5, 0, 1, 2, 0, 9);
        // Only whether a timer is running survives: the positive values 5, 1, 2 and 9 set their
        // bits, and the two zeros leave 0x02 and 0x10 clear.
        Assert.Equal(0x01 | 0x04 | 0x08 | 0x20, b);
        // The replica gets a fixed duration per effect, so the 5 that went in comes back as 600.
        Assert.Equal(600, HeroEffects.ReplicaTimer(b, HeroEffects.Run));
        Assert.Equal(0, HeroEffects.ReplicaTimer(b, HeroEffects.IceShoot));
        Assert.Equal(600, HeroEffects.ReplicaTimer(b, HeroEffects.Ship));
        Assert.Equal(300, HeroEffects.ReplicaTimer(b, HeroEffects.Poison));
        Assert.Equal(0, HeroEffects.ReplicaTimer(b, HeroEffects.Jilet));
        Assert.Equal(1200, HeroEffects.ReplicaTimer(b, HeroEffects.Ochki));
        // 0x3F has the six low bits set, so Jilet, which read 0 above, now gives its own duration.
        Assert.Equal(1200, HeroEffects.ReplicaTimer(0x3F, HeroEffects.Jilet));
    }
}
