/*
 * Checks what casting each spell kind does at given levels, one table row at a time. A row in
 * Effects carries a kind, a level and a phrase; the phrase is the key into Scenes, whose delegate
 * builds its own SpellLevel, sets the stage, casts from button 1, steps some frames and returns
 * one number. The theory then compares that number with the row's expected value. Rows share no
 * level, so their order doesn't matter. Scenes read timers after a fixed number of frames, so
 * changing a step count changes the expected values too.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Deadwave.Game.Spells;

namespace Deadwave.Game.Tests.Spells;

/// <summary>
/// Each spell kind cast from its button on a headless level with the shipped templates, as a
/// table: the kind, its level, what the scene was and what was measured, and the value expected.
/// </summary>
public sealed class SpellEffectTests
{
    /// <summary>A placed item as the spells see one, until the buildings are in.</summary>
    public sealed class StandInItem : Component, ICombatItem
    {
        public float Hp { get; set; } = 100f;
        public float MaxHp { get; set; } = 100f;
        /// <summary>
        /// Stays 0 for an ordinary item; the barricade scenes set it to 1 to 3 so that items of
        /// different levels can stand side by side.
        /// </summary>
        public int BarricadeLevel { get; set; }
        public float DmgToZombie => 0f;
        public bool IsPrimanka => false;
        public bool IsHealingStation => false;
        /// <summary>
        /// The interface asks for a setter only, and the value is dropped: no scene looks at
        /// whether an item was hit.
        /// </summary>
        public bool IsMeHit { set { } }
        public float BoxWidth => 2f;
        public void ZombieHit() { }
    }

    /// <summary>
    /// Puts a live item in the level and hands back its component, so a scene can read Hp again
    /// after the cast. Hit points are assigned after AddComponent because the component starts at
    /// 100 of 100.
    /// </summary>
    private static StandInItem Item(SpellLevel w, Vector3 at, float hp, float maxHp = 100f, int barricade = 0)
    {
        var obj = w.Rt.CreateObject("Item");
        obj.Tag = "Items";
        obj.Transform.Position = at;
        var item = obj.AddComponent<StandInItem>();
        (item.Hp, item.MaxHp, item.BarricadeLevel) = (hp, maxHp, barricade);
        return item;
    }

    /// <summary>
    /// Like Item, but makes a template to be copied instead of an object in the level, and at full
    /// health. That full health matters: a copy showing less than MaxHp must have had its Hp set by
    /// the cast.
    /// </summary>
    private static GameObject ItemTemplate(SpellLevel w, string name, float maxHp, int barricade)
    {
        var t = w.Rt.CreateTemplate(name);
        t.Tag = "Items";
        var item = t.AddComponent<StandInItem>();
        (item.Hp, item.MaxHp, item.BarricadeLevel) = (maxHp, maxHp, barricade);
        return t;
    }

    /// <summary>
    /// The hero is derived from the kind, and the tested kind goes on button 1, which the scenes
    /// cast from. Extra spells follow it, and a repeated kind would overwrite the first entry in
    /// SpellLevel's arrays.
    /// </summary>
    private static SpellLevel Level(int kind, int level, params (int Kind, int Level, int Button)[] more) =>
        new(SpellKinds.HeroOf(kind), [(kind, level, 1), .. more]);

    /// <summary>Casts button 1 and lets the objects start.</summary>
    private static void Cast(SpellLevel w, int frames = 2)
    {
        // The cast itself runs no frame; without the steps, objects it created would not have been
        // updated when the scene reads its result.
        w.Cast(1);
        w.Step(frames);
    }

    /// <summary>
    /// Positive for damage: a walker going from 20 to 15 gives 5. Take the earlier value after
    /// Zombie() returns, as that call already steps a frame.
    /// </summary>
    private static float HpLost(ZombiesScr z, float before) => before - z.Hp;

    // ---- the scenes and what is measured in them ------------------------------------------------------

    private static readonly Dictionary<string, Func<int, int, float>> Scenes = new()
    {
        ["frames a walker 10 units away is stunned"] = (k, l) =>
        {
            var w = Level(k, l);
            var z = w.Zombie(new Vector3(10, 0, 0));
            // Casts directly instead of through the helper, whose two frames would take two counts
            // off the stun. One frame takes one: a stun of 240 reads 239 and is returned as 240,
            // while 0 stays 0 so that a miss can't read as 1.
            w.Cast(1);
            w.Step();
            // The zombie counts its stun down from the frame it is stunned.
            return z.TimeOglushen == 0 ? 0 : z.TimeOglushen + 1;
        },
        ["frames a walker 16 units away is stunned"] = (k, l) =>
        {
            var w = Level(k, l);
            // 16 units tells two levels apart: the table expects no stun from level 3 and 240
            // frames from level 4.
            var z = w.Zombie(new Vector3(16, 0, 0));
            w.Cast(1);
            w.Step();
            // The zombie counts its stun down from the frame it is stunned.
            return z.TimeOglushen == 0 ? 0 : z.TimeOglushen + 1;
        },
        ["frames a big zombie 10 units away is stunned"] = (k, l) =>
        {
            var w = Level(k, l);
            // Same distance at which a level 2 cast already stuns a walker, so the 0 expected at
            // level 4 comes from the zombie's kind and not from reach.
            var z = w.Zombie(new Vector3(10, 0, 0), "ZombieBig");
            w.Cast(1);
            w.Step();
            // The zombie counts its stun down from the frame it is stunned.
            return z.TimeOglushen == 0 ? 0 : z.TimeOglushen + 1;
        },
        ["hit points a walker 10 units away loses"] = (k, l) =>
        {
            var w = Level(k, l);
            var z = w.Zombie(new Vector3(10, 0, 0));
            var hp = z.Hp;
            Cast(w);
            return HpLost(z, hp);
        },
        ["magazines the caster's weapon gains"] = (k, l) =>
        {
            var w = Level(k, l);
            var gun = w.Hero.ActiveWeapon!;
            // A known start makes the gain readable: three magazines must leave 1 + 3 * AmmoAdd
            // rounds. The float division below keeps a partial magazine visible as a fraction.
            gun.Ammo = 1;
            Cast(w);
            return (gun.Ammo - 1f) / gun.AmmoAdd;
        },
        ["magazines another hero's weapon gains"] = (k, l) =>
        {
            var w = Level(k, l);
            var other = w.Rt.Instantiate(w.Rt.Templates.Get("HeroMedic"), new Vector3(20, 0.1f, 0), Quaternion.Identity).GetComponent<HeroScr>()!;
            // The second hero has to run a little before its ActiveWeapon is read; the caster had
            // its frames in the SpellLevel constructor.
            w.Step(2);
            var gun = other.ActiveWeapon!;
            gun.Ammo = 1;
            Cast(w);
            return (gun.Ammo - 1f) / gun.AmmoAdd;
        },
        ["rounds the caster's weapon is short of full"] = (k, l) =>
        {
            var w = Level(k, l);
            var gun = w.Hero.ActiveWeapon!;
            // Nearly empty, so a result of 0 can only come from the cast filling the weapon up to
            // MaxAmmo.
            gun.Ammo = 1;
            Cast(w);
            return gun.MaxAmmo - gun.Ammo;
        },
        ["hit points a walker at the blast's centre loses"] = (k, l) => Blast(k, l, 0f),
        ["hit points a walker at squared distance 300 from the blast loses"] = (k, l) => Blast(k, l, 300f),
        ["hit points a hurt caster gains"] = (k, l) =>
        {
            var w = Level(k, l);
            // Lowered just before the cast so there is damage to heal: a gain of 40 must leave
            // exactly 140.
            w.Hero.Hp = 100f;
            w.Cast(1);
            w.Step();
            return w.Hero.Hp - 100f;
        },
        ["frames of poison the caster has left"] = (k, l) =>
        {
            var w = Level(k, l);
            // One frame passes after the cast, so 199 means the poison merely ticked down and 0
            // means it was cured. Rows of two kinds, 3 and 4, use this scene.
            w.Hero.TimePoison = 200;
            w.Cast(1);
            w.Step();
            return w.Hero.TimePoison;
        },
        ["hit points a fallen ally stands up with"] = (k, l) =>
        {
            var w = Level(k, l);
            var ally = w.Rt.Instantiate(w.Rt.Templates.Get("HeroScout"), new Vector3(20, 0.1f, 0), Quaternion.Identity).GetComponent<HeroScr>()!;
            w.Step(2);
            // Hit points alone don't make the ally fallen; the following frames let the hero
            // notice. The assertion then proves it is down, so the result measures a revival and
            // not a heal.
            ally.Hp = 0f;
            w.Step(2);
            Assert.True(ally.IsDie);
            w.Cast(1);
            w.Step();
            return ally.Hp;
        },
        ["frames of the caster's timed effect"] = (k, l) =>
        {
            var w = Level(k, l);
            w.Cast(1);
            w.Step();
            // The added 1 makes up for the one frame stepped: 599 left reads as 600. It is added
            // to a timer of 0 as well, so a spell without effect gives 1 here. Kinds not named in
            // the switch read TimeOchki, so a new timed kind needs its own arm.
            var h = w.Hero;
            // The hero counts its timers down from the frame after the cast.
            return 1 + k switch
            {
                SpellKinds.Sprint => h.TimeRun,
                SpellKinds.IceRounds => h.TimeIceShoot,
                SpellKinds.Thorns => h.TimeShip,
                SpellKinds.ArmourVest => h.TimeJilet,
                _ => h.TimeOchki,
            };
        },
        ["level of the caster's timed effect"] = (k, l) =>
        {
            var w = Level(k, l);
            Cast(w);
            var h = w.Hero;
            // The last arm catches the remaining kinds, as in the scene for the timer. No
            // correction is needed, since a level is not expected to tick down.
            return k switch
            {
                SpellKinds.Sprint => h.RunUpgrade,
                SpellKinds.IceRounds => h.IceUpgrade,
                SpellKinds.Thorns => h.ShipUpgrade,
                SpellKinds.ArmourVest => h.JiletUpgrade,
                _ => h.OchkiUpgrade,
            };
        },
        ["items repaired of two damaged in reach, one beyond and one whole"] = (k, l) =>
        {
            var w = Level(k, l);
            // Distances are 10, 20, 40 and 5. The whole item is the nearest, so a cast that spent
            // a repair on it would come up short.
            StandInItem[] items = [Item(w, new(10, 0, 0), 50f), Item(w, new(0, 0, 20), 50f), Item(w, new(40, 0, 0), 50f), Item(w, new(5, 0, 0), 100f)];
            Cast(w);
            // Counts items raised above 50, up to exactly 100, leaving out the one that began at
            // 100. The item 40 units away is counted as well if it gains anything, which would
            // turn the expected 2 into 3.
            return items.Count(i => i.Hp > 50f && i.Hp < 100f || i.Hp == 100f && i != items[3]);
        },
        ["hit points the nearest damaged item gains"] = (k, l) =>
        {
            var w = Level(k, l);
            // Missing 50 points, more than the largest gain in the table: 30 ends on 80, so the
            // item's maximum doesn't cut the measurement.
            var item = Item(w, new(10, 0, 0), 50f);
            Cast(w);
            return item.Hp - 50f;
        },
        ["barricades fortified of three of level 1 and one of level 2 in reach"] = (k, l) =>
        {
            var w = Level(k, l);
            // A template sits at the index one below its barricade level: level 2 at 1, level 3 at
            // 2. Slot 0 is empty because nothing here is turned into a level 1 barricade.
            w.Manager.ItemsToPlace = [null, ItemTemplate(w, "Barricade2", 200f, 2), ItemTemplate(w, "Barricade3", 400f, 3)];
            Item(w, new(5, 0, 0), 50f, 100f, 1);
            Item(w, new(10, 0, 0), 50f, 100f, 1);
            Item(w, new(15, 0, 0), 50f, 100f, 1);
            // Second nearest of the four and already level 2, so which barricades the cast picks
            // decides the count: level 4 is expected to replace three and level 5 two.
            Item(w, new(0, 0, 8), 100f, 200f, 2);
            Cast(w);
            // Instantiated copies carry the "(Clone)" suffix, while items placed by hand are
            // called "Item", so this counts the replacements only.
            return w.Rt.Objects.FindObjectsOfType<StandInItem>().Count(i => i.Name.EndsWith("(Clone)", StringComparison.Ordinal));
        },
        ["share of health a fortified barricade keeps, in per cent"] = (k, l) =>
        {
            var w = Level(k, l);
            w.Manager.ItemsToPlace = [null, ItemTemplate(w, "Barricade2", 200f, 2), ItemTemplate(w, "Barricade3", 400f, 3)];
            Item(w, new(5, 0, 0), 25f, 100f, 1);
            Cast(w);
            // Exactly one replacement must exist. With 25 of 100 before, a level 2 barricade
            // should stand at 50 of 200, again 25 per cent; keeping the template's own health
            // would give 100.
            var made = Assert.Single(w.Rt.Objects.FindObjectsOfType<StandInItem>(), i => i.Name.EndsWith("(Clone)", StringComparison.Ordinal));
            return made.Hp / made.MaxHp * 100f;
        },
        ["Gold the player gains"] = (k, l) =>
        {
            var w = Level(k, l);
            // The coin gift's button starts on reload.
            w.Bar.Timers[0] = SpellReload.Ready;
            Cast(w);
            // Returns the whole balance, not a difference, so the row relies on the level starting
            // without Gold.
            return w.General.Money[Resource.Gold];
        },
        ["Wood the player gains holding nothing else"] = (k, l) =>
        {
            var w = Level(k, l);
            // Timers is indexed from 0, so this is button 1. It has to be ready before the cast.
            w.Bar.Timers[0] = SpellReload.Ready;
            Cast(w);
            // With none of these resources held, the gift may only be wood, even at level 5.
            // Balances aren't negative, so a sum of 0 means each one is 0.
            Assert.Equal(0, w.General.Money[Resource.Stone] + w.General.Money[Resource.Steel] + w.General.Money[Resource.Titan] + w.General.Money[Resource.Diamonds]);
            return w.General.Money[Resource.Wood];
        },
        ["the charge is the target of a walker 20 units away (1 yes, 0 no)"] = (k, l) =>
        {
            var w = Level(k, l);
            var z = w.Zombie(new Vector3(0, 0, 20));
            // Zombie() holds its body still by making it kinematic; this scene undoes that so the
            // walker can react to the charge.
            z.GetComponent<Rigidbody>()!.IsKinematic = false;
            Cast(w, 30);
            var charge = Assert.Single(w.SpellObjects(SpellKinds.LobbedCharge));
            // The charge must still exist after half a second and be listed among the manager's
            // lures, which is checked apart from the walker's own choice of target.
            Assert.Contains(charge.GameObject, w.Manager.Primanka);
            return z.NearestHero == charge.Transform ? 1f : 0f;
        },
        ["hit points a walker in the wave's path loses"] = (k, l) =>
        {
            var w = Level(k, l);
            var z = w.Zombie(new Vector3(0, 0, 20));
            var hp = z.Hp;
            // The caster faces +Z, so the walker stands straight ahead. A second and a half gives
            // the wave time to travel the 20 units.
            Cast(w, 90);
            return HpLost(z, hp);
        },
        ["a walker in the wave's path is frozen (1 yes, 0 no)"] = (k, l) =>
        {
            var w = Level(k, l);
            var z = w.Zombie(new Vector3(0, 0, 20));
            Cast(w, 90);
            // Only asks whether a freeze is still running, as the frame in which the wave arrives
            // isn't fixed by the scene.
            return z.TimeFreeze > 0 ? 1f : 0f;
        },
        ["walkers executed of four within 40 units"] = (k, l) =>
        {
            var w = Level(k, l);
            // Listed from nearest to farthest (10, 20, 30, 40), which the check below depends on,
            // and spread around the caster so that facing plays no part.
            ZombiesScr[] walkers = [w.Zombie(new(10, 0, 0)), w.Zombie(new(0, 0, 20)), w.Zombie(new(-30, 0, 0)), w.Zombie(new(0, 0, -40))];
            Cast(w);
            // With two gone, the check below demands that they are the first two in the array.
            // With none gone it passes on an empty sequence, and the row's expected count catches
            // that.
            var executed = walkers.Count(z => !z.Exists());
            // The nearest go first, and without remains.
            Assert.All(walkers.Take(executed), z => Assert.True(!z.Exists() && z.HideDie));
            return executed;
        },
        ["hit points a big zombie 5 units away loses to the execution"] = (k, l) =>
        {
            var w = Level(k, l);
            // Closer than the walkers of the scene above, so distance can't be what spares it.
            var big = w.Zombie(new Vector3(5, 0, 0), "ZombieBig");
            var hp = big.Hp;
            Cast(w);
            return HpLost(big, hp);
        },
        ["hit points a walker 30 units ahead loses to the bolt"] = (k, l) =>
        {
            var w = Level(k, l);
            var z = w.Zombie(new Vector3(0, 0, 30));
            var hp = z.Hp;
            Cast(w, 40);
            // No bolt may be left after 40 frames; otherwise the walker's hit points would be read
            // with the bolt still in flight.
            Assert.Empty(w.SpellObjects(SpellKinds.BlastBolt));
            return HpLost(z, hp);
        },
        ["ticks left on the other button a frame after the reset"] = (k, l) =>
        {
            var w = Level(k, l, (SpellKinds.DamageBoost, 1, 2));
            w.Bar.Timers[0] = 0f;
            w.Step();
            w.Cast(2);
            // Proves that the other button really went on reload; without this, a reset that did
            // nothing could still end with a ready timer.
            Assert.True(w.Bar.Timers[1] > 0f);
            Cast(w, 1);
            // The reset's own button stays on its reload.
            Assert.True(w.Bar.Timers[0] > 0f);
            // The reset is read one frame later, when the row expects the other timer to be
            // exactly SpellReload.Ready.
            w.Step();
            return w.Bar.Timers[1];
        },
    };

    /// <summary>
    /// Measures a blast with the walker placed only at the last moment, so neither the throw nor
    /// the wait can disturb the distance. The distance comes in squared: 300 puts the walker about
    /// 17.3 units away along X.
    /// </summary>
    private static float Blast(int kind, int level, float squaredDistance)
    {
        var w = Level(kind, level);
        w.Cast(1);
        var thrown = w.SpellObjects(kind).First();
        var fuse = thrown.FuseSeconds;
        // Stops three frames short: a fuse of 2 seconds gives 117 steps. The fuse is read from the
        // object itself, so levels or kinds with other fuses need no change here.
        w.Step((int)(fuse * 60f) - 3);
        // Just before the fuse ends, a walker stands where it is about to go off.
        var z = w.Zombie(thrown.Transform.Position + new Vector3(MathF.Sqrt(squaredDistance), 0f, 0f));
        // Zombie() stepped a frame, in which the thrown object may have moved, so the walker is
        // lined up again with its present position.
        z.Transform.Position = thrown.Transform.Position + new Vector3(MathF.Sqrt(squaredDistance), 0f, 0f);
        var hp = z.Hp;
        // Two frames of the fuse are left, and six carry the level past its end. The empty check
        // then confirms that the object has gone off.
        w.Step(6);
        Assert.Empty(w.SpellObjects(kind));
        return HpLost(z, hp);
    }

    /// <summary>
    /// The phrase must match a key of Scenes letter for letter. The last number is the tolerance: 0
    /// where the result is exact, a small margin where it depends on the distance at the moment of
    /// a burst.
    /// </summary>
    public static TheoryData<int, int, string, float, float> Effects => new()
    {
        // kind, level, what is measured, expected, within
        { 0, 2, "frames a walker 10 units away is stunned", 240, 0 },
        { 0, 3, "frames a walker 16 units away is stunned", 0, 0 },
        { 0, 4, "frames a walker 16 units away is stunned", 240, 0 },
        { 0, 4, "frames a big zombie 10 units away is stunned", 0, 0 },
        { 0, 5, "frames a big zombie 10 units away is stunned", 240, 0 },
        { 0, 2, "hit points a walker 10 units away loses", 0, 0 },
        { 0, 3, "hit points a walker 10 units away loses", 5, 0 },
        { 1, 2, "magazines the caster's weapon gains", 3, 0 },
        { 1, 2, "magazines another hero's weapon gains", 0, 0 },
        { 1, 4, "magazines another hero's weapon gains", 4, 0 },
        { 1, 5, "rounds the caster's weapon is short of full", 0, 0 },
        { 2, 1, "hit points a walker at the blast's centre loses", 10, 0.05f },
        { 2, 3, "hit points a walker at the blast's centre loses", 20, 0.1f },
        { 2, 1, "hit points a walker at squared distance 300 from the blast loses", 2.5f, 0.05f },
        { 3, 2, "hit points a hurt caster gains", 20, 0 },
        { 3, 3, "hit points a hurt caster gains", 40, 0 },
        { 3, 3, "frames of poison the caster has left", 199, 0 },
        { 3, 4, "frames of poison the caster has left", 0, 0 },
        { 3, 4, "hit points a fallen ally stands up with", 0, 0 },
        { 3, 5, "hit points a fallen ally stands up with", 50, 0 },
        { 4, 2, "frames of the caster's timed effect", 600, 0 },
        { 4, 3, "frames of the caster's timed effect", 1200, 0 },
        { 4, 4, "frames of poison the caster has left", 199, 0 },
        { 4, 5, "frames of poison the caster has left", 0, 0 },
        { 4, 4, "level of the caster's timed effect", 4, 0 },
        { 5, 1, "frames of the caster's timed effect", 600, 0 },
        { 5, 3, "level of the caster's timed effect", 3, 0 },
        { 6, 5, "items repaired of two damaged in reach, one beyond and one whole", 2, 0 },
        { 6, 2, "hit points the nearest damaged item gains", 15, 0 },
        { 6, 3, "hit points the nearest damaged item gains", 30, 0 },
        { 7, 3, "frames of the caster's timed effect", 700, 0 },
        { 8, 4, "barricades fortified of three of level 1 and one of level 2 in reach", 3, 0 },
        { 8, 5, "barricades fortified of three of level 1 and one of level 2 in reach", 2, 0 },
        { 8, 2, "share of health a fortified barricade keeps, in per cent", 25, 0.01f },
        { 9, 1, "Gold the player gains", 15, 0 },
        { 9, 3, "Gold the player gains", 30, 0 },
        { 10, 1, "frames of the caster's timed effect", 700, 0 },
        { 10, 2, "frames of the caster's timed effect", 1200, 0 },
        { 11, 1, "the charge is the target of a walker 20 units away (1 yes, 0 no)", 1, 0 },
        { 11, 3, "hit points a walker at the blast's centre loses", 20, 0.1f },
        { 12, 1, "Wood the player gains holding nothing else", 50, 0 },
        { 12, 5, "Wood the player gains holding nothing else", 50, 0 },
        { 13, 3, "hit points a walker in the wave's path loses", 7.5f, 0 },
        { 13, 5, "hit points a walker in the wave's path loses", 11.25f, 0 },
        { 13, 4, "a walker in the wave's path is frozen (1 yes, 0 no)", 0, 0 },
        { 13, 5, "a walker in the wave's path is frozen (1 yes, 0 no)", 1, 0 },
        { 14, 4, "walkers executed of four within 40 units", 2, 0 },
        { 14, 5, "walkers executed of four within 40 units", 3, 0 },
        { 14, 5, "hit points a big zombie 5 units away loses to the execution", 0, 0 },
        // The bolt bursts as its volume meets the walker's, a little short of its centre.
        { 15, 2, "hit points a walker 30 units ahead loses to the bolt", 14.4f, 0.4f },
        { 15, 4, "hit points a walker 30 units ahead loses to the bolt", 21.6f, 0.6f },
        { 16, 4, "ticks left on the other button a frame after the reset", SpellReload.Ready, 0 },
        { 17, 3, "frames of the caster's timed effect", 1200, 0 },
        { 17, 5, "frames of the caster's timed effect", 1200, 0 },
        { 17, 2, "level of the caster's timed effect", 2, 0 },
    };

    /// <summary>
    /// Each row runs as its own test case, and a phrase missing from Scenes fails that case with a
    /// KeyNotFoundException.
    /// </summary>
    [Theory]
    [MemberData(nameof(Effects))]
    public void EachKindChangesWhatItsLevelSays(int kind, int level, string measured, float expected, float within) =>
        Assert.Equal(expected, Scenes[measured](kind, level), within);
}
