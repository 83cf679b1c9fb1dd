using Deadwave.Engine;

namespace Deadwave.Game.Build;

/// <summary>
/// The entries of one shop tab, as templates: the shop makes them under this object when it first
/// opens, before it adds the night entry and the owned cards, so each keeps its own template's parts.
/// </summary>
public class ShopPageScr : Component
{
    public GameObject?[] Entries = [];

    private bool _filled;

    public void Fill()
    {
        if (_filled) return;
        _filled = true;
        foreach (var template in Entries)
            if (template is not null) Runtime.Instantiate(template, Transform);
    }
}
