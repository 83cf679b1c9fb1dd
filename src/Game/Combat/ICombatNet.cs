namespace Deadwave.Game.Combat;

/// <summary>The online sends that combat makes; the online layer fills it, offline it is <see cref="OfflineCombatNet"/>.</summary>
public interface ICombatNet
{
    /// <summary>Message 4 to every room member: a local shot with its bullets.</summary>
    void SendShot(ReadOnlySpan<byte> payload);

    /// <summary>Message 7 to every room member: the wave timer (type 1 pause, 2 running, 3 wave start).</summary>
    void SendWaveTimer(byte type, float value, int currentWave);

    /// <summary>Message 12 to one user: the own player zombie struck that user's hero.</summary>
    void SendZombHeroAttack(int userId, float dmg);

    /// <summary>Message 9 to every room member: a spell the local player cast, as the spell bar wrote it.</summary>
    void SendSpell(ReadOnlySpan<byte> payload);
}
