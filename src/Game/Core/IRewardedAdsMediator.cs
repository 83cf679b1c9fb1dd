namespace Deadwave.Game.Core;

/// <summary>The rewarded-advert mediator on the manager's object, as the level loop and the menus read it.</summary>
public interface IRewardedAdsMediator
{
    /// <summary>A rewarded advert is ready to be shown.</summary>
    bool _isLoaded { get; }

    /// <summary>A rewarded advert was watched to the end and its reward not yet paid; the payer clears it.</summary>
    bool isComplete { get; set; }

    void ShowRewardedAd();
}
