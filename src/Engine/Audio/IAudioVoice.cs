namespace Deadwave.Engine;

/// <summary>One clip playing on a backend.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    void SetVolume(float volume);
    void Stop();
}
