/*
 * Runs zombies as live components in a CombatWorld and checks what their blows, explosions, deaths
 * and movement do to heroes, items, money and the network log. A typical test places heroes and
 * items, creates the zombie with its fields set in a callback, calls CollectObjects and then
 * triggers OnZombieAttack or BoomScript directly. Tests of effects that unfold over time step the
 * world instead. Heroes start at 100 hit points, so the expected values are 100 less the damage
 * traced from the blow rules.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;

namespace Deadwave.Game.Tests.Combat;

public class ZombieTests
{
    /// <summary>
    /// A bare item with settable fields, so a test controls what the zombie meets. Hits counts the
    /// ZombieHit calls, which tells a real strike from a mere change of Hp.
    /// </summary>
    private sealed class TestItem : Component, ICombatItem
    {
        public float Hp { get; set; } = 100f;
        public float MaxHp => 100f;
        public int BarricadeLevel => 0;
        public float DmgToZombie { get; set; }
        public bool IsPrimanka { get; set; }
        public bool IsHealingStation { get; set; }
        public bool IsMeHit { get; set; }
        public float BoxWidth { get; set; } = 2f;
        public int Hits;
        public void ZombieHit() => Hits++;
    }

    /// <summary>
    /// The Items tag marks the object as an item for the game. This runs a world step, so anything
    /// created earlier has already lived through one frame when it returns.
    /// </summary>
    private static TestItem Item(CombatWorld w, Vector3 at)
    {
        var obj = w.Rt.CreateObject("Item");
        obj.Tag = "Items";
        obj.Transform.Position = at;
        var it = obj.AddComponent<TestItem>();
        w.Step();
        return it;
    }

    /// <summary>
    /// A blow of 10 becomes 10 × 0.05 = 0.5 with the vest at level 5, and 10 × 0.25 × 0.05 = 0.125
    /// with both armours running.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 10f)]
    [InlineData(0, 0, 100, 5, 0.5f)]
    [InlineData(100, 5, 100, 5, 0.125f)]
    public void BlowOnAHeroIsSoftenedByVestAndThorns(int timeShip, int ship, int timeJilet, int jilet, float taken)
    {
        var w = new CombatWorld();
        var hero = w.Hero(new Vector3(5, 0, 0));
        hero.TimeShip = timeShip;
        hero.ShipUpgrade = ship;
        hero.TimeJilet = timeJilet;
        hero.JiletUpgrade = jilet;
        var z = w.Zombie(Vector3.Zero, x => x.Dmg = 10);
        var hp = z.Hp;
        // CollectObjects comes after placement and before the blow, so the blow works from lists
        // that include the new hero.
        w.Game.CollectObjects();
        z.OnZombieAttack();
        Assert.Equal(100f - taken, hero.Hp, 4);
        // Thorns at level 5 return 6 to the zombie, whatever the armour left of the blow itself.
        Assert.Equal(timeShip > 0 ? hp - 6f : hp, z.Hp);
        Assert.Equal(30f, hero.TimeRed);
        Assert.True(hero.MoveForce.X > 0f);
        Assert.Contains(w.Game.SoundsPlayed, s => s is >= 8 and <= 10);
    }

    /// <summary>
    /// The item is nearer, 3 against 5, so it is not distance that spares it: a hero in reach takes
    /// the blow alone.
    /// </summary>
    [Fact]
    public void HeroAndItemInReachOnlyTheHeroIsStruck()
    {
        var w = new CombatWorld();
        var hero = w.Hero(new Vector3(5, 0, 0));
        var item = Item(w, new Vector3(0, 0, 3));
        var z = w.Zombie(Vector3.Zero, x => x.Dmg = 10);
        w.Game.CollectObjects();
        z.OnZombieAttack();
        Assert.Equal(90f, hero.Hp);
        Assert.Equal(100f, item.Hp);
        Assert.Equal(0, item.Hits);
    }

    [Fact]
    public void ItemOutOfReachIsStruckOnlyWhileTouching()
    {
        var w = new CombatWorld();
        var item = Item(w, new Vector3(0, 0, 20));
        item.DmgToZombie = 2;
        var z = w.Zombie(Vector3.Zero, x => x.Dmg = 10);
        var hp = z.Hp;
        w.Game.CollectObjects();
        z.OnZombieAttack();
        Assert.Equal(100f, item.Hp);
        // At distance 20 only the contact flag makes the strike possible. The struck item then
        // hurts the zombie back by its own DmgToZombie of 2.
        z.IsItemCollide = true;
        z.OnZombieAttack();
        Assert.Equal(90f, item.Hp);
        Assert.Equal(1, item.Hits);
        Assert.Equal(hp - 2f, z.Hp);
    }

    /// <summary>
    /// The damage goes out as one message with the hero's ClientID, while his Hp and push stay
    /// untouched on this side. The red flash is still shown locally.
    /// </summary>
    [Fact]
    public void OwnPlayerZombieOnlineSendsTheBlowInsteadOfHurtingTheHero()
    {
        var w = new CombatWorld(online: true);
        var hero = w.Hero(new Vector3(5, 0, 0));
        hero.IsClient = true;
        hero.ClientID = 77;
        var z = w.Zombie(Vector3.Zero, x =>
        {
            x.Dmg = 10;
            x.IsHero = true;
        });
        w.Game.CollectObjects();
        z.OnZombieAttack();
        Assert.Equal(100f, hero.Hp);
        Assert.Equal((77, 10f), Assert.Single(w.Net.Attacks));
        Assert.Equal(Vector3.Zero, hero.MoveForce);
        Assert.Equal(30f, hero.TimeRed);
    }

    /// <summary>
    /// BoomDistance is measured against squared distance, so 25 means 5 units. At d = 9 the share
    /// is 0.64: the plain hero loses 32, the one with the vest 1.6. The hero on the edge does not
    /// even flash, as TimeRed stays at -1.
    /// </summary>
    [Fact]
    public void ExplosionIsStrictAtItsRadiusAndTheVestGuardsOnlyItsWearer()
    {
        var w = new CombatWorld();
        var vest = w.Hero(new Vector3(3, 0, 0));      // d = 9
        vest.TimeJilet = 100;
        vest.JiletUpgrade = 5;
        var plain = w.Hero(new Vector3(0, 0, 3));     // d = 9
        var edge = w.Hero(new Vector3(0, 0, -5));     // d = 25, the radius itself
        var z = w.Zombie(Vector3.Zero, x =>
        {
            x.Dmg = 50;
            x.BoomDistance = 25;
        });
        w.Game.CollectObjects();
        z.BoomScript(0f);
        var share = 1f - 9f / 25f;
        Assert.Equal(100f - 50f * share, plain.Hp, 3);
        Assert.Equal(100f - 0.05f * 50f * share, vest.Hp, 3);
        Assert.Equal(100f, edge.Hp);
        Assert.Equal(-1f, edge.TimeRed);
    }

    [Fact]
    public void SelfDestroyingExploderDiesOnItsBlowAndExplodesAsItGoes()
    {
        var w = new CombatWorld();
        var hero = w.Hero(new Vector3(4, 0, 0));
        var boom = w.Rt.CreateTemplate("Boom");
        var z = w.Zombie(Vector3.Zero, x =>
        {
            x.Dmg = 10;
            x.BoomObj = boom;
            x.BoomDistance = 30;
        });
        w.Game.CollectObjects();
        // The blow lands first and sets the zombie's own Hp to 0; the blast follows when the steps
        // carry out its death. The hero loses 10 and then about 4.67, and the kill pays 1.
        z.OnZombieAttack();
        Assert.Equal(0f, z.Hp);
        w.Step(2);
        Assert.False(z.Exists());
        // The blow (10) and the blast at d = 16 of 30.
        Assert.Equal(100f - 10f - 10f * (1f - 16f / 30f), hero.Hp, 3);
        Assert.Equal(1, w.Game.Money[0]);
    }

    /// <summary>
    /// Here the attempt comes before the tick, and the cooldown begins at 0, so starts fall on
    /// passes 0, 40 and 80.
    /// </summary>
    [Fact]
    public void AttackStartsAtMostOnceEvery40Frames()
    {
        var w = new CombatWorld();
        var z = w.Zombie(Vector3.Zero);
        z.TimeToAttack = 0;
        for (var i = 0; i < 120; i++)
        {
            z.Attack();
            z.TimeToAttack = ZombieBlows.TickCooldown(z.TimeToAttack);
        }
        Assert.Equal(3, z.AttackStarted);
    }

    [Fact]
    public void HitRevealsAHiddenZombieAfterItsFlash()
    {
        var w = new CombatWorld();
        var z = w.Zombie(Vector3.Zero, x => x.IsVisible = false);
        z.BulletHit();
        // The flash has to run out first: after 29 steps the zombie is still hidden, after 31 it
        // is visible and TimeRed rests at -1.
        w.Step(29);
        Assert.False(z.IsVisible);
        w.Step(2);
        Assert.True(z.IsVisible);
        Assert.Equal(-1, z.TimeRed);
    }

    /// <summary>
    /// The payment saturates: a purse already at int.MaxValue stays there instead of wrapping to a
    /// negative amount.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void ZombieBelowTheWorldDiesAndPaysAHumanPlayer(int goldBefore, int goldAfter)
    {
        var w = new CombatWorld();
        w.Game.Money[0] = goldBefore;
        var z = w.Zombie(new Vector3(0, -250, 0));
        w.Step(3);
        Assert.False(z.Exists());
        Assert.Equal(goldAfter, w.Game.Money[0]);
    }

    [Theory]
    [InlineData(1, 100f)]
    [InlineData(3, 180f)]
    [InlineData(6, 240f)]
    public void HitPointsScaleAtStartWithTheMatch(int heroes, float hp)
    {
        var w = new CombatWorld();
        // The hero count must be set before the zombie is created, because its hit points are
        // scaled at start. Six heroes get the four-hero factor of 2.4.
        w.Game.HeroesCount = heroes;
        Assert.Equal(hp, w.Zombie(Vector3.Zero).Hp, 3);
    }

    /// <summary>
    /// Running with RunUpgrade 5 blocks only the poison; the 5 damage still lands, taking Hp from
    /// 95 to 90. Once the hero is a client, the third strike leaves his Hp alone.
    /// </summary>
    [Fact]
    public void PoisonousProjectileSparesASprinterAtTheTopLevel()
    {
        var w = new CombatWorld();
        var hero = w.Hero(Vector3.Zero);
        var spit = w.Rt.CreateObject("Spit").AddComponent<ZombBulScr>();
        spit.BulletType = 1;
        spit.Dmg = 5;
        spit.StrikeHero(hero);
        Assert.Equal(300, hero.TimePoison);
        Assert.Equal(95f, hero.Hp);
        hero.TimePoison = 0;
        hero.TimeRun = 10;
        hero.RunUpgrade = 5;
        spit.StrikeHero(hero);
        Assert.Equal(0, hero.TimePoison);
        hero.IsClient = true;
        spit.StrikeHero(hero);
        Assert.Equal(90f, hero.Hp);
    }

    [Fact]
    public void AiZombieRunsToTheNearestHeroAtTheMendedSpeed()
    {
        var w = new CombatWorld();
        var ground = w.Rt.CreateObject("Terrain");
        ground.Tag = "Terrain";
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 2, 400);
        // The box is 2 high and centred at -1, which puts its top at 0, level with the foot of the
        // zombie's capsule (centre 3, height 6).
        ground.Transform.Position = new Vector3(0, -1, 0);
        w.Hero(new Vector3(0, 0, 60));
        w.Hero(new Vector3(0, 0, -90));
        var obj = w.Rt.CreateObject("Zombie");
        obj.Tag = "Zombies";
        var col = obj.AddComponent<CapsuleCollider>();
        col.Radius = 1;
        col.Height = 6;
        col.Center = new Vector3(0, 3, 0);
        var body = obj.AddComponent<Rigidbody>();
        body.FreezeRotation = true;
        body.Mass = PhysicsSettings.CharacterMass;
        var z = obj.AddComponent<ZombiesScr>();
        z.Speed = 6;
        z.IsStay = false;
        // The first 60 steps let the zombie settle on the ground, pick a target and get up to
        // speed; only the next 60 are measured.
        w.Step(60);
        Assert.True(z.IsOnTerrain);
        Assert.Equal("Hero", z.NearestHero!.GameObject.Name);
        // The sign of Z tells the two heroes apart: the one at 60 is nearer than the one at -90.
        Assert.True(z.NearestHero.Position.Z > 0);
        var z0 = obj.Transform.Position.Z;
        w.Step(60);
        // 6 speed units × 2.5 = 15 units a second, give or take friction.
        Assert.InRange(obj.Transform.Position.Z - z0, 12f, 15.5f);
    }
}
