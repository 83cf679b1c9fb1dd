namespace Deadwave.Engine;

/// <summary>Plays clips as sounds or music; silent until a host gives it an audio backend.</summary>
public sealed class SoundManager
{
    internal SoundManager(Runtime runtime)
    {
    }
}
