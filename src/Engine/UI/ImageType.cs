namespace Deadwave.Engine;

public enum ImageType
{
    /// <summary>The sprite (or plain colour) fills the rectangle.</summary>
    Simple,

    /// <summary>Only <see cref="Image.FillAmount"/> of the rectangle is drawn, cut along <see cref="Image.FillMethod"/>.</summary>
    Filled,
}
