namespace Deadwave.Game.Core;

/// <summary>The interstitial-advert mediator on the manager's object.</summary>
public interface IInterstitialAdsMediator
{
#pragma warning disable IDE1006 // the flag keeps the mediator's field name
    bool _isLoaded { get; }
#pragma warning restore IDE1006

    void ShowAd();
}
