using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Combat;

/// <summary>The hero: runs where the left stick points, aims at and fires on the nearest visible zombie when
/// the stick is released, carries its weapons and effect timers, falls and stands up. Also a replica of
/// another player's hero, which only follows received state.</summary>
public class HeroScr : Component, IHeroUnit, IHitPointSource
{
    public float MaxHp = 100f;
    public float Hp;
    public bool IsDie;
    public GameObject? HeroRoot;
    public GameObject? HeroModel;
    public Transform? HandsWeapons;
    public Transform? ItemsChild;
    public Transform[] Weapons = [];
    public WeaponScr[] _WeaponScr = [];
    public float WalkSpeed = 4f;
    public int WeaponIndex;
    public int HeroModelIndex;
    public string HorizontalAxis = "Horizontal1";
    public string VerticalAxis = "Vertical1";
    public float HorAxisF1, VerAxisF1, HorAxisF2, VerAxisF2;
    public bool IsOnTerrain;
    public HandsWeaponsScr? _HandsWeaponsScr;
    public float FreezeWalkSpeed = 1f;
    public MeshRenderer? _renderer;
    public Material? MyMaterial;
    public float TimeRed = -1f;
    public Vector3 MoveForce;
    public int CollideLayer;
    public string[] Colliders = [];
    public bool IsClient;
    public int ClientID = 49999;
    public Vector3 TargetPosition;
    public float TargetDir = 9999f;
    public string NickName = "";
    public GameObject? NickObj;
    public int TimeRun, TimeIceShoot, TimeShip, TimePoison, TimeJilet, TimeOchki;
    public int RunUpgrade, IceUpgrade, ShipUpgrade, JiletUpgrade, OchkiUpgrade;

    // The protective effects by upgrade level (see UpgradeCurve): what thorns cost a zombie that
    // strikes, and the share of a blow that thorns and the vest let through.
    public float[] ThornsDamage = [.. ZombieBlows.DefaultThornsDamage];
    public float[] ThornsFactor = [.. ZombieBlows.DefaultThornsFactor];
    public float[] VestFactor = [.. ZombieBlows.DefaultVestFactor];

    /// <summary>The sprint's speed factor by sprint level.</summary>
    public float[] SprintFactor = [.. HeroRules.DefaultSprintFactor];

    // Frames a replica shows for each effect while its owner reports it running.
    public int ReplicaRunFrames = HeroEffects.DefaultReplicaFrames(HeroEffects.Run);
    public int ReplicaIceShootFrames = HeroEffects.DefaultReplicaFrames(HeroEffects.IceShoot);
    public int ReplicaShipFrames = HeroEffects.DefaultReplicaFrames(HeroEffects.Ship);
    public int ReplicaPoisonFrames = HeroEffects.DefaultReplicaFrames(HeroEffects.Poison);
    public int ReplicaJiletFrames = HeroEffects.DefaultReplicaFrames(HeroEffects.Jilet);
    public int ReplicaOchkiFrames = HeroEffects.DefaultReplicaFrames(HeroEffects.Ochki);

    /// <summary>Squared distance within which a healing station heals the hero.</summary>
    public float HealStationRadius = 300f;

    /// <summary>Hit points each station in reach gives per second.</summary>
    public float HealStationHp = 1f;

    /// <summary>Height above the hero's feet of the healing effect.</summary>
    public float HealEffectHeight = 9.5f;
    public byte StatusByte;
    public GameObject? LightObj;
    public GameObject? HeaderObj;
    public GameObject? CreatedItemHead;
    public GameObject? YouDieMessObj;
    public Transform? NearestZombie;
    public float DistanceToNearestZombie = 99999f;
    public Quaternion LookQ;
    public Vector3 DiffZombHero;
    public GameObject[] Ghosts = [];
    public float DeltaTime;
    public float LastTime;
    public Vector3 LastPosition = new(99999f, 99999f, 99999f);

    /// <summary>The nearest hit of the last aim ray; empty when the way was clear.</summary>
    public readonly List<RaycastHit> hits = [];

    // The healing spell's kind, the catalogue slot of the percentage header (OtherObjects) and that of
    // the poisoned mark (DopSprites).
    private const int HealSpellKind = 3;
    private const int HpHeaderSlot = 2;
    private const int PoisonedSprite = 2;

    private ICombatGame _game = null!;
    private Rigidbody? _body;
    private Animator? _anim;
    private HeroDieScr? _die;
    private readonly List<Vector3> _zombiePositions = [];
    private readonly List<(Vector3, bool)> _aimBuf = [];
    private readonly ComponentCache<ZombiesScr> _zombieScrs = new();

