/*
 * Pins down the combat rules for zombies as plain function calls, with no world or stepping: who
 * may deal damage, which target is chosen, how a detour is steered, and how blows, blasts and
 * freezing are scaled. Most cases sit on a boundary, because the rules differ in whether the limit
 * itself counts. State that would live on a zombie, such as the detour angle or the cooldown, is
 * passed in and handed back by the caller.
 */
using System.Numerics;
using Deadwave.Game.Combat;

namespace Deadwave.Game.Tests.Combat;

public class ZombieRulesTests
{
    /// <summary>
    /// Offline play counts as being the server, hence server || !online. An online non-server may
    /// still deal damage when isHero is set, but isClient refuses it in both rows where it appears,
    /// even on the server or offline.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, true)]
    [InlineData(false, false, false, false, true)]
    [InlineData(false, true, false, false, false)]
    [InlineData(false, true, true, false, true)]
    [InlineData(true, true, false, true, false)]
    [InlineData(false, false, true, true, false)]
    public void DamageAuthority_(bool server, bool online, bool isHero, bool isClient, bool expected) =>
        Assert.Equal(expected, DamageAuthority.MayDamageZombie(server || !online, isHero, isClient));

    private static readonly Vector3 Z = Vector3.Zero;

    /// <summary>
    /// The nearest hero, at squared distance 9, is downed and skipped. The other two tie at 25 and
    /// the lower index wins; the out value is that squared distance. With nobody standing the index
    /// is -1.
    /// </summary>
    [Fact]
    public void TiedHeroesKeepTheEarlierAndDownedHeroesAreNoTarget()
    {
        (Vector3, bool)[] heroes = [(new Vector3(3, 0, 0), true), (new Vector3(0, 0, 5), false), (new Vector3(5, 0, 0), false)];
        Assert.Equal(1, ZombieTargeting.NearestStandingHero(Z, heroes, out var d));
        Assert.Equal(25f, d);
        Assert.Equal(-1, ZombieTargeting.NearestStandingHero(Z, [heroes[0]], out _));
    }

    /// <summary>
    /// Reach is compared as a squared distance with a strict limit of 1000: 31.6² = 998.56 pulls,
    /// 30² + 10² = 1000 does not. The hero stands only 1 away and still loses to a decoy in reach.
    /// An item without isPrimanka is ignored.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 31.6f, true, TargetKind.DecoyItem)]   // 998.56
    [InlineData(30, 10, 0, true, TargetKind.Hero)]          // exactly 1000
    [InlineData(0, 0, 3, false, TargetKind.Hero)]
    public void DecoyItemPullsStrictlyInsideItsReachWhateverTheHero(float x, float y, float z, bool isPrimanka, TargetKind expected)
    {
        var hero = new (Vector3, bool)[] { (new Vector3(1, 0, 0), false) };
        var item = new (Vector3, bool)[] { (new Vector3(x, y, z), isPrimanka) };
        Assert.Equal(expected, ZombieTargeting.Choose(Z, false, hero, item, []).Kind);
    }

    /// <summary>
    /// The limits are squared distances: about 800 at level 3 and 1200 at levels 4 and 5. A big
    /// zombie ignores a level 4 decoy even at 100 but follows a level 5 one. When the spell does
    /// not pull, the item at squared distance 4 is the fallback.
    /// </summary>
    [Theory]
    [InlineData(3, false, 799f, TargetKind.DecoySpell)]
    [InlineData(3, false, 801f, TargetKind.DecoyItem)]
    [InlineData(4, false, 1199f, TargetKind.DecoySpell)]
    [InlineData(4, true, 100f, TargetKind.DecoyItem)]
    [InlineData(5, true, 1199f, TargetKind.DecoySpell)]
    [InlineData(5, true, 1201f, TargetKind.DecoyItem)]
    public void DecoySpellRadiusAndBigZombies(int level, bool big, float sqDist, TargetKind expected)
    {
        var hero = new (Vector3, bool)[] { (new Vector3(1, 0, 0), false) };
        var item = new (Vector3, bool)[] { (new Vector3(0, 0, 2), true) };
        var decoy = new (Vector3, int)[] { (new Vector3(MathF.Sqrt(sqDist), 0, 0), level) };
        Assert.Equal(expected, ZombieTargeting.Choose(Z, big, hero, item, decoy).Kind);
    }

