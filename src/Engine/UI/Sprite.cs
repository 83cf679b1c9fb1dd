using System.Numerics;

namespace Deadwave.Engine;

/// <summary>A picture for images: a texture file under content/ and the pixel rectangle used from it (top-left origin; zero size = the whole file).</summary>
[Asset("sprites")]
public sealed class Sprite : IAsset
{
    public string Id { get; set; } = "";

    /// <summary>Path relative to content/, e.g. "ui/icons.png".</summary>
    public string Texture = "";

    /// <summary>x, y, width, height in pixels from the texture's top-left corner.</summary>
    public Vector4 Area;
}
