namespace Deadwave.Engine;

/// <summary>Where sound is heard: the desktop's audio device, or nothing in headless runs and tests.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when there is no device; the sound manager then keeps its state but plays nothing.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts the clip; null when it could not be played.</summary>
    IAudioVoice? Play(SoundClip clip, float volume, bool loop);

    /// <summary>Called once per frame (streams refill, finished voices are released).</summary>
    void Update();
}
