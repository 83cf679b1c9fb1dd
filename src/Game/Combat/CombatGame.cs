using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>Finds the combat view of a runtime; each runtime has its own, so two game clients never share one.</summary>
public static class CombatGame
{
    private sealed class Slot
    {
        public ICombatGame? Game;
    }

    /// <summary>The registered view, else the view over the runtime's shared state and game manager.</summary>
    public static ICombatGame For(Runtime runtime)
    {
        var slot = runtime.State(static _ => new Slot());
        return slot.Game ??= new ManagerCombatGame(runtime);
    }

    /// <summary>Puts another view in place for this runtime (tests record sends and sounds with one).</summary>
    public static void Register(Runtime runtime, ICombatGame game) => runtime.State(static _ => new Slot()).Game = game;
}
