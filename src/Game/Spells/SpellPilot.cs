using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;

namespace Deadwave.Game.Spells;

/// <summary>
/// Casts the local hero's spells for headless play-throughs, as a player would: a button that is
/// ready is pressed (through the spell key, so with a click's guards) when the moment fits its
/// kind: zombies close for the stun and the protective effects, in front for the throws and
/// flights, hit points missing on the heroes for healing, a spent reserve for more rounds, a
/// damaged item or a low barricade in reach for the repair and the fortify, the pause between
/// waves for the gifts. Between waves it walks to the items that need the repair or the fortify.
/// </summary>
public sealed class SpellPilot : Component
{
    // Squared distances the pilot judges by (a hero stands about 9 units tall).
    /// <summary>A zombie this close: thorns and the vest.</summary>
    public float CloseDistance = 300f;

    /// <summary>A zombie this close: the sprint, to get away.</summary>
    public float FleeDistance = 400f;

    /// <summary>Zombies within the hero's aim: the fight is on.</summary>
    public float FightDistance = 7000f;

    /// <summary>Where a thrown grenade comes down, near and far.</summary>
    public float ThrowNear = 100f;
    public float ThrowFar = 1600f;

    /// <summary>How many zombies within <see cref="CrowdDistance"/> are worth a charge that draws them in.</summary>
    public int Crowd = 2;
    public float CrowdDistance = 2000f;

    /// <summary>Zombies ahead for the wave and the bolt, and how far off the facing "ahead" reaches, in degrees.</summary>
    public float SweepReach = 2500f;
    public float BoltReach = 4000f;
    public float AheadDegrees = 20f;

    /// <summary>The share of a heal the heroes together must be missing before it is cast.</summary>
    public float HealWorth = 0.25f;

    /// <summary>The share of the weapon's reserve that must be spent before more rounds are cast for.</summary>
    public float AmmoWorth = 0.3f;

    /// <summary>
    /// How close (squared) a hero with healing ready walks to the zombies: within their blows,
    /// since hit points it can win back are worth the shots it fires standing.
    /// </summary>
    public float HealerHold = 120f;

    /// <summary>How close (squared) the hero with healing ready lets a zombie come before it backs away: inside the zombie's reach.</summary>
    public float HealerStand = 40f;

    /// <summary>Ticks of reload left on the other button that are worth a reset.</summary>
    public float ResetWorth = 300f;

    /// <summary>
    /// With a spell ready that works only on zombies close by, the hero lets them come to this
    /// share of its reach before it backs away (see <see cref="CautiousPilot.HoldGroundTo"/>).
    /// </summary>
    public float HoldGroundShare = 0.5f;

    /// <summary>The share of its hit points below which the hero no longer goes to the zombies.</summary>
    public float BraveShare = 0.7f;

    /// <summary>
    /// How far (not squared) from a builder's post the hero takes a ready close-range spell: out to
    /// its barricades and a little past, where the fight is while the turrets hold the rest.
    /// </summary>
    public float FrontLeash = 26f;

    /// <summary>How far off (squared) a zombie may be for the hero to walk to it with such a spell, and how many may be there.</summary>
    public float SeekReach = 2500f;
    public int SeekCrowd = 2;

    private readonly List<(Vector3 Position, bool Big)> _zombies = [];
    private ICombatGame _game = null!;

    public override void Awake() => Runtime.DontDestroyOnLoad(GameObject);

    public override void Update()
    {
        if (!SceneNames.IsLevel(Runtime.Scenes.ActiveScene?.Name ?? "")) return;
        _game = CombatGame.For(Runtime);
        if (_game.IsVictory || _game.IsDefeat) return;
        var hero = _game.HeroObj.Exists() ? _game.HeroObj!.GetComponent<HeroScr>() : null;
        var bar = Runtime.Find(ObjectNames.Spells)?.GetComponent<SpellsScr>();
        var manager = this.General.Scr;
        if (hero is null || hero.IsDie || bar is null || manager is null) return;
        var spawner = Runtime.Find(ObjectNames.ZombieRespawnSystem)?.GetComponent<ZombieRespawnSystemScr>();
        var pause = spawner is not null && spawner.TimeToWave > 0f;
        SeeZombies();
        for (var button = 1; button <= 2; button++)
        {
            var kind = button == 1 ? bar.Spell1Index : bar.Spell2Index;
            if (!SpellKinds.IsKind(kind) || !SpellReload.IsReady(bar.Timers[button - 1])) continue;
            if (kind >= manager.SpellObjects.Length || manager.SpellObjects[kind]?.GetComponent<SpellObjectScr>() is not { } spell) continue;
            var level = kind < manager.SpellsUpgr.Length ? manager.SpellsUpgr[kind] : 0;
            if (Fits(kind, spell, level, hero, bar, button, pause)) bar.PressKey(button);
            else if (CloseReach(kind, spell, level) is { Seek: > 0f } close) CloseIn(hero, close.Seek, close.Hold);
            else if (pause && ItemWork(kind, spell, level) is { } work && NearestItem(hero.Transform.Position, work) is { } item) WalkTo(item);
        }
    }

