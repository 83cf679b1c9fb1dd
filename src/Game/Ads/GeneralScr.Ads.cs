using Deadwave.Game.Ads;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Core;

// The manager's side of adverts: the button operations and the banner's retry.
public sealed partial class GeneralScr
{
    public const float BannerRetryDelay = 3f;

    /// <summary>The advert buttons of the end-of-level window and the level choice; rewarded adverts ignore the no-ads purchase.</summary>
    public void ShowRewardedAd()
    {
        if (_AdsMediator is { _isLoaded: true }) _AdsMediator.ShowRewardedAd();
    }

    /// <summary>An interstitial between screens, unless the player bought the no-ads product.</summary>
    public void ShowAd()
    {
        if (IsAdsOn) _AdsMediatorInterst?.ShowAd();
    }

    public void LoadBanner() => bannerView?.Load();

    private void OnBannerFailedToLoad(string error)
    {
        Log.LogInformation("The banner did not load ({Error}); trying again in {Delay} s", error, BannerRetryDelay);
        Invoke(nameof(LoadBanner), BannerRetryDelay);
    }
}
