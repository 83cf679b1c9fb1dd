namespace Deadwave.Game.Spells;

/// <summary>
/// The eighteen spell kinds, three per hero: hero h owns kinds 3h, 3h + 1 and 3h + 2. Kind
/// numbers index the manager's per-kind catalogues and cross the wire, so they never change.
/// </summary>
public static class SpellKinds
{
    public const int Count = 18;
    public const int PerHero = 3;
    public const int Heroes = Count / PerHero;

    /// <summary>A spell button without a kind. Kind 0 is a real kind (the stun blast), so "none" has a number of its own.</summary>
    public const int None = -1;

    public const int StunBlast = 0;
    public const int AmmoSupply = 1;
    public const int Grenade = 2;
    public const int Healing = 3;
    public const int Sprint = 4;
    public const int IceRounds = 5;
    public const int Repair = 6;
    public const int Thorns = 7;
    public const int Fortify = 8;
    public const int CoinGift = 9;
    public const int ArmourVest = 10;
    public const int LobbedCharge = 11;
    public const int ResourceGift = 12;
    public const int SweepingWave = 13;
    public const int Execution = 14;
    public const int BlastBolt = 15;
    public const int ReloadReset = 16;
    public const int DamageBoost = 17;

    public static bool IsKind(int kind) => kind is >= 0 and < Count;

    public static bool IsHero(int hero) => hero is >= 0 and < Heroes;

    /// <summary>The hero that owns <paramref name="kind"/>.</summary>
    public static int HeroOf(int kind) => kind / PerHero;

    /// <summary>The first of the hero's three kinds.</summary>
    public static int FirstOf(int hero) => hero * PerHero;
}
