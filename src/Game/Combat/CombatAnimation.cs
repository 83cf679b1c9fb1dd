using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>Finds the animation controller on a model root: the first component there that is one.</summary>
public static class CombatAnimation
{
    public static IAnimationController? Of(GameObject? root)
    {
        if (!root.Exists()) return null;
        foreach (var c in root!.Components)
            if (c is IAnimationController a) return a;
        return null;
    }
}