    /// <summary>Between waves the hero takes a ready repair or fortify to the items it would treat.</summary>
    private void WalkTo(Vector3 item)
    {
        if (GetComponent<CautiousPilot>() is { } pilot) pilot.SeekTo = item;
    }

    /// <summary>Which placed items a ready kind would treat: the damaged ones for the repair, the low barricades for the fortify; null for the other kinds.</summary>
    private static Func<ICombatItem, bool>? ItemWork(int kind, SpellObjectScr spell, int level)
    {
        if (kind == SpellKinds.Repair) return static i => i.Hp < i.MaxHp;
        if (kind != SpellKinds.Fortify) return null;
        var highest = UpgradeCurve.At<int>(spell.BarricadeLevels, level, 0);
        return i => i.BarricadeLevel >= 1 && i.BarricadeLevel <= highest;
    }

    /// <summary>The position of the nearest placed item that <paramref name="fits"/>, or null.</summary>
    private Vector3? NearestItem(Vector3 at, Func<ICombatItem, bool> fits)
    {
        Vector3? nearest = null;
        var best = float.MaxValue;
        foreach (var obj in _game.ItemsArray)
        {
            if (!obj.Exists() || obj.GetComponent<ICombatItem>() is not { } item || !fits(item)) continue;
            var d = UniScrs.SqrtDistance3(at, obj.Transform.Position);
            if (d >= best) continue;
            best = d;
            nearest = obj.Transform.Position;
        }
        return nearest;
    }

    /// <summary>Whether an item that <paramref name="fits"/> lies within the spell's reach of where the hero would cast it.</summary>
    private bool ItemInReach(HeroScr hero, SpellObjectScr spell, int level, Func<ICombatItem, bool> fits)
    {
        var p = hero.Transform.Position;
        var from = new Vector3(p.X, spell.CastHeight, p.Z);
        var reach = UpgradeCurve.At<float>(spell.Radius, level, 0f);
        foreach (var obj in _game.ItemsArray)
            if (obj.Exists() && obj.GetComponent<ICombatItem>() is { } item && fits(item) && UniScrs.SqrtDistance3(from, obj.Transform.Position) < reach) return true;
        return false;
    }

    /// <summary>
    /// What a heal would give back: each standing hero's missing hit points up to the heal, and a
    /// whole heal for a fallen one when the level stands the fallen up.
    /// </summary>
    private float HealGain(SpellObjectScr spell, int level)
    {
        var heal = UpgradeCurve.At<float>(spell.Amount, level, 0f);
        var revives = spell.TopFromLevel > 0 && level >= spell.TopFromLevel;
        var gain = 0f;
        foreach (var obj in _game.HeroesArray)
        {
            if (!obj.Exists() || obj.GetComponent<HeroScr>() is not { } h) continue;
            if (h.IsDie) gain += revives ? heal : 0f;
            else gain += Math.Clamp(h.MaxHp - h.Hp, 0f, heal);
        }
        return gain;
    }

    /// <summary>
    /// Whether more rounds would fill a spent reserve: the caster's weapon in hand, or from the
    /// level that reaches every hero, any hero's. A weapon with an endless reserve needs none.
    /// </summary>
    private bool AmmoShort(HeroScr caster, SpellObjectScr spell, int level)
    {
        if (Spent(caster)) return true;
        if (spell.WideFromLevel <= 0 || level < spell.WideFromLevel) return false;
        foreach (var obj in _game.HeroesArray)
            if (obj.Exists() && obj.GetComponent<HeroScr>() is { IsDie: false } h && h != caster && Spent(h)) return true;
        return false;
    }

    private bool Spent(HeroScr hero) =>
        hero.ActiveWeapon is { IsInfinitely: false } w && w.MaxAmmo - w.Ammo >= w.MaxAmmo * AmmoWorth;

    /// <summary>
    /// Takes a ready close-range spell to the zombies: the hero walks toward the nearest one in
    /// sight until it is within <paramref name="seekTo"/> (not firing while it walks), then stands
    /// and fires, and lets it come within <paramref name="hold"/> before backing away.
    /// </summary>
    private void CloseIn(HeroScr hero, float seekTo, float hold)
    {
        // Worn down, or facing a crowd, the hero keeps its distance whatever it holds ready.
        if (hero.Hp < hero.MaxHp * BraveShare || Count(hero.Transform.Position, SeekReach) > SeekCrowd) return;
        if (GetComponent<CautiousPilot>() is not { } pilot) return;
        pilot.HoldGroundTo = pilot.HoldGroundTo > 0f ? MathF.Min(pilot.HoldGroundTo, hold) : hold;
        var at = hero.Transform.Position;
        var best = SeekReach;
        Vector3? nearest = null;
        foreach (var (p, _) in _zombies)
        {
            var d = UniScrs.SqrtDistance3(at, p);
            if (d >= best) continue;
            best = d;
            nearest = p;
        }
        if (nearest is null || best <= seekTo) return;
        pilot.SeekTo = nearest;
        pilot.SeekLeash = FrontLeash;
    }

