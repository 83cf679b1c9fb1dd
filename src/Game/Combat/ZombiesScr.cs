/*
 * Runs one zombie from spawn to death under one of three drivers, which Update picks anew each
 * frame: local stick input, the AI, or positions received from the client that owns it. The AI
 * driver picks a target, probes for a free direction with rays, then either runs or starts an
 * attack; the collision callbacks feed it ground contact and the detour angle between frames.
 * Starting an attack deals no damage by itself, since OnZombieAttack lands the blow or launches
 * the projectile. Hit points reaching zero are noticed at the end of Update, which leads through
 * Die to OnDestroy, where a self-destroying exploder goes off. Start has to run first, because it
 * fetches the game object that nearly every method uses.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Combat;

/// <summary>A zombie: AI, player-controlled or replica; walks to its target around obstacles, attacks,
/// explodes, flashes when hit and dies into a corpse.</summary>
public class ZombiesScr : Component
{
    /// <summary>
    /// Together with IsClient this selects the driver: true and not IsClient is the local player's
    /// zombie, true and IsClient is another player's replica, and false is an AI zombie, simulated
    /// only where the game holds authority.
    /// </summary>
    public bool IsHero;
    public bool IsClient;
    public int ClientID = 49999;
    public float MaxHp = 100f;
    public float Hp;
    public float Dmg = 4f;
    public float Speed = 6f;
    public float HitPower = 10f;
    /// <summary>
    /// A squared distance, so 100 lets a blow land up to 10 units away.
    /// </summary>
    public float DistToAttack = 100f;
    public GameObject? ZombieRoot;
    public GameObject? ZombieModel;
    public bool IsBig;
    public GameObject? DieObj;
    public Transform[] DiePartsObjs = [];
    public GameObject? BloodPart;
    public int DieIamZombieReward = 1;
    public string WalkAnim = "ZombieRunning";
    public string AttackAnim = "ZombieAttack";
    public string HitAnim = "ZombieHit";
    public string IdleAnim = "ZombieIdle";
    public Transform? NearestHero;
    public float BestDist = ZombieTargeting.NoDistance;
    public Vector3 TargetDirV3;
    public bool IsOnTerrain;
    public bool IsStop;
    /// <summary>
    /// Bit mask built in Start from the names in Colliders. With no names it is 0, and the
    /// collision callbacks then match no layer.
    /// </summary>
    public int CollideLayer;
    public string[] Colliders = [];
    public float MoveRayLenght = 7f;
    /// <summary>
    /// Set by collision callbacks and cleared at the end of each AI pass, so contact has to be
    /// reported again to count. While set, it keeps a clear ray straight ahead from resetting the
    /// detour angle.
    /// </summary>
    public bool IsCollideWithColliders;
    public Vector3 TargetPosition;
    public float TargetDir = 9999f;
    /// <summary>
    /// While this is 9999, a replica leaves its animation alone.
    /// </summary>
    public int AnimHash = 9999;
    public int TimeToAttack = 40;
    public MeshRenderer? _renderer;
    public Material? MyMaterial;
    /// <summary>
    /// Three states: above 0 counts flash frames, 0 asks for the normal material back, and -1 is
    /// idle.
    /// </summary>
    public int TimeRed = -1;
    public GameObject? BoomObj;
    public float BoomDistance = 30f;
    /// <summary>
    /// When true, the attack sets Hp to 0 and the blast follows from OnDestroy; when false, the
    /// zombie survives and explodes at each attack event.
    /// </summary>
    public bool IsBoomSelfDestroy = true;
    public SoundClip? BoomSound;
    /// <summary>
    /// A zombie that starts with false wears the first of DopMaterials until its own melee blow or
    /// the end of a hit flash reveals it.
    /// </summary>
    public bool IsVisible = true;
    public SoundClip[] ZombieSounds = [];
    public SoundClip[] ZombieDieSounds = [];
    public Material[] DopMaterials = [];
    /// <summary>
    /// Frames of stun left. The simulating client counts them down; in multiplayer the others
    /// derive the value from StatusByte.
    /// </summary>
    public int TimeOglushen;
    public int TimeFreeze;
    /// <summary>
    /// Recomputed from TimeOglushen in each running Update, so a value written from elsewhere lasts
    /// only until the next one. To hold a zombie still, set the timer instead.
    /// </summary>
    public bool IsStay = true;
    public GameObject? HeaderObj;
    private long _headerSerial;
    /// <summary>
    /// Bit 0 is stunned and bit 1 is frozen, so a zombie that is both sends 3.
    /// </summary>
    public byte StatusByte;
    public Transform? BulletOutPlaceTr;
    public GameObject? BulletObj;
    public bool HideDie;
    public float HorAxisF1, VerAxisF1, HorAxisF2, VerAxisF2;
    public Vector3 SetPosition;
    public float DeltaTime;
    public float LastTime;
    public Vector3 LastPosition = new(999999f, 999999f, 999999f);
    public Vector3 MoveDir;
    /// <summary>
    /// Detour angle from 0 to 180 in steps of 15. Both blocked rays and collision callbacks widen
    /// it, and it also slows the run.
    /// </summary>
    public int AnglesAdd;
    public bool IsPlusMove = true;
    public float MoveKoef = 1f;
    public float PrimankaDist = 800f;
    /// <summary>
    /// True while an item is being touched. ItemBlow then accepts the strike even if the item's
    /// centre is out of reach.
    /// </summary>
    public bool IsItemCollide;
    public float ArmorKoef = 1f;

    /// <summary>Gold for a player on the human side when a zombie dies (<see cref="DieIamZombieReward"/> is the own zombie's).</summary>
    public int KillReward = 1;

    /// <summary>Gold for the player whose own zombie strikes an item, by blow or blast.</summary>
    public int StrikeReward = 1;

    // Heights above the zombie (blow) and above the item (blast) of the strike effect.
    public float StrikeEffectHeight = 10f;
    public float BoomStrikeEffectHeight = 8f;

    /// <summary>A hero's knock-back by a blast, in multiples of <see cref="HitPower"/> at the blast's centre.</summary>
    public float BoomPush = 7f;

    /// <summary>Items take this many times the blast damage heroes take.</summary>
    public float BoomItemDamageKoef = 3f;

    /// <summary>How far ahead of itself a zombie that survives its explosions sets each one off.</summary>
    public float RepeatBoomOffset = 5f;

    /// <summary>Reach on items: <see cref="DistToAttack"/> plus the square of this share of the item's width (reaches are squared distances).</summary>
    public float ItemReachKoef = 0.7f;

    /// <summary>Frames a replica shows the zombie stunned or frozen while its owner reports it.</summary>
    public int ReplicaStatusFrames = 600;

    /// <summary>
    /// The results of the last melee search, kept apart from NearestHero and BestDist, which belong
    /// to the AI's choice of target and may point at a decoy.
    /// </summary>
    public Transform? NearestHero2;
    public float BestDist2;
    public GameObject? NearestItem;
    public float BestDist3;
    public Vector3 BoomCreatedPos;

    // The status marks of the header (DopSprites).
    private const int StunnedSprite = 0;
    private const int FrozenSprite = 1;

    private ICombatGame _game = null!;
    private Rigidbody? _body;
    private Animator? _anim;
    /// <summary>
    /// Must be set before Destroy is called, because OnDestroy reads it to tell a death from a
    /// scene unload.
    /// </summary>
    private bool _dead;
    private Image? _headerImage;
    private int _attackHash;
    private int _statesReceived;
    /// <summary>
    /// The value of _statesReceived at the moment a replica's attack animation ended, or -1 when no
    /// ended attack is waiting to be repeated.
    /// </summary>
    private int _attackDoneAt = -1;

    public Animator? ModelAnimator => _anim;

    /// <summary>The client that moves this zombie also counts its timers and changes its hit points.</summary>
    private bool IsSimulating => IsHero ? !IsClient : _game.HoldsAuthority;

    /// <summary>
    /// Prepares references, materials, health and header. The order matters: the normal material is
    /// stored before a hidden one replaces it, and MaxHp is scaled before Hp copies it.
    /// </summary>
    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        TargetPosition = Transform.Position;
        _body = GetComponent<Rigidbody>();
        _anim = CombatAnimation.Of(ZombieRoot);
        _attackHash = Animator.StringToHash(AttackAnim);
        CollideLayer = Colliders.Length == 0 ? 0 : Runtime.Layers.GetMask(Colliders);
        _renderer = ZombieModel.Exists() ? ZombieModel!.GetComponent<MeshRenderer>() : null;
        // Taken before the hidden material goes on below; the other way round, revealing the
        // zombie would restore the hidden look.
        MyMaterial = _renderer?.SharedMaterial;
        // Scales the field in place, so a second run would scale it again. With three heroes, 100
        // becomes 180.
        MaxHp = ZombieSteering.ScaledMaxHp(MaxHp, _game.HeroesCount);
        Hp = MaxHp;
        if (!IsVisible && DopMaterials.Length > 0) SetMaterial(DopMaterials[0]);
        Invoke(nameof(ZombieVoice), UniScrs.Range(Runtime.Random, 3f, 10f));
        var header = _game.DopObject(DopSlot.ZombieHeader);
        if (header is not null)
        {
            HeaderObj = Runtime.Instantiate(header, Runtime.Find(ObjectNames.ZombieHeaders)?.Transform);
            _headerSerial = HeaderObj.Serial;
            if (HeaderObj.GetComponent<HeroNickHeaderScr>() is { } follow) follow.HeroTr = Transform;
            _headerImage = HeaderObj.GetComponent<Image>();
            // Stays hidden until UpdateHeader finds a stun or freeze to show.
            HeaderObj.SetActive(false);
        }
    }

    // A self-destroying exploder goes off when its death or replication removes it, not when a
    // scene unload sweeps it away.
    public override void OnDestroy()
    {
        // Headers are reused: only the one made for this zombie is its to remove.
        if (HeaderObj.Exists(_headerSerial)) Runtime.Destroy(HeaderObj);
        // The test of _game covers a zombie removed before Start ran, since BoomScript needs it.
        // Offset 0 puts the blast on the zombie itself.
        if (_dead && BoomObj is not null && IsBoomSelfDestroy && _game is not null) BoomScript(0f);
    }

    /// <summary>Removal of a zombie by replication: an exploder explodes as it goes.</summary>
    public void RemoveByReplication()
    {
        _dead = true;
        Destroy(GameObject);
    }

    /// <summary>
    /// Books its own next call first, so the chain goes on even when there are no sounds to play.
    /// </summary>
    public void ZombieVoice()
    {
        Invoke(nameof(ZombieVoice), UniScrs.Range(Runtime.Random, 3f, 10f));
        if (ZombieSounds.Length > 0) CombatSound.Play(Runtime, CombatSound.PickOne(Runtime.Random, ZombieSounds), true);
    }

    /// <summary>
    /// Order matters here: status is decoded before the header shows it, the header pass settles
    /// IsStay before any movement, and death is tested last so that damage taken during this frame
    /// counts.
    /// </summary>
    public override void Update()
    {
        // Keeps a dying zombie from running Die twice and paying its reward twice, should another
        // Update come before it is gone.
        if (_dead) return;
        if (_game.IsDefeat || _game.IsVictory || _game.IsPause) return;
        MoveKoef = ZombieSteering.MoveKoef(TimeFreeze);
        if (_game.IsMultiplayer) CalculateStatusByte();
        UpdateHeader();
        if (IsStay && !UniScrs.IsCurrAnimU(_anim, IdleAnim)) UniScrs.PlayAnimU(_anim, IdleAnim, false, 0f);
        if (IsSimulating)
        {
            // Counted down after UpdateHeader has set IsStay, so a stun of 1 still holds the
            // zombie for this whole frame and frees it in the next.
            if (TimeOglushen > 0) TimeOglushen--;
            if (TimeFreeze > 0) TimeFreeze--;
            // A zombie that has fallen out of the level dies through the normal path, reward
            // included.
            if (Transform.Position.Y < -200f) Hp = 0f;
        }

        var authority = _game.HoldsAuthority;
        if (IsHero && !IsClient)
        {
            JoystickControl();
        }
        else if (authority && !IsHero)
        {
            Ai();
            // ApproachOrAttack neither walks nor runs while the stagger is the current state, even
            // a finished one, so it has to be replaced by idle before the zombie can move again.
            if (UniScrs.IsCurrAnimU(_anim, HitAnim) && UniScrs.IsAnimCompleteU(_anim)) UniScrs.PlayAnimU(_anim, "ZombieIdle", false, 0f);
        }
        else
        {
            FollowReceived();
        }

        TimeRedUpdate();
        if (Hp <= 0f) Die();
    }

    /// <summary>
    /// Works in both directions: the simulating client packs its timers into the byte, and any
    /// other client unpacks the byte into timers.
    /// </summary>
    public void CalculateStatusByte()
    {
        if (IsSimulating)
        {
            StatusByte = (byte)((TimeOglushen > 0 ? 0x01 : 0) | (TimeFreeze > 0 ? 0x02 : 0));
            return;
        }
        // Rewritten every frame and not counted down on this side, so the status holds until a
        // byte without the bit arrives and sets the timer to 0.
        TimeOglushen = (StatusByte & 0x01) != 0 ? ReplicaStatusFrames : 0;
        TimeFreeze = (StatusByte & 0x02) != 0 ? ReplicaStatusFrames : 0;
    }

    private void UpdateHeader()
    {
        IsStay = TimeOglushen > 0;
        // The serial check stops this zombie from driving a header object that has since been
        // reused for another one.
        if (!HeaderObj.Exists(_headerSerial)) return;
        var shown = TimeOglushen > 0 || TimeFreeze > 0;
        HeaderObj!.SetActive(shown);
        // A zombie both stunned and frozen shows the frost.
        if (shown && _headerImage is not null) _headerImage.Sprite = _game.DopSprite(TimeFreeze > 0 ? FrozenSprite : StunnedSprite);
    }

    /// <summary>
    /// One AI step. With no target, no ground or a stun, the targeting part is skipped and the
    /// zombie just keeps its last facing.
    /// </summary>
    private void Ai()
    {
        TimeToAttack = ZombieBlows.TickCooldown(TimeToAttack);
        if (_game.HeroesArray.Count > 0 && IsOnTerrain && !IsStay)
        {
            var target = ChooseTarget();
            if (target is not null)
            {
                NearestHero = target;
                TargetDirV3 = Mathf.NormalizedOrZero(target.Position - Transform.Position);
                // Cleared before the rays, which set it again if the way is blocked;
                // ApproachOrAttack then reads it to decide whether to run.
                IsStop = false;
                CastDetourRays(target.Position);
                ApproachOrAttack(target.Position);
            }
        }
        // The rays above used the full direction. Flattening it here keeps the model upright, and
        // the length test keeps a zero direction out of LookRotation.
        TargetDirV3.Y = 0f;
        if (ZombieRoot.Exists() && TargetDirV3.LengthSquared() > 1e-8f) ZombieRoot!.Transform.Rotation = Mathf.LookRotation(TargetDirV3);
        _anim?.SetFloat("RunSpeed", ZombieSteering.RunAnimSpeed(MoveKoef));
        IsCollideWithColliders = false;
    }

    /// <summary>
    /// Refilled in place for each choice rather than allocated anew. Entries keep the order of the
    /// game's lists, so an index found in a buffer is also valid in its list.
    /// </summary>
    private readonly List<(Vector3, bool)> _heroBuf = [];
    private readonly List<(Vector3, bool)> _itemBuf = [];
    private readonly List<(Vector3, int)> _decoyBuf = [];
    private readonly ComponentCache<HeroScr> _heroScrs = new();
    private readonly ComponentCache<ICombatItem> _itemScrs = new();

    /// <summary>
    /// Starts from the nearest standing hero, lets a decoy item in range replace it, then lets a
    /// decoy spell replace either. Without a standing hero it returns null, so decoys alone attract
    /// nobody.
    /// </summary>
    private Transform? ChooseTarget()
    {
        var pos = Transform.Position;
        _heroBuf.Clear();
        var heroes = _game.HeroesArray;
        var heroScrs = _heroScrs.Of(heroes);
        // An object without a HeroScr counts as down, which keeps it in the buffer, so indexes
        // still match, but out of the choice.
        for (var i = 0; i < heroes.Count; i++) _heroBuf.Add((heroes[i].Transform.Position, heroScrs[i]?.IsDie ?? true));
        var hero = ZombieTargeting.NearestStandingHero(pos, _heroBuf, out BestDist);
        if (hero < 0) return null;
        Transform target = _game.HeroesArray[hero].Transform;

        if (_game.ItemsArray.Count > 0)
        {
            BestDist = ZombieTargeting.NoDistance;
            _itemBuf.Clear();
            var items = _game.ItemsArray;
            var itemScrs = _itemScrs.Of(items);
            for (var i = 0; i < items.Count; i++) _itemBuf.Add((items[i].Transform.Position, itemScrs[i] is { IsPrimanka: true }));
            var item = ZombieTargeting.NearestDecoyItem(pos, _itemBuf);
            if (item >= 0) target = _game.ItemsArray[item].Transform;
        }
        if (_game.Primanka.Count > 0)
        {
            BestDist = ZombieTargeting.NoDistance;
            _decoyBuf.Clear();
            foreach (var d in _game.Primanka) _decoyBuf.Add((d.Transform.Position, DecoyLevel(d)));
            var spell = ZombieTargeting.NearestDecoySpell(pos, IsBig, _decoyBuf);
            if (spell >= 0) target = _game.Primanka[spell].Transform;
        }
        // Measured again because the target may have changed since the hero search filled this in.
        BestDist = UniScrs.SqrtDistance3(pos, target.Position);
        return target;
    }

    /// <summary>
    /// Without a decoy component the level is 0, which gives the shorter reach and does not attract
    /// big zombies.
    /// </summary>
    private static int DecoyLevel(GameObject decoy) => decoy.GetComponent<ICombatDecoy>()?.UpgradeIndex ?? 0;

    /// <summary>
    /// Tests one direction per frame. With a wall ahead, the first frame finds 0 degrees blocked,
    /// picks a side and stores 15; the next frame tries 15, and so on up to 180, then 0 again. The
    /// zombie gets no new run velocity until a ray comes back clear.
    /// </summary>
    private void CastDetourRays(Vector3 target)
    {
        // Raised by 2 so that the ray does not start at the zombie's own base height.
        var origin = Transform.Position + new Vector3(0f, 2f, 0f);
        var physics = Runtime.Physics;
        var blocked = physics.Raycast(origin, TargetDirV3, out var hit, MoveRayLenght, CollideLayer);
        // The detour ends only when the straight way is clear and nothing is being touched.
        // Without the second condition, a zombie scraping a corner that the thin ray misses would
        // turn straight back into it.
        if (!blocked && !IsCollideWithColliders) AnglesAdd = 0;
        var d = ZombieSteering.Candidate(TargetDirV3, AnglesAdd, IsPlusMove);
        // Without a detour angle the candidate is the direct way, whose ray was just cast; only the
        // nearest hit decides, so one nearest-hit ray serves where a list of hits was kept.
        if (d != TargetDirV3) blocked = physics.Raycast(origin, d, out hit, MoveRayLenght, CollideLayer);
        if (!blocked)
        {
            MoveDir = d;
            return;
        }
        // An item in reach is attacked instead of walked around. One farther off is treated like
        // any other obstacle.
        if (hit.GameObject.CompareTag("Items") && UniScrs.SqrtDistance3(hit.GameObject.Transform.Position, Transform.Position) <= DistToAttack)
        {
            Attack();
            IsStop = true;
            return;
        }
        // The side is chosen again at each blocked ray, from the obstacle that was hit last, so it
        // can change in the middle of a detour.
        IsPlusMove = ZombieSteering.ChooseSide(Transform.Position, hit.Collider.Bounds.Center, target);
        AnglesAdd = ZombieSteering.NextDetourAngle(AnglesAdd);
        IsStop = true;
    }

    private void ApproachOrAttack(Vector3 target)
    {
        if (UniScrs.SqrtDistance3(Transform.Position, target) <= DistToAttack)
        {
            Attack();
            return;
        }
        // A swing already under way is played out while the zombie slows down, even if the target
        // has stepped out of reach.
        if (UniScrs.IsCurrAnimU(_anim, AttackAnim) && !UniScrs.IsAnimCompleteU(_anim))
        {
            Brake();
            return;
        }
        if (!UniScrs.IsCurrAnimU(_anim, HitAnim) && !UniScrs.IsCurrAnimU(_anim, WalkAnim)) UniScrs.PlayAnimU(_anim, WalkAnim, true, 0.25f);
        if (!IsStop && !UniScrs.IsCurrAnimU(_anim, HitAnim) && _body is not null)
        {
            // With Speed 6, a freeze (0.5) and a 90-degree detour (two thirds), the result is 6 ×
            // 0.5 × 2/3 = 2 speed units.
            var v = ZombieSteering.RunVelocity(MoveDir, Speed, MoveKoef, AnglesAdd);
            // Only the horizontal part is replaced; keeping the old Y lets falling and gravity go
            // on.
            _body.Velocity = new Vector3(v.X, _body.Velocity.Y, v.Z);
        }
    }

    /// <summary>
    /// Takes off a tenth of the velocity per call, so the zombie glides to a halt: ten calls leave
    /// about 35 percent.
    /// </summary>
    private void Brake()
    {
        if (_body is not null && IsOnTerrain && _body.Velocity != Vector3.Zero) _body.Velocity *= 0.9f;
    }

    /// <summary>A received position: the new target, under the rule every replica follows.</summary>
    public bool TakeTarget(Vector3 received)
    {
        // FollowReceived compares this count to tell whether the owner has sent anything since an
        // attack ended.
        _statesReceived++;
        return ReplicaFollow.TakeTarget(Transform, received, Time.FixedTime, ref LastPosition, ref LastTime, ref DeltaTime, ref TargetPosition);
    }

    /// <summary>
    /// Moves and turns the replica towards what was received, then matches its animation. A null
    /// position leaves it where it stands.
    /// </summary>
    private void FollowReceived()
    {
        if (ReplicaFollow.Position(LastPosition, TargetPosition, LastTime, DeltaTime, Time.FixedTime) is { } at)
        {
            SetPosition = at;
            Transform.Position = at;
        }
        if (ZombieRoot.Exists()) ZombieRoot!.Transform.Rotation = ReplicaFollow.Turn(ZombieRoot.Transform.Rotation, TargetDir, Time.DeltaTime);
        TimeToAttack = ZombieBlows.TickCooldown(TimeToAttack);
        if (AnimHash == 9999 || _anim is null) return;
        var shown = _anim.GetCurrentStateInfo(0).ShortNameHash;
        // The attack state has no exit: a zombie that strikes again and again sends the attack all
        // along, so an attack that has run its course here is started anew, at the owner's pace.
        // Its blow is what reaches this client's hero, and a replica that struck once would leave
        // that hero unharmed by every zombie standing in reach. Only a state sent after this one
        // ended says the owner still attacks; the AI also keeps its cooldown (see Attack), which
        // it tries every frame of the attack, and a player's zombie strikes again as soon as one ends.
        var attacking = shown == AnimHash && AnimHash == _attackHash;
        // Noted once per attack. If 12 states had arrived when the animation ended, the 13th is
        // the first that can start it again.
        if (attacking && UniScrs.IsAnimCompleteU(_anim) && _attackDoneAt < 0) _attackDoneAt = _statesReceived;
        var cooled = IsHero || ZombieBlows.TryStartAttack(ref TimeToAttack);
        var again = attacking && _attackDoneAt >= 0 && _statesReceived > _attackDoneAt && cooled;
        // Restarting a state that is already shown would hold it at its first frames, so only a
        // repeated attack gets past this point.
        if (shown == AnimHash && !again) return;
        if (AnimHash == _attackHash) TimeToAttack = ZombieBlows.AttackCooldown;
        _attackDoneAt = -1;
        UniScrs.PlayAnimU(_anim, AnimHash, false);
        _anim.SetFloat("RunSpeed", ZombieSteering.RunAnimSpeed(MoveKoef));
    }

    /// <summary>
    /// Stick control for the local player's zombie. A finished attack or stagger is turned to idle
    /// first, since neither ends by itself and both block movement below.
    /// </summary>
    private void JoystickControl()
    {
        var inAttack = UniScrs.IsCurrAnimU(_anim, AttackAnim) || UniScrs.IsCurrAnimU(_anim, HitAnim);
        if (inAttack && UniScrs.IsAnimCompleteU(_anim))
        {
            UniScrs.PlayAnimU(_anim, IdleAnim, true, 0.05f);
            _anim?.SetFloat("RunSpeed", ZombieSteering.RunAnimSpeed(MoveKoef));
        }
        // Attack, stagger and stun root the zombie: it stops at once and the stick is not even
        // read.
        if (UniScrs.IsCurrAnimU(_anim, AttackAnim) || UniScrs.IsCurrAnimU(_anim, HitAnim) || IsStay)
        {
            if (_body is not null && IsOnTerrain) _body.Velocity = Vector3.Zero;
            return;
        }
        var input = Runtime.Input;
        HorAxisF1 = input.GetAxis("Horizontal1");
        VerAxisF1 = input.GetAxis("Vertical1");
        HorAxisF2 = input.GetAxis("Horizontal2");
        VerAxisF2 = input.GetAxis("Vertical2");
        if (HeroRules.IsStickMoved(HorAxisF1, VerAxisF1))
        {
            var k = Speed * HeroRules.SpeedUnit * MoveKoef;
            // The axes scale the speed directly, so a stick pushed halfway along one axis gives
            // half the speed.
            if (_body is not null && IsOnTerrain) _body.Velocity = new Vector3(HorAxisF1 * k, 0f, VerAxisF1 * k);
            if (ZombieRoot.Exists()) ZombieRoot!.Transform.Rotation = Mathf.LookRotation(new Vector3(HorAxisF1, 0f, VerAxisF1));
            if (!UniScrs.IsCurrAnimU(_anim, WalkAnim))
            {
                UniScrs.PlayAnimU(_anim, WalkAnim, true, 0.25f);
                _anim?.SetFloat("RunSpeed", ZombieSteering.RunAnimSpeed(MoveKoef));
            }
            return;
        }
        if (_body is not null && IsOnTerrain) _body.Velocity = Vector3.Zero;
        if (!UniScrs.IsCurrAnimU(_anim, IdleAnim))
        {
            _anim?.SetFloat("RunSpeed", ZombieSteering.RunAnimSpeed(MoveKoef));
            UniScrs.PlayAnimU(_anim, IdleAnim, true, 0.05f);
        }
    }

    public override void OnCollisionStay(Collision collision)
    {
        var other = collision.GameObject;
        // Comes before the return below because player-controlled zombies also need to know
        // whether they are on the ground.
        if (other.CompareTag("Terrain")) IsOnTerrain = true;
        if (IsHero || !IsSimulating) return;
        // Turns the layer number into its mask bit; layer 9, for example, tests bit 512.
        if (((1 << other.Layer) & CollideLayer) != 0)
        {
            IsCollideWithColliders = true;
            // Contact widens the detour as a blocked ray does, which helps where the body is
            // caught but the ray passes.
            AnglesAdd = ZombieSteering.NextDetourAngle(AnglesAdd);
        }
        if (other.CompareTag("Items") && !IsStay)
        {
            Attack();
            IsItemCollide = true;
        }
    }

    /// <summary>
    /// Handles the first touch like a lasting one, so ground, detour and item contact take effect
    /// at once.
    /// </summary>
    public override void OnCollisionEnter(Collision collision) => OnCollisionStay(collision);

    public override void OnCollisionExit(Collision collision)
    {
        var other = collision.GameObject;
        if (other.Name == "Terrain") IsOnTerrain = false;
        if (IsHero) return;
        if (((1 << other.Layer) & CollideLayer) != 0)
        {
            IsCollideWithColliders = false;
            AnglesAdd = 0;
        }
        if (other.CompareTag("Items")) IsItemCollide = false;
    }

    /// <summary>Starts an AI attack: at most one every 40 frames, and not over a running attack or stagger.</summary>
    public void Attack()
    {
        if (IsStay) return;
        if (ZombieBlows.TryStartAttack(ref TimeToAttack) && !IsPlaying(AttackAnim) && !IsPlaying(HitAnim))
        {
            _anim?.SetFloat("RunSpeed", ZombieSteering.RunAnimSpeed(MoveKoef));
            UniScrs.PlayAnimU(_anim, AttackAnim, true, 0.25f);
            AttackStarted++;
        }
        // Brakes even when no attack could start, so a zombie waiting out its cooldown in reach
        // does not slide on.
        Brake();
    }

    // An attack or stagger that has run to its end no longer holds back the next attack: the
    // controller has no exit from them, so a zombie in reach would otherwise strike only once.
    private bool IsPlaying(string state) => UniScrs.IsCurrAnimU(_anim, state) && !UniScrs.IsAnimCompleteU(_anim);

    /// <summary>Attacks started since spawn; the blow itself comes from the animation event.</summary>
    public int AttackStarted { get; private set; }

    /// <summary>
    /// Starts an attack without a cooldown; the animation is the limit. Even a finished attack or
    /// stagger refuses it until JoystickControl has gone back to idle.
    /// </summary>
    public void AttackControl()
    {
        if (UniScrs.IsCurrAnimU(_anim, AttackAnim) || UniScrs.IsCurrAnimU(_anim, HitAnim)) return;
        UniScrs.PlayAnimU(_anim, AttackAnim, true, 0.25f);
        if (_body is not null && IsOnTerrain) _body.Velocity = Vector3.Zero;
    }

    /// <summary>The blow, at the attack animation's event: a projectile, or a melee strike on a hero or else an item.</summary>
    public void OnZombieAttack()
    {
        // Reset for each attack so that the armour of a hero struck earlier does not carry over;
        // HeroBlow sets it again.
        ArmorKoef = 1f;
        if (BulletObj is not null && BulletOutPlaceTr.Exists())
        {
            var b = Runtime.Instantiate(BulletObj, BulletOutPlaceTr!.Position, Quaternion.Identity);
            if (b.GetComponent<ZombBulScr>() is { } zb)
            {
                zb.MoveDir = ZombieRoot.Exists() ? ZombieRoot!.Transform.Forward : Transform.Forward;
                if (IsHero && !IsClient) zb.Parent = GameObject;
            }
        }
        else
        {
            MeleeBlow();
        }
        if (BoomObj is not null && MayDamageSelf())
        {
            // Only the hit points change here. The next check in Update calls Die, and the blast
            // comes from OnDestroy.
            if (IsBoomSelfDestroy) Hp = 0f;
        }
        if (BoomObj is not null && !IsBoomSelfDestroy) BoomScript(RepeatBoomOffset);
    }

    /// <summary>
    /// Finds the nearest item and the nearest standing hero. A hero in reach takes the blow even if
    /// an item is closer; otherwise the item is tried, and ItemBlow judges its reach.
    /// </summary>
    private void MeleeBlow()
    {
        if (!IsVisible)
        {
            IsVisible = true;
            SetMaterial(MyMaterial);
        }
        var pos = Transform.Position;
        NearestItem = null;
        BestDist3 = ZombieTargeting.NoDistance;
        foreach (var it in _game.ItemsArray)
        {
            var d = UniScrs.SqrtDistance3(pos, it.Transform.Position);
            if (d < BestDist3) { BestDist3 = d; NearestItem = it; }
        }
        NearestHero2 = null;
        BestDist2 = ZombieTargeting.NoDistance;
        HeroScr? hero = null;
        foreach (var h in _game.HeroesArray)
        {
            var hs = h.GetComponent<HeroScr>();
            if (hs is null || hs.IsDie) continue;
            var d = UniScrs.SqrtDistance3(pos, h.Transform.Position);
            if (d < BestDist2) { BestDist2 = d; NearestHero2 = h.Transform; hero = hs; }
        }
        if (hero is not null && BestDist2 <= DistToAttack)
        {
            HeroBlow(hero);
            return;
        }
        if (NearestItem is not null) ItemBlow(NearestItem);
    }

    /// <summary>
    /// Applies thorns to the zombie first, then armour and damage to the hero. Who deducts the
    /// damage depends on who controls the zombie and the hero.
    /// </summary>
    private void HeroBlow(HeroScr hero)
    {
        if (hero.TimeShip > 0)
        {
            if (MayDamageSelf())
            {
                Hp -= ZombieBlows.ThornsDamage(hero.ShipUpgrade, hero.ThornsDamage);
                BulletHit();
            }
        }
        ArmorKoef = ZombieBlows.ArmorKoef(hero.TimeShip, hero.ShipUpgrade, hero.TimeJilet, hero.JiletUpgrade, hero.ThornsFactor, hero.VestFactor);
        _game.PlaySound(SoundSlot.HeroBlow + UniScrs.Range(Runtime.Random, 0, SoundSlot.HeroBlowCount), false);
        // In multiplayer the local player's zombie sends its damage over the network and leaves Hp
        // alone here, showing only the hit without a push. A replica of a player's zombie does
        // neither, so the blow is not counted twice.
        if (IsHero && !IsClient && _game.IsMultiplayer)
        {
            _game.Net.SendZombHeroAttack(hero.ClientID, Dmg * ArmorKoef);
            hero.ZombieHit(Vector3.Zero);
        }
        else if (!hero.IsClient && !IsHero)
        {
            // An AI zombie's blow costs hit points only on the client that owns the hero.
            hero.Hp -= Dmg * ArmorKoef;
        }
        if (!IsHero || !_game.IsMultiplayer)
            hero.ZombieHit(Mathf.NormalizedOrZero(hero.Transform.Position - Transform.Position) * HitPower);
    }

    private void ItemBlow(GameObject item)
    {
        var scr = item.GetComponent<ICombatItem>();
        if (scr is null) return;
        // A wide item can be struck from farther away: with a BoxWidth of 10 the share is 7, its
        // square 49, and the reach grows from 100 to 149.
        var itemSize = ItemReachKoef * scr.BoxWidth;
        if (!(BestDist3 <= DistToAttack + itemSize * itemSize || IsItemCollide)) return;
        _game.PlaySound(SoundSlot.ItemBlow + UniScrs.Range(Runtime.Random, 0, SoundSlot.ItemBlowCount), false);
        if (MayDamageSelf() && scr.DmgToZombie > 0f)
        {
            Hp -= scr.DmgToZombie;
            BulletHit();
        }
        // Item health changes only under authority, while the hit reaction below runs on each
        // client that plays the blow.
        if (_game.HoldsAuthority) scr.Hp -= Dmg;
        scr.ZombieHit();
        if (IsHero && !IsClient) OwnZombieStruckItem(scr, Transform.Position + new Vector3(0f, StrikeEffectHeight, 0f));
    }

    private void OwnZombieStruckItem(ICombatItem scr, Vector3 effectAt)
    {
        var p = _game.Particle(ParticleSlot.ZombieStrike);
        if (p is not null) Runtime.Instantiate(p, effectAt, p.Transform.Rotation);
        _game.Money[Resource.Gold] = UniScrs.SaturatingAdd(_game.Money[Resource.Gold], StrikeReward);
        _game.PlaySound(SoundSlot.Explosion, false);
        scr.IsMeHit = true;
    }

    /// <summary>The explosion: heroes and items strictly inside <see cref="BoomDistance"/> take damage falling off with squared distance.</summary>
    public void BoomScript(float offsetInDirection)
    {
        CombatSound.Play(Runtime, BoomSound, false);
        var facing = ZombieRoot.Exists() ? ZombieRoot!.Transform.Forward : Transform.Forward;
        var at = Transform.Position + Mathf.NormalizedOrZero(facing) * offsetInDirection;
        if (BoomObj is not null) Runtime.Instantiate(BoomObj, at, BoomObj.Transform.Rotation);
        // The centre is put at height 0, so the height of a hero or item above that plane adds to
        // its distance from the blast.
        BoomCreatedPos = new Vector3(at.X, 0f, at.Z);
        foreach (var h in _game.HeroesArray)
        {
            if (!h.Exists() || h.GetComponent<HeroScr>() is not { } hero) continue;
            var d = UniScrs.SqrtDistance3(BoomCreatedPos, h.Transform.Position);
            var share = ZombieBlows.ZombieBlastShare(d, BoomDistance);
            if (share <= 0f) continue;
            var factor = hero.TimeJilet > 0 ? ZombieBlows.VestFactor(hero.JiletUpgrade, hero.VestFactor) : 1f;
            hero.Hp -= factor * Dmg * share;
            // The push fades like the damage: at a share of 0.5, with HitPower 10 and BoomPush 7,
            // it is 35.
            hero.ZombieHit(Mathf.NormalizedOrZero(h.Transform.Position - BoomCreatedPos) * (HitPower * BoomPush * share));
        }
        foreach (var it in _game.ItemsArray)
        {
            if (!it.Exists()) continue;
            var d = UniScrs.SqrtDistance3(BoomCreatedPos, it.Transform.Position);
            var share = ZombieBlows.ZombieBlastShare(d, BoomDistance);
            if (share <= 0f) continue;
            if (it.GetComponent<ICombatItem>() is not { } scr) continue;
            // With Dmg 4 and a share of 0.5, an item loses 4 × 0.5 × 3 = 6.
            if (_game.HoldsAuthority) scr.Hp -= Dmg * share * BoomItemDamageKoef;
            scr.ZombieHit();
            if (IsHero && !IsClient) OwnZombieStruckItem(scr, it.Transform.Position + new Vector3(0f, BoomStrikeEffectHeight, 0f));
        }
        CameraMove.ShakeMain(Runtime, 20, 0.2f);
    }

    /// <summary>Hit reaction: the 30-frame flash, and the stagger unless big.</summary>
    public void BulletHit()
    {
        // Changes no hit points; HeroBlow and ItemBlow subtract them before calling. A new hit
        // during a flash starts the count again.
        TimeRed = 30;
        if (!IsBig) UniScrs.PlayAnimU(_anim, HitAnim, false, 0f);
    }

    /// <summary>Counts the flash in frames; its end restores the material and reveals a hidden zombie.</summary>
    public void TimeRedUpdate()
    {
        // The step from 1 to 0 does not return but falls through to the restore, so a flash of 30
        // is undone in the 30th call.
        if (TimeRed > 0)
        {
            TimeRed--;
            if (_game.BloodMat is not null) SetMaterial(_game.BloodMat);
            if (TimeRed > 0) return;
        }
        if (TimeRed == 0)
        {
            if (_renderer is not null && _renderer.SharedMaterial != MyMaterial) SetMaterial(MyMaterial);
            IsVisible = true;
            TimeRed = -1;
        }
    }

    /// <summary>
    /// The corpse is made before Destroy because it copies the pose of the living model and takes
    /// over attached effects.
    /// </summary>
    private void Die()
    {
        _dead = true;
        if (ZombieDieSounds.Length > 0) CombatSound.Play(Runtime, CombatSound.PickOne(Runtime.Random, ZombieDieSounds), true);
        if (!HideDie && DieObj is not null) SpawnCorpse();
        // Another's zombie pays KillReward, and only to a player on the human side; the player's
        // own zombie pays DieIamZombieReward.
        if (!IsHero || IsClient)
        {
            if (_game.IsIamHuman) _game.Money[Resource.Gold] = UniScrs.SaturatingAdd(_game.Money[Resource.Gold], KillReward);
        }
        else
        {
            _game.Money[Resource.Gold] = UniScrs.SaturatingAdd(_game.Money[Resource.Gold], DieIamZombieReward);
        }
        Runtime.Report["zombiesKilled"] = (Runtime.Report.TryGetValue("zombiesKilled", out var k) && k is int n ? n : 0) + 1;
        Destroy(GameObject);
    }

    /// <summary>
    /// Places the corpse at the model and copies the pose of each listed part to the corpse part of
    /// the same name, so the body does not jump. Parts that are gone or have no match are skipped.
    /// </summary>
    private void SpawnCorpse()
    {
        var root = ZombieRoot.Exists() ? ZombieRoot!.Transform : Transform;
        var corpse = Runtime.Instantiate(DieObj!, root.Position, root.Rotation);
        foreach (var part in DiePartsObjs)
        {
            if (!part.Exists()) continue;
            var match = corpse.Transform.FindDeep(part.Name);
            if (match is null) continue;
            match.Position = part.Position;
            match.Rotation = part.Rotation;
        }
        var die = corpse.GetComponent<ZombieDieScr>();
        // Pushes the body backwards, against the direction it last faced; a zombie that never had
        // a direction gets no push.
        if (die?.DieBone is not null && die.DieBone.GetComponent<Rigidbody>() is { } bone) bone.AddForce(-10f * TargetDirV3, ForceMode.Impulse);
        // Runs from the last child down because SetParent takes the child out of this list;
        // counting up would skip the one after each moved child.
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var c = Transform.GetChild(i);
            if (c.GameObject.CompareTag("Effects")) c.SetParent(corpse.Transform);
        }
    }

    private bool MayDamageSelf() => DamageAuthority.MayDamageZombie(_game.HoldsAuthority, IsHero, IsClient);

    /// <summary>
    /// A null material or a missing renderer leaves the current look unchanged, so callers need not
    /// check.
    /// </summary>
    private void SetMaterial(Material? m)
    {
        if (_renderer is not null && m is not null) _renderer.SharedMaterial = m;
    }
}
