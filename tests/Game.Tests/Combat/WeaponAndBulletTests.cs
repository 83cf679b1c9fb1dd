/*
 * Follows shots from the weapon through the bullet to the zombie it hits. ArmedHero builds a hero
 * by hand for tests that need control over the weapon, and one test takes a finished hero template
 * instead. The bullet tests skip the weapon: they instantiate a bullet template, set MoveDir after
 * that and step the world until it has flown far enough. Worlds made with online set also record
 * the messages sent, which shows what a local shot transmits and what a received one must not.
 */
using System.Buffers.Binary;
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;

namespace Deadwave.Game.Tests.Combat;

public class WeaponAndBulletTests
{
    /// <summary>
    /// Builds the hierarchy first and adds HeroScr last, so the hands, aim, gun and muzzle exist
    /// before the hero does. The setup callback runs after the defaults, so it can override them,
    /// and before the step that ends the method. The aim point lies ahead on Z, which is why tests
    /// expect shots to go that way.
    /// </summary>
    private static WeaponScr ArmedHero(CombatWorld w, GameObject bullet, Action<WeaponScr> setup, out HeroScr hero)
    {
        var obj = w.Rt.CreateObject("Hero");
        obj.Tag = "Heroes";
        var hands = w.Rt.CreateObject("HandsWeapons", obj.Transform);
        hands.AddComponent<HandsWeaponsScr>();
        var aim = w.Rt.CreateObject("Aim", obj.Transform);
        aim.Transform.LocalPosition = new Vector3(0, 1, 50);
        var look = hands.AddComponent<MyLookAt>();
        look.TargetLook = aim.Transform;
        look.IsLook = false;
        var weaponObj = w.Rt.CreateObject("Gun", hands.Transform);
        w.Rt.CreateObject("Model", weaponObj.Transform);
        var muzzle = w.Rt.CreateObject("ShootPoint", weaponObj.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0, 1, 2);
        for (var i = 0; i < 3; i++) w.Rt.CreateObject("Flash" + i, muzzle.Transform);
        var weapon = weaponObj.AddComponent<WeaponScr>();
        weapon.Bullet = bullet;
        weapon.MaxAmmo = 100;
        weapon.ClipMaxAmmo = 100;
        weapon.ShootTime = 30;
        weapon.ReloadTime = 100;
        setup(weapon);
        hero = obj.AddComponent<HeroScr>();
        hero.HandsWeapons = hands.Transform;
        w.Step();
        return weapon;
    }

