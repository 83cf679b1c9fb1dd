namespace Deadwave.Game.Core;

/// <summary>The bottom banner advert; the advert issue supplies it as a component on the manager's object.</summary>
public interface IBannerView
{
    void Create(string adUnitId);
    void Load();
    void Hide();
    event Action<string>? FailedToLoad;
}
