namespace Deadwave.Game.Combat;

/// <summary>The weapon's per-frame firing cycle: reload timer, fire tick, clip and reserve.</summary>
public static class FireCycle
{
    // The tick compares accumulated frame times with ShootTime / 60; without a little slack, sixty
    // additions of 1/60 fall just short of 1 and every shot would slip by a frame.
    private const float TickSlack = 1e-4f;

    /// <summary>Runs one frame; returns true when a shot leaves the weapon in it.</summary>
    public static bool Step(ref FireState s, float dt)
    {
        var reloadSeconds = s.ReloadTime / 60f;
        if (s.TimeToReload >= 0f && s.TimeToReload < reloadSeconds - TickSlack)
        {
            s.TimeToReload += dt;
        }
        else if (s.TimeToReload >= 0f)
        {
            // Only a running reload completes: a reload time upgraded below zero would otherwise
            // refill the clip every frame from the idle value −1.
            s.TimeToReload = -1f;
            Reload(ref s);
        }

        var fired = false;
        s.DeltaTime += dt;
        if (s.DeltaTime >= s.ShootTime / 60f - TickSlack)
        {
            s.DeltaTime = 0f;
            fired = InvokeShoot(ref s);
        }

        if (s.Ammo > s.MaxAmmo) s.Ammo = s.MaxAmmo;
        return fired;
    }

    /// <summary>The tick's attempt to fire; an empty clip starts the reload instead.</summary>
    public static bool InvokeShoot(ref FireState s)
    {
        if (!s.IsReloaded || !s.IsShooting) return false;
        var fired = false;
        if (s.ClipAmmo > 0)
        {
            fired = true;
            s.ClipAmmo--;
            if (s.ClipAmmo > 0) return true;
        }
        s.IsReloaded = false;
        s.TimeToReload = 0f;
        return fired;
    }

    /// <summary>Refills the clip from the reserve; an empty reserve leaves it empty and the next tick reloads again.</summary>
    public static void Reload(ref FireState s)
    {
        s.IsReloaded = true;
        var n = Math.Min(s.Ammo, s.ClipMaxAmmo);
        if (n < 0) n = 0;
        if (!s.IsInfinitely) s.Ammo -= n;
        s.ClipAmmo += n;
    }
}
