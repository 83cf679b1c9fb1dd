using Deadwave.Engine;

namespace Deadwave.Game.Core;

/// <summary>The "MenuMain" component, as far as the manager shows the room's name on it.</summary>
public interface IMainMenu
{
    GameObject? ServerNameObj { get; }
}
