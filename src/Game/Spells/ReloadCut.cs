namespace Deadwave.Game.Spells;

/// <summary>One shortening of a spell's reload: above level <see cref="AboveLevel"/> the reload is multiplied by <see cref="Factor"/>.</summary>
[Serializable]
public sealed class ReloadCut
{
    public int AboveLevel;
    public float Factor = 1f;

    public ReloadCut() { }

    public ReloadCut(int aboveLevel, float factor)
    {
        AboveLevel = aboveLevel;
        Factor = factor;
    }
}