    /// <summary>For a ready kind that needs zombies close: how near to walk to them and how near to let them come (squared); zeros for the others.</summary>
    private (float Seek, float Hold) CloseReach(int kind, SpellObjectScr spell, int level) => kind switch
    {
        SpellKinds.StunBlast => (UpgradeCurve.At<float>(spell.Radius, level, 0f) * HoldGroundShare, UpgradeCurve.At<float>(spell.Radius, level, 0f) * HoldGroundShare),
        SpellKinds.Thorns or SpellKinds.ArmourVest => (CloseDistance * HoldGroundShare, CloseDistance * HoldGroundShare),
        SpellKinds.Healing => (HealerHold, HealerStand),
        _ => (0f, 0f),
    };

    private void SeeZombies()
    {
        _zombies.Clear();
        foreach (var z in _game.ZombiesArray)
            if (z.Exists() && z.GetComponent<ZombiesScr>() is { IsVisible: true } scr && scr.Hp > 0f) _zombies.Add((z.Transform.Position, scr.IsBig));
    }

    private bool Fits(int kind, SpellObjectScr spell, int level, HeroScr hero, SpellsScr bar, int button, bool pause)
    {
        var at = hero.Transform.Position;
        return kind switch
        {
            SpellKinds.StunBlast => Count(at, UpgradeCurve.At<float>(spell.Radius, level, 0f)) > 0,
            SpellKinds.AmmoSupply => AmmoShort(hero, spell, level),
            SpellKinds.Grenade => Ahead(hero, ThrowNear, ThrowFar),
            SpellKinds.Healing => HealGain(spell, level) >= UpgradeCurve.At<float>(spell.Amount, level, 0f) * HealWorth,
            // A sprint is for getting away from a crowd, not from one zombie the gun can handle.
            SpellKinds.Sprint => Count(at, FleeDistance) > 0 && Count(at, SeekReach) > SeekCrowd,
            // Ice is for a crowd pressing in; cast at every far sighting it leaves nothing to reach the hero.
            SpellKinds.IceRounds => Count(at, CloseDistance) > 0 && Count(at, CrowdDistance) >= Crowd,
            SpellKinds.DamageBoost => Count(at, FightDistance) > 1,
            SpellKinds.Thorns or SpellKinds.ArmourVest => Count(at, CloseDistance) > 0,
            SpellKinds.LobbedCharge => Count(at, CrowdDistance) >= Crowd,
            SpellKinds.SweepingWave => Ahead(hero, 0f, SweepReach),
            SpellKinds.Execution => CountOrdinary(at, UpgradeCurve.At<float>(spell.Radius, level, 0f)) > 0,
            SpellKinds.BlastBolt => Ahead(hero, 0f, BoltReach),
            SpellKinds.ReloadReset => bar.Timers[2 - button] > ResetWorth,
            SpellKinds.Repair or SpellKinds.Fortify => ItemInReach(hero, spell, level, ItemWork(kind, spell, level)!),
            // The gifts wait for the lull between waves.
            _ => pause,
        };
    }

    private int Count(Vector3 at, float within)
    {
        var n = 0;
        foreach (var (p, _) in _zombies)
            if (UniScrs.SqrtDistance3(at, p) < within) n++;
        return n;
    }

    private int CountOrdinary(Vector3 at, float within)
    {
        var n = 0;
        foreach (var (p, big) in _zombies)
            if (!big && UniScrs.SqrtDistance3(at, p) < within) n++;
        return n;
    }

    /// <summary>A zombie between the two squared distances, within <see cref="AheadDegrees"/> of the hero's facing.</summary>
    private bool Ahead(HeroScr hero, float near, float far)
    {
        var at = hero.Transform.Position;
        var facing = Mathf.NormalizedOrZero(new Vector3(hero.Transform.Forward.X, 0f, hero.Transform.Forward.Z));
        var cos = MathF.Cos(AheadDegrees * MathF.PI / 180f);
        foreach (var (p, _) in _zombies)
        {
            var d = UniScrs.SqrtDistance3(at, p);
            if (d < near || d > far) continue;
            var to = Mathf.NormalizedOrZero(new Vector3(p.X - at.X, 0f, p.Z - at.Z));
            if (Vector3.Dot(to, facing) >= cos) return true;
        }
        return false;
    }
}
