using System.Numerics;

namespace Deadwave.Engine;

/// <summary>
/// The one picture sheet that rich text's "&lt;sprite=N&gt;" draws from. Its numbers are fixed
/// by the game: 0–5 the resources in Money order (Gold, Wood, Stone, Steel, Titan, diamond),
/// 6 production, 7 consumption, 8 time, 9 clip, 10 damage, 11 zombie, 12 hit points.
/// </summary>
public static class IconSheet
{
    public const string Texture = "ui/icons.png";
    public const int Count = 13;
    public const int CellSize = 64;
    public const int Columns = 8;

    public static readonly string[] Names =
    [
        "Gold", "Wood", "Stone", "Steel", "Titan", "Diamond", "Production", "Consumption",
        "Time", "Clip", "Damage", "Zombie", "HitPoints",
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
