namespace Deadwave.Game.Combat;

/// <summary>Weapon damage, clip, reload and damage-per-second tables from the template values and the
/// upgrade levels (0 to 4 each). The game manager stores the arrays it returns.</summary>
public static class WeaponStatsTable
{
    public static WeaponStats Upgraded(float dmg, int clipMaxAmmo, int reloadTime, int shootTime, int bulletsNumber,
        int damageLevel, int clipLevel, int timeLevel)
    {
        var damage = dmg + dmg * 0.125f * damageLevel;
        var clip = (float)(clipMaxAmmo + ClipStep(clipMaxAmmo) * clipLevel);
        var reload = (float)(reloadTime - 20 * timeLevel);
        return new WeaponStats(damage, clip, reload, Dps(damage, bulletsNumber, shootTime, reload, clip));
    }

    /// <summary>Every upgrade at level 4: the table the menus compare against.</summary>
    public static WeaponStats Simple(float dmg, int clipMaxAmmo, int reloadTime, int shootTime, int bulletsNumber)
    {
        var damage = dmg * 1.5f;
        var clip = (float)(clipMaxAmmo + 4 * ClipStep(clipMaxAmmo));
        var reload = (float)(reloadTime - 80);
        return new WeaponStats(damage, clip, reload, damage * bulletsNumber / (reload / 60f / clip + shootTime / 60f));
    }

    /// <summary>Clip rounds added per clip level: an eighth of the clip, at least one.</summary>
    public static int ClipStep(int clipMaxAmmo) => Math.Max(1, clipMaxAmmo / 8);

    public static float Dps(float damage, int bulletsNumber, int shootTime, float reload, float clip) =>
        damage * bulletsNumber / (shootTime / 60f + reload / 60f / clip);

    /// <summary>Fills the four arrays anew for every weapon of the master list.</summary>
    public static void Calculate(IReadOnlyList<WeaponScr> weapons, int[] upgrDamage, int[] upgrClip, int[] upgrTime,
        out float[] weapDamage, out float[] weapClip, out float[] weapTime, out float[] weaponsDps)
    {
        var n = weapons.Count;
        weapDamage = new float[n];
        weapClip = new float[n];
        weapTime = new float[n];
        weaponsDps = new float[n];
        for (var i = 0; i < n; i++)
        {
            var w = weapons[i];
            var s = Upgraded(w.Dmg, w.ClipMaxAmmo, w.ReloadTime, w.ShootTime, w.BulletsNumber,
                Level(upgrDamage, i), Level(upgrClip, i), Level(upgrTime, i));
            weapDamage[i] = s.Damage;
            weapClip[i] = s.Clip;
            weapTime[i] = s.ReloadFrames;
            weaponsDps[i] = s.Dps;
        }
    }

    public static float[] CalculateSimple(IReadOnlyList<WeaponScr> weapons)
    {
        var dps = new float[weapons.Count];
        for (var i = 0; i < dps.Length; i++)
        {
            var w = weapons[i];
            dps[i] = Simple(w.Dmg, w.ClipMaxAmmo, w.ReloadTime, w.ShootTime, w.BulletsNumber).Dps;
        }
        return dps;
    }

    // A profile array shorter than the weapon list (an old save) reads as level 0 for the rest.
    private static int Level(int[]? levels, int i) => levels is not null && i < levels.Length ? Math.Clamp(levels[i], 0, 4) : 0;
}
