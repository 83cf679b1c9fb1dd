/*
 * Places the shipped turret in a BuildWorld, puts zombies at chosen offsets from it and counts its
 * shots and kills through BuildTally. Turret creates the object with fixed numbers but runs no
 * frame afterwards, so the next Step is the turret's first. Whether a zombie exists before that
 * frame decides if the turret fires at once or goes through its aiming delay.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Build;
using Deadwave.Game.Combat;

namespace Deadwave.Game.Tests.Build;

/// <summary>A turret aims at the nearest visible zombie in range, waits its aiming delay and fires at its reload rate.</summary>
public class TurretTests
{
    private static readonly Vector3 At = new(-3.8f, 0f, -10f);

    /// <summary>The shipped machine-gun turret with the rules' default numbers: reload 60, damage 2, range 10000.</summary>
    private static TurretScr Turret(BuildWorld w, int heroes = 1)
    {
        // The loop starts at 1 because the world already holds one hero. The extra ones stand 5
        // units apart, far from the turret, and get two frames before it is created.
        for (var i = 1; i < heroes; i++) w.Rt.Instantiate(w.Manager.HeroesToCreate[0]!, new Vector3(30f + 5f * i, 0f, -30f), Quaternion.Identity);
        w.Step(2);
        var obj = w.Rt.Instantiate(w.Rt.Templates.Get("TurretGun"), At, Quaternion.Identity);
        var t = obj.GetComponent<TurretScr>()!;
        (t.ReloadTime, t.Dmg, t.DistanceToAttack) = (60, 2f, 10000f);
        return t;
    }

    /// <summary>
    /// Finds rounds by the name an instantiated template receives and leaves out those already
    /// being destroyed.
    /// </summary>
    private static List<BulletScr> Bullets(BuildWorld w) => w.Rt.Objects.All.Where(o => o.Name == "TurretRound(Clone)" && !o.IsDestroying)
        .Select(o => o.GetComponent<BulletScr>()!).ToList();

    [Fact]
    public void ATargetOnTheFirstFrameIsFiredOnAtOnceThenEverySixtyOneFramesAlongTheTower()
    {
        var w = new BuildWorld();
        // The zombie comes before the turret so that the first frame already has a target, and its
        // huge health keeps it alive through 200 frames.
        var z = w.Zombie(At + new Vector3(0f, 0f, 40f), z => z.MaxHp = 100000f);
        var t = Turret(w);
        var shots = new List<int>();
        var tally = BuildTally.Of(w.Rt);
        for (var f = 0; f < 200; f++)
        {
            var before = tally.TurretShots;
            w.Step();
            if (tally.TurretShots > before) shots.Add(f);
            // The flash and the recoil last ReloadTime / 10 = 6 frames from the shot.
            if (f == 3) Assert.Equal((3, 3, true), (t.Time2, t.Time3, t.TowerObj!.Transform.GetChild(0).GameObject.ActiveSelf));
            if (f == 7) Assert.False(t.TowerObj!.Transform.GetChild(0).GameObject.ActiveSelf);
        }
        Assert.Equal(0, shots[0]);
        // A reload of 60 gives a spacing of 61 frames, so shots fall on 0, 61, 122 and 183. The
        // next would be on 244, after the loop has ended.
        Assert.Equal([61, 122, 183], shots.Skip(1).Select(s => s - shots[0]));
        var b = Bullets(w).Last();
        Assert.True(Vector3.Dot(b.MoveDir, Vector3.UnitZ) > 0.99f, $"fired along {b.MoveDir}");
        Assert.True(z.Hp < z.MaxHp);
    }

    [Fact]
    public void AfterIdlingTheTurretTurnsToItsTargetAndWaitsSixtyFramesBeforeItsFirstShot()
    {
        var w = new BuildWorld();
        var t = Turret(w);
        // A few frames without a target load the full aiming delay, which is what separates this
        // case from a target present on the first frame.
        w.Step(5);
        Assert.Equal(TurretScr.AimFrames, t.TimeToFirstShoot);
        var z = w.Zombie(At + new Vector3(40f, 0f, 0f), z => z.MaxHp = 100000f);
        var tally = BuildTally.Of(w.Rt);
        // Stops one frame short of the delay to show that nothing leaves early. The two frames
        // after it must contain exactly one shot.
        w.Step(TurretScr.AimFrames - 1);
        Assert.Equal(0, tally.TurretShots);
        w.Step(2);
        Assert.Equal(1, tally.TurretShots);
        w.Step(120);
        Assert.True(Vector3.Dot(t.bul!.MoveDir, Vector3.UnitX) > 0.99f, $"fired along {t.bul.MoveDir}");
        Assert.True(z.Hp < z.MaxHp);
    }

    [Fact]
    public void AHiddenZombieIsNeverTargetedAndTheNearestVisibleOneIs()
    {
        var w = new BuildWorld();
        var t = Turret(w);
        var hidden = w.Zombie(At + new Vector3(0f, 0f, 12f), z => z.IsVisible = false);
        var far = w.Zombie(At + new Vector3(0f, 0f, 60f));
        w.Step(2);
        // The hidden zombie is at 12 units and the visible one at 60, so distance alone would have
        // picked the other.
        Assert.Same(far.Transform, t.NearestZombie);
        hidden.IsVisible = true;
        w.Step();
        Assert.Same(hidden.Transform, t.NearestZombie);
        // The range of 10000 is compared with a squared distance: 101 units give 10201, just
        // outside, while 60 give 3600.
        far.Transform.Position = At + new Vector3(0f, 0f, 101f);
        hidden.IsVisible = false;
        w.Step();
        Assert.Null(t.NearestZombie);
    }

    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 2.4f)]
    [InlineData(3, 3.6f)]
    [InlineData(6, 4.8f)]
    public void TheDamageGrowsWithTheHeroesOfTheMatch(int heroes, float damage)
    {
        var w = new BuildWorld();
        var t = Turret(w, heroes);
        // One frame writes the scaled value into Dmg itself. From a base of 2 the factors are 1,
        // 1.2, 1.8 and 2.4 for one, two, three and six heroes.
        w.Step();
        Assert.Equal(damage, t.Dmg, 4);
    }

    [Fact]
    public void NoShotOnceTheLevelIsOverAndAKillOfItsOwnIsCounted()
    {
        var w = new BuildWorld();
        var z = w.Zombie(At + new Vector3(0f, 0f, 30f), z => z.MaxHp = 1f);
        var t = Turret(w);
        // The first round leaves while the turret still drops into place, over the zombie's head.
        w.Step(100);
        Assert.False(z.Exists());
        Assert.Equal(1, BuildTally.Of(w.Rt).TurretKills);
        w.Manager.IsVictory = true;
        w.Zombie(At + new Vector3(0f, 0f, 30f), z => z.MaxHp = 1000f);
        var shots = BuildTally.Of(w.Rt).TurretShots;
        // Long enough for two reloads of 61 frames, so a turret still allowed to fire would have
        // done so.
        w.Step(130);
        Assert.Equal(shots, BuildTally.Of(w.Rt).TurretShots);
        // The turret still has a target, so its silence comes from the end of the level and not
        // from having nothing to aim at.
        Assert.NotNull(t.NearestZombie);
    }
}
