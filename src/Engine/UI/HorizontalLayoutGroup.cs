using System.Numerics;

namespace Deadwave.Engine;

/// <summary>Children side by side, left first, each keeping its width; with <see cref="ExpandHeight"/> each as tall as the element.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float Spacing;
    public bool ExpandHeight = true;

    internal override void Arrange(RectTransform self, List<RectTransform> children)
    {
        var size = self.Size;
        var inner = size.Y - Padding.Y - Padding.W;
        var x = Padding.X;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var s = c.Size;
            var h = ExpandHeight ? inner : s.Y;
            Pin(c, new Vector2(x, -Padding.W), new Vector2(s.X, h));
            x += s.X + (i + 1 < children.Count ? Spacing : 0f);
        }
        if (FitContent) self.SetSize(new Vector2(x + Padding.Z, size.Y));
    }
}