    [Fact]
    public void FiveBulletShotMakesFiveBulletsAndOne142ByteMessage()
    {
        var w = new CombatWorld(online: true, server: true);
        var bullet = w.BulletTemplate();
        var weapon = ArmedHero(w, bullet, x =>
        {
            x.BulletsNumber = 5;
            x.Dmg = 7;
            x.RangeFire = 0.5f;
        }, out _);
        weapon.IsShooting = true;
        weapon.Shoot(false);
        var shot = Assert.Single(w.Net.Shots);
        // 2 leading bytes and 5 bullets of 28 bytes each, which is seven floats: 2 + 5 × 28 = 142.
        Assert.Equal(142, shot.Length);
        Assert.Equal(5, shot[0]);
        Assert.Equal(0, shot[1]);
        // Damage is the seventh float of the first bullet, after the 2 leading bytes and six
        // floats, at offset 26. The direction is floats four to six, from offset 14.
        Assert.Equal(7f, BinaryPrimitives.ReadSingleLittleEndian(shot.AsSpan(2 + 6 * 4)));
        var dir = new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(shot.AsSpan(14)),
            BinaryPrimitives.ReadSingleLittleEndian(shot.AsSpan(18)),
            BinaryPrimitives.ReadSingleLittleEndian(shot.AsSpan(22)));
        Assert.Equal(1f, dir.Length(), 4);
        // The spread from RangeFire tilts the direction a little, so it is checked as mostly
        // forward and not as exactly +Z.
        Assert.True(dir.Z > 0.9f);
        w.Rt.Step(1 / 60f);
        Assert.Equal(5, w.Rt.Objects.FindObjectsOfType<BulletScr>().Count);
    }

    [Fact]
    public void ReceivedShotShowsEffectsButSpawnsNoBullets()
    {
        var w = new CombatWorld(online: true);
        var weapon = ArmedHero(w, w.BulletTemplate(), x => x.RecoilPower = 10, out _);
        weapon.FireEffects = [new Sprite { Id = "flash" }];
        // True marks a shot that came from another machine. Flash and recoil still play here, but
        // no bullet is made and no message goes back out.
        weapon.Shoot(true);
        Assert.True(weapon.ShootPoint!.GetChild(0).GameObject.ActiveSelf);
        Assert.NotEqual(Vector3.Zero, weapon._HandsWeaponsScr!.TargetLocalPosition);
        w.Rt.Step(1 / 60f);
        Assert.Empty(w.Net.Shots);
        Assert.Empty(w.Rt.Objects.FindObjectsOfType<BulletScr>());
    }

    [Fact]
    public void AShippedWeaponShowsItsFlashSpriteAtTheMuzzleForAFifthOfASecond()
    {
        var w = new CombatWorld();
        var hero = w.Rt.Instantiate(w.Rt.Templates.Get("HeroScout")).GetComponent<HeroScr>()!;
        w.Step(2);
        var weapon = hero.ActiveWeapon!;
        weapon.IsShooting = true;
        weapon.Shoot(false);

        Assert.NotNull(weapon.LastFlashSprite);
        Assert.Contains(weapon.LastFlashSprite, weapon.FireEffects);
        var flashes = new[] { weapon.ShootPoint!.GetChild(0).GameObject, weapon.ShootPoint.GetChild(1).GameObject };
        // The flash must still be lit after 6 steps and be gone after 15, which brackets a fifth
        // of a second, or 12 steps.
        w.Step(6);
        Assert.All(flashes, f =>
        {
            Assert.True(f.ActiveInHierarchy);
            Assert.Same(weapon.LastFlashSprite, f.GetComponent<SpriteRenderer>()!.Sprite);
        });
        w.Step(9);
        Assert.All(flashes, f => Assert.False(f.ActiveSelf));
    }

    [Fact]
    public void WeaponOnAHeroFiresTwiceASecondAtShootTime30()
    {
        var w = new CombatWorld();
        var weapon = ArmedHero(w, w.BulletTemplate(), _ => { }, out _);
        for (var i = 0; i < 180; i++)
        {
            weapon.IsShooting = true;
            w.Rt.Step(1 / 60f);
        }
        // 180 steps at 30 per shot allow 6 shots; 5 is accepted in case the first one comes late.
        // Shots are counted by the rounds missing from the clip.
        Assert.InRange(100 - weapon.ClipAmmo, 5, 6);
    }

    [Fact]
    public void SprintingIceAndBoostShapeTheBullet()
    {
        var w = new CombatWorld();
        var weapon = ArmedHero(w, w.BulletTemplate(), x => x.Dmg = 10, out var hero);
        hero.TimeIceShoot = 10;
        hero.IceUpgrade = 3;
        hero.TimeOchki = 10;
        hero.OchkiUpgrade = 4;
        var b = weapon.SpawnBullet(Vector3.Zero, Vector3.UnitZ, weapon.Dmg, hero)!;
        // At level 4 the boost turns 10 damage into 15, and at level 1 into 13. The ice level is
        // copied from the hero's upgrade while the ice timer runs.
        Assert.Equal(15f, b.Dmg);
        Assert.Equal(3, b.IceLevel);
        hero.OchkiUpgrade = 1;
        Assert.Equal(13f, weapon.SpawnBullet(Vector3.Zero, Vector3.UnitZ, weapon.Dmg, hero)!.Dmg, 4);
    }

    [Fact]
    public void BulletFliesAt90UnitsPerSecondAndHurtsTheZombieItEnters()
    {
        var w = new CombatWorld();
        var z = w.Zombie(new Vector3(0, 0, 20));
        var hp = z.Hp;
        var b = w.Rt.Instantiate(w.BulletTemplate(x => x.Dmg = 12), new Vector3(0, 2, 0), Quaternion.Identity).GetComponent<BulletScr>()!;
        b.MoveDir = Vector3.UnitZ;
        // At 90 units a second the 20 units take about 13 steps, so 30 are enough for the hit
        // while the red flash is still counting down.
        w.Step(30);
        Assert.Equal(hp - 12f, z.Hp);
        Assert.False(b.Exists());
        Assert.InRange(z.TimeRed, 1, 30);
    }

    [Fact]
    public void ExplosiveBulletHitsItsZombieTwiceAndSplashesOthersByDistance()
    {
        var w = new CombatWorld();
        var struck = w.Zombie(new Vector3(0, 0, 20));
        var near = w.Zombie(new Vector3(20, 0, 20));    // 400 from the blast, inside 1000
        var far = w.Zombie(new Vector3(40, 0, 20));     // 1600, outside
        var start = struck.Hp;
        var b = w.Rt.Instantiate(w.BulletTemplate(x =>
        {
            x.Dmg = 10;
            x.IsBoom = true;
            x.BoomDistance = 1000;
        }), new Vector3(0, 2, 0), Quaternion.Identity).GetComponent<BulletScr>()!;
        b.MoveDir = Vector3.UnitZ;
        w.Step(30);
        // The direct hit takes 10 and the blast almost 10 more, because the struck zombie stands
        // nearly at its centre.
        Assert.InRange(start - struck.Hp, 19f, 20f);
        // The blast loses strength with squared distance: 10 × (1 - 400 / 1000) = 6. The range
        // allows for the bullet bursting slightly in front of the struck zombie.
        Assert.InRange(start - near.Hp, 5.5f, 6.2f);
        Assert.Equal(start, far.Hp);
    }

    [Fact]
    public void ReplicaZombieShowsTheHitButKeepsItsHitPoints()
    {
        var w = new CombatWorld(online: true, server: true);
        var z = w.Zombie(new Vector3(0, 0, 20), x =>
        {
            x.IsHero = true;
            x.IsClient = true;
        });
        var hp = z.Hp;
        // The high ice level makes the check on TimeFreeze count: a replica must not freeze itself
        // or lose hit points here, yet it flashes red and uses up the bullet.
        var b = w.Rt.Instantiate(w.BulletTemplate(x => x.IceLevel = 5), new Vector3(0, 2, 0), Quaternion.Identity).GetComponent<BulletScr>()!;
        b.MoveDir = Vector3.UnitZ;
        w.Step(30);
        Assert.Equal(hp, z.Hp);
        Assert.Equal(0, z.TimeFreeze);
        Assert.InRange(z.TimeRed, 1, 30);
        Assert.False(b.Exists());
    }

    [Fact]
    public void FlamePassesThroughAndBurnsOut()
    {
        var w = new CombatWorld();
        var a = w.Zombie(new Vector3(0, 0, 15));
        var c = w.Zombie(new Vector3(0, 0, 30));
        var hp = a.Hp;
        var b = w.Rt.Instantiate(w.BulletTemplate(x =>
        {
            x.Dmg = 4;
            x.IsFire = true;
            x.Speed = 0.5f;
        }), new Vector3(0, 2, 0), Quaternion.Identity).GetComponent<BulletScr>()!;
        b.MoveDir = Vector3.UnitZ;
        w.Step(36);
        // Both zombies stand in the line of flight and lose exactly 4, so the flame goes on after
        // the first and hurts neither of them twice.
        Assert.Equal(hp - 4f, a.Hp);
        Assert.Equal(hp - 4f, c.Hp);
        w.Step(12);
        // Nothing stops the flame on its way, so it has to end by its own lifetime, within 48
        // steps.
        Assert.False(b.Exists());
    }
}