    [Fact]
    public void NoStandingHeroMeansNoTargetEvenWithDecoys()
    {
        var r = ZombieTargeting.Choose(Z, false, [(Vector3.One, true)], [(Vector3.One, true)], [(Vector3.One, 5)]);
        Assert.Equal(TargetKind.None, r.Kind);
    }

    [Fact]
    public void DetourAngleStepsBy15AndWrapsPast180()
    {
        var seen = new List<int>();
        var a = 0;
        for (var i = 0; i < 14; i++)
        {
            a = ZombieSteering.NextDetourAngle(a);
            seen.Add(a);
        }
        Assert.Equal([15, 30, 45, 60, 75, 90, 105, 120, 135, 150, 165, 180, 0, 15], seen);
        // An angle off the 15 degree grid wraps by the same rule: 170 + 15 = 185 is past 180, so
        // it becomes 0, whereas 180 itself is kept.
        Assert.Equal(0, ZombieSteering.NextDetourAngle(170));
    }

    /// <summary>
    /// The factors fit 1 / (1 + angle / 180): 90 gives 1 / 1.5 and 180 gives 1 / 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(90, 2f / 3f)]
    [InlineData(180, 0.5f)]
    public void WiderDetoursAreSlower(int angle, float factor)
    {
        Assert.Equal(factor, ZombieSteering.DetourSpeedFactor(angle), 5);
        // The angle only slows the run here. X stays positive even at 180, so the direction passed
        // in must already be turned.
        var v = ZombieSteering.RunVelocity(Vector3.UnitX, 6, 1, angle);
        Assert.Equal(6 * HeroRules.SpeedUnit * factor, v.X, 4);
    }

    [Fact]
    public void FrozenZombieRunsAtHalfSpeedAndAnimatesAtLeastAtPointThree()
    {
        Assert.Equal(0.5f, ZombieSteering.MoveKoef(1));
        Assert.Equal(1f, ZombieSteering.MoveKoef(0));
        Assert.Equal(0.5f, ZombieSteering.RunAnimSpeed(0.5f));
        Assert.Equal(0.3f, ZombieSteering.RunAnimSpeed(0.1f));
        // Speed 6 at full koef comes out as 15, which makes HeroRules.SpeedUnit 2.5.
        Assert.Equal(15f, ZombieSteering.RunVelocity(Vector3.UnitZ, 6, 1, 0).Z, 4);
    }

    [Fact]
    public void DetourCandidateTurnsToTheChosenSideAwayFromTheObstacle()
    {
        var zombie = Vector3.Zero;
        var target = new Vector3(0, 0, 20);           // bearing 90
        var obstacleLeft = new Vector3(-3, 0, 10);    // bearing above 90
        var plus = ZombieSteering.ChooseSide(zombie, obstacleLeft, target);
        Assert.True(plus);
        // An obstacle on the negative X side selects the plus side, which turns +Z towards +X: 45
        // degrees gives X of about 0.71.
        var d = ZombieSteering.Candidate(Vector3.UnitZ, 45, plus);
        Assert.True(d.X > 0.5f, $"turned toward {d}");
        Assert.False(ZombieSteering.ChooseSide(zombie, new Vector3(3, 0, 10), target));
        Assert.Equal(Vector3.UnitZ, ZombieSteering.Candidate(Vector3.UnitZ, 0, false));
    }

    /// <summary>
    /// From two to four heroes the factor is 0.6 per head, then it stays at 2.4, so 12 heroes count
    /// as four. A count of 0 is treated like one hero.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 1.2f)]
    [InlineData(3, 1.8f)]
    [InlineData(4, 2.4f)]
    [InlineData(12, 2.4f)]
    [InlineData(0, 1f)]
    public void HitPointsScaleWithHeroes(int heroes, float factor) =>
        Assert.Equal(100f * factor, ZombieSteering.ScaledMaxHp(100f, heroes), 3);

