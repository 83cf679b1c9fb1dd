using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;

namespace Deadwave.Game.Build;

/// <summary>
/// A placed item: barricade, wall, mine, alarm, lamp, decoy, healing station, turret or factory.
/// It drops into place, shows its damage stage, flashes when struck, and falls at 0 hit points,
/// paying the zombie side. Mines go off near zombies, lamps reveal hidden ones, alarms call out.
/// </summary>
public class ItemScr : Component, ICombatItem
{
    public float MaxHp = 100f;
    public float Hp;
    public int AlmazesReward = 1;
    public int MoneyRewardForZombie = 1;
    public GameObject[] ItemDamages = [];
    public Material?[] ItemMaterials = [];
    public GameObject? Model;
    public GameObject? Model2;
    public MeshRenderer? _renderer;
    public Material? MyMaterial;
    public int TimeRed = -1;
    public MeshRenderer? _renderer2;
    public Material? MyMaterial2;
    public Vector3 StartPosition;
    public bool IsFactory;
    public bool IsHealingStation;
    public bool IsMine;
    public bool IsForBig;
    public float MineDistance = 100f;
    public float BoomDistance = 400f;
    public float MineDmg = 10f;
    public GameObject? BoomEffect;
    public SoundClip? BoomSound;
    public float ShakePower = 1f;
    public float DmgToZombie;
    public int BarricadeLevel;

    float ICombatItem.MaxHp => MaxHp;
    int ICombatItem.BarricadeLevel => BarricadeLevel;
    public GeneralScr? _GeneralScr;
    public GameObject? CreatedItemHead;
    public bool IsMeHit;
    public bool IsAlarm;
    public bool IsPrimanka;
    public bool IsAzot;
    public bool IsPetarda;
    public bool IsUfLamp;
    public bool IsStoppedMove;
    public float dist;
    public ZombiesScr? _ZombiesScr;
    public int ObjIndex;

    /// <summary>Units an item is raised when placed, to drop into place over its first frames.</summary>
    public const float DropHeight = 6f;

    /// <summary>Frames of the red flash after a blow or a change of stage.</summary>
    public const int FlashFrames = 30;

    /// <summary>The Repair spell: a hero carrying it sees the items' hit points.</summary>
    public const int RepairSpellKind = 6;

    /// <summary>The emote an alarm shows over itself.</summary>
    public const int AlarmEmote = 8;

    /// <summary>Squared reach of an alarm and of a lamp.</summary>
    public const float AlarmDistance = 900f;
    public const float LampDistance = 1000f;

    /// <summary>What a lamp's light costs a hidden zombie it reveals.</summary>
    public const float LampDamage = 7f;

    /// <summary>Frames a freezing mine freezes and a stunning mine stuns.</summary>
    public const int FreezeFrames = 300;
    public const int StunFrames = 240;

    private ICombatGame _game = null!;
    private bool _fallen;
    private bool _started;
    private MeshRenderer[] _flashing = [];
    private Material?[] _flashingMaterials = [];

    float ICombatItem.Hp { get => Hp; set => Hp = value; }
    float ICombatItem.DmgToZombie => DmgToZombie;
    bool ICombatItem.IsPrimanka => IsPrimanka;
    bool ICombatItem.IsHealingStation => IsHealingStation;
    bool ICombatItem.IsMeHit { set => IsMeHit = value; }

    /// <summary>Where the item stands once it has dropped into place; what the room is told.</summary>
    public Vector3 RestingPosition => _started ? StartPosition : Transform.Position;

