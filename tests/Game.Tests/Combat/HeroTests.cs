/*
 * Runs HeroScr inside a CombatWorld and checks what it does over a number of frames: movement,
 * aiming, falling and rising, healing, effect timers, naming and replica interpolation. Tests that
 * need physics or a weapon start from StandingHero, which builds a hero by hand; the others take
 * one from the world or from a template. Inputs are stick axes or fields set between steps, and
 * the effects are read after stepping. Setting IsClient turns a hero into a replica, which follows
 * received state in place of its own timers and stick.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Combat;

public class HeroTests
{
    /// <summary>
    /// Supplies the least an item needs to count as a healing station; the other members return
    /// neutral values.
    /// </summary>
    private sealed class Station : Component, ICombatItem
    {
        public float Hp { get; set; } = 100f;
        public float MaxHp => 100f;
        public int BarricadeLevel => 0;
        public float DmgToZombie => 0f;
        public bool IsPrimanka => false;
        public bool IsHealingStation => true;
        public bool IsMeHit { get; set; }
        public float BoxWidth => 2f;
        public void ZombieHit() { }
    }

    /// <summary>A hero on the ground with one weapon, the layer "Zombies" for its aim ray.</summary>
    private static (HeroScr Hero, WeaponScr Weapon, Rigidbody Body) StandingHero(CombatWorld w)
    {
        var ground = w.Rt.CreateObject("Terrain");
        ground.Tag = "Terrain";
        // A box 2 high centred at -1 has its top at height 0, where the hero's feet are placed.
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 2, 400);
        ground.Transform.Position = new Vector3(0, -1, 0);
        var obj = w.Rt.CreateObject("Hero");
        obj.Tag = "Heroes";
        var col = obj.AddComponent<CapsuleCollider>();
        col.Height = 8;
        col.Radius = 1.2f;
        // With height 8 and centre 4 the capsule spans 0 to 8, so the hero's origin is at its
        // feet.
        col.Center = new Vector3(0, 4, 0);
        var body = obj.AddComponent<Rigidbody>();
        body.FreezeRotation = true;
        body.Mass = PhysicsSettings.CharacterMass;
        var hands = w.Rt.CreateObject("HandsWeapons", obj.Transform);
        hands.AddComponent<HandsWeaponsScr>();
        var gun = w.Rt.CreateObject("Gun", hands.Transform);
        w.Rt.CreateObject("Model", gun.Transform);
        w.Rt.CreateObject("ShootPoint", gun.Transform);
        var weapon = gun.AddComponent<WeaponScr>();
        weapon.ShootTime = 30;
        weapon.ClipMaxAmmo = 10;
        weapon.MaxAmmo = 10;
        // Added after the body, hands and weapon exist, so the hero can find them when it starts.
        var hero = obj.AddComponent<HeroScr>();
        hero.HandsWeapons = hands.Transform;
        hero.Colliders = ["Default"];
        hero.Hp = 100;
        // Lets the hero settle on the ground before a test begins; the stick test relies on
        // IsOnTerrain being true by then.
        w.Step(30);
        return (hero, weapon, body);
    }

    [Fact]
    public void StickDrivesTheHeroAtTwoAndAHalfUnitsPerSpeedUnitAndCentredStops()
    {
        var w = new CombatWorld();
        var (hero, _, body) = StandingHero(w);
        Assert.True(hero.IsOnTerrain);
        w.Rt.Input.SetAxis("Horizontal1", 1f);
        w.Step(30);
        var x0 = hero.Transform.Position.X;
        w.Step(60);
        // The first 30 frames get the hero up to speed and are left out. The measured 60 frames
        // are one second, so the range reads directly as units per second around the expected 10.
        Assert.InRange(hero.Transform.Position.X - x0, 9f, 10.5f);
        Assert.True(hero.Transform.Forward.X > 0.99f);
        w.Rt.Input.SetAxis("Horizontal1", 0f);
        // A centred stick removes only the stick's share of the velocity; a push in MoveForce
        // still reaches the body, so X is 0 while Z is about 3.
        hero.MoveForce = new Vector3(0, 0, 3);
        w.Step(2);
        Assert.Equal(0f, body.Velocity.X, 2);
        Assert.Equal(3f, body.Velocity.Z, 1);
    }

    [Fact]
    public void CentredStickAimsAtAVisibleZombieAndFiresWhenTheRayMeetsIt()
    {
        var w = new CombatWorld();
        var (hero, weapon, _) = StandingHero(w);
        var z = w.Zombie(new Vector3(0, 0, 30));
        // The zombie is 30 units ahead, squared 900, well inside the aiming limit of 7000. A few
        // frames let the hero pick it and turn before firing is checked.
        w.Step(3);
        Assert.Same(z.Transform, hero.NearestZombie);
        Assert.True(weapon.IsShooting);
        // A moved stick suppresses the fire even with the target in sight.
        w.Rt.Input.SetAxis("Vertical1", 0.01f);
        w.Step(1);
        Assert.False(weapon.IsShooting);
        w.Rt.Input.SetAxis("Vertical1", 0f);
        // Hiding the zombie clears the target as well as the fire, whereas moving the stick is
        // only checked to stop the fire.
        z.IsVisible = false;
        w.Step(1);
        Assert.Null(hero.NearestZombie);
        Assert.False(weapon.IsShooting);
    }

    [Fact]
    public void TurnTowardTheTargetIsAtMostTenDegreesAFrame()
    {
        var w = new CombatWorld();
        var (hero, _, _) = StandingHero(w);
        // Facing Z with the zombie along X leaves 90 degrees to turn, far more than one frame
        // allows, so the measured step is the limit itself. The lower bound of 9 also catches a
        // turn that is too slow.
        hero.Transform.Rotation = Mathf.LookRotation(Vector3.UnitZ);
        w.Zombie(new Vector3(40, 0, 0));
        var before = hero.Transform.Rotation;
        w.Step(1);
        Assert.InRange(Mathf.Angle(before, hero.Transform.Rotation), 9f, 10.01f);
    }

    [Fact]
    public void HeroDownTurnsRagdollAndStandsUpWhenHealed()
    {
        var w = new CombatWorld();
        var (hero, _, body) = StandingHero(w);
        var limb = w.Rt.CreateObject("ArmL", hero.Transform);
        var limbBody = limb.AddComponent<Rigidbody>();
        limb.AddComponent<BoxCollider>();
        // Comes after the limb has been created, so that the limb's body is there to be found and
        // collected in RigidbodyList.
        var die = hero.GameObject.AddComponent<HeroDieScr>();
        w.Step(1);
        Assert.True(limbBody.IsKinematic);
        hero.Hp = 0;
        w.Step(1);
        Assert.True(hero.IsDie);
        Assert.False(limbBody.IsKinematic);
        Assert.True(limbBody.UseGravity);
        // Control swaps over: the limbs become free bodies under gravity while the hero's main
        // body goes kinematic, and the weapons are hidden. Healing must reverse each of these, as
        // the assertions below check.
        Assert.True(body.IsKinematic);
        Assert.False(hero.HandsWeapons!.GameObject.ActiveSelf);
        Assert.Contains(limbBody, die.RigidbodyList);
        hero.Hp = 50;
        w.Step(1);
        Assert.False(hero.IsDie);
        Assert.True(limbBody.IsKinematic);
        Assert.False(body.IsKinematic);
        Assert.True(hero.HandsWeapons.GameObject.ActiveSelf);
        // Standing up puts the hero back at ground height exactly, wherever the fall left it.
        Assert.Equal(0f, hero.Transform.Position.Y);
    }

    [Fact]
    public void TwoStationsHealTwoPointsASecondNeverAboveMaxAndNotWhileDown()
    {
        var w = new CombatWorld();
        var (hero, _, _) = StandingHero(w);
        foreach (var x in new[] { 3f, -3f })
        {
            var s = w.Rt.CreateObject("Station");
            s.Tag = "Items";
            s.Transform.Position = new Vector3(x, 0, 0);
            s.AddComponent<Station>();
        }
        hero.Hp = 90;
        w.Step(60 * 3);
        // Two stations give about 2 points a second together, so three seconds raise 90 to nearly
        // 96; the range leaves room for when the first tick falls.
        Assert.InRange(hero.Hp, 95f, 96f);
        w.Step(60 * 5);
        // Five more seconds would bring about 106, so exactly 100 shows the cap.
        Assert.Equal(100f, hero.Hp);
        // The stations are still in reach, so health staying at 0 shows that a hero who is down is
        // not healed.
        hero.Hp = 0;
        w.Step(60 * 3);
        Assert.True(hero.IsDie);
        Assert.Equal(0f, hero.Hp);
    }

    [Fact]
    public void ZombieHitFlashesEvenWithNoPushAndTheFlashEndsHalfASecondLater()
    {
        var w = new CombatWorld();
        var (hero, _, _) = StandingHero(w);
        hero.ZombieHit(Vector3.Zero);
        // The flash is set by the hit itself and not by the push, so a zero vector also starts the
        // full 30 frames.
        Assert.Equal(30f, hero.TimeRed);
        hero.ZombieHit(new Vector3(5, 0, 0));
        w.Step(31);
        // Thirty frames count down to 0 and one more brings the timer to -1. By then the push of
        // the second hit has died away too.
        Assert.Equal(-1f, hero.TimeRed);
        Assert.Equal(Vector3.Zero, hero.MoveForce);
    }

    [Fact]
    public void EffectTimersCountDownOnTheLocalHeroAndFollowTheByteOnAReplica()
    {
        var w = new CombatWorld();
        var local = w.Hero(Vector3.Zero);
        local.TimeRun = 10;
        local.TimePoison = 2;
        w.Step(3);
        // Three frames take 10 to 7, while the poison timer, started at 2, stops at 0 and does not
        // go negative. The status byte then carries only the effect still running.
        Assert.Equal(7, local.TimeRun);
        Assert.Equal(0, local.TimePoison);
        Assert.Equal(HeroEffects.Run, local.StatusByte);
        var replica = w.Hero(new Vector3(50, 0, 0));
        replica.IsClient = true;
        replica.StatusByte = HeroEffects.Poison | HeroEffects.Jilet;
        w.Step(2);
        // The durations are still full after two steps: a replica takes its timers from the byte
        // and does not count them down. TimeRun stays 0 because its bit is not set.
        Assert.Equal(300, replica.TimePoison);
        Assert.Equal(1200, replica.TimeJilet);
        Assert.Equal(0, replica.TimeRun);
    }

    [Fact]
    public void EveryHeroFindsItsTemplateIndexByItsNameWithoutTheCopySuffix()
    {
        var w = new CombatWorld();
        var templates = w.Rt.Templates.Get("GeneralObj").GetComponent<GeneralScr>()!.HeroesToCreate;
        w.Game.HeroesToCreate.AddRange(templates);
        // With a single template an index left at 0 would pass unnoticed.
        Assert.True(templates.Length > 1);
        var heroes = templates.Select((t, i) => (Index: i, Hero: w.Rt.Instantiate(t!, new Vector3(20 * i, 0, 0), Quaternion.Identity).GetComponent<HeroScr>()!)).ToList();
        // A copy of a copy carries the suffix twice.
        var again = w.Rt.Instantiate(heroes[^1].Hero.GameObject).GetComponent<HeroScr>()!;
        // The index is looked up during a step, so both checks below must come after it.
        w.Step();
        Assert.All(heroes, h => Assert.Equal(h.Index, h.Hero.HeroModelIndex));
        Assert.Equal(templates.Length - 1, again.HeroModelIndex);
    }

    [Fact]
    public void AnotherPlayersHeroShowsItsOwnersNicknameAsTyped()
    {
        var w = new CombatWorld(online: true);
        w.Rt.CreateObject("HeroGUI", typeof(RectTransform));
        // Twenty-six empty entries make slot 25, where the nickname template belongs, assignable.
        w.Game.DopObjects.AddRange(Enumerable.Repeat<GameObject?>(null, 26));
        w.Game.DopObjects[25] = w.Rt.Templates.Get("NickHeader");
        var replica = w.Rt.Instantiate(w.Rt.Templates.Get("HeroScout")).GetComponent<HeroScr>()!;
        replica.IsClient = true;
        replica.NickName = "<color=red>Ann</color>";
        w.Step(2);

        var label = replica.NickObj!.Transform.GetChild(0).GetComponent<Text>()!;
        Assert.Equal("<color=red>Ann</color>", label.Content);
        // The name contains markup on purpose. With rich text off, the tags are shown as
        // characters and do not colour the label.
        Assert.False(label.RichText);
        Assert.Same(replica.Transform, replica.NickObj.GetComponent<HeroNickHeaderScr>()!.HeroTr);
    }

    [Fact]
    public void ReplicaWaitsForItsFirstStateThenInterpolates()
    {
        var w = new CombatWorld();
        var replica = w.Hero(new Vector3(5, 0, 5));
        replica.IsClient = true;
        var start = replica.Transform.Rotation;
        w.Step(5);
        // No target has been given yet, so the replica must stay where it was created and not
        // slide toward a default position.
        Assert.Equal(new Vector3(5, 0, 5), replica.Transform.Position);
        Assert.Equal(start, replica.Transform.Rotation);
        replica.LastPosition = Vector3.Zero;
        replica.TargetPosition = new Vector3(10, 0, 0);
        replica.LastTime = w.Rt.Time.FixedTime;
        // The move from 0 to 10 is spread over 0.2 seconds, or 12 frames. After 6 frames the
        // replica should be near 5, and the range of 3 to 7 allows for the offset between frames
        // and fixed steps.
        replica.DeltaTime = 0.2f;
        replica.TargetDir = 90f;
        w.Step(6);
        Assert.InRange(replica.Transform.Position.X, 3f, 7f);
        w.Step(12);
        // Eighteen frames are 0.3 seconds, which unclamped would reach 15; the replica stops at
        // the target.
        Assert.Equal(10f, replica.Transform.Position.X, 3);
        Assert.True(replica.Transform.Forward.X > 0.99f);
    }
}
