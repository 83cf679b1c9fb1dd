using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>Plays a component's own clip; without overlap it stays silent while the same clip still plays.</summary>
public static class CombatSound
{
    public static void Play(Runtime runtime, SoundClip? clip, bool noOverlap)
    {
        if (clip is null) return;
        if (noOverlap && runtime.Sound.IsSoundPlaying(clip)) return;
        runtime.Sound.PlaySound(clip);
    }

    public static SoundClip? PickOne(Random rng, SoundClip[] clips) => clips.Length == 0 ? null : clips[UniScrs.Range(rng, 0, clips.Length)];
}
