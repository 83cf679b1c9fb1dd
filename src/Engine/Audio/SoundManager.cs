using Microsoft.Extensions.Logging;

namespace Deadwave.Engine;

/// <summary>
/// Plays clips once as sounds, or as music with volume, loop and persist-across-scenes flags.
/// Whether a clip is playing is kept here from the clip's length and the unscaled clock, not
/// asked of the device, so headless runs (no backend) answer the same as the desktop does and
/// game logic such as "do not overlap this clip" behaves identically.
/// </summary>
public sealed class SoundManager
{
    /// <summary>Voices beyond this are dropped, oldest sound first, so a horde cannot flood the mixer.</summary>
    public const int MaxSounds = 32;

    private readonly Runtime _runtime;
    private readonly List<Playing> _sounds = new();
    private readonly List<Playing> _music = new();
    private float _soundVolume = 1f;
    private float _musicVolume = 1f;

    internal SoundManager(Runtime runtime)
    {
        _runtime = runtime;
        runtime.FrameStarted += Update;
        runtime.Scenes.SceneLoaded += (_, mode) =>
        {
            if (mode == LoadSceneMode.Single) StopMusic(p => !p.Persist);
        };
    }

    /// <summary>The host's audio output; none (silent) by default.</summary>
    public IAudioBackend? Backend { get; set; }

    /// <summary>Master level of sounds, 0 to 1 (a player setting).</summary>
    public float SoundVolume
    {
        get => _soundVolume;
        set => _soundVolume = Level(value);
    }

    /// <summary>Master level of music, 0 to 1; changes apply to music already playing.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = Level(value);
            foreach (var m in _music) m.Voice?.SetVolume(m.Volume * _musicVolume);
        }
    }

    public int PlayingSoundCount => Prune(_sounds);

    /// <summary>Plays the clip once; overlapping copies of one clip are allowed (callers check <see cref="IsSoundPlaying"/> when not).</summary>
    public void PlaySound(SoundClip? clip, float volume = 1f)
    {
        if (clip is null) return;
        Prune(_sounds);
        if (_sounds.Count >= MaxSounds)
        {
            _sounds[0].Voice?.Stop();
            _sounds.RemoveAt(0);
        }
        var v = Level(volume);
        _sounds.Add(new Playing(clip, Now, false, v, false, Start(clip, v * _soundVolume, false)));
    }

    public bool IsSoundPlaying(SoundClip? clip) => clip is not null && Any(_sounds, clip);

    /// <summary>Starts the clip as music; <paramref name="persist"/> keeps it across single scene loads.</summary>
    public void PlayMusic(SoundClip? clip, float volume = 1f, bool loop = true, bool persist = false)
    {
        if (clip is null) return;
        var v = Level(volume);
        _music.Add(new Playing(clip, Now, loop, v, persist, Start(clip, v * _musicVolume, loop)));
    }

    public bool IsMusicPlaying(SoundClip? clip) => clip is not null && Any(_music, clip);

    public bool IsAnyMusicPlaying => Prune(_music) > 0;

    public void StopAllMusic() => StopMusic(_ => true);

    public void StopAllSounds()
    {
        foreach (var s in _sounds) s.Voice?.Stop();
        _sounds.Clear();
    }

    private double Now => _runtime.Time.UnscaledTimeD;

    private IAudioVoice? Start(SoundClip clip, float volume, bool loop)
    {
        var backend = Backend;
        if (backend is null || !backend.IsAvailable) return null;
        try
        {
            return backend.Play(clip, volume, loop);
        }
        catch (Exception ex)
        {
            // A device fault costs the sound, never the frame.
            _runtime.Log.LogWarning(ex, "Could not play sound {Clip}", clip.Id);
            return null;
        }
    }

    private void StopMusic(Predicate<Playing> which)
    {
        for (var i = _music.Count - 1; i >= 0; i--)
        {
            if (!which(_music[i])) continue;
            _music[i].Voice?.Stop();
            _music.RemoveAt(i);
        }
    }

    private bool Any(List<Playing> list, SoundClip clip)
    {
        Prune(list);
        foreach (var p in list)
        {
            if (ReferenceEquals(p.Clip, clip)) return true;
        }
        return false;
    }

    private int Prune(List<Playing> list)
    {
        var now = Now;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var p = list[i];
            if (p.Loop || now - p.Started < p.Clip.Length) continue;
            p.Voice?.Stop();
            list.RemoveAt(i);
        }
        return list.Count;
    }

    private void Update()
    {
        Prune(_sounds);
        Prune(_music);
        try { Backend?.Update(); }
        catch (Exception ex) { _runtime.Log.LogWarning(ex, "Audio backend update failed"); }
    }

    private static float Level(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    // A value, so a sound played every frame allocates nothing.
    private readonly record struct Playing(SoundClip Clip, double Started, bool Loop, float Volume, bool Persist, IAudioVoice? Voice);
}
