/*
 * Drives the counters to the top of the int range along each path that adds to them, and checks
 * that they stop there. Credit plays one named path in a world of its own and returns the
 * counters, which the theory compares with the largest int. Menu paths return from the first
 * switch; the rest go on into Level1. A separate test covers a negative stored count.
 */
using Deadwave.Game.Core;
using Deadwave.Net.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Tests.Core;

/// <summary>The stored counters at the edges of their range: a full count stays full, a negative diamond count reads as none.</summary>
public sealed class CounterTests
{
    private const int Max = int.MaxValue;

    /// <summary>Each way the game adds to a counter, started near the largest int; returns the counter in memory and, where it is stored, as stored.</summary>
    private static int[] Credit(string way)
    {
        // The fake adverts are added to each manager as its scene is built, so the advert cases
        // can report a finished advert.
        using var w = new CoreWorld(configure: m => m.GameObject.AddComponent<FakeRewardedAds>());
        switch (way)
        {
            case "lost diamonds credited at start":
                // The profile must be filled before the load, because the credit happens at start.
                // Unchecked, Max - 1 + 25 would wrap to -2147483625.
                w.Profile.SetInt("Almazes", Max - 1);
                w.Profile.SetInt("LostAlmazes", 25);
                w.Load("Main1Menu");
                return [w.Manager.Almazes, w.Profile.GetInt("Almazes")];
            case "run count":
                // Already full, so counting this start is enough to overflow.
                w.Profile.SetInt("RunCounts", Max);
                w.Load("Main1Menu");
                return [w.Manager.RunCounts, w.Profile.GetInt("RunCounts")];
            case "no-ads purchase":
                w.Load("Main1Menu");
                w.Manager.Almazes = Max - 1;
                w.Manager.GrantPurchase("no_ads_id");
                return [w.Manager.Almazes, w.Profile.GetInt("Almazes")];
            case "menu advert":
                w.Load("Main1Menu");
                w.Manager.Almazes = Max - 1;
                w.Load("Main2Menu");
                // Only the flag is set here; the reward arrives in the next step, when the game
                // notices it.
                w.Manager.GetComponent<FakeRewardedAds>()!.isComplete = true;
                w.Step();
                return [w.Manager.Almazes, w.Profile.GetInt("Almazes")];
        }
        // The cases below need a running level, reached through the first menu. A name that
        // matches neither switch ends at the exception.
        w.Load("Main1Menu");
        w.Load("Level1");
        switch (way)
        {
            case "level payout":
                w.Manager.Almazes = Max - 1;
                // Slot 5 holds the diamonds collected in the level. With the balance one below the
                // limit, paying out 7 would overflow.
                w.General.Money[5] = 7;
                w.Manager.Surrend();
                w.Step();
                return [w.Manager.Almazes, w.Profile.GetInt("Almazes")];
            case "level advert after the payout":
                w.General.Money[5] = 7;
                w.Manager.Surrend();
                w.Step();
                // Set only after the payout has been made, so the advert's reward alone has to
                // meet the limit.
                w.Manager.Almazes = Max - 1;
                w.Manager.GetComponent<FakeRewardedAds>()!.isComplete = true;
                w.Step();
                return [w.Manager.Almazes, w.Profile.GetInt("Almazes")];
            case "payout of a full level-diamond count and the victory bonus":
                // The level's count is full by itself, so adding the victory bonus is what would
                // overflow; the payout is checked as well as the stored balance.
                w.General.Money[5] = Max;
                w.Spawner!.IsWavesEnd = true;
                w.Step();
                return [w.Manager.LastPayout, w.Profile.GetInt("Almazes")];
            case "diamonds at stake":
                w.StepSeconds(1.1f);
                w.Spawner!.CurrentWave = 5;
                w.General.Money[5] = Max;
                // The stake is worked out by the running level, so it gets more than a second with
                // the new wave and count before it is read.
                w.StepSeconds(1.1f);
                return [w.Manager.AllAlmazes, w.Profile.GetInt("LostAlmazes")];
            case "pending resources":
                w.General.Money[1] = Max - 1;
                w.Manager.AddMoney[1] = 5;
                w.Step();
                // Only the count in memory is returned, as the next step moves AddMoney into
                // Money.
                return [w.General.Money[1]];
        }
        throw new ArgumentException(way);
    }

    [Theory]
    [InlineData("lost diamonds credited at start")]
    [InlineData("run count")]
    [InlineData("no-ads purchase")]
    [InlineData("menu advert")]
    [InlineData("level payout")]
    [InlineData("level advert after the payout")]
    [InlineData("payout of a full level-diamond count and the victory bonus")]
    [InlineData("diamonds at stake")]
    [InlineData("pending resources")]
    public void ACounterAtItsLargestStaysThereInsteadOfTurningNegative(string way)
    {
        Assert.All(Credit(way), counter => Assert.Equal(Max, counter));
    }

    [Fact]
    public void ANegativeDiamondCountInTheProfileIsReadAsNoneAndLogged()
    {
        var log = new ListLoggerProvider();
        using var w = new CoreWorld(log: log);
        w.Profile.SetInt("Almazes", -40);
        w.Load("Main1Menu");
        Assert.Equal(0, w.Manager.Almazes);
        Assert.True(log.Has("-40", LogLevel.Warning));

        // A purchase after the load shows what the balance really started from: the stored result
        // is the bonus alone, not the bonus less 40.
        w.Manager.GrantPurchase("no_ads_id");
        Assert.Equal(GeneralScr.NoAdsAlmazes, w.Profile.GetInt("Almazes"));
    }
}
