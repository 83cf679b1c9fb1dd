using System.Numerics;

namespace Deadwave.Engine;

/// <summary>
/// Places the active children of its element before they are laid out. Children are pinned to the
/// upper-left corner and given their positions, so their own anchors are overwritten. With
/// <see cref="FitContent"/> the element grows or shrinks along the flow to hold them (the content
/// of a scroll view).
/// </summary>
public abstract class LayoutGroup : Component
{
    /// <summary>left, bottom, right, top.</summary>
    public Vector4 Padding;

    public bool FitContent;

    protected static readonly Vector2 TopLeft = new(0f, 1f);

    internal abstract void Arrange(RectTransform self, List<RectTransform> children);

    protected static void Pin(RectTransform child, Vector2 topLeft, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = TopLeft;
        child.SizeDelta = size;
        // The pivot stays the child's own, so a shrinking button still shrinks about its centre.
        child.AnchoredPosition = new Vector2(topLeft.X + child.Pivot.X * size.X, topLeft.Y - (1f - child.Pivot.Y) * size.Y);
    }
}
