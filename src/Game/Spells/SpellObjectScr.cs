using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Spells;

/// <summary>
/// What a cast leaves in the world: the spell bar (and every other client of a room) creates it
/// from the kind's template and sets its level and launch values; it then does its kind's work by
/// itself. Most kinds act once as they start; the grenade and the charge are thrown and explode
/// after their fuse; the wave and the bolt fly and hurt the zombies they touch. Every client runs
/// its own copy, so a zombie's hit points, stun and freeze change only where the damage-authority
/// rule allows, and a hero's timers only on the client that owns the hero.
/// The balance numbers are the template's: curves by upgrade level (<see cref="UpgradeCurve"/>),
/// whose meaning per kind the spell templates note.
/// </summary>
public sealed partial class SpellObjectScr : Component, ICombatDecoy
{
    // ---- the kind, and what the caster sets -------------------------------------------------------

    public int SpellIndex;
    public int UpgradeIndex;

    /// <summary>The first child keeps its start pose while a thrown body tumbles.</summary>
    public bool IsFixRotate;
    public float ThrowPower;

    /// <summary>Launch direction of a thrown kind, degrees about the vertical axis.</summary>
    public float AngleThrower;

    /// <summary>Removes the object <see cref="LifeSeconds"/> after it starts.</summary>
    public bool IsSelfDelete;
    public Quaternion StartRotation;

    /// <summary>The casting hero; the stun blast, the grenade and the charge are not told.</summary>
    public GameObject? HeroObj;

    /// <summary>Explosion effect of the bolt.</summary>
    public GameObject? BoomObj;

    /// <summary>Flight direction of the bolt, set by the caster; the wave finds its own.</summary>
    public Vector3 RotV3;

    /// <summary>Where the wave and the bolt fly, as an offset from where they are.</summary>
    public Vector3 TargetV3;

    // Working state of the last effect, as the other clients' copies have it too.
    public WeaponScr? _WeaponScr;
    public int NumberStructsToRepeir;
    public int Idx;
    public int Award;
    public float BoomDistance;
    public float Dmg;

    // ---- the kind's numbers (template) --------------------------------------------------------

    public float LifeSeconds = 1f;

    /// <summary>Squared reach by level: of the stun, an explosion, repair and fortify, execution.</summary>
    public float[] Radius = [];

    /// <summary>Hit points taken by level: the stun's, an explosion's at its centre, the wave's, the bolt's.</summary>
    public float[] Damage = [];

    /// <summary>Frames by level: the stun, a hero's timed effect, the wave's freeze.</summary>
    public int[] Frames = [];

    /// <summary>An amount by level: magazines of ammunition, hit points healed, items' hit points repaired, Gold.</summary>
    public float[] Amount = [];

    /// <summary>How many items or zombies are treated, by level.</summary>
    public int[] Passes = [];

    /// <summary>The object's scale factor by level (the stun's ring, an explosion).</summary>
    public float[] Scale = [];

    /// <summary>Fortify: the highest barricade level treated, and the slot of the placeable item put in its place, by level.</summary>
    public int[] BarricadeLevels = [];
    public int[] ItemSlot = [];

    /// <summary>Resource gift: the amount of each resource, in resource order.</summary>
    public int[] ResourceAwards = [];

    /// <summary>Hit points a fallen hero stands up with.</summary>
    public float ReviveHp;

    /// <summary>The level from which the stun holds big zombies too.</summary>
    public int BigFromLevel;

    /// <summary>The level from which the effect reaches every hero (or player) instead of the caster alone.</summary>
    public int WideFromLevel;

    /// <summary>The level of the kind's strongest form: ammunition fills the magazine, healing stands the fallen up.</summary>
    public int TopFromLevel;

    /// <summary>The level from which healing also ends poison.</summary>
    public int CurePoisonFromLevel;

    /// <summary>A throw's push per unit of <see cref="ThrowPower"/>, and the seconds until it explodes.</summary>
    public float ThrowForce;
    public float FuseSeconds;

    /// <summary>Camera shake of an explosion or a bolt's burst: frames and power.</summary>
    public int BoomShakeFrames;
    public float BoomShakePower;

    /// <summary>Flight speed of the wave and the bolt, units a second along <see cref="TargetV3"/>.</summary>
    public float Speed;

    /// <summary>Height above a unit at which its effect appears.</summary>
    public float EffectHeight = 10f;

    /// <summary>The timed effect the kind gives a hero, if any.</summary>
    public HeroBuff Buff;

    /// <summary>Catalogue sound of the effect; -1 for none.</summary>
    public int Sound = -1;

    // ---- how the spell bar casts it (template) ------------------------------------------------------

    public CastPlace CastAt;
    public float CastHeight;
    public float CastDistance;

    /// <summary>The throw the caster gives a thrown kind; 0 for the rest.</summary>
    public float CastThrowPower;

    /// <summary>The level from which a cast makes two objects (0: never), turned <see cref="TwinAngle"/> degrees apart.</summary>
    public int TwinFromLevel;
    public float TwinAngle;

    /// <summary>How far from the hero's feet each of a twinned pair ahead starts.</summary>
    public float TwinDistance;

    /// <summary>Camera shake of the cast: frames and power.</summary>
    public int CastShakeFrames;
    public float CastShakePower;

