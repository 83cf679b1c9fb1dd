using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Ads;

/// <summary>
/// Keeps one rewarded advert loaded and raises <see cref="_isLoaded"/> and <see cref="isComplete"/>
/// for the game manager. The primary network rotates through <see cref="AdsIdAll"/> unit by unit;
/// on a Russian-language device the second network serves instead.
/// </summary>
public class AdsMediator : Component, IRewardedAdsMediator
{
    public string[] AdsId = [];
    public string DefaultAdId = "";
    public string AppId = "";
    public string AppIdIOS = "";
    public string DefaultAdIdIOS = "";
    public string[] AdsIdIOS = [];
    public string[] AdsIdAll = [];
    [NonSerializedData] public HouseAd[] _RewardedAds = [];
    [NonSerializedData] public AdRequest? request;
    public string SecondAdId = "";
    [NonSerializedData] public HouseAd? SecondRewarded;
    [NonSerializedData] public AdRequest? SecondRequest;
    public int IndexAd;
    public int MaxIndexAd;

    /// <summary>Where the unit identifiers may be overridden; null reads the runtime's.</summary>
    public RemoteConfig? Config;

    public bool _isLoaded { get; set; }
    public bool isComplete { get; set; }

    // The unit that reported loaded last: shown when the rotation index no longer points at it.
    private int _lastLoaded = -1;

    public const float RetryDelay = 3f;
    public const float ReloadAfterShow = 1f;

    public HouseAdNetwork Primary => HouseAdNetwork.Get(Runtime, HouseAdNetwork.PrimaryName);
    public HouseAdNetwork Second => HouseAdNetwork.Get(Runtime, HouseAdNetwork.SecondName);

    public override void Start()
    {
        var config = Config ?? Runtime.RemoteConfig;
        (AdsId, DefaultAdId, SecondAdId) = AdSettings.Units(config, "rewarded", AdsId, DefaultAdId, SecondAdId);
        AdsIdAll = [.. AdsId, DefaultAdId];
        MaxIndexAd = AdsIdAll.Length;
        AdSettings.PrepareNetworks(this.General, Primary, Second);
        _RewardedAds = new HouseAd[AdsIdAll.Length];
        for (var i = 0; i < AdsIdAll.Length; i++)
        {
            var index = i;
            var ad = Primary.CreateAd(HouseAdKind.Rewarded, AdsIdAll[i]);
            ad.Loaded += () => HandleRewardedAdLoaded(index);
            ad.FailedToLoad += HandleRewardedAdFailedToLoad;
            ad.Rewarded += HandleUserEarnedReward;
            ad.Closed += HandleRewardedAdClosed;
            _RewardedAds[i] = ad;
        }
        request = new AdRequest();
        SecondRewarded = Second.CreateAd(HouseAdKind.Rewarded, SecondAdId);
        SecondRequest = new AdRequest();
        SecondRewarded.Loaded += HandleSecondLoaded;
        SecondRewarded.FailedToLoad += HandleSecondFailed;
        SecondRewarded.Closed += HandleSecondDismissed;
        SecondRewarded.Rewarded += HandleUserEarnedReward;
        LoadAd();
    }

    public void LoadAd()
    {
        if (AdSettings.IsRussian(Runtime))
        {
            SecondRequest = new AdRequest();
            SecondRewarded?.Load(SecondRequest);
            return;
        }
        if (_RewardedAds.Length == 0 || request is null) return;
        if (IndexAd >= _RewardedAds.Length) IndexAd = 0;
        _RewardedAds[IndexAd].Load(request);
        IndexAd++;
    }

    public void ShowAd()
    {
        if (!_isLoaded) return;
        _isLoaded = false;
        if (AdSettings.IsRussian(Runtime))
        {
            SecondRewarded?.Show();
        }
        else
        {
            LastLoaded(IndexAd - 1)?.Show();
            IndexAd = 0;
        }
        Invoke(nameof(LoadAd), ReloadAfterShow);
    }

    /// <summary>The advert buttons' operation.</summary>
    public void ShowRewardedAd()
    {
        if (_isLoaded) ShowAd();
    }

#pragma warning disable IDE1006 // the mediator's own names, as the advert code calls them
    public bool isLoaded() => _isLoaded;
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // the mediator's own names, as the advert code calls them
    public bool isRewarded()
#pragma warning restore IDE1006
    {
        if (!isComplete) return false;
        isComplete = false;
        return true;
    }

    /// <summary>
    /// The unit at <paramref name="index"/>, or else the one that loaded last: a close resets the
    /// rotation to 0 while a reload may already have come in, which would leave no unit before it.
    /// </summary>
    private HouseAd? LastLoaded(int index)
    {
        if (index >= 0 && index < _RewardedAds.Length && _RewardedAds[index].IsLoaded) return _RewardedAds[index];
        return _lastLoaded >= 0 && _lastLoaded < _RewardedAds.Length ? _RewardedAds[_lastLoaded] : null;
    }

    private void HandleRewardedAdLoaded(int index)
    {
        _lastLoaded = index;
        _isLoaded = true;
    }

    private void HandleRewardedAdFailedToLoad(string error)
    {
        if (IndexAd < MaxIndexAd)
        {
            LoadAd();
            return;
        }
        IndexAd = 0;
        Invoke(nameof(LoadAd), RetryDelay);
    }

    private void HandleUserEarnedReward() => isComplete = true;

    private void HandleRewardedAdClosed()
    {
        IndexAd = 0;
        Invoke(nameof(LoadAd), RetryDelay);
    }

    private void HandleSecondLoaded() => _isLoaded = true;

    private void HandleSecondFailed(string error) => Invoke(nameof(LoadAd), RetryDelay);

    private void HandleSecondDismissed() => Invoke(nameof(LoadAd), RetryDelay);
}
