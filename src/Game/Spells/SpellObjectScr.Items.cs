using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;

namespace Deadwave.Game.Spells;

// The kinds that treat placed items: repair and fortify. Items are created and their hit points
// changed only where the authority lies; the effects show on every client.
public sealed partial class SpellObjectScr
{
    /// <summary>Repairs the nearest damaged items in reach, each farther than the one before, up to their full hit points.</summary>
    private void Repair()
    {
        NumberStructsToRepeir = At(Passes, L);
        var amount = At(Amount, L);
        var repaired = 0;
        foreach (var (obj, item) in PickItems(NumberStructsToRepeir, static i => i.Hp < i.MaxHp))
        {
            if (_game.HoldsAuthority)
            {
                item.Hp = MathF.Min(item.MaxHp, item.Hp + amount);
                repaired++;
            }
            EffectAt(ParticleSlot.Repair, obj.Transform.Position, EffectHeight);
        }
        SpellReport.Add(Runtime, SpellReport.Repaired, repaired);
    }

    /// <summary>Replaces the nearest low barricades in reach by the level's stronger one, keeping the share of health.</summary>
    private void Fortify()
    {
        NumberStructsToRepeir = At(Passes, L);
        var highest = At(BarricadeLevels, L);
        var template = _game.ItemToPlace(At(ItemSlot, L));
        var fortified = 0;
        foreach (var (obj, item) in PickItems(NumberStructsToRepeir, i => i.BarricadeLevel >= 1 && i.BarricadeLevel <= highest))
        {
            EffectAt(ParticleSlot.Fortify, obj.Transform.Position, EffectHeight);
            if (!_game.HoldsAuthority || template is null) continue;
            var share = item.MaxHp > 0f ? item.Hp / item.MaxHp : 1f;
            var stronger = Runtime.Instantiate(template, obj.Transform.Position, obj.Transform.Rotation);
            if (stronger.GetComponent<ICombatItem>() is { } made) made.Hp = share * made.MaxHp;
            Destroy(obj);
            fortified++;
        }
        SpellReport.Add(Runtime, SpellReport.Fortified, fortified);
    }

    /// <summary>
    /// Up to <paramref name="passes"/> items in reach that <paramref name="fits"/>, nearest first,
    /// each strictly farther than the one before; a pass that finds none ends the search.
    /// </summary>
    private List<(GameObject, ICombatItem)> PickItems(int passes, Func<ICombatItem, bool> fits)
    {
        var reach = At(Radius, L);
        var picked = new List<(GameObject, ICombatItem)>();
        var bound = 0f;
        for (var pass = 0; pass < passes; pass++)
        {
            (GameObject, ICombatItem)? pick = null;
            var best = float.MaxValue;
            foreach (var obj in _game.ItemsArray)
            {
                if (!obj.Exists() || obj.GetComponent<ICombatItem>() is not { } item || !fits(item)) continue;
                var d = UniScrs.SqrtDistance3(obj.Transform.Position, Transform.Position);
                if (d < reach && d > bound && d < best)
                {
                    best = d;
                    pick = (obj, item);
                }
            }
            if (pick is null) break;
            bound = best;
            picked.Add(pick.Value);
        }
        return picked;
    }
}