    /// <summary>
    /// The tick comes before the attempt, so a cooldown of 40 reaches 0 on frame 39 and the first
    /// start falls there. A start sets the cooldown again, which is why a second attempt at once is
    /// refused; ticking at 0 stays at 0.
    /// </summary>
    [Fact]
    public void AttackCooldownAllowsOneStartEvery40Frames()
    {
        var t = 40;
        var starts = new List<int>();
        for (var frame = 0; frame < 200; frame++)
        {
            t = ZombieBlows.TickCooldown(t);
            if (ZombieBlows.TryStartAttack(ref t)) starts.Add(frame);
        }
        Assert.Equal([39, 79, 119, 159, 199], starts);
        var zero = 0;
        Assert.True(ZombieBlows.TryStartAttack(ref zero));
        Assert.False(ZombieBlows.TryStartAttack(ref zero));
        Assert.Equal(0, ZombieBlows.TickCooldown(0));
    }

    /// <summary>
    /// Each armour counts only while its time is above 0, so level 5 with no time left still gives
    /// 1. The two factors multiply: 0.25 × 0.05 = 0.0125.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 1f)]
    [InlineData(0, 0, 10, 1, 0.5f)]
    [InlineData(0, 0, 10, 3, 0.25f)]
    [InlineData(0, 0, 10, 5, 0.05f)]
    [InlineData(10, 1, 0, 0, 1f)]
    [InlineData(10, 2, 0, 0, 0.75f)]
    [InlineData(10, 5, 0, 0, 0.25f)]
    [InlineData(10, 5, 10, 5, 0.25f * 0.05f)]
    [InlineData(0, 5, 0, 5, 1f)]
    public void VestAndThornsFactors(int timeShip, int ship, int timeJilet, int jilet, float expected) =>
        Assert.Equal(expected, ZombieBlows.ArmorKoef(timeShip, ship, timeJilet, jilet), 6);

    [Theory]
    [InlineData(1, 3f)]
    [InlineData(3, 3f)]
    [InlineData(4, 6f)]
    [InlineData(5, 6f)]
    public void ThornsHurtTheStriker(int ship, float hp) => Assert.Equal(hp, ZombieBlows.ThornsDamage(ship));

    /// <summary>
    /// The share falls in a line as 1 - d / radius and is held at 0 from the radius outwards, never
    /// going negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(15f, 0.5f)]
    [InlineData(29.99f, 0.000333f)]
    [InlineData(30f, 0f)]
    [InlineData(31f, 0f)]
    public void ZombieExplosionIsStrictAtItsRadius(float d, float share) =>
        Assert.Equal(share, ZombieBlows.ZombieBlastShare(d, 30f), 4);

    /// <summary>
    /// The hit test includes the limit, but the damage there is 20 × (1 - 1000 / 1000) = 0.
    /// </summary>
    [Fact]
    public void BulletSplashCountsItsEdgeButDealsNothingThere()
    {
        Assert.True(ZombieBlows.InBulletSplash(1000f, 1000f));
        Assert.False(ZombieBlows.InBulletSplash(1000.1f, 1000f));
        Assert.Equal(0f, ZombieBlows.BulletSplashDamage(20f, 1000f, 1000f));
        Assert.Equal(20f, ZombieBlows.BulletSplashDamage(20f, 0f, 1000f));
    }

    /// <summary>
    /// Big zombies are still immune at level 4 and freeze only from level 5, for the full 300
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(1, false, 150)]
    [InlineData(2, false, 150)]
    [InlineData(3, false, 300)]
    [InlineData(4, true, 0)]
    [InlineData(5, true, 300)]
    public void IceRoundsFreeze(int ice, bool big, int frames) => Assert.Equal(frames, ZombieBlows.FreezeFrames(ice, big));
}
