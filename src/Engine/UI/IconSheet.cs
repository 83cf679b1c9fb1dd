using System.Numerics;

namespace Deadwave.Engine;

/// <summary>
/// The one picture sheet that rich text's "&lt;sprite=N&gt;" draws from. Its numbers are fixed
/// by the game: 0–5 the resources in Money order (Gold, Wood, Stone, Steel, Titan, diamond),
/// 6 production, 7 consumption, 8 time, 9 clip, 10 damage, 11 zombie, 12 hit points. After them
/// come the pictures that only images use: 13–30 the spell kinds 0–17 in kind order, 31–33 the
/// stunned, frozen and poisoned marks, 34–35 two muzzle flashes, 36–55 the placeable items by
/// their index in the game manager's ItemsToPlace.
/// </summary>
public static class IconSheet
{
    public const string Texture = "ui/icons.png";
    public const int Count = 56;

    /// <summary>Cell of placeable item 0; item i is at <see cref="FirstItem"/> + i.</summary>
    public const int FirstItem = 36;
    public const int ItemCount = 20;

    /// <summary>Cell of spell kind 0; kind k is at <see cref="FirstSpell"/> + k.</summary>
    public const int FirstSpell = 13;
    public const int CellSize = 64;
    public const int Columns = 8;

    public static readonly string[] Names =
    [
        "Gold", "Wood", "Stone", "Steel", "Titan", "Diamond", "Production", "Consumption",
        "Time", "Clip", "Damage", "Zombie", "HitPoints",
        "StunBlast", "AmmoSupply", "Grenade", "Healing", "Sprint", "IceRounds", "Repair", "Thorns", "Fortify",
        "CoinGift", "ArmourVest", "LobbedCharge", "ResourceGift", "SweepingWave", "Execution", "BlastBolt",
        "ReloadReset", "DamageBoost",
        "Stunned", "Frozen", "Poisoned", "FlashStar", "FlashBurst",
        "Barricade1", "Barricade2", "Barricade3", "Wall", "Mine", "MineBig", "MineFreeze", "MineStun",
        "Alarm", "Decoy", "HealingStation", "UvLamp", "TurretGun", "TurretCannon",
        "FactoryGold", "FactoryWood", "FactoryStone", "FactorySteel", "FactoryTitan", "FactoryDiamond",
    ];

    /// <summary>Pixel rectangle of icon <paramref name="index"/> (top-left origin), or null outside the sheet.</summary>
    public static Vector4? Area(int index)
    {
        if (index < 0 || index >= Count) return null;
        return new Vector4(index % Columns * CellSize, index / Columns * CellSize, CellSize, CellSize);
    }

    public static int Width => Columns * CellSize;
    public static int Height => (Count + Columns - 1) / Columns * CellSize;
}
