/*
 * Steps whole levels with an automatic player and checks what it built, using both the live
 * objects and the tally kept in the runtime's report. One run has building switched on and another
 * has it off, so that placed items can be put down to the builder. The remaining tests feed the
 * tally by hand and drive the pilot alone in a smaller world.
 */
using System.Numerics;
using Deadwave.Engine;
using Deadwave.Game.Build;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Build;

/// <summary>The headless player builds through the shop's own operations, and the run report tells what the buildings did.</summary>
public class BotBuildTests
{
    private static Runtime Level(string level, bool build)
    {
        // A new folder for each runtime keeps saved progress from one run out of the next.
        var rt = Content.GameContent.NewRuntime(Path.Combine(Path.GetTempPath(), "deadwave-bot-" + Guid.NewGuid().ToString("N")));
        rt.Scenes.LoadScene(level);
        // The bot is added after the scene has loaded, so it joins a level that already exists.
        PlayThroughBot.AddTo(rt, build: build);
        return rt;
    }

    private static void Run(Runtime rt, float seconds)
    {
        // Advances in fixed steps of a sixtieth of a second; 160 seconds are 9600 steps, however
        // long they take to run.
        for (var f = 0; f < seconds * 60f; f++) rt.Step(1 / 60f);
    }

    [Fact]
    public void TheBotBuysAndPlacesItsFactoriesBehindItsPostAndNeverOverspends()
    {
        var rt = Level("Level1", build: true);
        Run(rt, 160f);
        var tally = BuildTally.Of(rt);
        // Counts distinct kinds of factory, not pieces: two of one kind would count once. The
        // message lists what was placed instead.
        Assert.True(tally.Placed.Keys.Count(k => k.StartsWith("Factory", StringComparison.Ordinal)) >= 2, string.Join(", ", tally.Placed.Keys));
        Assert.True(tally.FactoryPayouts > 0);
        Assert.All(tally.MinMoney, m => Assert.True(m >= 0));
        var builder = rt.FindObjectOfType<BotBuilder>()!;
        // The factories stand behind the post, away from the spawn points in the north.
        foreach (var f in rt.Objects.FindObjectsOfType<FactoryScr>())
            Assert.True(f.Transform.Position.Z < builder.Home.Z - 5f, $"a factory at {f.Transform.Position}, the post at {builder.Home}");
        Assert.Equal(rt.Report[BuildTally.FactoryPayoutsKey], tally.FactoryPayouts);
    }

    [Fact]
    public void WithBuildingOffTheBotPlacesNothing()
    {
        var rt = Level("Level1", build: false);
        Run(rt, 120f);
        Assert.Empty(BuildTally.Of(rt).Placed);
        // Looks for the objects themselves as well, so an item that was placed but not tallied
        // would still be noticed.
        Assert.Empty(rt.FindGameObjectsWithTag("Items"));
    }

    [Fact]
    public void TheReportKeepsTheLowestValueOfEachResourceAndThePlacedItemsByKind()
    {
        var rt = Content.GameContent.NewRuntime();
        var tally = BuildTally.Of(rt);
        // Minima are kept per position and do not rise above zero. The first resource goes 5, 2, 9
        // and reports 0; the second goes 0, -3, 4 and reports -3, which the later 4 does not undo.
        tally.WatchMoney([5, 0, 0, 0, 0, 0]);
        tally.WatchMoney([2, -3, 0, 0, 0, 0]);
        tally.WatchMoney([9, 4, 0, 0, 0, 0]);
        Assert.Equal([0, -3, 0, 0, 0, 0], (int[])rt.Report[BuildTally.MinMoneyKey]!);
        tally.ItemPlaced("Mine");
        tally.ItemPlaced("Mine");
        tally.ItemPlaced("TurretGun");
        Assert.Equal(new Dictionary<string, int> { ["Mine"] = 2, ["TurretGun"] = 1 }, (IDictionary<string, int>)rt.Report[BuildTally.ItemsPlacedKey]!);
    }

    [Fact]
    public void APilotThatStoodItsGroundWalksOnOnceNoZombieIsInSight()
    {
        var w = new BuildWorld();
        w.Rt.CreateObject("Pilot").AddComponent<CautiousPilot>();
        // Near the edge the pilot heads back in; held in place a moment, it stands as if pinned.
        w.HeroAt(new Vector3(-40f, 0f, 0f));
        // Disabling the hero stops its movement while the pilot goes on running, so the pilot sees
        // that it makes no progress.
        w.Hero.Enabled = false;
        w.StepSeconds(0.6f);
        w.Hero.Enabled = true;
        w.StepSeconds(2f);
        // From -40, passing -36 takes more than 4 units in two seconds, so a slight drift is not
        // enough.
        Assert.True(w.Hero.Transform.Position.X > -36f, $"the hero stayed at {w.Hero.Transform.Position}");
    }
}
