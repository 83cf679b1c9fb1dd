using System.Numerics;

namespace Deadwave.Game.Build;

/// <summary>The numbers rules of the buildings, apart from their components so a table of cases can check them.</summary>
public static class BuildRules
{
    /// <summary>Factory ghosts stand on a grid of this many units.</summary>
    public const int SnapStep = 5;

    /// <summary>
    /// Mines and turrets hit harder with more heroes in the match: ×1 for one hero, then 0.6 a
    /// hero up to four (×1.2, ×1.8, ×2.4).
    /// </summary>
    public static float HeroesFactor(int heroes) => MathF.Max(1f, Math.Min(4, heroes) * 0.6f);

    /// <summary>A factory's cycle grows with the heroes (each client gets the full output); diamond factories are not slowed.</summary>
    public static int FactoryFactor(int heroes, bool makesDiamonds) => makesDiamonds ? 1 : Math.Clamp(heroes, 1, 4);

    /// <summary>Cuts toward zero, then to the grid: 12.7 gives 10, −7.3 gives −5.</summary>
    public static float Snap(float v) => (int)v / SnapStep * SnapStep;

    public static Vector3 Snap(Vector3 anchor, float height) => new(Snap(anchor.X), height, Snap(anchor.Z));

    /// <summary>The stage model for the hit points left: 0 is intact, n − 1 the most damaged.</summary>
    public static int Stage(float hp, float maxHp, int stages) =>
        stages <= 0 || maxHp <= 0f ? 0 : Math.Clamp(stages - (int)MathF.Floor(hp / maxHp * stages) - 1, 0, stages - 1);

    /// <summary>A mine's blast at squared distance <paramref name="d2"/>: full at the centre, nothing past the edge.</summary>
    public static float MineBlast(float damage, float d2, float boomDistance) =>
        boomDistance <= 0f || d2 > boomDistance ? 0f : damage * (1f - d2 / boomDistance);

    /// <summary>A factory cycle in 1/60 s ticks: at least one, so a zero or negative length cannot pay every frame.</summary>
    public static int CycleTicks(float seconds) => float.IsFinite(seconds) ? Math.Max(1, (int)(seconds * 60f)) : 1;

    /// <summary>The health label's text: the hit points left in per cent, rounded up (33.2 of 100 reads 34%).</summary>
    public static string Percent(float hp, float maxHp) =>
        MathF.Ceiling(hp * 100f / maxHp).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
}
