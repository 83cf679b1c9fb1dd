/*
 * Tests the firing and reloading rules as plain state stepped by FireCycle.Step, with no runtime
 * involved. Weapon builds a loaded state with the trigger held, and Run steps it by a fixed frame
 * time and counts the shots. Times are in sixtieths of a second, whatever the frame rate.
 */
using Deadwave.Game.Combat;

namespace Deadwave.Game.Tests.Combat;

public class FireCycleTests
{
    /// <summary>
    /// A TimeToReload of -1 means that no reload is running; zero or more is the time already spent
    /// on one.
    /// </summary>
    private static FireState Weapon(int shootTime = 30, int reloadTime = 60, int clip = 10, int maxAmmo = 50, bool infinite = false) => new()
    {
        ShootTime = shootTime, ReloadTime = reloadTime, ClipMaxAmmo = clip, MaxAmmo = maxAmmo, IsInfinitely = infinite,
        IsShooting = true, IsReloaded = true, Ammo = maxAmmo, ClipAmmo = clip, TimeToReload = -1f,
    };

    private static int Run(ref FireState s, int frames, float dt = 1 / 60f)
    {
        var shots = 0;
        for (var i = 0; i < frames; i++)
            if (FireCycle.Step(ref s, dt)) shots++;
        return shots;
    }

    [Theory]
    [InlineData(1 / 60f, 60)]
    [InlineData(1 / 30f, 30)]
    [InlineData(1 / 144f, 144)]
    public void ShootTime30FiresTwiceASecondAtAnyFrameRate(float dt, int framesPerSecond)
    {
        var s = Weapon(clip: 100, maxAmmo: 100);
        // Thirty sixtieths are half a second, so three seconds give 6 shots and leave 94 of 100
        // rounds.
        Assert.Equal(6, Run(ref s, framesPerSecond * 3, dt));
        Assert.Equal(94, s.ClipAmmo);
    }

    [Fact]
    public void FirstShotComesAtTheNextTickNotAtOnce()
    {
        var s = Weapon();
        Assert.Equal(0, Run(ref s, 29));
        Assert.Equal(1, Run(ref s, 1));
    }

    [Fact]
    public void ClipOfOneReloadsAfterEveryShot()
    {
        var s = Weapon(shootTime: 6, reloadTime: 30, clip: 1, maxAmmo: 5);
        Assert.Equal(1, Run(ref s, 6));
        Assert.False(s.IsReloaded);
        Assert.Equal(0f, s.TimeToReload);
        // Half a second of reload, then the next tick fires again.
        var shots = Run(ref s, 60);
        Assert.Equal(1, shots);
        Assert.Equal(0, s.ClipAmmo);
        // The reload took one round from the reserve of 5, and the second shot spent it.
        Assert.Equal(4, s.Ammo);
    }

    [Fact]
    public void EmptyReserveReloadsForeverWithoutFiring()
    {
        var s = Weapon(shootTime: 6, reloadTime: 12, clip: 2, maxAmmo: 0);
        Assert.Equal(2, Run(ref s, 12));
        var reloads = 0;
        var shots = 0;
        for (var i = 0; i < 600; i++)
        {
            var wasReloading = s.TimeToReload >= 0f;
            if (FireCycle.Step(ref s, 1 / 60f)) shots++;
            // A reload has finished when the timer goes from zero or more back below zero. With
            // nothing in reserve it finishes again and again without filling the clip.
            if (wasReloading && s.TimeToReload < 0f) reloads++;
        }
        Assert.Equal(0, shots);
        Assert.True(reloads > 10, $"{reloads} reloads");
        Assert.Equal(0, s.ClipAmmo);
        Assert.Equal(0, s.Ammo);
    }

    [Fact]
    public void InfiniteWeaponNeverSpendsItsReserve()
    {
        var s = Weapon(shootTime: 3, reloadTime: 6, clip: 3, maxAmmo: 4, infinite: true);
        var shots = Run(ref s, 600);
        // Clip and reserve together hold 7 rounds, so more than 50 shots require refills that cost
        // nothing.
        Assert.True(shots > 50, $"{shots} shots");
        Assert.Equal(4, s.Ammo);
    }

    [Fact]
    public void FiniteReserveRunsDryAfterItsRounds()
    {
        var s = Weapon(shootTime: 3, reloadTime: 6, clip: 3, maxAmmo: 7);
        // The 3 rounds in the clip and the 7 in reserve make 10 shots, including a last clip that
        // is only partly filled.
        Assert.Equal(10, Run(ref s, 1200));
        Assert.Equal(0, s.Ammo);
    }

    [Fact]
    public void NoFireWhileTheFlagIsClearButTheTickRuns()
    {
        var s = Weapon();
        s.IsShooting = false;
        Assert.Equal(0, Run(ref s, 100));
        Assert.Equal(10, s.ClipAmmo);
        // The tick wraps every 30 frames even when nothing is fired, so 100 frames leave 10 on the
        // timer.
        Assert.Equal(10 / 60f, s.DeltaTime, 3);
    }

    [Fact]
    public void ReserveIsClampedToItsCapacity()
    {
        var s = Weapon();
        s.Ammo = 500;
        FireCycle.Step(ref s, 1 / 60f);
        Assert.Equal(50, s.Ammo);
    }

    [Fact]
    public void AReloadTimeUpgradedBelowZeroDoesNotRefillAnIdleWeapon()
    {
        var s = Weapon(reloadTime: -20, clip: 5, maxAmmo: 20);
        s.IsShooting = false;
        s.ClipAmmo = 2;
        Run(ref s, 10);
        // A refill would show here as 5 in the clip and 17 in reserve.
        Assert.Equal(2, s.ClipAmmo);
        Assert.Equal(20, s.Ammo);
    }
}
