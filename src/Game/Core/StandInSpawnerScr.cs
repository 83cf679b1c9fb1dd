using Deadwave.Engine;

namespace Deadwave.Game.Core;

/// <summary>
/// The provisional wave clock of the first levels: pauses and waves of fixed length with no
/// zombies, so that a level can be won before the combat issue's spawner replaces it on
/// "ZombieRespawnSystem". Times in seconds; <see cref="TimeToWave"/> in 1/60 s ticks like the real one.
/// </summary>
public sealed class StandInSpawnerScr : Component, IWaveSpawner
{
    public int Waves = 3;
    public float WaveSeconds = 5f;
    public float PauseSeconds = 3f;

    private float _waveLeft;

    public int CurrentWave { get; set; } = 1;
    public bool IsWavesEnd { get; set; }
    public float TimeToWave { get; set; }

    public override void Start() => TimeToWave = PauseSeconds * 60f;

    public override void Update()
    {
        if (IsWavesEnd) return;
        if (TimeToWave > 0f)
        {
            TimeToWave -= Time.DeltaTime * 60f;
            if (TimeToWave <= 0f)
            {
                TimeToWave = 0f;
                _waveLeft = WaveSeconds;
            }
            return;
        }
        _waveLeft -= Time.DeltaTime;
        if (_waveLeft > 0f) return;
        CurrentWave++;
        if (CurrentWave > Waves) IsWavesEnd = true;
        else TimeToWave = PauseSeconds * 60f;
    }
}
