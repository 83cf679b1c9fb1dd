/*
 * Gives heroes, zombies and bullets unusual numbers and checks that combat follows them, with the
 * expected result worked out beside each assertion. CombatWorld builds the scene and Item adds a
 * barricade-like object with the "Items" tag. Tests that strike or heal through the game call
 * CollectObjects after placing their objects and before the action. Upgrade levels index into
 * curves, and the first two tests fix how UpgradeCurve.At treats levels outside a curve. The xUnit
 * collection keeps these tests from running in parallel with others in the same collection.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Combat;

/// <summary>The designers' numbers are read from the components' fields, so a template that tunes them changes the game.</summary>
[Collection("GameState")]
public class TunedNumbersTests
{
    /// <summary>
    /// Has fixed, plain values so that one type can serve both as a blast target and as a healing
    /// station. IsHealingStation starts true, which the healing test relies on.
    /// </summary>
    private sealed class Station : Component, ICombatItem
    {
        public float Hp { get; set; } = 100f;
        public float MaxHp => 100f;
        public int BarricadeLevel => 0;
        public float DmgToZombie { get; set; }
        public bool IsPrimanka { get; set; }
        public bool IsHealingStation { get; set; } = true;
        public bool IsMeHit { get; set; }
        public float BoxWidth { get; set; } = 2f;
        public int Hits;
        public void ZombieHit() => Hits++;
    }

    private static Station Item(CombatWorld w, Vector3 at)
    {
        var obj = w.Rt.CreateObject("Item");
        obj.Tag = "Items";
        obj.Transform.Position = at;
        var it = obj.AddComponent<Station>();
        w.Step();
        return it;
    }

    /// <summary>
    /// A level outside the curve takes the nearest end: -1 reads index 0 and 9 reads index 2.
    /// </summary>
    [Theory]
    [InlineData(-1, 1f)]
    [InlineData(0, 1f)]
    [InlineData(2, 3f)]
    [InlineData(9, 3f)]
    public void AnUpgradeCurveHoldsItsEnds(int level, float value) => Assert.Equal(value, UpgradeCurve.At<float>([1f, 2f, 3f], level, 0f));

    /// <summary>
    /// With no entry to hold on to, the caller's third argument comes back, here 7.
    /// </summary>
    [Fact]
    public void AnEmptyCurveGivesTheNeutralValue() => Assert.Equal(7, UpgradeCurve.At<int>([], 3, 7));

    [Fact]
    public void ABlowReadsTheStruckHerosThornsAndVest()
    {
        var w = new CombatWorld();
        var hero = w.Hero(new Vector3(5, 0, 0));
        (hero.TimeShip, hero.ShipUpgrade, hero.TimeJilet, hero.JiletUpgrade) = (100, 1, 100, 1);
        // The upgrades are at level 1, so the second entry of each curve applies, and the timers
        // of 100 keep the effects running during the blow.
        hero.ThornsDamage = [0f, 2.5f];
        hero.ThornsFactor = [1f, 0.5f];
        hero.VestFactor = [1f, 0.4f];
        var z = w.Zombie(Vector3.Zero, x => x.Dmg = 10);
        var hp = z.Hp;
        w.Game.CollectObjects();
        z.OnZombieAttack();
        // 10 × 0.5 × 0.4 = 2, so the hero keeps 98. The thorns take 2.5 from the attacker in the
        // same call.
        Assert.Equal(100f - 10f * 0.5f * 0.4f, hero.Hp, 4);
        Assert.Equal(hp - 2.5f, z.Hp, 4);
    }

    [Fact]
    public void ABlastReadsTheZombiesPushItemFactorAndEffectHeight()
    {
        var w = new CombatWorld();
        var hero = w.Hero(new Vector3(3, 0, 0));    // d = 9
        var item = Item(w, new Vector3(0, 0, 4));   // d = 16
        var strike = w.Rt.CreateTemplate("Strike");
        while (w.Game.Particles.Count <= ParticleSlot.ZombieStrike) w.Game.Particles.Add(null);
        // The list is first padded with nulls, because assigning to an index past its end would
        // throw.
        w.Game.Particles[ParticleSlot.ZombieStrike] = strike;
        var z = w.Zombie(Vector3.Zero, x =>
        {
            (x.Dmg, x.HitPower, x.BoomDistance) = (10f, 2f, 25f);
            (x.BoomPush, x.BoomItemDamageKoef, x.BoomStrikeEffectHeight, x.StrikeReward) = (4f, 5f, 3f, 7);
            (x.IsHero, x.IsClient) = (true, false);
        });
        w.Game.CollectObjects();
        z.BoomScript(0f);
        // Falloff is 1 - d / BoomDistance, with d the squared distance. The hero at 3 has d = 9,
        // so the factor is 0.64: 6.4 damage, and a push of 2 × 4 × 0.64 = 5.12.
        Assert.Equal(100f - 10f * (1f - 9f / 25f), hero.Hp, 3);
        Assert.Equal(2f * 4f * (1f - 9f / 25f), hero.MoveForce.Length(), 3);
        // The item at 4 has d = 16 and a factor of 0.36, and its own multiplier of 5 makes 18
        // damage.
        Assert.Equal(100f - 10f * (1f - 16f / 25f) * 5f, item.Hp, 3);
        // The reward is paid as 7, not 14, although the blast struck both a hero and an item.
        Assert.Equal(7, w.Game.Money[Resource.Gold]);
        var fx = w.Rt.Objects.FindObjectsOfType<Transform>().Single(t => t.Name == "Strike(Clone)");
        // The one effect stands over the item, raised by BoomStrikeEffectHeight; the hero gets
        // none.
        Assert.Equal(new Vector3(0, 3, 4), fx.Position);
    }

    [Fact]
    public void IceRoundsReadTheBulletsCurves()
    {
        var w = new CombatWorld();
        var big = w.Zombie(new Vector3(0, 0, 40), x => x.IsBig = true);
        var hp = big.Hp;
        // Level 1 picks 42 frames and 3 extra damage. It also just reaches IceBigFreezeLevel,
        // which a big zombie needs before it freezes.
        var b = w.Rt.Instantiate(w.BulletTemplate(x =>
        {
            (x.Dmg, x.IceLevel) = (4f, 1);
            (x.IceFreezeFrames, x.IceBigFreezeLevel, x.IceExtraDamage) = ([0, 42], 1, [0f, 3f]);
        }), new Vector3(0, 2, -40), Quaternion.Identity).GetComponent<BulletScr>()!;
        w.Step();
        // Called directly, since bullet and zombie start 80 units apart and one step cannot bring
        // them together.
        b.HitZombie(big);
        Assert.Equal(42, big.TimeFreeze);
        Assert.Equal(hp - 4f - 3f, big.Hp, 4);
    }

    [Fact]
    public void TheSprintReadsTheHerosCurve()
    {
        var w = new CombatWorld();
        var hero = w.Hero(Vector3.Zero);
        (hero.TimeRun, hero.RunUpgrade, hero.SprintFactor) = (100, 2, [1f, 1f, 3f]);
        w.Step();
        // Level 2 reads the third entry of SprintFactor.
        Assert.Equal(3f, hero.FreezeWalkSpeed, 5);
    }

    [Fact]
    public void AReplicaShowsTheHerosOwnEffectFrames()
    {
        var w = new CombatWorld();
        var replica = w.Hero(new Vector3(50, 0, 0));
        replica.IsClient = true;
        (replica.ReplicaPoisonFrames, replica.ReplicaOchkiFrames) = (77, 88);
        replica.StatusByte = HeroEffects.Poison | HeroEffects.Ochki;
        w.Step(2);
        // The status byte says which effects are on, and the replica's own fields say for how many
        // frames. The sprint bit is not set, so its timer stays 0.
        Assert.Equal((77, 88, 0), (replica.TimePoison, replica.TimeOchki, replica.TimeRun));
    }

    [Theory]
    [InlineData(300f, 1f, 15f, 1f)]    // 225 of 300: in reach
    [InlineData(200f, 1f, 15f, 0f)]    // 225 of 200: out of reach
    [InlineData(300f, 4f, 15f, 4f)]
    public void AHealingStationHealsByTheHerosRadiusAndRate(float radius, float rate, float distance, float gained)
    {
        var w = new CombatWorld();
        var effect = w.Rt.CreateTemplate("Heal");
        while (w.Game.Particles.Count <= ParticleSlot.HealingStation) w.Game.Particles.Add(null);
        w.Game.Particles[ParticleSlot.HealingStation] = effect;
        var hero = w.Hero(Vector3.Zero);
        Item(w, new Vector3(0, 0, distance));
        (hero.Hp, hero.HealStationRadius, hero.HealStationHp, hero.HealEffectHeight) = (50f, radius, rate, 6f);
        w.Game.CollectObjects();
        hero.HealStation();
        // One call heals once, by HealStationHp. Starting at 50 leaves room below the maximum for
        // the gain to show.
        Assert.Equal(50f + gained, hero.Hp);
        var fx = w.Rt.Objects.FindObjectsOfType<Transform>().Where(t => t.Name == "Heal(Clone)").ToList();
        // The effect appears 6 above the hero, not at the station, and is absent when nothing was
        // healed.
        Assert.Equal(gained > 0f ? [hero.Transform.Position + new Vector3(0, 6, 0)] : [], fx.Select(t => t.Position));
    }
}
