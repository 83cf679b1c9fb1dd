/*
 * Loads interstitial adverts ahead of time and shows one on request, from one of two networks
 * chosen by AdSettings.IsRussian at each load and each show. Start builds the units and their
 * handlers, then makes the first request; from there the load, failure and close events and ShowAd
 * keep requests going through LoadAd. The primary network is tried unit by unit, with IndexAd as
 * the shared cursor, while the second network has a single unit. Both networks report into the
 * same _isLoaded flag, which ShowAd checks first.
 */
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Ads;

/// <summary>
/// Keeps one interstitial loaded and raises <see cref="_isLoaded"/>. Whether one is shown at all
/// (the no-ads purchase) is the game manager's decision, in its ShowAd.
/// </summary>
public class AdsMediatorInterst : Component, IInterstitialAdsMediator
{
    public string[] AdsId = [];
    public string DefaultAdId = "";
    public string DefaultAdIdIOS = "";
    public string[] AdsIdIOS = [];
    public string[] AdsIdAll = [];
    [NonSerializedData] public HouseAd[] interstitial = [];
    public string SecondAdId = "";
    [NonSerializedData] public HouseAd? SecondInterstitial;
    [NonSerializedData] public AdRequest? SecondRequest;
    /// <summary>
    /// Position of the next unit to request, so after a request it is one past the unit just asked
    /// for.
    /// </summary>
    public int IndexAd;
    public int MaxIndexAd;

    /// <summary>Where the unit identifiers may be overridden; null reads the runtime's.</summary>
    public RemoteConfig? Config;

    public bool _isLoaded { get; set; }

    /// <summary>
    /// Index of the primary unit that last reported loaded, or -1 before the first report;
    /// Candidate falls back on it.
    /// </summary>
    private int _lastLoaded = -1;

    public HouseAdNetwork Primary => HouseAdNetwork.Get(Runtime, HouseAdNetwork.PrimaryName);
    public HouseAdNetwork Second => HouseAdNetwork.Get(Runtime, HouseAdNetwork.SecondName);

    public override void Start()
    {
        var config = Config ?? Runtime.RemoteConfig;
        (AdsId, DefaultAdId, SecondAdId) = AdSettings.Units(config, "interstitial", AdsId, DefaultAdId, SecondAdId);
        // The default unit goes last, so it is requested only after the units in AdsId have
        // failed: three ids there give four units, with the default at index 3.
        AdsIdAll = [.. AdsId, DefaultAdId];
        MaxIndexAd = AdsIdAll.Length;
        AdSettings.PrepareNetworks(this.General, Primary, Second);
        interstitial = new HouseAd[AdsIdAll.Length];
        for (var i = 0; i < AdsIdAll.Length; i++)
        {
            // A for loop's variable is shared by the lambdas made in it, so without this copy each
            // handler would report the final count instead of its own index.
            var index = i;
            var ad = Primary.CreateAd(HouseAdKind.Interstitial, AdsIdAll[i]);
            ad.Loaded += () => HandleOnAdLoaded(index);
            ad.FailedToLoad += HandleOnAdFailedToLoad;
            ad.Closed += HandleOnAdClosed;
            interstitial[i] = ad;
        }
        SecondInterstitial = Second.CreateAd(HouseAdKind.Interstitial, SecondAdId);
        SecondInterstitial.Loaded += HandleSecondLoaded;
        SecondInterstitial.FailedToLoad += HandleSecondFailed;
        // Comes after the handlers are attached, so that no load result can be missed.
        LoadAd();
    }

    public void LoadAd()
    {
        if (AdSettings.IsRussian(Runtime))
        {
            SecondRequest = new AdRequest();
            SecondInterstitial?.Load(SecondRequest);
            return;
        }
        if (interstitial.Length == 0) return;
        // After the last unit loads, the cursor equals the array length; wrapping here keeps the
        // next request in range.
        if (IndexAd >= interstitial.Length) IndexAd = 0;
        interstitial[IndexAd].Load(new AdRequest());
        IndexAd++;
    }

    public void ShowAd()
    {
        if (!_isLoaded) return;
        if (AdSettings.IsRussian(Runtime))
        {
            SecondInterstitial?.Show();
            _isLoaded = false;
        }
        else
        {
            var ad = Candidate();
            if (ad is null || !ad.IsLoaded) return;
            ad.Show();
            _isLoaded = false;
            IndexAd = 0;
        }
        Invoke(nameof(LoadAd), AdsMediator.ReloadAfterShow);
    }

    /// <summary>
    /// The unit the rotation loaded last, min(IndexAd - 1, count - 1); when a close has reset the
    /// index to 0 there is none before it, and the unit that reported loaded last is meant.
    /// </summary>
    private HouseAd? Candidate()
    {
        var index = Math.Min(IndexAd - 1, interstitial.Length - 1);
        if (index >= 0) return interstitial[index];
        return _lastLoaded >= 0 && _lastLoaded < interstitial.Length ? interstitial[_lastLoaded] : null;
    }

    private void HandleOnAdLoaded(int index)
    {
        _lastLoaded = index;
        _isLoaded = true;
    }

    private void HandleOnAdFailedToLoad(string error)
    {
        // With three units, failures at cursor 1 and 2 request the next unit at once; a failure at
        // 3 means the list is exhausted, so the round restarts from 0 after a delay.
        if (IndexAd < MaxIndexAd)
        {
            LoadAd();
            return;
        }
        IndexAd = 0;
        Invoke(nameof(LoadAd), AdsMediator.RetryDelay);
    }

    private void HandleOnAdClosed()
    {
        IndexAd = 0;
        _isLoaded = false;
        Invoke(nameof(LoadAd), AdsMediator.RetryDelay);
    }

    private void HandleSecondLoaded() => _isLoaded = true;

    /// <summary>
    /// There is no further unit to fall through to here, so the same one is requested again after
    /// the delay.
    /// </summary>
    private void HandleSecondFailed(string error) => Invoke(nameof(LoadAd), AdsMediator.RetryDelay);
}
