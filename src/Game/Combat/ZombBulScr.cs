using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Combat;

/// <summary>A ranged zombie's projectile; a poisonous one slows the hero it strikes.</summary>
public class ZombBulScr : Component
{
    public float Dmg = 5f;
    public Vector3 MoveDir;
    public float Speed = 1f;
    public GameObject? EffectOnDestroy;
    public int BulletType;
    public SoundClip? SoundCreate;
    public SoundClip? SoundDestroy;
    public GameObject? Parent;

    /// <summary>Frames of poison a poisonous projectile puts on the hero it strikes.</summary>
    public int PoisonFrames = 300;

    /// <summary>The sprint level from which a sprinting hero shrugs the poison off.</summary>
    public int PoisonProofRunLevel = 5;

    /// <summary>Gold for the player whose own zombie's projectile strikes an item.</summary>
    public int StrikeReward = 1;

    /// <summary>Height above that zombie of the strike effect.</summary>
    public float StrikeEffectHeight = 10f;

    private ICombatGame _game = null!;
    private Rigidbody? _body;
    private bool _spent;

    public override void Start()
    {
        _game = CombatGame.For(Runtime);
        if (MoveDir != Vector3.Zero) Transform.Rotation = Mathf.LookRotation(MoveDir);
        _body = GetComponent<Rigidbody>();
        if (_body is not null) _body.Velocity = MoveDir * Speed * BulletScr.SpeedUnit;
        CombatSound.Play(Runtime, SoundCreate, false);
        Invoke(nameof(_Destroy), 2f);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (_spent || !other.IsTrigger) return;
        var obj = other.GameObject;
        if (obj.CompareTag("Items") && obj.GetComponent<ICombatItem>() is { } item)
        {
            StrikeItem(item);
            Impact();
        }
        else if (obj.CompareTag("Heroes") && obj.GetComponent<HeroScr>() is { IsDie: false } hero)
        {
            StrikeHero(hero);
            Impact();
        }
    }

    public void StrikeItem(ICombatItem item)
    {
        if (_game.HoldsAuthority) item.Hp -= Dmg;
        item.ZombieHit();
        if (!Parent.Exists()) return;
        var p = _game.Particle(ParticleSlot.ZombieStrike);
        if (p is not null) Runtime.Instantiate(p, Parent!.Transform.Position + new Vector3(0f, StrikeEffectHeight, 0f), p.Transform.Rotation);
        _game.Money[Resource.Gold] = UniScrs.SaturatingAdd(_game.Money[Resource.Gold], StrikeReward);
        _game.PlaySound(SoundSlot.Explosion, false);
        item.IsMeHit = true;
    }

    /// <summary>Hurts a local hero, poisons it unless it sprints at the top level, and flashes every hero.</summary>
    public void StrikeHero(HeroScr hero)
    {
        if (!hero.IsClient)
        {
            hero.Hp -= Dmg;
            if (BulletType == 1 && !(hero.TimeRun > 0 && hero.RunUpgrade >= PoisonProofRunLevel)) hero.TimePoison = PoisonFrames;
        }
        hero.ZombieHit(Vector3.Zero);
    }

#pragma warning disable IDE1006 // the name animation events and button actions call
    public void _Destroy() => Destroy(GameObject);
#pragma warning restore IDE1006

    private void Impact()
    {
        _spent = true;
        if (EffectOnDestroy is not null) Runtime.Instantiate(EffectOnDestroy, Transform.Position, Quaternion.Identity);
        CombatSound.Play(Runtime, SoundDestroy, false);
        Destroy(GameObject);
    }
}
