using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Menus.Online;

/// <summary>A button that offers the zombie side: there only online, in a room that has one, to a player still human.</summary>
public class ZombieSideBtScr : Component
{
    public override void Start()
    {
        var state = this.General;
        if (!(state.IsMultiplayer && state.GameMode == 1 && state.IsIamHuman)) GameObject.SetActive(false);
    }
}
