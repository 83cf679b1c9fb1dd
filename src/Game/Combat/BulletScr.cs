using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>A hero's bullet: flies straight, hurts the zombie it enters, may freeze or explode; a flame passes through.</summary>
public class BulletScr : Component
{
    /// <summary>Bullet speed per unit of <see cref="Speed"/>, in units per second.</summary>
    public const float SpeedUnit = 90f;

    /// <summary>The first children are the bullet's sprites, shown a moment after the shot and tinted by ice rounds.</summary>
    public const int SpriteChildren = 2;

    public float Dmg = 5f;
    public float Speed = 1f;
    public Vector3 MoveDir;
    public bool IsBoom;
    public float BoomDistance = 1000f;
    public GameObject? BoomObj;
    public SoundClip? BoomSound;
    public bool IsFire;
    public int IceLevel;

    // Ice rounds by ice level (see UpgradeCurve): the frames they freeze a zombie, the level from
    // which they freeze big ones too, and the hit points they take on top of the damage.
    public int[] IceFreezeFrames = [.. ZombieBlows.DefaultFreezeFrames];
    public int IceBigFreezeLevel = ZombieBlows.DefaultBigFreezeLevel;
    public float[] IceExtraDamage = [0f, 0f, 0f, 0f, 1f, 1f];

    private ICombatGame _game = null!;
    private Rigidbody? _body;

    public static readonly Color IceTint = new(0.3f, 0.6f, 1f, 1f);

    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        Invoke(nameof(_Destroy), IsFire ? 0.7f : 4f);
        if (MoveDir != Vector3.Zero) Transform.Rotation = Mathf.LookRotation(MoveDir);
        _body = GetComponent<Rigidbody>();
        if (_body is not null) _body.Velocity = MoveDir * Speed * SpeedUnit;
        SetSpritesActive(false);
        if (!IsFire) Invoke(nameof(Visible), 0.03f);
    }

    public override void Update()
    {
        if (Transform.Position.Y < 0f)
        {
            if (IsBoom)
            {
                SpawnBoom();
                CameraMove.ShakeMain(Runtime, 20, 1f);
                Splash(false);
            }
            if (!IsFire) Destroy(GameObject);
        }
        // Per frame, as tuned at 60 frames a second.
        if (IsFire) Transform.LocalScale *= 1.06f;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.IsTrigger || !other.GameObject.CompareTag("Zombies")) return;
        var zombie = other.GameObject.GetComponent<ZombiesScr>() ?? other.GameObject.GetComponentInParent<ZombiesScr>();
        if (zombie is null) return;
        HitZombie(zombie);
    }

    /// <summary>The direct hit on one zombie: reaction, blood, damage under the authority rule, splash.</summary>
    public void HitZombie(ZombiesScr zombie)
    {
        zombie.BulletHit();
        if (!IsFire && zombie.BloodPart is not null) Runtime.Instantiate(zombie.BloodPart, Transform.Position, zombie.BloodPart.Transform.Rotation);
        if (MayDamage(zombie))
        {
            zombie.Hp -= Dmg;
            if (IceLevel > 0)
            {
                var frames = ZombieBlows.FreezeFrames(IceLevel, zombie.IsBig, IceFreezeFrames, IceBigFreezeLevel);
                if (frames > 0) zombie.TimeFreeze = frames;
                zombie.Hp -= UpgradeCurve.At<float>(IceExtraDamage, IceLevel, 0f);
            }
        }
        if (IsBoom)
        {
            SpawnBoom();
            Splash(true);
        }
        if (!IsFire) Destroy(GameObject);
    }

    /// <summary>Damage falling off with squared distance to every zombie within <see cref="BoomDistance"/>, edge included.</summary>
    public void Splash(bool onTriggerHit)
    {
        _game.CollectObjects();
        var here = Transform.Position;
        foreach (var obj in _game.ZombiesArray)
        {
            if (!obj.Exists()) continue;
            var z = obj.GetComponent<ZombiesScr>();
            if (z is null) continue;
            var d = UniScrs.SqrtDistance3(here, obj.Transform.Position);
            if (!ZombieBlows.InBulletSplash(d, BoomDistance)) continue;
            z.BulletHit();
            if (onTriggerHit) z.IsVisible = true;
            if (MayDamage(z)) z.Hp -= ZombieBlows.BulletSplashDamage(Dmg, d, BoomDistance);
            CameraMove.ShakeMain(Runtime, 20, 1f);
        }
    }

    public void TintIce()
    {
        for (var i = 0; i < SpriteChildren && i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GetComponent<MeshRenderer>() is { } r) r.Material.Color = IceTint;
    }

    public void Visible() => SetSpritesActive(true);

#pragma warning disable IDE1006 // the name animation events and button actions call
    public void _Destroy()
#pragma warning restore IDE1006
    {
        Destroy(GameObject);
        if (BoomObj is not null) CombatSound.Play(Runtime, BoomSound, false);
    }

    private bool MayDamage(ZombiesScr z) => DamageAuthority.MayDamageZombie(_game.HoldsAuthority, z.IsHero, z.IsClient);

    private void SpawnBoom()
    {
        if (BoomObj is not null) Runtime.Instantiate(BoomObj, Transform.Position, BoomObj.Transform.Rotation);
    }

    private void SetSpritesActive(bool on)
    {
        for (var i = 0; i < SpriteChildren && i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(on);
    }
}
