/*
 * Drops every combat message in empty methods, so callers holding an ICombatNet need no offline
 * branch.
 */
namespace Deadwave.Game.Combat;

/// <summary>No room, nothing to send.</summary>
public sealed class OfflineCombatNet : ICombatNet
{
    /// <summary>
    /// Can be shared freely, since the class holds no state.
    /// </summary>
    public static readonly OfflineCombatNet Instance = new();

    public void SendShot(ReadOnlySpan<byte> payload) { }

    public void SendWaveTimer(byte type, float value, int currentWave) { }

    public void SendZombHeroAttack(int userId, float dmg) { }
}
