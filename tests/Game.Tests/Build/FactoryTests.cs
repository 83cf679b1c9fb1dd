/*
 * Runs factories in a headless level and checks what a cycle takes and pays, what the factory's
 * label shows and what the resource panel reports. Tests fill the purse with SetMoney, build with
 * Factory, step a set number of 1/60 s frames and then read Money, the label's marks or the
 * panel's rows. Money, recipes and rates share one index order, that of the Resource constants.
 * Frame counts matter: a one-second cycle pays on its 60th frame, so one step more or less can
 * change a result.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Build;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Build;

/// <summary>Factory cycles, their status label and the resource panel's rates and stop switches.</summary>
public class FactoryTests
{
    private static readonly Vector3 At = new(10f, 0f, -35f);

    /// <summary>
    /// Takes the shipped wood factory and replaces its recipe before the next frame is stepped, so
    /// no stepped frame runs with the shipped values.
    /// </summary>
    private static FactoryScr Factory(BuildWorld w, int[] need, int[] make, float seconds, Vector3? at = null)
    {
        var obj = w.Rt.Instantiate(w.Rt.Templates.Get("FactoryWood"), at ?? At, Quaternion.Identity);
        var f = obj.GetComponent<FactoryScr>()!;
        (f.ResourcesToNeed, f.ResourcesToMake, f.TimeMaxSec) = (need, make, seconds);
        return f;
    }

    private static ResourcesScr Panel(BuildWorld w) => w.Rt.Find(ObjectNames.Resources)!.GetComponent<ResourcesScr>()!;

    private static bool Shown(BuildWorld w, int resource, int child) =>
        Panel(w).Transform.GetChild(resource).GetChild(child).GameObject.ActiveSelf;

    /// <summary>
    /// Seconds become ticks at 60 a second, at least one, times the number of heroes up to four: 5
    /// s with six heroes is 300 * 4 = 1200. The diamond flag holds the factor at 1, so three heroes
    /// still give 300.
    /// </summary>
    [Theory]
    [InlineData(5f, 1, false, 300)]
    [InlineData(5f, 3, false, 900)]
    [InlineData(5f, 3, true, 300)]
    [InlineData(5f, 6, false, 1200)]
    [InlineData(0.5f, 2, false, 60)]
    [InlineData(0f, 1, false, 1)]
    [InlineData(-2f, 1, false, 1)]
    public void ACycleLastsItsSecondsTimesTheHeroesUpToFourExceptForDiamonds(float seconds, int heroes, bool diamonds, int ticks) =>
        Assert.Equal(ticks, BuildRules.CycleTicks(seconds) * BuildRules.FactoryFactor(heroes, diamonds));

    [Fact]
    public void WithThreeHeroesAFiveSecondFactoryPaysEvery900TicksAndADiamondOneEvery300()
    {
        var w = new BuildWorld();
        // Two more heroes join the level's own, which makes the factor 3.
        for (var i = 0; i < 2; i++) w.Rt.Instantiate(w.Manager.HeroesToCreate[0]!, new Vector3(30f + 5f * i, 0f, -30f), Quaternion.Identity);
        w.Step(2);
        w.SetMoney(1000, 1000, 1000, 1000, 1000);
        var wood = Factory(w, [5, 0, 0, 0, 0, 0], [0, 10, 0, 0, 0, 0], 5f);
        var diamonds = Factory(w, [0, 0, 0, 0, 1, 0], [0, 0, 0, 0, 0, 1], 5f, At + new Vector3(-20f, 0f, 0f));
        // Frame 300 pays the diamond factory. The wood factory has paid nothing after 299 + 1 +
        // 599 = 899 frames and pays on frame 900: 1000 - 5 Gold and 1000 + 10 Wood.
        w.Step(299);
        Assert.Equal((1000, 0), (w.Money[Resource.Wood], w.Money[Resource.Diamonds]));
        w.Step(1);
        Assert.Equal(1, w.Money[Resource.Diamonds]);
        w.Step(599);
        Assert.Equal(1000, w.Money[Resource.Wood]);
        w.Step(1);
        Assert.Equal((995, 1010), (w.Money[Resource.Gold], w.Money[Resource.Wood]));
        Assert.Equal((900, 300), (wood.TotalTimeMax, diamonds.TotalTimeMax));
    }

    [Fact]
    public void AMissingInputSkipsThePayoutShowsItsMarkAndTheNextCycleStartsAtOnce()
    {
        var w = new BuildWorld();
        // One Gold short of the recipe's five, so the first cycle ends without taking or paying
        // anything.
        w.SetMoney(4);
        var f = Factory(w, [5, 0, 0, 0, 0, 0], [0, 10, 0, 0, 0, 0], 1f);
        w.Step(60);
        Assert.Equal([4, 0, 0, 0, 0, 0], w.Money);
        Assert.False(f.IsHasResources);
        var label = f.FactoryHeader!.Transform;
        Assert.True(label.GetChild(Resource.Gold).GameObject.ActiveSelf);
        Assert.False(label.GetChild(Resource.Wood).GameObject.ActiveSelf);
        // Time reads a full cycle right after the miss, and the next payout comes 60 frames later.
        Assert.Equal(60f, f.Time, 2);
        w.Money[Resource.Gold] = 5;
        w.Step(60);
        Assert.Equal([0, 10, 0, 0, 0, 0], w.Money);
        Assert.False(label.GetChild(Resource.Gold).GameObject.ActiveSelf);
        Assert.Equal(1, BuildTally.Of(w.Rt).FactoryPayouts);
    }

    [Fact]
    public void TenWoodFromFiveGoldEveryFiveSecondsReadsPlusTwoAndMinusOneAndWithoutGoldNoRise()
    {
        var w = new BuildWorld();
        w.SetMoney(100);
        Factory(w, [5, 0, 0, 0, 0, 0], [0, 10, 0, 0, 0, 0], 5f);
        w.Step(2);
        // The panel updates this array in place, so the same reference shows the new rates after
        // the later steps. 5 Gold per 5 s is -1 a second, 10 Wood per 5 s is +2.
        var rates = Panel(w).MoneyBalance;
        Assert.Equal((-1f, 2f), (rates[Resource.Gold], rates[Resource.Wood]));
        Assert.Equal((true, false), (Shown(w, Resource.Wood, ResourcesScr.RisingChild), Shown(w, Resource.Wood, ResourcesScr.FallingChild)));
        Assert.Equal((false, true), (Shown(w, Resource.Gold, ResourcesScr.RisingChild), Shown(w, Resource.Gold, ResourcesScr.FallingChild)));
        Assert.Equal("100", Panel(w).Transform.GetChild(Resource.Gold).GetChild(ResourcesScr.CounterChild).GetComponent<Text>()!.Content);
        // With no Gold the output rate drops to 0, while the unmet demand still counts as -1, so
        // Gold keeps its falling marker and Wood has none.
        w.Money[Resource.Gold] = 0;
        w.Step(2);
        Assert.Equal((-1f, 0f), (rates[Resource.Gold], rates[Resource.Wood]));
        Assert.False(Shown(w, Resource.Wood, ResourcesScr.RisingChild));
        Assert.False(Shown(w, Resource.Wood, ResourcesScr.FallingChild));
        Assert.True(Shown(w, Resource.Gold, ResourcesScr.FallingChild));
    }

    [Theory]
    [InlineData(1, 300f, false, false)]
    [InlineData(1, 100f, true, false)]
    [InlineData(-1, 300f, false, false)]
    [InlineData(-1, 100f, false, true)]
    public void RatesWithinFiveThousandthsOfZeroShowNeitherMarker(int sign, float seconds, bool rising, bool falling)
    {
        var w = new BuildWorld();
        w.SetMoney(0, 100);
        // One Stone made, or one Wood used up, per cycle: 1/300 a second is below the threshold, 1/100 above.
        Factory(w, sign > 0 ? [0, 0, 0, 0, 0, 0] : [0, 1, 0, 0, 0, 0], sign > 0 ? [0, 0, 1, 0, 0, 0] : [0, 0, 0, 0, 0, 0], seconds);
        w.Step(2);
        var r = sign > 0 ? Resource.Stone : Resource.Wood;
        Assert.Equal((rising, falling), (Shown(w, r, ResourcesScr.RisingChild), Shown(w, r, ResourcesScr.FallingChild)));
    }

    [Fact]
    public void StoppingWoodIdlesEveryWoodFactoryMarksItAndTakesItsRatesOffThePanelUntilTheSecondClick()
    {
        var w = new BuildWorld();
        w.SetMoney(100, 100);
        var sawmills = new[] { Factory(w, [5, 0, 0, 0, 0, 0], [0, 10, 0, 0, 0, 0], 1f), Factory(w, [5, 0, 0, 0, 0, 0], [0, 10, 0, 0, 0, 0], 1f, At + new Vector3(-20f, 0f, 0f)) };
        var quarry = Factory(w, [0, 5, 0, 0, 0, 0], [0, 0, 5, 0, 0, 0], 1f, At + new Vector3(-40f, 0f, 0f));
        w.Step(2);
        // The string is the resource's index in Money, here Wood; the same call again lifts the
        // stop.
        Panel(w).StopFactory("1");
        w.Step(60);
        Assert.All(sawmills, f => Assert.True(f.FactoryHeader!.Transform.GetChild(FactoryScr.StoppedMark).GameObject.ActiveSelf));
        Assert.False(quarry.FactoryHeader!.Transform.GetChild(FactoryScr.StoppedMark).GameObject.ActiveSelf);
        Assert.True(Shown(w, Resource.Wood, ResourcesScr.StoppedChild));
        // Only the quarry has paid so far, 5 Wood for 5 Stone. After the second click each sawmill
        // pays once and the quarry again: 100 - 2 * 5 Gold, 95 + 2 * 10 - 5 Wood and 10 Stone.
        Assert.Equal([100, 95, 5, 0, 0, 0], w.Money);
        var rates = Panel(w).MoneyBalance;
        Assert.Equal((0f, -5f, 5f), (rates[Resource.Gold], rates[Resource.Wood], rates[Resource.Stone]));
        Panel(w).StopFactory("1");
        w.Step(60);
        Assert.False(Shown(w, Resource.Wood, ResourcesScr.StoppedChild));
        Assert.False(sawmills[0].FactoryHeader!.Transform.GetChild(FactoryScr.StoppedMark).GameObject.ActiveSelf);
        Assert.Equal([90, 110, 10, 0, 0, 0], w.Money);
    }

    [Fact]
    public void AZeroSecondCycleThatReachesTheGameRunsOneTickAndKeepsThePanelsRatesFinite()
    {
        var w = new BuildWorld();
        w.SetMoney(3);
        var f = Factory(w, [1, 0, 0, 0, 0, 0], [0, 2, 0, 0, 0, 0], 0f);
        w.Step(10);
        Assert.Equal(1, f.TimeMax);
        // 3 Gold cover three one-tick payouts of 2 Wood; the other frames find no Gold. The demand
        // is still 1 Gold per 1/60 s, so the rate reads -60.
        Assert.Equal([0, 6, 0, 0, 0, 0], w.Money);
        Assert.All(Panel(w).MoneyBalance, r => Assert.True(float.IsFinite(r)));
        Assert.Equal(-60f, Panel(w).MoneyBalance[Resource.Gold], 3);
    }

    [Fact]
    public void TheLabelFollowsItsFactoryAndGoesWithIt()
    {
        var w = new BuildWorld();
        var f = Factory(w, [5, 0, 0, 0, 0, 0], [0, 10, 0, 0, 0, 0], 1f);
        w.Step(2);
        var label = f.FactoryHeader!;
        // The label hangs under a shared parent and not under the factory, so removing the factory
        // does not by itself take it along.
        Assert.Equal(ObjectNames.FactoryHeaders, label.Transform.Parent!.Name);
        Assert.Same(f, label.GetComponent<FactoryHeaderScr>()!.Factory);
        f.GetComponent<ItemScr>()!.Hp = 0f;
        w.Step(2);
        Assert.False(label.Exists());
    }

    [Fact]
    public void TheShippedFactoriesMakeEachResourceInTurnFromWhatTheEarlierOnesMake()
    {
        // Items 14 to 19: a factory for each resource in Money order, each fed only by the ones before it.
        var items = new BuildWorld().Manager.ItemsToPlace;
        for (var r = 0; r < Resource.Count; r++)
        {
            var f = items[14 + r]!.GetComponent<FactoryScr>()!;
            // HighestIndex gives the last resource with an amount, and the sum check rules out a
            // second output beside it.
            Assert.Equal(r, Purse.HighestIndex(f.ResourcesToMake));
            Assert.Equal(f.ResourcesToMake[r], f.ResourcesToMake.Sum());
            // For r = 0 this demands a result below zero, so the first factory must need nothing
            // at all.
            Assert.True(Purse.HighestIndex(f.ResourcesToNeed) < r, $"{items[14 + r]!.Name} needs what no earlier factory makes");
            Assert.True(items[14 + r]!.GetComponent<ItemScr>()!.IsFactory);
        }
    }
}
