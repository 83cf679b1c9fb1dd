using System.Numerics;

namespace Deadwave.Engine;

/// <summary>Children one under another, top first, each keeping its height; with <see cref="ExpandWidth"/> each as wide as the element.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float Spacing;
    public bool ExpandWidth = true;

    internal override void Arrange(RectTransform self, List<RectTransform> children)
    {
        var size = self.Size;
        var inner = size.X - Padding.X - Padding.Z;
        var y = -Padding.W;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var s = c.Size;
            var w = ExpandWidth ? inner : s.X;
            Pin(c, new Vector2(Padding.X, y), new Vector2(w, s.Y));
            y -= s.Y + (i + 1 < children.Count ? Spacing : 0f);
        }
        if (FitContent) self.SetSize(new Vector2(size.X, -y + Padding.Y));
    }
}
