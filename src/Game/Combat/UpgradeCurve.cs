namespace Deadwave.Game.Combat;

/// <summary>
/// A designer's table of one value per upgrade level, from level 0: the last value stands for
/// every higher level, the first for anything below 0.
/// </summary>
public static class UpgradeCurve
{
    /// <summary>The value at <paramref name="level"/>; <paramref name="none"/> when the table is empty.</summary>
    public static T At<T>(ReadOnlySpan<T> curve, int level, T none) =>
        curve.Length == 0 ? none : curve[Math.Clamp(level, 0, curve.Length - 1)];
}
