using System.Buffers.Binary;
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Combat;

/// <summary>One weapon under a hero's weapon holder: fires on a frame cadence while its hero asks, empties its
/// clip, reloads from the reserve and spawns bullets.</summary>
public class WeaponScr : Component, IWeaponState
{
    public float Dmg;
    public int MaxAmmo;
    public int ClipMaxAmmo;
    public int ShootTime;
    public int ReloadTime;
    public float RecoilPower;
    public GameObject? Bullet;
    public SoundClip? SoundShoot;
    public int BulletsNumber = 1;
    public float RangeFire;
    public bool IsInfinitely;
    public float CameraShakePower = 1f;
    public int AmmoCost = 10;
    public int AmmoAdd = 10;
    public float TimeToReload = -1f;
    public bool IsReloaded = true;
    public bool IsShooting;
    public int Ammo;
    public int ClipAmmo;
    public int SavedAmmo = -1;
    public int SavedClipAmmo = -1;
    public bool IsBuyed;

    /// <summary>The muzzle-flash sprites; each shot shows one of them, chosen at random.</summary>
    public Sprite[] FireEffects = [];
    public Sprite? WeaponIcon;
    public int ShopSlotIndex;
    public int Upgr1AlmzCost = 10;
    public int Upgr2AlmzCost = 10;
    public int Upgr3AlmzCost = 10;
    public int AlmzCost = 60;
    public int TextValNumber = 1;
    public Transform? ShootPoint;
    public GameObject? HandsWeapons;
    public HandsWeaponsScr? _HandsWeaponsScr;
    public float DeltaTime;
    public byte[] BufferWrite = [];
    public int WeaponIndex;
    public GameObject? HeroObj;

    /// <summary>Sprite picked for the last muzzle flash.</summary>
    public Sprite? LastFlashSprite { get; private set; }

    private ICombatGame? _game;

    bool IWeaponState.IsBuyed { get => IsBuyed; set => IsBuyed = value; }
    int IWeaponState.Ammo => Ammo;
    int IWeaponState.MaxAmmo => MaxAmmo;
    int IWeaponState.ClipAmmo => ClipAmmo;
    int IWeaponState.ClipMaxAmmo => ClipMaxAmmo;
    int IWeaponState.SavedAmmo { get => SavedAmmo; set => SavedAmmo = value; }
    int IWeaponState.SavedClipAmmo { get => SavedClipAmmo; set => SavedClipAmmo = value; }

    /// <summary>The weapon's child where bullets leave; its first children are the shot's effects, the first two of them the flash.</summary>
    public const int ShootPointChild = 1;
    public const int ShootPointEffects = 3;
    public const int FlashChildren = 2;