    /// <summary>Width along x of the item's box, in world units.</summary>
    public float BoxWidth => GetComponent<BoxCollider>() is { } box ? MathF.Abs(box.Size.X * Transform.LossyScale.X) : 0f;

    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        _GeneralScr = this.General.Scr;
        ItemMaterials = new Material?[ItemDamages.Length];
        for (var i = 0; i < ItemDamages.Length; i++) ItemMaterials[i] = ItemDamages[i].Exists() ? ItemDamages[i].GetComponent<MeshRenderer>()?.SharedMaterial : null;
        StartPosition = Transform.Position;
        _started = true;
        // A replica stands where the authority's item rests: the drop is the authority's to show.
        if (_game.HoldsAuthority) Transform.Position = StartPosition + new Vector3(0f, DropHeight, 0f);
        if (Hp <= 0f) Hp = MaxHp;
        if (IsMine) MineDmg *= BuildRules.HeroesFactor(_game.HeroesCount);
        ChooseFlashing(ItemDamages.Length > 0 && ItemDamages[0].Exists() ? ItemDamages[0] : Model.Exists() ? Model : GameObject, Model2);
        Invoke(nameof(StopMove), 1f);
        if (_game.Spell1Index == RepairSpellKind || _game.Spell2Index == RepairSpellKind || !_game.IsIamHuman) CreateHpHead();
        if (IsAlarm) Invoke(nameof(AlarmTrigger), 1f);
    }

    public override void Update()
    {
        if (_fallen) return;
        CountFlash();
        Settle();
        if (Hp <= 0f)
        {
            Fall();
            return;
        }
        ShowStage();
        if (IsMine && _game.HoldsAuthority && ZombieSetsOff()) Hp = 0f;
        if (IsUfLamp) RevealHidden();
    }

    // ---- the frame's steps --------------------------------------------------------------------

    private void CountFlash()
    {
        if (TimeRed > 0)
        {
            TimeRed--;
            if (_game.BloodMat is { } blood)
                foreach (var r in _flashing) r.SharedMaterial = blood;
            if (TimeRed > 0) return;
        }
        if (TimeRed != 0) return;
        for (var i = 0; i < _flashing.Length; i++) _flashing[i].SharedMaterial = _flashingMaterials[i];
        TimeRed = -1;
    }

    /// <summary>The drop into place is the authority's to make; the others receive the item's position.</summary>
    private void Settle()
    {
        if (IsStoppedMove || !_game.HoldsAuthority) return;
        var pos = Transform.Position;
        if (pos != StartPosition) Transform.Position = StartPosition + Mathf.ClampMagnitude(pos - StartPosition, MathF.Max(0f, Vector3.Distance(pos, StartPosition) - 1f));
    }

    private void ShowStage()
    {
        if (ItemDamages.Length == 0) return;
        var stage = BuildRules.Stage(Hp, MaxHp, ItemDamages.Length);
        var model = ItemDamages[stage];
        if (!model.Exists() || model.ActiveSelf) return;
        foreach (var m in ItemDamages)
            if (m.Exists()) m.SetActive(false);
        model.SetActive(true);
        ObjIndex = stage;
        RestoreFlashing();
        ChooseFlashing(model, null);
        TimeRed = FlashFrames;
    }

    private bool ZombieSetsOff()
    {
        var pos = Transform.Position;
        foreach (var z in _game.ZombiesArray)
        {
            if (!z.Exists() || z.GetComponent<ZombiesScr>() is not { } zs) continue;
            dist = UniScrs.SqrtDistance3(pos, z.Transform.Position);
            if (dist < MineDistance && (zs.IsBig || !IsForBig))
            {
                _ZombiesScr = zs;
                return true;
            }
        }
        return false;
    }

    private void RevealHidden()
    {
        var pos = Transform.Position;
        foreach (var z in _game.ZombiesArray)
        {
            if (!z.Exists() || z.GetComponent<ZombiesScr>() is not { IsVisible: false } zs) continue;
            if (UniScrs.SqrtDistance3(pos, z.Transform.Position) >= LampDistance) continue;
            zs.IsVisible = true;
            zs.BulletHit();
            if (DamageAuthority.MayDamageZombie(_game.HoldsAuthority, zs.IsHero, zs.IsClient)) zs.Hp -= LampDamage;
        }
    }

    /// <summary>At 0 hit points: the zombie side's rewards, the debris or the blast, and the item goes.</summary>
    private void Fall()
    {
        _fallen = true;
        var pos = Transform.Position;
        if (!_game.IsIamHuman) PayZombieSide(pos);
        if (IsMine) Explode();
        else
        {
            Spawn(_game.Particle(ParticleSlot.ItemDebris), pos, Transform.Rotation);
            BuildTally.Of(Runtime).ItemLost();
        }
        Destroy(GameObject);
    }

    private void PayZombieSide(Vector3 pos)
    {
        var money = _game.Money;
        if (AlmazesReward > 0)
        {
            Spawn(_game.Particle(ParticleSlot.DiamondReward), pos, null);
            money[Resource.Diamonds] = UniScrs.SaturatingAdd(money[Resource.Diamonds], AlmazesReward);
        }
        if (!_game.HeroZombObj.Exists() || !IsMeHit) return;
        money[Resource.Gold] = UniScrs.SaturatingAdd(money[Resource.Gold], Math.Max(0, MoneyRewardForZombie));
        _game.PlaySound(SoundSlot.Explosion, false);
        Spawn(_game.Particle(ParticleSlot.GoldReward), pos + new Vector3(0f, 10f, 0f), null);
    }

    /// <summary>The mine's blast: zombies within <see cref="BoomDistance"/> (squared) are hurt by distance, frozen or stunned.</summary>
    public void Explode()
    {
        if (BoomEffect is null) return;
        var pos = Transform.Position;
        Spawn(BoomEffect, pos, null);
        if (_GeneralScr is { IsSound: true } && BoomSound is not null) Runtime.Sound.PlaySound(BoomSound);
        var any = false;
        foreach (var z in _game.ZombiesArray)
        {
            if (!z.Exists() || z.GetComponent<ZombiesScr>() is not { } zs) continue;
            var d2 = UniScrs.SqrtDistance3(pos, z.Transform.Position);
            if (d2 > BoomDistance) continue;
            any = true;
            zs.BulletHit();
            if (!_game.HoldsAuthority && z != _game.HeroZombObj) continue;
            if (IsAzot) zs.TimeFreeze = FreezeFrames;
            if (IsPetarda && !zs.IsBig) zs.TimeOglushen = StunFrames;
            zs.Hp -= BuildRules.MineBlast(MineDmg, d2, BoomDistance);
        }
        if (any) CameraMove.ShakeMain(Runtime, 20, ShakePower);
    }

    // ---- operations others call ---------------------------------------------------------------

    /// <summary>A zombie's blow: the red flash.</summary>
    public void ZombieHit() => TimeRed = FlashFrames;

    public void StopMove() => IsStoppedMove = true;

    /// <summary>The health label over the item, made once, under the interface's "ItemsGUI".</summary>
    public void CreateHpHead()
    {
        if (CreatedItemHead.Exists() || _game.OtherObject(OtherSlot.ItemHpHeader) is not { } template) return;
        CreatedItemHead = Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        if (CreatedItemHead.GetComponent<ItemHeaderScr>() is { } header) header.MyParent = this;
        if (Runtime.Find(ObjectNames.ItemHeaders) is { } gui) CreatedItemHead.Transform.SetParent(gui.Transform, false);
    }

    /// <summary>Every second: a zombie near the alarm shows the alarm's emote over it.</summary>
    public void AlarmTrigger()
    {
        Invoke(nameof(AlarmTrigger), 1f);
        if (!_game.HeroObj.Exists()) return;
        var pos = Transform.Position;
        foreach (var z in _game.ZombiesArray)
        {
            if (!z.Exists() || UniScrs.SqrtDistance3(pos, z.Transform.Position) >= AlarmDistance) continue;
            this.General.Scr?.CreateSmile(GameObject, AlarmEmote);
            return;
        }
    }

    // ---- helpers ------------------------------------------------------------------------------

    /// <summary>Every drawable of the model flashes, so a model built of several parts goes red as one.</summary>
    private void ChooseFlashing(GameObject? first, GameObject? second)
    {
        var list = new List<MeshRenderer>();
        if (first.Exists()) list.AddRange(first!.GetComponentsInChildren<MeshRenderer>(true));
        if (second.Exists()) list.AddRange(second!.GetComponentsInChildren<MeshRenderer>(true));
        _flashing = list.ToArray();
        _flashingMaterials = _flashing.Select(r => r.SharedMaterial).ToArray();
        _renderer = _flashing.Length > 0 ? _flashing[0] : null;
        MyMaterial = _renderer?.SharedMaterial;
        _renderer2 = second.Exists() ? second!.GetComponentInChildren<MeshRenderer>(true) : null;
        MyMaterial2 = _renderer2?.SharedMaterial;
    }

    private void RestoreFlashing()
    {
        for (var i = 0; i < _flashing.Length; i++) _flashing[i].SharedMaterial = _flashingMaterials[i];
    }

    private void Spawn(GameObject? template, Vector3 at, Quaternion? rotation)
    {
        if (template is not null) Runtime.Instantiate(template, at, rotation ?? template.Transform.Rotation);
    }
}