    public Animator? ModelAnimator => _anim;

    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        Hp = MaxHp;
        _body = GetComponent<Rigidbody>();
        _anim = CombatAnimation.Of(HeroRoot);
        _die = GetComponent<HeroDieScr>();
        _renderer = HeroModel.Exists() ? HeroModel!.GetComponent<MeshRenderer>() : null;
        MyMaterial = _renderer?.SharedMaterial;
        CollideLayer = Colliders.Length == 0 ? 0 : Runtime.Layers.GetMask(Colliders);
        HorizontalAxis = "Horizontal1";
        VerticalAxis = "Vertical1";
        _HandsWeaponsScr = HandsWeapons.Exists() ? HandsWeapons!.GetComponent<HandsWeaponsScr>() : null;
        CollectWeapons();
        SelectHandsWeapon(WeaponIndex);
        FindModelIndex();
        Invoke(nameof(HealStation), 1f);
        CreateHeaders();
        if (LightObj.Exists()) LightObj!.SetActive(_game.IsNight && !IsClient);
        Invoke(nameof(CreatedItemHeadMethod), 1f);
        YouDieMessObj = Runtime.Find(ObjectNames.DeathMessage);
        _hpBar = GetComponent<HpInObjectScr>();
        if (!IsClient) _hpBar?.InitHp(MaxHp, Hp);
    }

    private HpInObjectScr? _hpBar;

    // The death message's panel, and on it the two buttons that offer the zombie side.
    public const int DeathPanelChild = 0;
    public const int ZombieSideChoiceChild = 3;
    public const int ZombieSideChoiceCount = 2;

    private void CreateHeaders()
    {
        if (_game.DopObject(DopSlot.HeroHeader) is { } header)
        {
            HeaderObj = Runtime.Instantiate(header, Runtime.Find(ObjectNames.HeroEffectHeaders)?.Transform);
            Follow(HeaderObj);
        }
        if (IsClient && _game.IsMultiplayer && _game.DopObject(DopSlot.NickHeader) is { } nick)
        {
            NickObj = Runtime.Instantiate(nick, Runtime.Find(ObjectNames.HeroHeaders)?.Transform);
            Follow(NickObj);
        }
    }

    /// <summary>Interface headers follow the hero on screen; a world-space one just tracks its position.</summary>
    private void Follow(GameObject header)
    {
        if (header.GetComponent<HeroNickHeaderScr>() is { } onScreen) onScreen.HeroTr = Transform;
        else if (header.GetComponent<MoveToObject>() is { } follow) follow.Object = Transform;
    }

    /// <summary>This hero's index in the manager's hero templates: the template whose name is this object's
    /// without the copy suffix. Replication and the hero save send it.</summary>
    private void FindModelIndex()
    {
        var own = Name.Replace("(Clone)", "", StringComparison.Ordinal);
        var templates = _game.HeroesToCreate;
        for (var i = 0; i < templates.Count; i++)
        {
            if (templates[i] is { } t && t.Name == own)
            {
                HeroModelIndex = i;
                return;
            }
        }
    }

    private void CollectWeapons()
    {
        if (!HandsWeapons.Exists()) return;
        var n = HandsWeapons!.ChildCount;
        Weapons = new Transform[n];
        _WeaponScr = new WeaponScr[n];
        var slot0 = _game.WeaponSlots.Length > 0 ? _game.WeaponSlots[0] : 0;
        for (var i = 0; i < n; i++)
        {
            Weapons[i] = HandsWeapons.GetChild(i);
            var w = Weapons[i].GetComponent<WeaponScr>();
            if (w is null) continue;
            _WeaponScr[i] = w;
            w.HeroObj = GameObject;
            if (w.ShopSlotIndex == 0 && i == slot0) w.IsBuyed = true;
        }
    }

    public override void OnDestroy()
    {
        if (HeaderObj.Exists()) Runtime.Destroy(HeaderObj);
        if (NickObj.Exists()) Runtime.Destroy(NickObj);
    }

    public override void OnCollisionEnter(Collision collision) => OnCollisionStay(collision);

    public override void OnCollisionStay(Collision collision)
    {
        if (collision.GameObject.CompareTag("Terrain")) IsOnTerrain = true;
    }

    public override void OnCollisionExit(Collision collision)
    {
        if (collision.GameObject.CompareTag("Terrain")) IsOnTerrain = false;
    }

    public override void Update()
    {
        var dt = Time.DeltaTime;
        CountEffectTimers();
        CalculateStatusByte();
        ShowNickName();
        // Only whether a ghost is about matters; the tag index answers that without a search.
        var ghosts = Runtime.FindWithTag("Ghosts") is not null;
        TimeRedUpdate(dt);
        SelectHandsWeapon(WeaponIndex);

        if (IsClient)
        {
            FollowReceived(dt);
            return;
        }

        UpdateDeathPanel();
        _hpBar?.InitHp(MaxHp, Hp);
        _die ??= GetComponent<HeroDieScr>();
        if (!IsDie && Hp <= 0f)
        {
            IsDie = true;
            _die?.Die();
        }
        else if (IsDie && Hp > 0f)
        {
            _die?.StandUp();
            IsDie = false;
        }
        if (Hp > MaxHp) Hp = MaxHp;

        _zombiePositions.Clear();
        var roster = _game.ZombiesArray;
        for (var r = 0; r < roster.Count; r++)
        {
            var z = roster[r];
            if (z.Exists()) _zombiePositions.Add(z.Transform.Position);
        }
        FreezeWalkSpeed = HeroRules.SpeedFactor(Transform.Position, _zombiePositions, TimeRun, RunUpgrade, TimePoison, SprintFactor);

        var input = Runtime.Input;
        HorAxisF1 = input.GetAxis(HorizontalAxis);
        VerAxisF1 = input.GetAxis(VerticalAxis);
        HorAxisF2 = input.GetAxis("Horizontal2");
        VerAxisF2 = input.GetAxis("Vertical2");
        var moved = HeroRules.IsStickMoved(HorAxisF1, VerAxisF1);
        Run(moved);
        ChooseNearestZombie();

        var weapon = ActiveWeapon;
        if (weapon is not null) weapon.IsShooting = false;
        if (HeroRules.MayAutoAim(moved, IsDie, NearestZombie is not null, ghosts, _game.IsVictory, _game.IsDefeat))
            AimAndFire(weapon);
    }

    float IHeroUnit.Hp { get => Hp; set => Hp = value; }

    float IHitPointSource.CurrentHp => Hp;

    float IHitPointSource.CurrentMaxHp => MaxHp;

    bool IHeroUnit.IsDie { get => IsDie; set => IsDie = value; }

    /// <summary>A hero restored as down goes straight to the ragdoll.</summary>
    void IHeroUnit.Die()
    {
        IsDie = true;
        (_die ??= GetComponent<HeroDieScr>())?.Die();
    }

    IWeaponState? IHeroUnit.GetWeapon(int weaponIndex) =>
        weaponIndex >= 0 && weaponIndex < _WeaponScr.Length ? _WeaponScr[weaponIndex] : null;

    public WeaponScr? ActiveWeapon => WeaponIndex >= 0 && WeaponIndex < _WeaponScr.Length ? _WeaponScr[WeaponIndex] : null;

    private void CountEffectTimers()
    {
        // The order is the header's icon order. Poison is no spell: its icon is the poisoned mark.
        TickEffect(ref TimeRun, 4, null);
        TickEffect(ref TimeIceShoot, 5, null);
        TickEffect(ref TimeShip, 7, null);
        TickEffect(ref TimePoison, 6, _game.DopSprite(PoisonedSprite));
        TickEffect(ref TimeJilet, 10, null);
        TickEffect(ref TimeOchki, 17, null);
    }

    private void TickEffect(ref int timer, int icon, Sprite? sprite)
    {
        if (timer <= 0)
        {
            DeleteHeaderIcon(icon);
            return;
        }
        AddHeaderIcon(icon, sprite);
        if (!IsClient) timer--;
    }

    public void CalculateStatusByte()
    {
        if (!IsClient)
        {
            StatusByte = HeroEffects.StatusByte(TimeRun, TimeIceShoot, TimeShip, TimePoison, TimeJilet, TimeOchki);
            return;
        }
        TimeRun = HeroEffects.ReplicaTimer(StatusByte, HeroEffects.Run, ReplicaRunFrames);
        TimeIceShoot = HeroEffects.ReplicaTimer(StatusByte, HeroEffects.IceShoot, ReplicaIceShootFrames);
        TimeShip = HeroEffects.ReplicaTimer(StatusByte, HeroEffects.Ship, ReplicaShipFrames);
        TimePoison = HeroEffects.ReplicaTimer(StatusByte, HeroEffects.Poison, ReplicaPoisonFrames);
        TimeJilet = HeroEffects.ReplicaTimer(StatusByte, HeroEffects.Jilet, ReplicaJiletFrames);
        TimeOchki = HeroEffects.ReplicaTimer(StatusByte, HeroEffects.Ochki, ReplicaOchkiFrames);
    }

    private void ShowNickName()
    {
        if (!NickObj.Exists() || NickObj!.Transform.ChildCount == 0) return;
        if (NickObj.Transform.GetChild(0).GetComponent<Text>() is not { } label) return;
        // Another player chose this name: it is shown as typed, never read as tags.
        label.RichText = false;
        label.Content = NickName;
    }

    private void TimeRedUpdate(float dt)
    {
        if (TimeRed > 0f)
        {
            TimeRed = MathF.Max(0f, TimeRed - 60f * dt);
            if (_renderer is not null && _game.BloodMat is not null) _renderer.SharedMaterial = _game.BloodMat;
            return;
        }
        if (TimeRed == 0f)
        {
            if (_renderer is not null && _renderer.SharedMaterial != MyMaterial) _renderer.SharedMaterial = MyMaterial;
            // The knock-back ends with the flash even when no flash material was shown; tied to the
            // material swap alone it would push the hero forever on a level without one.
            MoveForce = Vector3.Zero;
            TimeRed = -1f;
        }
    }

    private void FollowReceived(float dt)
    {
        if (ReplicaFollow.Position(LastPosition, TargetPosition, LastTime, DeltaTime, Time.FixedTime) is { } at) Transform.Position = at;
        Transform.Rotation = ReplicaFollow.Turn(Transform.Rotation, TargetDir, dt);
    }

    /// <summary>A received position: the new target, under the rule every replica follows.</summary>
    public bool TakeTarget(Vector3 received) =>
        ReplicaFollow.TakeTarget(Transform, received, Time.FixedTime, ref LastPosition, ref LastTime, ref DeltaTime, ref TargetPosition);

    private void UpdateDeathPanel()
    {
        if (!YouDieMessObj.Exists() || YouDieMessObj!.Transform.ChildCount == 0) return;
        var panel = YouDieMessObj.Transform.GetChild(DeathPanelChild);
        if (IsDie && !panel.GameObject.ActiveSelf)
        {
            panel.GameObject.SetActive(true);
            // The zombie-side choices show only online in mode 1 while few players are zombies.
            if (!(_game.IsMultiplayer && _game.GameMode == 1 && _game.ZombieHeroesCount <= 5))
                for (var i = ZombieSideChoiceChild; i < ZombieSideChoiceChild + ZombieSideChoiceCount && i < panel.ChildCount; i++)
                    panel.GetChild(i).GameObject.SetActive(false);
        }
        else if (!IsDie && panel.GameObject.ActiveSelf)
        {
            panel.GameObject.SetActive(false);
        }
    }

    private void Run(bool moved)
    {
        if (moved && !IsDie)
        {
            if (IsOnTerrain && _body is not null)
                _body.Velocity = HeroRules.RunVelocity(HorAxisF1, VerAxisF1, WalkSpeed, FreezeWalkSpeed, MoveForce);
            Transform.Rotation = Mathf.LookRotation(new Vector3(HorAxisF1, 0f, VerAxisF1));
            _anim?.SetBool("IsRun", true);
            _anim?.SetFloat("RunSpeed", HeroRules.RunAnimSpeed(HorAxisF1, VerAxisF1, FreezeWalkSpeed));
            return;
        }
        if (IsOnTerrain && _body is not null) _body.Velocity = MoveForce;
        _anim?.SetBool("IsRun", false);
    }

    private void ChooseNearestZombie()
    {
        _aimBuf.Clear();
        var zombies = _game.ZombiesArray;
        var scrs = _zombieScrs.Of(zombies);
        for (var k = 0; k < zombies.Count; k++) _aimBuf.Add((zombies[k].Transform.Position, scrs[k]?.IsVisible ?? false));
        var i = HeroRules.NearestVisible(Transform.Position, _aimBuf);
        NearestZombie = i < 0 ? null : zombies[i].Transform;
        DistanceToNearestZombie = i < 0 ? 99999f : UniScrs.SqrtDistance3(Transform.Position, zombies[i].Transform.Position);
    }

    private void AimAndFire(WeaponScr? weapon)
    {
        DiffZombHero = NearestZombie!.Position - Transform.Position;
        DiffZombHero.Y = 0f;
        if (DiffZombHero.LengthSquared() > 1e-8f)
        {
            LookQ = Mathf.LookRotation(DiffZombHero);
            Transform.Rotation = Mathf.RotateTowards(Transform.Rotation, LookQ, 10f);
        }
        if (!IsRayClear(Transform.Forward) && weapon is not null) weapon.IsShooting = true;
    }

    /// <summary>Casts the aim ray from 5 units up along <paramref name="dir"/>; true when it meets nothing on the aim layers.</summary>
    public bool IsRayClear(Vector3 dir)
    {
        // Only whether anything is in the way matters, so the nearest hit is enough.
        hits.Clear();
        if (!Runtime.Physics.Raycast(Transform.Position + new Vector3(0f, 5f, 0f), dir, out var hit, 500f, CollideLayer)) return true;
        hits.Add(hit);
        return false;
    }

    /// <summary>Starts the red flash and the knock-back; hit points are the caller's to lower.</summary>
    public void ZombieHit(Vector3 hitDirPow)
    {
        MoveForce = hitDirPow;
        TimeRed = 30f;
    }

    public void SelectHandsWeapon(int index)
    {
        if (_HandsWeaponsScr is null || index < 0 || index >= Weapons.Length) return;
        if (_HandsWeaponsScr.GetCurrWeaponIndex() != index || !Weapons[index].GameObject.ActiveSelf)
            _HandsWeaponsScr.SelectHandsWeapon(Weapons[index].GetSiblingIndex());
    }

    public void Shoot()
    {
        if (ActiveWeapon is { } w) w.IsShooting = !w.IsShooting;
    }

    public void HealStation()
    {
        Invoke(nameof(HealStation), 1f);
        if (IsDie || Hp >= MaxHp) return;
        foreach (var it in _game.ItemsArray)
        {
            if (!it.Exists() || it.GetComponent<ICombatItem>() is not { IsHealingStation: true }) continue;
            if (UniScrs.SqrtDistance3(Transform.Position, it.Transform.Position) >= HealStationRadius) continue;
            var fx = _game.Particle(ParticleSlot.HealingStation);
            if (fx is not null) Runtime.Instantiate(fx, Transform.Position + new Vector3(0f, HealEffectHeight, 0f), fx.Transform.Rotation);
            if (!IsClient)
            {
                Hp += HealStationHp;
                _game.PlaySound(SoundSlot.HealStation, true);
            }
        }
        if (Hp > MaxHp) Hp = MaxHp;
    }

    /// <summary>The percentage header over this hero, for players who need to see it: a zombie-side player sees
    /// every hero's, a healer (spell kind 3 on a button) sees the other heroes'. Made once.</summary>
    public void CreatedItemHeadMethod()
    {
        if (CreatedItemHead.Exists()) return;
        // The side switch calls this on every hero, a replica made this very frame among them.
        _game ??= CombatGame.For(Runtime);
        var healer = IsClient && (_game.Spell1Index == HealSpellKind || _game.Spell2Index == HealSpellKind);
        if (!healer && _game.IsIamHuman) return;
        var template = _game.OtherObject(HpHeaderSlot);
        if (template is null) return;
        CreatedItemHead = Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity, Runtime.Find("ItemsGUI")?.Transform);
        if (CreatedItemHead.GetComponent<HeroHpHeaderScr>() is { } header) header.MyParent = Transform;
    }

    /// <summary>Puts the effect's icon into the header once: <paramref name="dopSpr"/> when given, else the icon of
    /// spell kind <paramref name="spellIndex"/>.</summary>
    public void AddHeaderIcon(int spellIndex, Sprite? dopSpr)
    {
        if (!HeaderObj.Exists()) return;
        var t = HeaderObj!.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GetComponent<HeroHeaderItemScr>() is { } ic && ic.SpellIndex == spellIndex) return;
        var template = _game.DopObject(DopSlot.HeaderIcon);
        if (template is null) return;
        var icon = Runtime.Instantiate(template, t);
        var scr = icon.GetComponent<HeroHeaderItemScr>() ?? icon.AddComponent<HeroHeaderItemScr>();
        scr.SpellIndex = spellIndex;
        if (icon.GetComponent<Image>() is { } image) image.Sprite = dopSpr ?? _game.SpellSprite(spellIndex);
    }

    public void DeleteHeaderIcon(int spellIndex)
    {
        if (!HeaderObj.Exists()) return;
        var t = HeaderObj!.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).GetComponent<HeroHeaderItemScr>() is { } ic && ic.SpellIndex == spellIndex && !ic.GameObject.IsDestroying)
            {
                Runtime.Destroy(ic.GameObject);
                return;
            }
        }
    }
}
