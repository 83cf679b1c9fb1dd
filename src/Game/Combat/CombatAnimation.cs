using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>Finds the animator on a model root.</summary>
public static class CombatAnimation
{
    public static Animator? Of(GameObject? root) => root.Exists() ? root!.GetComponent<Animator>() : null;
}
