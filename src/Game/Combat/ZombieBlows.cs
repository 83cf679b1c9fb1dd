using System.Collections.Immutable;

namespace Deadwave.Game.Combat;

/// <summary>
/// Attack cooldown, thorns and vest factors of a zombie's blow, and explosion fall-off. The
/// upgrade curves come from the templates (one value per upgrade level, <see cref="UpgradeCurve"/>);
/// the defaults here are the shipped ones, which the components start from.
/// </summary>
public static class ZombieBlows
{
    /// <summary>Frames between two AI attacks.</summary>
    public const int AttackCooldown = 40;

    /// <summary>Hit points a zombie loses striking a hero with thorns, by thorns level.</summary>
    public static readonly ImmutableArray<float> DefaultThornsDamage = [3f, 3f, 3f, 3f, 6f, 6f];

    /// <summary>Damage factor thorns leave on the blow, by thorns level.</summary>
    public static readonly ImmutableArray<float> DefaultThornsFactor = [1f, 1f, 0.75f, 0.75f, 0.75f, 0.25f];

    /// <summary>Damage factor of the armour vest, by vest level.</summary>
    public static readonly ImmutableArray<float> DefaultVestFactor = [0.5f, 0.5f, 0.5f, 0.25f, 0.25f, 0.05f];

    /// <summary>Freeze frames of an ice round, by ice level; level 0 does not freeze.</summary>
    public static readonly ImmutableArray<int> DefaultFreezeFrames = [0, 150, 150, 300, 300, 300];

    /// <summary>The ice level from which ice rounds freeze big zombies too.</summary>
    public const int DefaultBigFreezeLevel = 5;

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
    public static float ThornsDamage(int shipUpgrade) => ThornsDamage(shipUpgrade, DefaultThornsDamage.AsSpan());

    public static float ThornsDamage(int shipUpgrade, ReadOnlySpan<float> curve) => UpgradeCurve.At(curve, shipUpgrade, 0f);

    /// <summary>Damage factor thorns leave on the blow.</summary>
    public static float ThornsFactor(int shipUpgrade) => ThornsFactor(shipUpgrade, DefaultThornsFactor.AsSpan());

    public static float ThornsFactor(int shipUpgrade, ReadOnlySpan<float> curve) => UpgradeCurve.At(curve, shipUpgrade, 1f);

    /// <summary>Damage factor of the armour vest.</summary>
    public static float VestFactor(int jiletUpgrade) => VestFactor(jiletUpgrade, DefaultVestFactor.AsSpan());

    public static float VestFactor(int jiletUpgrade, ReadOnlySpan<float> curve) => UpgradeCurve.At(curve, jiletUpgrade, 1f);

    /// <summary>Factor of a melee blow on a hero with the given effects running.</summary>
    public static float ArmorKoef(int timeShip, int shipUpgrade, int timeJilet, int jiletUpgrade) =>
        ArmorKoef(timeShip, shipUpgrade, timeJilet, jiletUpgrade, DefaultThornsFactor.AsSpan(), DefaultVestFactor.AsSpan());

    public static float ArmorKoef(int timeShip, int shipUpgrade, int timeJilet, int jiletUpgrade, ReadOnlySpan<float> thornsFactor, ReadOnlySpan<float> vestFactor)
    {
        var k = 1f;
        if (timeShip > 0) k = ThornsFactor(shipUpgrade, thornsFactor);
        if (timeJilet > 0) k *= VestFactor(jiletUpgrade, vestFactor);
        return k;
    }

    /// <summary>Share of a zombie explosion at squared distance d: strictly inside the radius only.</summary>
    public static float ZombieBlastShare(float d, float boomDistance) => d < boomDistance ? 1f - d / boomDistance : 0f;

    /// <summary>Whether a bullet's splash reaches squared distance d: the edge itself counts.</summary>
    public static bool InBulletSplash(float d, float boomDistance) => d <= boomDistance;

    public static float BulletSplashDamage(float dmg, float d, float boomDistance) => dmg * (1f - d / boomDistance);

    /// <summary>Freeze frames a bullet of this ice level puts on a zombie; 0 when it cannot freeze it.</summary>
    public static int FreezeFrames(int iceLevel, bool zombieIsBig) =>
        FreezeFrames(iceLevel, zombieIsBig, DefaultFreezeFrames.AsSpan(), DefaultBigFreezeLevel);

    public static int FreezeFrames(int iceLevel, bool zombieIsBig, ReadOnlySpan<int> frames, int bigFreezeLevel)
    {
        if (iceLevel <= 0) return 0;
        if (zombieIsBig && iceLevel < bigFreezeLevel) return 0;
        return UpgradeCurve.At(frames, iceLevel, 0);
    }
}
