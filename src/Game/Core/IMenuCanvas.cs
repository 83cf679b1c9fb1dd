using Deadwave.Engine;

namespace Deadwave.Game.Core;

/// <summary>The level-choice menu's canvas component, as far as the manager shows its advert button.</summary>
public interface IMenuCanvas
{
    GameObject? AdsButton { get; }
}
