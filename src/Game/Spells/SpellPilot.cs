using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;

namespace Deadwave.Game.Spells;

/// <summary>
/// Casts the local hero's spells for headless play-throughs, as a player would: a button that is
/// ready is pressed (through the spell key, so with a click's guards) when the moment fits its
/// kind: zombies close for the stun and the protective effects, in front for the throws and
/// flights, low hit points for healing, the pause between waves for the gifts and the repairs.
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

    /// <summary>The share of a heal the hero must be missing before it is cast.</summary>
    public float HealWorth = 0.25f;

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
        }
    }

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
        if (nearest is not null && best > seekTo) pilot.SeekTo = nearest;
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
            // The clip running low in a fight is when a player reaches for more rounds.
            SpellKinds.AmmoSupply => hero.ActiveWeapon is { } w && w.ClipAmmo * 2 < w.ClipMaxAmmo && Count(at, FightDistance) > 0,
            SpellKinds.Grenade => Ahead(hero, ThrowNear, ThrowFar),
            SpellKinds.Healing => hero.MaxHp - hero.Hp >= UpgradeCurve.At<float>(spell.Amount, level, 0f) * HealWorth,
            // A sprint is for getting away from a crowd, not from one zombie the gun can handle.
            SpellKinds.Sprint => Count(at, FleeDistance) > 0 && Count(at, SeekReach) > SeekCrowd,
            SpellKinds.IceRounds or SpellKinds.DamageBoost => Count(at, FightDistance) > 1,
            SpellKinds.Thorns or SpellKinds.ArmourVest => Count(at, CloseDistance) > 0,
            SpellKinds.LobbedCharge => Count(at, CrowdDistance) >= Crowd,
            SpellKinds.SweepingWave => Ahead(hero, 0f, SweepReach),
            SpellKinds.Execution => CountOrdinary(at, UpgradeCurve.At<float>(spell.Radius, level, 0f)) > 0,
            SpellKinds.BlastBolt => Ahead(hero, 0f, BoltReach),
            SpellKinds.ReloadReset => bar.Timers[2 - button] > ResetWorth,
            // The gifts and the repairs wait for the lull between waves.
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
