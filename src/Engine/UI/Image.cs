namespace Deadwave.Engine;

/// <summary>A sprite or, without one, a plain rectangle of <see cref="Graphic.Color"/>.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>0 fills from the left or bottom, 1 from the right or top.</summary>
    public int FillOrigin;

    [SerializeField] private float _fillAmount = 1f;

    /// <summary>Share of the rectangle drawn when <see cref="Type"/> is Filled, kept in [0, 1].</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The part of the local rectangle that is drawn, and the matching share of the sprite (u0, v0, u1, v1 from the top-left).</summary>
    public (Rect Area, float U0, float V0, float U1, float V1) DrawnPart(Rect rect)
    {
        if (Type != ImageType.Filled || _fillAmount >= 1f) return (rect, 0, 0, 1, 1);
        var f = _fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            return FillOrigin == 0
                ? (rect with { Width = rect.Width * f }, 0, 0, f, 1)
                : (rect with { X = rect.XMax - rect.Width * f, Width = rect.Width * f }, 1 - f, 0, 1, 1);
        }
        // Texture rows run top-down while the rectangle's Y runs up.
        return FillOrigin == 0
            ? (rect with { Height = rect.Height * f }, 0, 1 - f, 1, 1)
            : (rect with { Y = rect.YMax - rect.Height * f, Height = rect.Height * f }, 0, 0, 1, f);
    }
}
