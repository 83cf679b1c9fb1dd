namespace Deadwave.Game.Core;

/// <summary>The interstitial-advert mediator on the manager's object.</summary>
public interface IInterstitialAdsMediator
{
    bool _isLoaded { get; }

    void ShowAd();
}
