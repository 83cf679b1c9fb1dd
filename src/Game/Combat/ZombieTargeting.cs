using System.Numerics;

namespace Deadwave.Game.Combat;

/// <summary>Target choice of an AI zombie: the nearest standing hero, replaced by a decoy item in range,
/// replaced in turn by a decoy spell in range.</summary>
public static class ZombieTargeting
{
    public const float NoDistance = 999999f;

    /// <summary>Squared reach of a decoy item.</summary>
    public const float DecoyItemRadius = 1000f;

    /// <summary>Squared reach of a decoy spell below level 4, and from level 4 on.</summary>
    public const float DecoySpellRadius = 800f;
    public const float DecoySpellRadiusHigh = 1200f;

    /// <summary>Index of the nearest hero that is not down (strictly nearer wins, so a tie keeps the earlier); −1 for none.</summary>
    public static int NearestStandingHero(Vector3 zombie, IReadOnlyList<(Vector3 Position, bool IsDie)> heroes, out float bestDist)
    {
        bestDist = NoDistance;
        var best = -1;
        for (var i = 0; i < heroes.Count; i++)
        {
            if (heroes[i].IsDie) continue;
            var d = UniScrs.SqrtDistance3(zombie, heroes[i].Position);
            if (d < bestDist)
            {
                bestDist = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Index of the nearest decoy item strictly inside its reach; −1 for none.</summary>
    public static int NearestDecoyItem(Vector3 zombie, IReadOnlyList<(Vector3 Position, bool IsPrimanka)> items)
    {
        var bestDist = NoDistance;
        var best = -1;
        for (var i = 0; i < items.Count; i++)
        {
            if (!items[i].IsPrimanka) continue;
            var d = UniScrs.SqrtDistance3(zombie, items[i].Position);
            if (d < DecoyItemRadius && d < bestDist)
            {
                bestDist = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Whether a decoy spell of this level can pull this zombie at all.</summary>
    public static bool DecoyAttracts(int level, bool zombieIsBig) => level > 4 || !zombieIsBig;

    public static float DecoyRadius(int level) => level > 3 ? DecoySpellRadiusHigh : DecoySpellRadius;

    /// <summary>Index of the nearest decoy spell strictly inside its own radius that attracts this zombie; −1 for none.</summary>
    public static int NearestDecoySpell(Vector3 zombie, bool zombieIsBig, IReadOnlyList<(Vector3 Position, int Level)> decoys)
    {
        var bestDist = NoDistance;
        var best = -1;
        for (var i = 0; i < decoys.Count; i++)
        {
            if (!DecoyAttracts(decoys[i].Level, zombieIsBig)) continue;
            var d = UniScrs.SqrtDistance3(zombie, decoys[i].Position);
            if (d < DecoyRadius(decoys[i].Level) && d < bestDist)
            {
                bestDist = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The whole choice: a decoy spell beats a decoy item, which beats any hero.</summary>
    public static (TargetKind Kind, int Index) Choose(Vector3 zombie, bool zombieIsBig,
        IReadOnlyList<(Vector3 Position, bool IsDie)> heroes,
        IReadOnlyList<(Vector3 Position, bool IsPrimanka)> items,
        IReadOnlyList<(Vector3 Position, int Level)> decoys)
    {
        var hero = NearestStandingHero(zombie, heroes, out _);
        if (hero < 0) return (TargetKind.None, -1);
        var spell = NearestDecoySpell(zombie, zombieIsBig, decoys);
        if (spell >= 0) return (TargetKind.DecoySpell, spell);
        var item = NearestDecoyItem(zombie, items);
        if (item >= 0) return (TargetKind.DecoyItem, item);
        return (TargetKind.Hero, hero);
    }
}
