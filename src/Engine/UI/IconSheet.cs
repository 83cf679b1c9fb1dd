using System.Numerics;

namespace Deadwave.Engine;

/// <summary>
/// The one picture sheet that rich text's "&lt;sprite=N&gt;" draws from. Its numbers are fixed
/// by the game: 0–5 the resources in Money order (Gold, Wood, Stone, Steel, Titan, diamond),
/// 6 production, 7 consumption, 8 time, 9 clip, 10 damage, 11 zombie, 12 hit points. After them
/// come the pictures that only images use: 13–30 the spell kinds 0–17 in kind order, 31–33 the
/// stunned, frozen and poisoned marks, 34–35 two muzzle flashes, 36–38 the spell-tree node plates
/// (not owned, owned first node, owned upgrade node), 39 the ring round a chosen node, 40–49 the
/// emotes 0–9 (8 is the alarm's); cells 50–63 are free. From row 8 on
/// is the menus' block: 64–87 the weapons by
/// weapon index, 88–95 the menus' small marks, and under them the end-of-level pictures, which
/// are larger than a cell and drawn by images only.
/// Under the end-of-level pictures, from cell 120, the placeable items by their index in the game
/// manager's ItemsToPlace.
/// </summary>
public static class IconSheet
{
    public const string Texture = "ui/icons.png";
    public const int Count = 140;

    /// <summary>Cell of weapon 0; weapon i is at <see cref="FirstWeapon"/> + i.</summary>
    public const int FirstWeapon = 64;
    public const int WeaponCount = 24;

    // The menus' small marks.
    public const int StarOff = 88;
    public const int StarOn = 89;
    public const int StoreBadge = 90;
    public const int OwnedMark = 91;
    public const int Lock = 92;
    public const int ArrowLeft = 93;
    public const int ArrowRight = 94;
    public const int Gear = 95;

    /// <summary>The victory and defeat pictures, side by side under the menus' marks, in pixels.</summary>
    public static readonly Vector4 VictoryPicture = new(0, 12 * CellSize, 4 * CellSize, 3 * CellSize);
    public static readonly Vector4 DefeatPicture = new(4 * CellSize, 12 * CellSize, 4 * CellSize, 3 * CellSize);

    /// <summary>Cell of placeable item 0; item i is at <see cref="FirstItem"/> + i (row 15 on, under the pictures).</summary>
    public const int FirstItem = 120;
    public const int ItemCount = 20;

    /// <summary>Cell of spell kind 0; kind k is at <see cref="FirstSpell"/> + k.</summary>
    public const int FirstSpell = 13;

    /// <summary>Cell of emote 0; emote e is at <see cref="FirstEmote"/> + e.</summary>
    public const int FirstEmote = 40;
    public const int EmoteCount = 10;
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
        "NodePlate", "NodeOwnedFirst", "NodeOwned", "NodeChosen",
    ];

    /// <summary>Pixel rectangle of icon <paramref name="index"/> (top-left origin), or null outside the sheet.</summary>
    public static Vector4? Area(int index)
    {
        if (index < 0 || index >= Count) return null;
        return new Vector4(index % Columns * CellSize, index / Columns * CellSize, CellSize, CellSize);
    }

    public static int Width => Columns * CellSize;
    public static int Height => (int)Math.Max((Count + Columns - 1) / Columns * CellSize, Math.Max(VictoryPicture.Y + VictoryPicture.W, DefeatPicture.Y + DefeatPicture.W));
}
