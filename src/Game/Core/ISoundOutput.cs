namespace Deadwave.Game.Core;

/// <summary>The calls the game makes on the sound manager, by clip id.</summary>
public interface ISoundOutput
{
    bool IsPlayingSound(string clip);
    void PlaySound(string clip);
    bool IsPlayingMusic(string clip);
    void StopAllMusic();
    void PlayMusic(string clip, float volume, bool loop, bool persist);
}
