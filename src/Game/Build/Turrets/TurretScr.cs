using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;

namespace Deadwave.Game.Build;

/// <summary>
/// A turret: swings its tower while nothing is in range, turns towards the nearest visible zombie
/// in range, aims for a moment, then fires hero bullets at its reload rate with a recoil kick and
/// a muzzle flash. It stops firing once the level is won or lost.
/// </summary>
public class TurretScr : Component
{
    public GameObject? TowerObj;
    public GameObject? Bullet;
    public GameObject? ShootEffect;
    public float Dmg = 2f;
    public float DistanceToAttack = 10000f;
    public int ReloadTime = 60;
    // The data names the reload countdown "Time"; the frame clock stays reachable as base.Time.
    public new int Time = -1;
    public bool IsReloaded = true;
    public int Time2 = -1;
    public int Time3;
    public int TimeToFirstShoot;
    public Transform? NearestZombie;
    public float DistanceToNearestZombie;
    public float DistVar;
    public Quaternion LookQ;
    public Vector3 DiffZombHero;
    public Vector3 MoveBackDir;
    public Vector3 TowerStartPosition;
    public Vector3 RotateTower = new(0f, 0.5f, 0f);
    public SoundClip? ShootSound;
    public GeneralScr? _GeneralScr;
    public BulletScr? bul;

    /// <summary>Frames of aiming at a newly found target before the first shot.</summary>
    public const int AimFrames = 60;

    /// <summary>Degrees a frame the tower turns towards its target.</summary>
    public const float TurnDegrees = 2f;

    /// <summary>The farthest a target is looked for, squared.</summary>
    public const float SearchLimit = 99999f;

    private ICombatGame _game = null!;

    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        _GeneralScr = this.General.Scr;
        if (TowerObj.Exists()) TowerStartPosition = TowerObj!.Transform.LocalPosition;
        Invoke(nameof(ChangeRotate), UniScrs.Range(Runtime.Random, 0f, 3f));
        Dmg *= BuildRules.HeroesFactor(_game.HeroesCount);
    }

    public void ChangeRotate()
    {
        RotateTower = -RotateTower;
        Invoke(nameof(ChangeRotate), 2f);
    }

    public override void Update()
    {
        if (Time > 0) Time--;
        else if (Time == 0)
        {
            Time = -1;
            IsReloaded = true;
        }
        if (Time2 > 0) Time2--;
        else if (Time2 == 0)
        {
            Time2 = -1;
            Flash(false);
        }
        Recoil();
        ChooseTarget();
        if (!TowerObj.Exists()) return;
        var tower = TowerObj!.Transform;
        if (NearestZombie is not null)
        {
            Aim(tower);
            if (TimeToFirstShoot <= 0) Shoot();
            else TimeToFirstShoot--;
            return;
        }
        tower.Rotation = Mathf.Euler(Mathf.ToEuler(tower.Rotation) + RotateTower);
        TimeToFirstShoot = AimFrames;
    }

    private void Recoil()
    {
        if (!TowerObj.Exists()) return;
        var tower = TowerObj!.Transform;
        if (Time3 > 0)
        {
            Time3--;
            tower.Position -= MoveBackDir;
            return;
        }
        var local = tower.LocalPosition;
        if (local != TowerStartPosition)
        {
            var back = TowerStartPosition - local;
            tower.LocalPosition = local + Mathf.ClampMagnitude(back, 1f);
        }
    }

    /// <summary>The nearest visible zombie in range; a tie keeps the one found first.</summary>
    private void ChooseTarget()
    {
        NearestZombie = null;
        DistanceToNearestZombie = SearchLimit;
        var pos = Transform.Position;
        foreach (var z in _game.ZombiesArray)
        {
            if (!z.Exists() || z.GetComponent<ZombiesScr>() is not { IsVisible: true }) continue;
            DistVar = UniScrs.SqrtDistance3(pos, z.Transform.Position);
            if (DistVar < DistanceToAttack && DistVar < DistanceToNearestZombie)
            {
                DistanceToNearestZombie = DistVar;
                NearestZombie = z.Transform;
            }
        }
    }

    /// <summary>Turns the tower along the level direction to the target; the tower fires along its own down axis.</summary>
    private void Aim(Transform tower)
    {
        DiffZombHero = NearestZombie!.Position - Transform.Position;
        DiffZombHero.Y = 0f;
        DiffZombHero = Mathf.NormalizedOrZero(DiffZombHero);
        if (DiffZombHero == Vector3.Zero) return;
        LookQ = AimRotation(DiffZombHero);
        tower.Rotation = Mathf.RotateTowards(tower.Rotation, LookQ, TurnDegrees);
    }

    /// <summary>The tower's rotation that fires along <paramref name="direction"/>: looking along it, tipped 90° about the sideways axis.</summary>
    public static Quaternion AimRotation(Vector3 direction)
    {
        var look = Mathf.ToEuler(Mathf.LookRotation(direction, Vector3.UnitY));
        return Mathf.Euler(look.X - 90f, look.Y, look.Z);
    }

    /// <summary>One bullet along the tower's down axis, when reloaded and the level goes on.</summary>
    public void Shoot()
    {
        if (!IsReloaded || _game.IsVictory || _game.IsDefeat || !TowerObj.Exists()) return;
        IsReloaded = false;
        Time = ReloadTime;
        var tower = TowerObj!.Transform;
        var dir = Vector3.Transform(-Vector3.UnitY, tower.Rotation);
        var muzzle = ShootEffect.Exists() ? ShootEffect!.Transform.Position : tower.Position;
        if (Bullet is not null)
        {
            var obj = Runtime.Instantiate(Bullet, muzzle, Quaternion.Identity);
            bul = obj.GetComponent<BulletScr>();
            if (bul is not null)
            {
                bul.MoveDir = dir;
                bul.Dmg = Dmg;
            }
        }
        BuildTally.Of(Runtime).TurretShot();
        MoveBackDir = dir / 10f;
        Flash(true);
        Time2 = Time3 = ReloadTime / 10;
        CombatSound.Play(Runtime, ShootSound, false);
    }

    private void Flash(bool on)
    {
        if (!TowerObj.Exists() || TowerObj!.Transform.ChildCount == 0) return;
        var flash = TowerObj.Transform.GetChild(0).GameObject;
        if (flash.ActiveSelf != on) flash.SetActive(on);
    }
}
