using System.Runtime.CompilerServices;
using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>Finds the combat view of the game manager for a runtime; each runtime has its own, so tests never share one.</summary>
public static class CombatGame
{
    private static readonly ConditionalWeakTable<Runtime, ICombatGame> Games = [];

    public static ICombatGame For(Runtime runtime) => Games.GetValue(runtime, rt => new OfflineCombatGame(rt));

    public static void Register(Runtime runtime, ICombatGame game) => Games.AddOrUpdate(runtime, game);
}
