namespace Deadwave.Game.Core;

/// <summary>The bottom banner advert, a component on the manager's object (<c>AdsBanner</c>).</summary>
public interface IBannerView
{
    void Create(string adUnitId);
    void Load();
    void Hide();
    event Action<string>? FailedToLoad;
}
