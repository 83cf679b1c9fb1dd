namespace Deadwave.Engine;

/// <summary>
/// A sprite in the world, drawn as a square facing the camera (a muzzle flash, a marker). Its side is
/// <see cref="Size"/> units times the object's largest world scale, so a template sizes it like a mesh.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public float Size = 1f;

    /// <summary>Adds its light to what is behind it (flashes, glows) instead of covering it.</summary>
    public bool Additive;

    /// <summary>The side of the drawn square in world units.</summary>
    public float WorldSize
    {
        get
        {
            var s = Transform.LossyScale;
            return Size * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }
}