    /// <summary>The level from which a cast ends the caster's poison (0: never).</summary>
    public int CastCuresPoisonFromLevel;

    /// <summary>Whether the caster is told to the object (<see cref="HeroObj"/>).</summary>
    public bool KnowsCaster = true;

    /// <summary>A button holding this kind starts every level on its full reload.</summary>
    public bool StartsOnReload;

    /// <summary>Shortenings of the reload by level, in order.</summary>
    public ReloadCut[] ReloadCuts = [];

    private ICombatGame _game = null!;
    private bool _flying;
    private bool _burst;

    int ICombatDecoy.UpgradeIndex => UpgradeIndex;

    private int L => UpgradeIndex;

    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        _game.CollectObjects();
        if (IsSelfDelete) Invoke(nameof(SelfDelete), LifeSeconds);
        if (ThrowPower > 0f && Transform.ChildCount > 0) StartRotation = Transform.GetChild(0).Rotation;
        Create();
    }

    private void Create()
    {
        switch (SpellIndex)
        {
            case SpellKinds.StunBlast: StunBlast(); break;
            case SpellKinds.AmmoSupply: AmmoSupply(); break;
            case SpellKinds.Grenade: Throw(); break;
            case SpellKinds.Healing: Healing(); break;
            case SpellKinds.Sprint or SpellKinds.IceRounds or SpellKinds.Thorns or SpellKinds.ArmourVest: GiveBuff(); break;
            case SpellKinds.Repair: Repair(); break;
            case SpellKinds.Fortify: Fortify(); break;
            case SpellKinds.CoinGift: CoinGift(); break;
            case SpellKinds.LobbedCharge: Throw(); break;
            case SpellKinds.ResourceGift: ResourceGift(); break;
            case SpellKinds.SweepingWave: LaunchWave(); break;
            case SpellKinds.Execution: Execution(); break;
            case SpellKinds.BlastBolt: LaunchBolt(); break;
            case SpellKinds.ReloadReset: ReloadReset(); break;
            case SpellKinds.DamageBoost: DamageBoost(); break;
            default:
                Runtime.Log.LogWarning("{Spell}: no spell kind {Kind}; the object does nothing", Name, SpellIndex);
                return;
        }
        // The grenade has no sound of its own: its explosion is heard.
        PlayOwnSound();
    }

    public override void Update()
    {
        if (IsFixRotate && Transform.ChildCount > 0) Transform.GetChild(0).Rotation = StartRotation;
        if (_flying) Transform.Position = MoveTowards(Transform.Position, Transform.Position + TargetV3, Time.DeltaTime * Speed);
    }

    /// <summary>The wave and the bolt meet a zombie: only a zombie's own trigger volume counts, not its body.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        if (!other.IsTrigger || !other.GameObject.CompareTag("Zombies")) return;
        var zombie = other.GameObject.GetComponent<ZombiesScr>() ?? other.GameObject.GetComponentInParent<ZombiesScr>();
        if (zombie is null) return;
        if (SpellIndex == SpellKinds.SweepingWave) SweepHit(zombie);
        else if (SpellIndex == SpellKinds.BlastBolt) BoltBurst();
    }

    public void SelfDelete() => Destroy(GameObject);

    // ---- helpers ------------------------------------------------------------------------------------

    private void PlayOwnSound()
    {
        if (Sound >= 0) _game.PlaySound(Sound, false);
    }

    private static float At(float[] curve, int level) => UpgradeCurve.At<float>(curve, level, 0f);

    private static int At(int[] curve, int level) => UpgradeCurve.At<int>(curve, level, 0);

    private static bool Reached(int fromLevel, int level) => fromLevel > 0 && level >= fromLevel;

    private HeroScr? Caster => HeroObj.Exists() ? HeroObj!.GetComponent<HeroScr>() : null;

    /// <summary>A hero's hit points and timers change on the client that plays it, never on its replicas.</summary>
    private static bool Owns(HeroScr hero) => !hero.IsClient;

    private bool MayDamage(ZombiesScr z) => DamageAuthority.MayDamageZombie(_game.HoldsAuthority, z.IsHero, z.IsClient);

    /// <summary>A catalogue effect over a unit or item, with the effect template's rotation (or <paramref name="rotationOf"/>'s).</summary>
    private void EffectAt(int particleSlot, Vector3 at, float height, GameObject? rotationOf = null)
    {
        var fx = _game.Particle(particleSlot);
        if (fx is null) return;
        Runtime.Instantiate(fx, at + new Vector3(0f, height, 0f), (rotationOf ?? fx).Transform.Rotation);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var length = d.Length();
        return length <= maxStep || length < 1e-6f ? to : from + d / length * maxStep;
    }

    /// <summary>The zombies present now, skipping any gone since the list was made.</summary>
    private List<ZombiesScr> Zombies()
    {
        var list = new List<ZombiesScr>();
        foreach (var z in _game.ZombiesArray)
            if (z.Exists() && !z.IsDestroying && z.GetComponent<ZombiesScr>() is { } scr) list.Add(scr);
        return list;
    }

    private List<HeroScr> Heroes()
    {
        var list = new List<HeroScr>();
        foreach (var h in _game.HeroesArray)
            if (h.Exists() && h.GetComponent<HeroScr>() is { } scr) list.Add(scr);
        return list;
    }
}