    /// <summary>Bytes of the shot message for <paramref name="bullets"/> bullets.</summary>
    public static int ShotMessageSize(int bullets) => bullets * 28 + 2;

    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        HandsWeapons = Transform.Parent?.GameObject;
        _HandsWeaponsScr = HandsWeapons?.GetComponent<HandsWeaponsScr>();
        ShootPoint = Transform.ChildCount > ShootPointChild ? Transform.GetChild(ShootPointChild) : null;
        WeaponIndex = Transform.GetSiblingIndex();
        Ammo = MaxAmmo;
        ClipAmmo = ClipMaxAmmo;
        Invoke(nameof(ReUpdateWeapon), 0.1f);
    }

    public override void OnEnable()
    {
        IsShooting = false;
        ShootPoint = Transform.ChildCount > ShootPointChild ? Transform.GetChild(ShootPointChild) : null;
        DisableEffects();
        DeltaTime = 0f;
    }

    public override void Update()
    {
        var s = ReadState();
        var fired = FireCycle.Step(ref s, Time.DeltaTime);
        WriteState(s);
        if (fired) Shoot(false);
    }

    /// <summary>The tick's fire attempt on its own; <see cref="Update"/> runs it on the cadence.</summary>
    public void InvokeShoot()
    {
        var s = ReadState();
        var fired = FireCycle.InvokeShoot(ref s);
        WriteState(s);
        if (fired) Shoot(false);
    }

    public void Reload()
    {
        var s = ReadState();
        FireCycle.Reload(ref s);
        WriteState(s);
    }

    /// <summary>Takes the upgraded statistics and any ammunition saved with the hero. Weapon 0 keeps its initial reserve.</summary>
    public void ReUpdateWeapon()
    {
        if (HeroObj.Exists() && HeroObj!.GetComponent<HeroScr>() is { IsClient: true }) return;
        var game = _game ?? CombatGame.For(Runtime);
        if (WeaponIndex < game.WeapDamage.Length) Dmg = game.WeapDamage[WeaponIndex];
        if (WeaponIndex < game.WeapClip.Length) ClipMaxAmmo = (int)game.WeapClip[WeaponIndex];
        if (WeaponIndex < game.WeapTime.Length) ReloadTime = (int)game.WeapTime[WeaponIndex];
        ClipAmmo = ClipMaxAmmo;
        if (WeaponIndex == 0) return;
        Ammo = SavedAmmo == -1 ? MaxAmmo : SavedAmmo;
        ClipAmmo = SavedClipAmmo == -1 ? ClipMaxAmmo : SavedClipAmmo;
    }

    /// <summary>One shot. <paramref name="isClient"/> is a shot received from another player: effects only.</summary>
    public void Shoot(bool isClient)
    {
        if (!IsShooting && !isClient) return;
        var game = _game ??= CombatGame.For(Runtime);
        _HandsWeaponsScr?.DoRecoil(RecoilPower);
        ShowFlash();
        // ShootTime is in frames, yet the designers' cap is in seconds; the 0.2 s cap is what shows.
        Invoke(nameof(DisableEffects), MathF.Min(ShootTime * 0.9f, 0.2f));
        CombatSound.Play(Runtime, SoundShoot, false);
        if (Bullet is null || BulletsNumber <= 0 || isClient) return;

        var hero = HeroObj.Exists() ? HeroObj!.GetComponent<HeroScr>() : null;
        var muzzle = ShootPoint.Exists() ? ShootPoint!.Position : Transform.Position;
        var aim = _HandsWeaponsScr?.TargetLookTransform is { } look && look.Exists()
            ? look.Position
            : muzzle + (hero?.Transform.Forward ?? Transform.Forward) * 50f;
        var size = ShotMessageSize(BulletsNumber);
        if (BufferWrite.Length != size) BufferWrite = new byte[size];
        BufferWrite[0] = (byte)BulletsNumber;
        BufferWrite[1] = (byte)WeaponIndex;
        var at = 2;
        for (var i = 0; i < BulletsNumber; i++)
        {
            var dir = Mathf.NormalizedOrZero(aim + UniScrs.RandomVector3Full(Runtime.Random, RangeFire) - muzzle);
            if (dir == Vector3.Zero) dir = Transform.Forward;
            SpawnBullet(muzzle, dir, Dmg, hero);
            foreach (var f in (ReadOnlySpan<float>)[muzzle.X, muzzle.Y, muzzle.Z, dir.X, dir.Y, dir.Z, Dmg])
            {
                BinaryPrimitives.WriteSingleLittleEndian(BufferWrite.AsSpan(at), f);
                at += 4;
            }
        }
        if (game.IsMultiplayer) game.Net.SendShot(BufferWrite);
        CameraMove.ShakeMain(Runtime, 20, CameraShakePower);
    }

    /// <summary>Spawns one bullet; also used for shots received from other players.</summary>
    public BulletScr? SpawnBullet(Vector3 muzzle, Vector3 dir, float dmg, HeroScr? hero)
    {
        if (Bullet is null) return null;
        var obj = Runtime.Instantiate(Bullet, muzzle, Mathf.LookRotation(dir));
        var b = obj.GetComponent<BulletScr>();
        if (b is null) return null;
        b.MoveDir = dir;
        b.Dmg = dmg;
        if (hero is not null)
        {
            if (hero.TimeIceShoot > 0)
            {
                b.IceLevel = hero.IceUpgrade;
                b.TintIce();
            }
            if (hero.TimeOchki > 0) b.Dmg *= hero.OchkiUpgrade > 3 ? 1.5f : 1.3f;
        }
        return b;
    }

    public void DisableEffects()
    {
        if (!ShootPoint.Exists()) return;
        for (var i = 0; i < ShootPointEffects && i < ShootPoint!.ChildCount; i++) ShootPoint.GetChild(i).GameObject.SetActive(false);
    }

    /// <summary>The muzzle's first two children show one of the flash sprites until <see cref="DisableEffects"/>.</summary>
    private void ShowFlash()
    {
        if (FireEffects.Length == 0 || !ShootPoint.Exists()) return;
        LastFlashSprite = FireEffects[UniScrs.Range(Runtime.Random, 0, FireEffects.Length)];
        for (var i = 0; i < FlashChildren && i < ShootPoint!.ChildCount; i++)
        {
            var flash = ShootPoint.GetChild(i).GameObject;
            if (flash.GetComponent<SpriteRenderer>() is { } sprite) sprite.Sprite = LastFlashSprite;
            flash.SetActive(true);
        }
    }

    private FireState ReadState() => new()
    {
        ShootTime = ShootTime, ReloadTime = ReloadTime, ClipMaxAmmo = ClipMaxAmmo, MaxAmmo = MaxAmmo,
        IsInfinitely = IsInfinitely, IsShooting = IsShooting, IsReloaded = IsReloaded, Ammo = Ammo,
        ClipAmmo = ClipAmmo, TimeToReload = TimeToReload, DeltaTime = DeltaTime,
    };

    private void WriteState(in FireState s)
    {
        IsReloaded = s.IsReloaded;
        Ammo = s.Ammo;
        ClipAmmo = s.ClipAmmo;
        TimeToReload = s.TimeToReload;
        DeltaTime = s.DeltaTime;
    }
}
