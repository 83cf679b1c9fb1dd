using System.Runtime.CompilerServices;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Combat;

/// <summary>Finds the combat view of the game manager for a runtime; each runtime has its own, so tests never share one.</summary>
public static class CombatGame
{
    private static readonly ConditionalWeakTable<Runtime, ICombatGame> Games = [];

    /// <summary>The registered view; else the game manager of this runtime once it is up; else an offline stand-in.</summary>
    public static ICombatGame For(Runtime runtime)
    {
        if (Games.TryGetValue(runtime, out var game) && game is not OfflineCombatGame) return game;
        if (GeneralScr.Scr is { } m && m.Exists() && m.Runtime == runtime)
        {
            var view = new ManagerCombatGame(m);
            Games.AddOrUpdate(runtime, view);
            return view;
        }
        return game ?? Games.GetValue(runtime, rt => new OfflineCombatGame(rt));
    }

    public static void Register(Runtime runtime, ICombatGame game) => Games.AddOrUpdate(runtime, game);
}
