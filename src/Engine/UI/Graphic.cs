namespace Deadwave.Engine;

/// <summary>Something the canvas draws in its rectangle; it also takes the pointer when <see cref="RaycastTarget"/>.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>Multiplied into <see cref="Color"/> when drawn; buttons set it for their pressed and disabled looks.</summary>
    [NonSerializedData]
    public Color Tint = Color.White;

    public RectTransform? Rect => Transform as RectTransform;

    public Color DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A);
}
