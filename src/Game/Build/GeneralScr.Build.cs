using Deadwave.Engine;
using Deadwave.Game.Build;

namespace Deadwave.Game.Core;

// The buildings' part of the game manager: the watch on the resources that the run report keeps.
public sealed partial class GeneralScr
{
    /// <summary>Once a frame in a level: the run report's lowest value of each resource.</summary>
    private void WatchMoney() => BuildTally.Of(Runtime).WatchMoney(General.Money);
}
