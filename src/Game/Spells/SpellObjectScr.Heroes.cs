using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;

namespace Deadwave.Game.Spells;

// The kinds that help heroes and players: ammunition, healing, the timed effects, the gifts and
// the reload reset.
public sealed partial class SpellObjectScr
{
    /// <summary>Magazines for the caster's weapon; from <see cref="WideFromLevel"/> for every hero's, filled full at <see cref="TopFromLevel"/>.</summary>
    private void AmmoSupply()
    {
        var caster = Caster;
        if (caster is null) return;
        var given = 0;
        if (!Reached(WideFromLevel, L))
        {
            given += Refill(caster, fill: false);
        }
        else
        {
            foreach (var hero in Heroes())
            {
                given += Refill(hero, Reached(TopFromLevel, L));
                if (hero != caster) EffectAt(ParticleSlot.Ammunition, hero.Transform.Position, EffectHeight);
            }
        }
        SpellReport.Add(Runtime, SpellReport.AmmoGiven, given);
    }

    private int Refill(HeroScr hero, bool fill)
    {
        if (hero.ActiveWeapon is not { } w) return 0;
        _WeaponScr = w;
        var before = w.Ammo;
        w.Ammo = fill ? Math.Max(w.Ammo, w.MaxAmmo) : UniScrs.SaturatingAdd(w.Ammo, (int)(At(Amount, L) * w.AmmoAdd));
        // The weapon holds no more than its maximum (it trims the rest on its next frame): what is
        // given is what fits, so a full reserve is given nothing.
        return Math.Max(0, Math.Min(w.Ammo, w.MaxAmmo) - before);
    }

    /// <summary>
    /// Heals every standing hero, in list order; from <see cref="TopFromLevel"/> the fallen stand
    /// up with <see cref="ReviveHp"/>. Hit points change where the hero is played; the effects
    /// show on every client.
    /// </summary>
    private void Healing()
    {
        var caster = Caster;
        if (caster is null) return;
        var heal = At(Amount, L);
        var healed = 0f;
        var revived = 0;
        var healFx = _game.Particle(ParticleSlot.Heal);
        foreach (var hero in Heroes())
        {
            if (hero.IsDie)
            {
                if (!Reached(TopFromLevel, L)) continue;
                if (Owns(hero))
                {
                    hero.Hp = ReviveHp;
                    revived++;
                }
                EffectAt(ParticleSlot.Revive, hero.Transform.Position, EffectHeight, healFx);
                continue;
            }
            if (Owns(hero))
            {
                healed += Math.Clamp(hero.MaxHp - hero.Hp, 0f, heal);
                hero.Hp += heal;
                if (Reached(CurePoisonFromLevel, L)) hero.TimePoison = 0;
            }
            if (hero != caster) EffectAt(ParticleSlot.Heal, hero.Transform.Position, EffectHeight);
        }
        SpellReport.Add(Runtime, SpellReport.Healed, (int)MathF.Round(healed));
        SpellReport.Add(Runtime, SpellReport.Revived, revived);
    }

    /// <summary>The caster's timed effect: its timer where the hero is played, its level on every copy.</summary>
    private void GiveBuff()
    {
        if (Caster is { } caster) GiveBuffTo(caster);
    }

    /// <summary>
    /// The damage boost; from <see cref="WideFromLevel"/> every client gives it to its own hero,
    /// so every player of the room is boosted.
    /// </summary>
    private void DamageBoost()
    {
        if (Reached(WideFromLevel, L))
        {
            if (_game.HeroObj.Exists() && _game.HeroObj!.GetComponent<HeroScr>() is { } own) GiveBuffTo(own);
            return;
        }
        if (Caster is { } caster) GiveBuffTo(caster);
    }

    private void GiveBuffTo(HeroScr hero)
    {
        var frames = At(Frames, L);
        var owned = Owns(hero);
        switch (Buff)
        {
            case HeroBuff.Run:
                if (owned) hero.TimeRun = frames;
                hero.RunUpgrade = L;
                break;
            case HeroBuff.IceShoot:
                if (owned) hero.TimeIceShoot = frames;
                hero.IceUpgrade = L;
                break;
            case HeroBuff.Ship:
                if (owned) hero.TimeShip = frames;
                hero.ShipUpgrade = L;
                break;
            case HeroBuff.Jilet:
                if (owned) hero.TimeJilet = frames;
                hero.JiletUpgrade = L;
                break;
            case HeroBuff.Ochki:
                if (owned) hero.TimeOchki = frames;
                hero.OchkiUpgrade = L;
                break;
            default:
                return;
        }
        if (owned) SpellReport.Add(Runtime, BuffCounter(Buff));
    }

