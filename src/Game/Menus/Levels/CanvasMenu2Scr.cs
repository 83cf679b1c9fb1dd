using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Menus;

/// <summary>The level choice's canvas: its rewarded-advert button, which the game manager shows while an advert is ready and pays for.</summary>
public sealed class CanvasMenu2Scr : Component, IMenuCanvas
{
    public GameObject? AdsButton;

    GameObject? IMenuCanvas.AdsButton => AdsButton;
}
