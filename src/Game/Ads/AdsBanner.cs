using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Ads;

/// <summary>The bottom banner on the primary network, as the game manager drives it.</summary>
public class AdsBanner : Component, IBannerView
{
    [NonSerializedData] public HouseBanner? Banner;

    /// <summary>Where the banner unit may be overridden ("ads:banner"); null reads the runtime's.</summary>
    public RemoteConfig? Config;

    public event Action<string>? FailedToLoad;

    public void Create(string adUnitId)
    {
        var unit = AdSettings.Text(Config ?? Runtime.RemoteConfig, "ads:banner", adUnitId);
        Banner = HouseAdNetwork.Get(Runtime, HouseAdNetwork.PrimaryName).CreateBanner(unit);
        Banner.FailedToLoad += error => FailedToLoad?.Invoke(error);
    }

    public void Load() => Banner?.Load(new AdRequest());

    public void Hide() => Banner?.Hide();

    public void Show() => Banner?.Show();
}
