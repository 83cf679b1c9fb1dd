/*
 * Follows rewarded adverts, interstitials and the banner from loading through showing, closing and
 * reloading. Most tests set failures or the language first, load a menu scene, then step time by
 * amounts derived from the load delay and countdown. They read the outcome from load counts, the
 * advert on show and the player's balance. One test instead plays a real level and clicks through
 * its windows, to check that an advert leaves the interface usable.
 */
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Ads;

public sealed class AdvertTests
{
    [Fact]
    public void WithNoUnitsTheRotationHoldsOnlyTheDefault()
    {
        // The empty list leaves one entry in the rotation, so its size is 1 and a single load
        // delay is enough to fill it.
        using var w = new AdsWorld(units: []);
        w.Load("Main1Menu");
        Assert.Equal(["r-default"], w.Rewarded.AdsIdAll);
        Assert.Equal(1, w.Rewarded.MaxIndexAd);
        w.Seconds(AdsWorld.LoadDelay * 2);
        Assert.True(w.Rewarded._isLoaded);
    }

    [Fact]
    public void FailingUnitsAreSkippedAtOnceAndAFullRoundOfFailuresWaitsThreeSeconds()
    {
        using var w = new AdsWorld();
        w.Primary.Settings.FailingUnits.UnionWith(["r1", "r2"]);
        w.Load("Main1Menu");
        // Two failed loads and one good one, each a load delay long, with no pause between.
        w.Seconds(AdsWorld.LoadDelay * 3 + 0.05f);
        Assert.True(w.Rewarded._isLoaded);
        // One load for each unit shows that the rotation moved on after a failure instead of
        // trying the same unit again.
        Assert.Equal((1, 1, 1), (w.Loads("r1"), w.Loads("r2"), w.Loads("r-default")));

        using var all = new AdsWorld();
        all.Primary.Settings.FailingUnits.UnionWith(["r1", "r2", "r-default"]);
        all.Load("Main1Menu");
        all.Seconds(AdsWorld.LoadDelay * 3 + 0.05f);
        // Three failures bring the index back to the start of the rotation, where the pause
        // begins.
        Assert.Equal(0, all.Rewarded.IndexAd);
        // The round of failures ends at about 0.3 s, so the retry is due near 3.3 s. This step
        // reaches 2.85 s, still inside the pause; the next reaches 3.45 s, just after it.
        all.Seconds(2.5f);
        Assert.Equal(1, all.Loads("r1"));
        all.Seconds(0.6f);
        Assert.Equal(2, all.Loads("r1"));
        Assert.False(all.Rewarded._isLoaded);
    }

    [Fact]
    public void ARussianDeviceUsesOnlyTheSecondNetworkAndNeverLoadsTheBanner()
    {
        using var w = new AdsWorld(language: "Russian");
        // Makes the interstitial fail on the second network, so its load count below measures
        // repeated retries rather than reloads after a show.
        w.Second.Settings.FailingUnits.Add("i-second");
        w.Load("Main2Menu");
        w.Seconds(0.5f);
        Assert.True(w.Rewarded._isLoaded);
        w.Manager.ShowRewardedAd();
        Assert.Same(w.Rewarded.SecondRewarded, w.Second.Showing);
        w.Seconds(AdsWorld.Countdown + 0.1f);
        Assert.True(w.Second.Showing!.Close());
        w.Seconds(8f);
        // Zero requests on the primary network proves that it was not even tried, which a missing
        // advert alone would not.
        Assert.Equal(0, w.Primary.LoadRequests);
        Assert.True(w.Loads("r-second") >= 2);
        Assert.True(w.Loads("i-second") >= 3);
        // The banner object still exists on the primary network; it is its load that is withheld.
        Assert.Equal(0, w.Primary.Banners.Single().LoadCount);
    }

