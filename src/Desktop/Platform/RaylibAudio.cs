/*
 * Plays sound clips through Raylib and owns the native resources that takes. Init must succeed
 * before Play returns a voice. Play sends short one-shot clips to StartSound and looping or long
 * ones to StartMusic; both cache their per-clip data until Dispose. Each voice joins a list that
 * Update walks, feeding streams and freeing what has ended.
 */
using System.Runtime.InteropServices;
using Deadwave.Engine;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Deadwave.Desktop;

/// <summary>
/// The desktop's audio output on Raylib: sounds as one loaded sound per clip with an alias per
/// playing copy (so a clip can overlap itself), music as a stream over the clip's PCM kept in
/// native memory (Raylib reads it while streaming). Without an audio device it logs that once
/// and stays silent; the sound manager keeps its state either way.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    private readonly ILogger _log;
    private readonly Dictionary<SoundClip, Sound> _sounds = new();
    private readonly Dictionary<SoundClip, (nint Data, int Size)> _wavs = new();
    private readonly List<Voice> _voices = new();
    /// <summary>
    /// Records the attempt, not its success, so a failed Init is not repeated and its warning is
    /// logged once.
    /// </summary>
    private bool _opened;

    public RaylibAudio(ILogger log) => _log = log;

    public bool IsAvailable { get; private set; }

    /// <summary>Opens the device; false (after one log line) when there is none.</summary>
    public bool Init()
    {
        if (_opened) return IsAvailable;
        _opened = true;
        Raylib.InitAudioDevice();
        IsAvailable = Raylib.IsAudioDeviceReady();
        if (IsAvailable) _log.LogInformation("Audio device opened");
        else _log.LogWarning("No audio device: the game runs silent");
        return IsAvailable;
    }

    public IAudioVoice? Play(SoundClip clip, float volume, bool loop)
    {
        if (!IsAvailable) return null;
        // Looping needs a stream at any length, because a sound started here plays through once.
        // Without loop, a Length of exactly 8 is still a sound.
        Voice voice = loop || clip.Length > 8f ? StartMusic(clip, volume, loop) : StartSound(clip, volume);
        _voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        // Walking backwards keeps RemoveAt from skipping a voice, since only entries already
        // visited shift down.
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            // The stream is refilled before its state is read; without regular calls its buffers
            // would run dry.
            if (v.IsMusic && !v.Released) Raylib.UpdateMusicStream(v.Music);
            if (v.Released || !v.IsPlaying)
            {
                v.Release();
                _voices.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        if (!IsAvailable) return;
        // Order matters: aliases share the samples of the sounds in _sounds and streams read the
        // memory in _wavs, so voices go before what they use, and the device closes last.
        foreach (var v in _voices) v.Release();
        _voices.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        foreach (var (data, _) in _wavs.Values) NativeMemory.Free((void*)data);
        _wavs.Clear();
        Raylib.CloseAudioDevice();
        IsAvailable = false;
    }

    private Voice StartSound(SoundClip clip, float volume)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            var pcm = clip.Pcm;
            // The array is pinned only for this call, as LoadSoundFromWave makes its own copy of
            // the samples.
            fixed (short* p = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = SoundClip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = p,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            _sounds[clip] = sound;
        }
        // An alias shares the samples but has its own playback state and volume; the cached sound
        // itself is never played.
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        return new Voice { Sound = alias };
    }

    private Voice StartMusic(SoundClip clip, float volume, bool loop)
    {
        if (!_wavs.TryGetValue(clip, out var wav))
        {
            var bytes = WavFile(clip.Pcm);
            var data = NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(data, bytes.Length));
            wav = ((nint)data, bytes.Length);
            _wavs[clip] = wav;
        }
        Music music;
        fixed (byte* ext = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)wav.Data, wav.Size);
        // Music is a struct and UpdateMusicStream reads the flag from the copy it is given, so it
        // must be set before the Voice takes its copy.
        music.Looping = loop;
        Raylib.SetMusicVolume(music, volume);
        Raylib.PlayMusicStream(music);
        return new Voice { Music = music, IsMusic = true };
    }

    /// <summary>A 16-bit mono RIFF/WAVE file of the samples.</summary>
    public static byte[] WavFile(short[] pcm)
    {
        // Two bytes per sample follow a 44-byte header. Three samples give 6 data bytes, 50 in
        // all, and a RIFF size of 42, which leaves out the first 8 bytes.
        var dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BitConverter.TryWriteBytes(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BitConverter.TryWriteBytes(s[16..], 16);
        // Format tag 1 is uncompressed PCM; the short casts pick the two-byte overload that
        // matches the field's width.
        BitConverter.TryWriteBytes(s[20..], (short)1);
        BitConverter.TryWriteBytes(s[22..], (short)1);
        BitConverter.TryWriteBytes(s[24..], SoundClip.SampleRate);
        BitConverter.TryWriteBytes(s[28..], SoundClip.SampleRate * 2);
        BitConverter.TryWriteBytes(s[32..], (short)2);
        BitConverter.TryWriteBytes(s[34..], (short)16);
        "data"u8.CopyTo(s[36..]);
        BitConverter.TryWriteBytes(s[40..], dataBytes);
        MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(s[44..]);
        return bytes;
    }

    private sealed class Voice : IAudioVoice
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
        public bool Released;

        public bool IsPlaying => !Released && (IsMusic ? Raylib.IsMusicStreamPlaying(Music) : Raylib.IsSoundPlaying(Sound));

        public void SetVolume(float volume)
        {
            if (Released) return;
            if (IsMusic) Raylib.SetMusicVolume(Music, volume);
            else Raylib.SetSoundVolume(Sound, volume);
        }

        public void Stop()
        {
            if (Released) return;
            if (IsMusic) Raylib.StopMusicStream(Music);
            else Raylib.StopSound(Sound);
        }

        /// <summary>Frees the alias or stream; the backend calls it on its next update after the voice ends.</summary>
        public void Release()
        {
            if (Released) return;
            // Stop does nothing once Released is set, so it has to run before the flag changes.
            Stop();
            if (IsMusic) Raylib.UnloadMusicStream(Music);
            else Raylib.UnloadSoundAlias(Sound);
            Released = true;
        }
    }
}
