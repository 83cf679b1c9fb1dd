/*
 * Checks placed items one behaviour at a time: how damage shows, what a fallen item pays, when and
 * how hard mines go off, and what the lamp, the alarm and the healing station do to those near
 * them. A test places an item with Item, which lets ten frames pass, then adds a zombie or sets Hp
 * by hand. The effect shows only after further steps, because the item acts on its state when a
 * frame runs.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Build;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Build;

/// <summary>Placed items: damage stages, the fall and its rewards, mines, the lamp, the alarm, the healing station.</summary>
public class ItemTests
{
    /// <summary>
    /// 18 units from where the hero waits, on the same x.
    /// </summary>
    private static readonly Vector3 Spot = new(-3.8f, 0f, -10f);

    /// <summary>
    /// Three stages split at two thirds and one third of the maximum: 66.6 of 100 is just under
    /// 66.67 and gives stage 1, 33.2 is just under 33.33 and gives stage 2. Zero and negative
    /// points stay on the last stage, and a single model has only stage 0.
    /// </summary>
    [Theory]
    [InlineData(100f, 3, 0)]
    [InlineData(70f, 3, 0)]
    [InlineData(66.6f, 3, 1)]
    [InlineData(50f, 3, 1)]
    [InlineData(33.4f, 3, 1)]
    [InlineData(33.2f, 3, 2)]
    [InlineData(20f, 3, 2)]
    [InlineData(0f, 3, 2)]
    [InlineData(-5f, 3, 2)]
    [InlineData(10f, 1, 0)]
    public void TheStageFollowsTheShareOfHitPointsLeft(float hp, int stages, int stage) =>
        Assert.Equal(stage, BuildRules.Stage(hp, 100f, stages));

    [Fact]
    public void AnItemShowsOneStageModelAtATimeAndFlashesWhenItChangesOrIsStruck()
    {
        var w = new BuildWorld();
        var item = w.Item("Barricade1", Spot);
        Assert.Equal(item.MaxHp, item.Hp);
        Assert.Equal(Spot, item.Transform.Position);
        bool[] Shown() => item.ItemDamages.Select(m => m.ActiveSelf).ToArray();
        Assert.Equal([true, false, false], Shown());
        item.Hp = item.MaxHp * 0.5f;
        w.Step();
        Assert.Equal([false, true, false], Shown());
        // The stage change starts the flash in the same frame; the material is checked one frame
        // later, and the finished timer rests at -1, not 0.
        Assert.Equal(ItemScr.FlashFrames, item.TimeRed);
        var part = item.ItemDamages[1].GetComponentsInChildren<MeshRenderer>()[0];
        w.Step();
        Assert.Same(w.Manager.BloodMat, part.SharedMaterial);
        w.Step(ItemScr.FlashFrames);
        Assert.Equal(-1, item.TimeRed);
        Assert.NotSame(w.Manager.BloodMat, part.SharedMaterial);
        item.Hp = item.MaxHp * 0.2f;
        w.Step();
        Assert.Equal([false, false, true], Shown());
    }

    public static TheoryData<bool, bool, bool, int, int> FallRewards => new()
    {
        // human side, own zombie, struck by it: diamonds, Gold gained
        { true, false, false, 0, 0 },
        { false, false, false, 2, 0 },
        { false, true, false, 2, 0 },
        { false, true, true, 2, 1 },
    };

    [Theory]
    [MemberData(nameof(FallRewards))]
    public void AnItemAtNoHitPointsFallsAndPaysTheZombieSideOnly(bool human, bool ownZombie, bool struck, int diamonds, int gold)
    {
        var w = new BuildWorld();
        var wall = w.Item("Wall", Spot);
        // Pins the shipped reward that the 2 diamonds in the table stand for.
        Assert.Equal(2, wall.AlmazesReward);
        w.General.IsIamHuman = human;
        if (ownZombie) w.General.HeroZombObj = w.Zombie(new Vector3(30f, 0f, 30f)).GameObject;
        wall.IsMeHit = struck;
        wall.Hp = 0f;
        w.Step();
        Assert.False(wall.Exists());
        Assert.Equal((diamonds, gold), (w.Money[Resource.Diamonds], w.Money[Resource.Gold]));
        Assert.Contains(w.Rt.Objects.All, o => o.Name == "FxDebris(Clone)");
        Assert.Equal(1, BuildTally.Of(w.Rt).ItemsLost);
    }

    [Fact]
    public void AZombieOnItsWayToTheHeroStrikesTheBarricadeAcrossItsPath()
    {
        var w = new BuildWorld();
        // Hero, barricade and zombie share one x, at z -30, -16 and 0, so the straight way to the
        // hero leads through the barricade.
        w.HeroAt(new Vector3(-3.8f, 0f, -30f));
        var barricade = w.Item("Barricade1", new Vector3(-3.8f, 0f, -16f));
        var zombie = w.Rt.Instantiate(w.Rt.Templates.Get("ZombieWalker"), new Vector3(-3.8f, 0.5f, 0f), Quaternion.Identity);
        w.StepSeconds(12f);
        Assert.True(barricade.Hp < barricade.MaxHp, $"the barricade still has {barricade.Hp} of {barricade.MaxHp}");
        Assert.True(zombie.Exists());
        Assert.True(zombie.Transform.Position.Z > -16f, "the zombie went through the barricade");
    }

    public static TheoryData<string, bool, bool> MineKinds => new()
    {
        // mine, big zombie, goes off
        { "Mine", false, true },
        { "Mine", true, true },
        { "MineBig", false, false },
        { "MineBig", true, true },
    };

    [Theory]
    [MemberData(nameof(MineKinds))]
    public void AMineGoesOffNearAZombieAndTheBigZombieMineOnlyUnderABigOne(string mine, bool big, bool goesOff)
    {
        var w = new BuildWorld();
        var m = w.Item(mine, Spot);
        // 3 units from the mine, with 1000 points to give the blast room to show as a loss.
        var z = w.Zombie(Spot + new Vector3(3f, 0f, 0f), z => { z.IsBig = big; z.MaxHp = 1000f; });
        w.Step(3);
        Assert.Equal(!goesOff, m.Exists());
        Assert.Equal(goesOff, z.Hp < z.MaxHp);
    }

    /// <summary>
    /// The rows fit MineDmg times a hero factor (1, 1.2 and 1.8 for one, two and three heroes)
    /// times 1 - d2 / BoomDistance, so BoomDistance is a squared distance. Two heroes at 100 of 400
    /// give 10 * 1.2 * 0.75 = 9; at 400 nothing is left.
    /// </summary>
    public static TheoryData<int, float, string, float, int, int> MineBlasts => new()
    {
        // heroes, squared distance, kind, damage taken, freeze frames, stun frames (of a zombie that is not big)
        { 1, 0f, "plain", 10f, 0, 0 },
        { 3, 0f, "plain", 18f, 0, 0 },
        { 3, 200f, "plain", 9f, 0, 0 },
        { 2, 100f, "plain", 9f, 0, 0 },
        { 4, 400f, "plain", 0f, 0, 0 },
        { 1, 100f, "freeze", 7.5f, 300, 0 },
        { 1, 100f, "stun", 7.5f, 0, 240 },
    };

    [Theory]
    [MemberData(nameof(MineBlasts))]
    public void AMinesBlastFallsOffWithTheSquaredDistanceAndGrowsWithTheHeroes(int heroes, float d2, string kind, float damage, int freeze, int stun)
    {
        var w = new BuildWorld();
        // Starts at 1 because the level already has one hero.
        for (var i = 1; i < heroes; i++) w.Rt.Instantiate(w.Manager.HeroesToCreate[0]!, new Vector3(30f + 5f * i, 0f, -30f), Quaternion.Identity);
        w.Step(2);
        var obj = w.Rt.CreateObject("TestMine");
        obj.Tag = "Items";
        obj.Transform.Position = Spot;
        // MineDistance is 0 so that the zombie's arrival does not set the mine off; Hp = 0 does so
        // in a known frame, and the damage is the difference over that frame alone.
        var mine = obj.AddComponent<ItemScr>();
        (mine.IsMine, mine.MineDmg, mine.BoomDistance, mine.MineDistance) = (true, 10f, 400f, 0f);
        (mine.IsAzot, mine.IsPetarda) = (kind == "freeze", kind == "stun");
        mine.BoomEffect = w.Rt.Templates.Get("FxMineBlast");
        w.Step(10);
        var z = w.Zombie(Spot + new Vector3(MathF.Sqrt(d2), 0f, 0f), z => z.MaxHp = 100f);
        var hp = z.Hp;
        mine.Hp = 0f;
        w.Step();
        Assert.Equal(damage, hp - z.Hp, 3);
        // The countdown may already have run once in the frame of the blast, hence the range of
        // one.
        Assert.InRange(z.TimeFreeze, freeze - 1, freeze);
        Assert.InRange(z.TimeOglushen, stun - 1, stun);
    }

    [Fact]
    public void AStunningMineLeavesABigZombieStandingButFreezesAreForAll()
    {
        var w = new BuildWorld();
        var stun = w.Item("MineStun", Spot);
        var big = w.Zombie(Spot + new Vector3(9f, 0f, 0f), z => { z.IsBig = true; z.MaxHp = 1000f; });
        w.Step(3);
        Assert.False(stun.Exists());
        Assert.Equal(0, big.TimeOglushen);
        var freeze = w.Item("MineFreeze", Spot + new Vector3(0f, 0f, 20f));
        // Moved only after the new mine has had its ten frames, so the freeze starts within the
        // three frames stepped next and has lost at most two.
        big.Transform.Position = Spot + new Vector3(5f, 0f, 20f);
        w.Step(3);
        Assert.False(freeze.Exists());
        Assert.InRange(big.TimeFreeze, ItemScr.FreezeFrames - 2, ItemScr.FreezeFrames);
    }

    [Fact]
    public void TheLampRevealsAHiddenZombieInItsLightAndBurnsItOnce()
    {
        var w = new BuildWorld("Level2");
        var lamp = w.Item("UvLamp", Spot);
        // Hidden in the setup, before its first stepped frame. The light's reach ends between this
        // zombie's 30 units and the next one's 32.
        var near = w.Zombie(Spot + new Vector3(30f, 0f, 0f), z => z.IsVisible = false);
        var far = w.Zombie(Spot + new Vector3(32f, 0f, 0f), z => z.IsVisible = false);
        w.Step(2);
        Assert.True(near.IsVisible);
        Assert.False(far.IsVisible);
        Assert.Equal(near.MaxHp - ItemScr.LampDamage, near.Hp);
        // Another 60 frames in the light take nothing more, so the burn is not charged per frame.
        w.Step(60);
        Assert.Equal(near.MaxHp - ItemScr.LampDamage, near.Hp);
        Assert.True(lamp.Exists());
    }

    [Fact]
    public void TheAlarmShowsItsEmoteWhileAZombieIsNear()
    {
        var w = new BuildWorld();
        var alarm = w.Item("Alarm", Spot);
        w.StepSeconds(1.2f);
        Assert.Null(w.Rt.FindObjectOfType<Deadwave.Game.Net.Emotes.SmileScr>());
        w.Zombie(Spot + new Vector3(25f, 0f, 0f));
        // Gives the alarm just over a second to notice the zombie. The last check concerns only
        // the emote found here, though the zombie is still near.
        w.StepSeconds(1.1f);
        var smile = w.Rt.FindObjectOfType<Deadwave.Game.Net.Emotes.SmileScr>()!;
        Assert.Same(alarm.GameObject, smile.ParentObj);
        Assert.Same(smile.Smiles[ItemScr.AlarmEmote], smile.GetComponent<Image>()!.Sprite);
        Assert.Equal("HeroGUI", smile.Transform.Parent!.Name);
        w.StepSeconds(Deadwave.Game.Net.Emotes.SmileScr.Lifetime);
        Assert.False(smile.Exists());
    }

    [Fact]
    public void AHeroNearAHealingStationRegainsHitPointsEachSecond()
    {
        var w = new BuildWorld();
        w.Item("HealingStation", BuildWorld.OpenGround + new Vector3(10f, 0f, 0f));
        var hero = w.Hero;
        hero.Hp = 50f;
        w.StepSeconds(3.05f);
        // About 183 frames hold two or three of the one-second heals, depending on where the timer
        // stood at the start.
        Assert.InRange(hero.Hp, 50f + 2 * hero.HealStationHp, 50f + 3 * hero.HealStationHp);
        // Now 30 units from the station, where the hero regains nothing by itself.
        w.HeroAt(BuildWorld.OpenGround + new Vector3(-20f, 0f, 0f));
        var hp = hero.Hp;
        w.StepSeconds(2f);
        Assert.Equal(hp, hero.Hp);
    }

    [Fact]
    public void TheHitPointLabelShowsTheShareLeftRoundedUpAndHidesAtFullHealth()
    {
        Assert.Equal("34%", BuildRules.Percent(33.2f, 100f));
        var w = new BuildWorld();
        var item = w.Item("Barricade1", Spot);
        item.CreateHpHead();
        w.Step(10);
        var label = item.CreatedItemHead!.Transform.GetChild(ItemHeaderScr.LabelChild).GameObject;
        Assert.Equal("ItemsGUI", item.CreatedItemHead.Transform.Parent!.Name);
        Assert.False(label.ActiveSelf);
        item.Hp = item.MaxHp * 0.332f;
        w.StepSeconds(1.1f);
        Assert.True(label.ActiveSelf);
        Assert.Equal("34%", label.GetComponent<Text>()!.Content);
        item.Hp = 0f;
        // The label is parented to ItemsGUI and not to the item, so it has to be removed in its
        // own right when the item falls.
        w.Step(2);
        Assert.False(item.CreatedItemHead.Exists());
    }
}
