namespace Deadwave.Game.Spells;

/// <summary>
/// A spell button's reload, in 1/60 s ticks: −1 is ready, above 0 counting down, and 0 the one
/// frame between the two (the button comes back the frame after its countdown ends).
/// </summary>
public static class SpellReload
{
    public const float Ready = -1f;

    /// <summary>
    /// The kind's reload at <paramref name="level"/>: each cut whose level is passed multiplies it,
    /// in order, and drops the fraction of a tick. Worked in decimal so that a designer's 0.9 is
    /// 0.9: in binary it is a shade less, and 100 × 0.9 would come out as 89 ticks.
    /// </summary>
    public static int Shortened(int ticks, IReadOnlyList<ReloadCut> cuts, int level)
    {
        var t = (decimal)ticks;
        foreach (var cut in cuts)
        {
            // A cut only shortens: a factor outside [0, 1] is a slip of the designer's, held at the bound.
            if (cut is not null && level > cut.AboveLevel) t = decimal.Truncate(t * (decimal)Math.Clamp(cut.Factor, 0f, 1f));
        }
        return t >= int.MaxValue ? int.MaxValue : t <= 0 ? 0 : (int)t;
    }

    /// <summary>One frame of the countdown; true in the frame the button is to be enabled again.</summary>
    public static bool Tick(ref float timer, float deltaSeconds)
    {
        if (timer > 0f)
        {
            timer = MathF.Max(0f, timer - deltaSeconds * 60f);
            return false;
        }
        if (timer != 0f) return false;
        timer = Ready;
        return true;
    }

    /// <summary>Whole seconds left as the label shows them: 0 during the last second.</summary>
    public static int LabelSeconds(float timer) => (int)timer / 60;

    public static bool IsReady(float timer) => timer < 0f;
}
