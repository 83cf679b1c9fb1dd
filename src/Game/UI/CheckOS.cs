using Deadwave.Engine;

namespace Deadwave.Game.UI;

/// <summary>Hides objects that must not show on an iPhone (store links of the other platform).</summary>
public class CheckOS : Component
{
    public bool IsNotIOS;

    public override void Start()
    {
        if (Runtime.Device.IsIOS && IsNotIOS) GameObject.SetActive(false);
    }
}
