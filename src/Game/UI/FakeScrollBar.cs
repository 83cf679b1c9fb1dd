using Deadwave.Engine;

namespace Deadwave.Game.UI;

/// <summary>A scroll view whose vertical scrollbar keeps no visible handle.</summary>
public class FakeScrollBar : ScrollRect
{
    public override void LateUpdate()
    {
        base.LateUpdate();
        if (VerticalScrollbar is not null) VerticalScrollbar.Size = 0f;
    }
}
