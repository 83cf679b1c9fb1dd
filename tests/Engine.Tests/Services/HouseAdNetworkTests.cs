/*
 * Takes adverts through their life of load, show and close, counting the events raised on the way.
 * A load answers only after a delay in game time, which moves only when a test steps the runtime,
 * so a test must step past the delay before it calls Show. Make gives each test its own runtime
 * and a network with a fixed seed, so tests share no state.
 */
namespace Deadwave.Engine.Tests.Services;

public sealed class HouseAdNetworkTests
{
    private const float Frame = 1f / 60f;

    private static (Runtime Runtime, HouseAdNetwork Network) Make(float countdown = 2f, double failureRate = 0)
    {
        var rt = new Runtime(new RuntimeOptions { ThrowOnComponentError = true });
        var network = HouseAdNetwork.Get(rt, HouseAdNetwork.PrimaryName);
        // Get returns the one network of that name in this runtime, so these settings also hold
        // for whoever asks for it later.
        network.Settings = new HouseAdSettings { LoadDelay = 0.25f, Countdown = countdown, FailureRate = failureRate, Seed = 7 };
        return (rt, network);
    }

    /// <summary>
    /// Rounds up to whole frames, so a part of a frame still counts: 0.3 gives 18 steps, enough to
    /// pass the load delay of 0.25.
    /// </summary>
    private static void Seconds(Runtime rt, float s)
    {
        for (var i = 0; i < (int)MathF.Ceiling(s / Frame); i++) rt.Step(Frame);
    }

    [Fact]
    public void NetworksAreOnePerNameAndRuntime()
    {
        var (rt, primary) = Make();
        Assert.Same(primary, HouseAdNetwork.Get(rt, HouseAdNetwork.PrimaryName));
        Assert.NotSame(primary, HouseAdNetwork.Get(rt, HouseAdNetwork.SecondName));
        Assert.NotSame(primary, HouseAdNetwork.Get(new Runtime(), HouseAdNetwork.PrimaryName));
    }

    [Theory]
    [InlineData(0.0, 0, 40)]
    [InlineData(1.0, 40, 0)]
    public void LoadsAnswerAfterTheDelayAndFailAtTheConfiguredRate(double rate, int failures, int loads)
    {
        var (rt, network) = Make(failureRate: rate);
        var ad = network.CreateAd(HouseAdKind.Interstitial, "unit");
        int failed = 0, loaded = 0;
        ad.FailedToLoad += _ => failed++;
        ad.Loaded += () => loaded++;
        for (var i = 0; i < 40; i++)
        {
            ad.Load(new AdRequest());
            rt.Step(0.2f);
            // At 0.2 seconds this round's load is still waiting, so only the i earlier ones have
            // answered. The next 0.1 takes it past the delay of 0.25.
            Assert.Equal(i, failed + loaded);
            rt.Step(0.1f);
        }
        Assert.Equal((failures, loads), (failed, loaded));
    }

    [Fact]
    public void AHalfRateFailsSomeLoadsAndNotOthers()
    {
        var (rt, network) = Make(failureRate: 0.5);
        var ad = network.CreateAd(HouseAdKind.Rewarded, "unit");
        var failed = 0;
        ad.FailedToLoad += _ => failed++;
        for (var i = 0; i < 100; i++)
        {
            ad.Load(new AdRequest());
            Seconds(rt, 0.3f);
        }
        // The wide range around the expected 50 asks only for a mix of both outcomes, not for one
        // exact sequence of draws.
        Assert.InRange(failed, 25, 75);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARewardedAdvertPaysOnlyWhenWatchedToTheEnd(bool skipEarly)
    {
        var (rt, network) = Make(countdown: 2f);
        var ad = network.CreateAd(HouseAdKind.Rewarded, "unit");
        var events = new List<string>();
        ad.Rewarded += () => events.Add("reward");
        ad.Closed += () => events.Add("closed");
        // Show before a load is refused with false, and the advert can still be loaded and shown
        // afterwards.
        Assert.False(ad.Show());
        ad.Load(new AdRequest());
        Seconds(rt, 0.3f);
        Assert.True(ad.Show());
        // Showing spends the load at once, not when the advert closes.
        Assert.False(ad.IsLoaded);
        Assert.Same(ad, network.Showing);
        var overlay = ad.Overlay!;
        Assert.Equal(HouseAdNetwork.OverlaySortOrder, overlay.GetComponent<Canvas>()!.SortOrder);
        // One second falls short of the countdown of 2 and 2.1 just passes it, so the click below
        // comes before or after the reward is earned.
        if (skipEarly) Seconds(rt, 1f);
        else Seconds(rt, 2.1f);
        overlay.Transform.Find("Panel/CloseBt")!.GameObject.GetComponent<Button>()!.Click();
        // Three more seconds carry the skipped advert past its countdown too, so a reward paid
        // after closing would show up in the list.
        Seconds(rt, 3f);
        Assert.Equal(skipEarly ? ["closed"] : ["reward", "closed"], events);
        Assert.Null(network.Showing);
        Assert.Null(rt.Find("HouseAdOverlay"));
    }

    [Fact]
    public void AnInterstitialClosesOnlyAfterItsCountAndSurvivesSceneLoads()
    {
        var (rt, network) = Make(countdown: 2f);
        rt.Scenes.Register("A", (_, _) => { });
        var ad = network.CreateAd(HouseAdKind.Interstitial, "unit");
        var closed = 0;
        ad.Closed += () => closed++;
        ad.Load(new AdRequest());
        Seconds(rt, 0.3f);
        ad.Show();
        var close = ad.Overlay!.Transform.Find("Panel/CloseBt")!.GameObject.GetComponent<Button>()!;
        Assert.False(close.Interactable);
        // Closing from code is held to the same count as the button, and a refused close raises no
        // event.
        Assert.False(ad.Close());
        // A single load removes ordinary objects, so finding the overlay afterwards shows that it
        // is kept across loads. The count runs on through the load.
        rt.Scenes.LoadScene("A");
        Seconds(rt, 2.1f);
        Assert.NotNull(rt.Find("HouseAdOverlay"));
        Assert.True(close.Interactable);
        close.Click();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void TheBannerShowsItsStripOnlyWhenLoadedAndVisible()
    {
        var (rt, network) = Make();
        var banner = network.CreateBanner("banner");
        banner.Load(new AdRequest());
        Seconds(rt, 0.3f);
        Assert.NotNull(rt.Find("HouseBanner"));
        banner.Hide();
        // The strip is looked for only after a frame has passed, which gives the hiding time to
        // take effect.
        rt.Step(Frame);
        Assert.Null(rt.Find("HouseBanner"));
        // A unit listed here fails although the failure rate is 0, and the change reaches a banner
        // that was created and loaded before it.
        network.Settings.FailingUnits.Add("banner");
        var errors = new List<string>();
        banner.FailedToLoad += errors.Add;
        banner.Load(new AdRequest());
        Seconds(rt, 0.3f);
        Assert.Equal([HouseAd.NoFill], errors);
    }
}
