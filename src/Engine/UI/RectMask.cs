using System.Numerics;

namespace Deadwave.Engine;

/// <summary>
/// Clips everything under this element to its rectangle shrunk by <see cref="Padding"/> (left,
/// bottom, right, top, in the element's units), for drawing and for the pointer alike. Raising the
/// right padding is how a hit-point bar shortens its fill without squeezing the picture.
/// </summary>
public sealed class RectMask : Component
{
    public Vector4 Padding;

    /// <summary>The clip rectangle in canvas space.</summary>
    public Rect ScreenClip
    {
        get
        {
            if (Transform is not RectTransform rt) return default;
            var m = rt.LocalToWorldMatrix;
            var sx = new Vector2(m.M11, m.M12).Length();
            var sy = new Vector2(m.M21, m.M22).Length();
            return rt.ScreenRect.Inset(Padding * new Vector4(sx, sy, sx, sy));
        }
    }
}
