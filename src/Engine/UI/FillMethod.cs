namespace Deadwave.Engine;

public enum FillMethod
{
    /// <summary>From the left edge (or the right, with the fill origin at 1).</summary>
    Horizontal,

    /// <summary>From the bottom edge (or the top, with the fill origin at 1).</summary>
    Vertical,
}
