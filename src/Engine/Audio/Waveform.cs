namespace Deadwave.Engine;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,

    /// <summary>White noise (shaped by <see cref="SoundClip.LowPass"/>): blows, shots, explosions.</summary>
    Noise,
}