    private static string BuffCounter(HeroBuff buff) => buff switch
    {
        HeroBuff.Run => SpellReport.Sprints,
        HeroBuff.IceShoot => SpellReport.IceRounds,
        HeroBuff.Ship => SpellReport.Thorns,
        HeroBuff.Jilet => SpellReport.Vests,
        _ => SpellReport.DamageBoosts,
    };

    /// <summary>
    /// Gold: at first for the caster's own player alone; from <see cref="WideFromLevel"/> for every
    /// player of the human side, since every client of the room creates the object.
    /// </summary>
    private void CoinGift()
    {
        var caster = Caster;
        if (caster is null) return;
        var gold = (int)At(Amount, L);
        var given = 0;
        if (Reached(WideFromLevel, L))
        {
            if (_game.IsIamHuman) given = gold;
            foreach (var hero in Heroes())
                if (hero != caster) EffectAt(ParticleSlot.GoldReward, hero.Transform.Position, EffectHeight);
        }
        else if (HeroObj == _game.HeroObj)
        {
            given = gold;
        }
        if (given == 0) return;
        _game.Money[Resource.Gold] = UniScrs.SaturatingAdd(_game.Money[Resource.Gold], given);
        SpellReport.Add(Runtime, SpellReport.GoldGiven, given);
    }

    /// <summary>
    /// One resource, drawn on each client by itself: wood at the first level; above it wood or any
    /// of the next resources (as far as the level reaches) that this player already holds some of.
    /// </summary>
    private void ResourceGift()
    {
        var caster = Caster;
        if (caster is null) return;
        Idx = ChooseResource(Runtime.Random, _game.Money, L);
        Award = Idx < ResourceAwards.Length ? ResourceAwards[Idx] : 0;
        if (!_game.IsIamHuman) return;
        _game.Money[Idx] = UniScrs.SaturatingAdd(_game.Money[Idx], Award);
        SpellReport.Add(Runtime, SpellReport.ResourcesGiven, Award);
        foreach (var hero in Heroes())
            if (hero != caster) EffectAt(ParticleSlot.ResourceGift, hero.Transform.Position, EffectHeight);
    }

    /// <summary>The resource index of a gift at <paramref name="level"/>, for a player holding <paramref name="money"/>.</summary>
    public static int ChooseResource(Random random, int[] money, int level)
    {
        if (level <= 1) return Resource.Wood;
        // One weight per level: wood, then stone, steel, titan and diamonds as far as the level goes.
        var count = Math.Min(level, Resource.Count - 1);
        var weights = new int[count];
        weights[0] = 1;
        for (var i = 1; i < count; i++) weights[i] = Resource.Wood + i < money.Length && money[Resource.Wood + i] > 0 ? 1 : 0;
        return UniScrs.RandomWeightedChoose(random, weights) + Resource.Wood;
    }

    /// <summary>
    /// Ends the reloads of the caster's player's buttons (never of one holding this kind). From
    /// <see cref="WideFromLevel"/> every client ends its own player's, so the whole room is reloaded.
    /// </summary>
    private void ReloadReset()
    {
        if (Reached(WideFromLevel, L))
        {
            foreach (var hero in Heroes())
                if (hero.GameObject != HeroObj) EffectAt(ParticleSlot.ReloadReset, hero.Transform.Position, EffectHeight);
            ClearReloads();
            return;
        }
        if (Caster is { } caster && Owns(caster)) ClearReloads();
    }

    private void ClearReloads()
    {
        if (Runtime.Find(ObjectNames.Spells)?.GetComponent<ISpellBar>() is not { } bar || bar.Timers.Length < 2) return;
        var resets = 0;
        int[] kinds = [_game.Spell1Index, _game.Spell2Index];
        for (var i = 0; i < 2; i++)
        {
            if (kinds[i] == SpellKinds.ReloadReset || bar.Timers[i] <= 0f) continue;
            // At 0 the bar's countdown gives the button back on its next frame.
            bar.Timers[i] = 0f;
            resets++;
        }
        SpellReport.Add(Runtime, SpellReport.ReloadResets, resets);
    }
}
