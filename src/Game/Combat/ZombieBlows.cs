namespace Deadwave.Game.Combat;

/// <summary>Attack cooldown, thorns and vest factors of a zombie's blow, and explosion fall-off.</summary>
public static class ZombieBlows
{
    /// <summary>Frames between two AI attacks.</summary>
    public const int AttackCooldown = 40;

    /// <summary>The AI's once-a-frame count-down of the cooldown.</summary>
    public static int TickCooldown(int timeToAttack) => timeToAttack >= 1 ? timeToAttack - 1 : timeToAttack;

    /// <summary>Whether an attack may start now; when it may, the cooldown is rearmed.</summary>
    public static bool TryStartAttack(ref int timeToAttack)
    {
        if (timeToAttack != 0) return false;
        timeToAttack = AttackCooldown;
        return true;
    }

    /// <summary>Hit points a zombie loses striking a hero with thorns.</summary>
    public static float ThornsDamage(int shipUpgrade) => shipUpgrade > 3 ? 6f : 3f;

    /// <summary>Damage factor thorns leave on the blow.</summary>
    public static float ThornsFactor(int shipUpgrade) => shipUpgrade > 4 ? 0.25f : shipUpgrade > 1 ? 0.75f : 1f;

    /// <summary>Damage factor of the armour vest.</summary>
    public static float VestFactor(int jiletUpgrade) => jiletUpgrade > 4 ? 0.05f : jiletUpgrade > 2 ? 0.25f : 0.5f;

    /// <summary>Factor of a melee blow on a hero with the given effects running.</summary>
    public static float ArmorKoef(int timeShip, int shipUpgrade, int timeJilet, int jiletUpgrade)
    {
        var k = 1f;
        if (timeShip > 0) k = ThornsFactor(shipUpgrade);
        if (timeJilet > 0) k *= VestFactor(jiletUpgrade);
        return k;
    }

    /// <summary>Share of a zombie explosion at squared distance d: strictly inside the radius only.</summary>
    public static float ZombieBlastShare(float d, float boomDistance) => d < boomDistance ? 1f - d / boomDistance : 0f;

    /// <summary>Whether a bullet's splash reaches squared distance d: the edge itself counts.</summary>
    public static bool InBulletSplash(float d, float boomDistance) => d <= boomDistance;

    public static float BulletSplashDamage(float dmg, float d, float boomDistance) => dmg * (1f - d / boomDistance);

    /// <summary>Freeze frames a bullet of this ice level puts on a zombie; 0 when it cannot freeze it.</summary>
    public static int FreezeFrames(int iceLevel, bool zombieIsBig)
    {
        if (iceLevel <= 0) return 0;
        if (iceLevel <= 4 && zombieIsBig) return 0;
        return iceLevel > 2 ? 300 : 150;
    }
}