    [Fact]
    public void ARewardWatchedInTheLevelChoiceIsPaidOnceWhatTheFramesDo()
    {
        using var w = new AdsWorld();
        w.Load("Main2Menu");
        var before = w.Manager.Almazes;
        w.Seconds(0.3f);
        w.Manager.ShowRewardedAd();
        var ad = w.Primary.Showing!;
        Assert.Equal(HouseAdKind.Rewarded, ad.Kind);
        // Showing uses up the loaded advert, so the flag drops at once and not when the overlay
        // closes.
        Assert.False(w.Rewarded._isLoaded);
        w.Seconds(AdsWorld.Countdown + 0.5f);
        // The reward is paid once the countdown has run, with the overlay still open.
        Assert.Equal(before + GeneralScr.MenuAdvertReward, w.Manager.Almazes);
        // The completion flag is already cleared here, so later frames have nothing left to pay.
        Assert.False(w.Rewarded.isComplete);
        ad.Overlay!.Transform.Find("Panel/CloseBt")!.GameObject.GetComponent<Button>()!.Click();
        // Closing and five more seconds must add nothing to the balance, while leaving time for
        // the next advert to load.
        w.Seconds(5f);
        Assert.Equal(before + GeneralScr.MenuAdvertReward, w.Manager.Almazes);
        Assert.Equal(before + GeneralScr.MenuAdvertReward, w.Runtime.Profile.GetInt("Almazes"));
        Assert.True(w.Rewarded._isLoaded);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InterstitialsNeedAdvertsOnWhileRewardedOnesDoNot(bool adsOn)
    {
        using var w = new AdsWorld();
        w.Load("Main1Menu");
        w.Manager.IsAdsOn = adsOn;
        w.Seconds(0.3f);
        Assert.True(w.Interstitial._isLoaded);
        w.Manager.ShowAd();
        // The pattern is false when nothing is showing, so with adverts off this also asserts that
        // no overlay appeared.
        Assert.Equal(adsOn, w.Primary.Showing is { Kind: HouseAdKind.Interstitial });
        if (adsOn)
        {
            w.Seconds(AdsWorld.Countdown + 0.1f);
            Assert.True(w.Primary.Showing!.Close());
            Assert.False(w.Interstitial._isLoaded);
            Assert.Equal(0, w.Interstitial.IndexAd);
        }
        w.Manager.ShowRewardedAd();
        Assert.Equal(HouseAdKind.Rewarded, w.Primary.Showing?.Kind);
    }

    [Fact]
    public void AShowRightAfterACloseReachesTheUnitThatReloaded()
    {
        using var w = new AdsWorld(units: []);
        w.Load("Main1Menu");
        w.Seconds(0.3f);
        w.Manager.ShowRewardedAd();
        // The reload one second after the show fills the unit again behind the overlay.
        w.Seconds(AdsWorld.Countdown + 0.1f);
        Assert.True(w.Rewarded._isLoaded);
        w.Primary.Showing!.Close();
        // Closing puts the index back at the unit that has just been refilled, so the show on the
        // next line finds a loaded advert.
        Assert.Equal(0, w.Rewarded.IndexAd);
        w.Manager.ShowRewardedAd();
        Assert.NotNull(w.Primary.Showing);
        Assert.Equal(0, w.Runtime.ErrorCount);
    }

    /// <summary>A click with the pointer, as the window reports one: pressed for a frame, released the next.</summary>
    private static void ClickAt(Runtime rt, string name)
    {
        var c = ((RectTransform)rt.Find(name)!.Transform).ScreenRect.Center;
        // The rectangle measures Y upwards and the pointer measures it downwards, hence the flip.
        // With a screen height of 600, a centre at 100 becomes 500.
        rt.Input.PointerPosition = new System.Numerics.Vector2(c.X, rt.Input.ScreenSize.Y - c.Y);
        rt.Input.PointerDown = true;
        rt.Step(1 / 60f);
        rt.Input.PointerDown = false;
        // The first of these frames delivers the release; the others give the click's effects time
        // to appear before the caller looks.
        for (var i = 0; i < 3; i++) rt.Step(1 / 60f);
    }

    [Theory]
    [InlineData("English", 40f)]
    [InlineData("English", 0.5f)]
    [InlineData("Russian", 40f)]
    public void AfterARewardedAdvertTheFirstClickOnTheEndWindowCounts(string language, float watched)
    {
        var rt = Content.GameContent.NewRuntime();
        rt.Device.SystemLanguage = language;
        rt.Scenes.LoadScene("Level1");
        for (var i = 0; i < 60; i++) rt.Step(1 / 60f);
        // A wave passed, so the end window pays and offers the advert that doubles it.
        rt.Find(ObjectNames.ZombieRespawnSystem)!.GetComponent<Deadwave.Game.Combat.ZombieRespawnSystemScr>()!.CurrentWave = 2;
        for (var i = 0; i < 10 * 60; i++) rt.Step(1 / 60f);
        ClickAt(rt, "PauseBt");
        ClickAt(rt, "SurrenderBt");
        ClickAt(rt, "AdBt");
        Assert.NotNull(rt.Find("HouseAdOverlay"));
        // The long watch is 2400 frames and the short one 30, so the advert is closed both late
        // and very early.
        for (var i = 0; i < watched * 60; i++) rt.Step(1 / 60f);
        ClickAt(rt, "CloseBt");
        Assert.Null(rt.Find("HouseAdOverlay"));

        // Clicked once only: if anything left by the advert swallowed this click, the scene would
        // not change and the next assertion would fail.
        ClickAt(rt, "MenuBt");
        Assert.Equal(SceneNames.FirstMenu, rt.Scenes.ActiveScene!.Name);
        Assert.Equal(0, rt.ErrorCount);
    }

    [Fact]
    public void AFailedBannerIsLoadedAgainThreeSecondsLaterAndStaysHidden()
    {
        using var w = new AdsWorld();
        w.Primary.Settings.FailingUnits.Add("banner");
        w.Load("Main1Menu");
        var banner = w.Primary.Banners.Single();
        Assert.Equal(("banner", 1, false), (banner.UnitId, banner.LoadCount, banner.IsVisible));
        // Stops 0.2 s before the failed load plus the retry delay has elapsed; the next step goes
        // 0.1 s past it, which pins the retry to that window.
        w.Seconds(AdsWorld.LoadDelay + GeneralScr.BannerRetryDelay - 0.2f);
        Assert.Equal(1, banner.LoadCount);
        w.Seconds(0.3f);
        Assert.Equal(2, banner.LoadCount);
        Assert.Null(w.Runtime.Find("HouseBanner"));
    }
}
