namespace Deadwave.Game.Core;

/// <summary>The rewarded-advert mediator on the manager's object, as the level loop and the menus read it.</summary>
public interface IRewardedAdsMediator
{
    /// <summary>A rewarded advert is ready to be shown.</summary>
#pragma warning disable IDE1006 // the flags keep the mediator's field names
    bool _isLoaded { get; }
#pragma warning restore IDE1006

    /// <summary>A rewarded advert was watched to the end and its reward not yet paid; the payer clears it.</summary>
#pragma warning disable IDE1006 // the flags keep the mediator's field names
    bool isComplete { get; set; }
#pragma warning restore IDE1006

    void ShowRewardedAd();
}
