namespace Deadwave.Game.Core;

/// <summary>
/// Slots of the manager's <c>Particles</c> catalogue. Slots 2 to 7 are interface effects that pop
/// on the canvas at a resource counter; the others are world effects spawned at a unit or item.
/// </summary>
public static class ParticleSlot
{
    public const int Placement = 0;
    public const int ItemDebris = 1;

    /// <summary>At the Gold counter when Gold is spent (ammunition).</summary>
    public const int GoldSpent = 2;

    /// <summary>At a diamond counter when diamonds are gained or spent.</summary>
    public const int Diamonds = 3;
    public const int Wood = 4;
    public const int Stone = 5;
    public const int Steel = 6;
    public const int Titan = 7;
    public const int HealingStation = 8;

    /// <summary>Ammunition handed to another hero.</summary>
    public const int Ammunition = 9;
    public const int Heal = 10;
    public const int Revive = 11;
    public const int Repair = 12;
    public const int Fortify = 13;

    /// <summary>A Gold reward or the coin gift.</summary>
    public const int GoldReward = 14;

    /// <summary>A diamond reward on the zombie side.</summary>
    public const int DiamondReward = 15;
    public const int ResourceGift = 16;
    public const int Execution = 17;

    /// <summary>A zombie strikes an item.</summary>
    public const int ZombieStrike = 18;
    public const int ReloadReset = 19;
}
