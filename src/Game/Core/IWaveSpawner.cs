namespace Deadwave.Game.Core;

/// <summary>What the level loop reads from the wave spawner on "ZombieRespawnSystem".</summary>
public interface IWaveSpawner
{
    /// <summary>The wave under way, or the next one between waves.</summary>
    int CurrentWave { get; }

    /// <summary>The last wave is beaten.</summary>
    bool IsWavesEnd { get; }

    /// <summary>Time left before the next wave; above 0 between waves.</summary>
    float TimeToWave { get; }
}
