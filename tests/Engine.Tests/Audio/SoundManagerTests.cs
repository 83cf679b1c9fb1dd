/*
 * Checks that the sound manager's own record of what plays is right both without a backend and
 * with a fake one. Tests start clips on a runtime, advance it in frames of 1/60 s through Run,
 * then query the manager. FakeAudio keeps its voices in the order they were played, so a test
 * finds a voice by index and reads the volume, loop flag and stop it received.
 */
namespace Deadwave.Engine.Tests.Audio;

public sealed class FakeAudio : IAudioBackend
{
    public bool IsAvailable { get; set; } = true;
    public bool Throw { get; set; }
    public List<FakeVoice> Voices { get; } = new();
    public int Updates { get; private set; }

    public IAudioVoice? Play(SoundClip clip, float volume, bool loop)
    {
        // The exception comes before the voice is recorded, so a failed play leaves Voices
        // unchanged.
        if (Throw) throw new InvalidOperationException("device lost");
        var v = new FakeVoice(clip, volume, loop);
        Voices.Add(v);
        return v;
    }

    public void Update() => Updates++;

    public void Dispose() { }
}

public sealed class FakeVoice(SoundClip clip, float volume, bool loop) : IAudioVoice
{
    public SoundClip Clip { get; } = clip;
    public float Volume { get; private set; } = volume;
    public bool Loop { get; } = loop;
    public bool Stopped { get; private set; }
    /// <summary>
    /// A fake voice does not end by itself. It counts as playing until Stop is called, so Stopped
    /// proves that the manager ended it.
    /// </summary>
    public bool IsPlaying => !Stopped;
    public void SetVolume(float volume) => Volume = volume;
    public void Stop() => Stopped = true;
}

public class SoundManagerTests
{
    private const float Frame = 1f / 60f;

    private static SoundClip Clip(string id, float seconds) => new() { Id = id, Duration = seconds };

    private static void Run(Runtime rt, float seconds)
    {
        // Rounds instead of truncating, because a quotient such as 0.5 / (1/60) may fall just
        // under 30 and lose a frame. 0.4 s gives 24 frames and 0.2 s gives 12.
        for (var i = 0; i < (int)MathF.Round(seconds / Frame); i++) rt.Step(Frame);
    }

    [Fact]
    public void HeadlessSoundPlaysForItsLengthEvenWhilePaused()
    {
        var rt = new Runtime();
        var click = Clip("click", 0.5f);
        rt.Sound.PlaySound(click);
        Assert.True(rt.Sound.IsSoundPlaying(click));
        Assert.False(rt.Sound.IsMusicPlaying(click));
        // With game time frozen the click must still run out: it plays after 0.4 s and is over
        // after 0.6 s, on a length of 0.5 s.
        rt.Time.TimeScale = 0f;
        Run(rt, 0.4f);
        Assert.True(rt.Sound.IsSoundPlaying(click));
        Run(rt, 0.2f);
        Assert.False(rt.Sound.IsSoundPlaying(click));
        Assert.False(rt.Sound.IsSoundPlaying(null));
    }

    [Fact]
    public void MusicLoopsUntilStoppedAndAOneShotTrackEnds()
    {
        var rt = new Runtime();
        var menu = Clip("menu", 1f);
        var jingle = Clip("jingle", 1f);
        rt.Sound.PlayMusic(menu, 0.7f, loop: true, persist: true);
        rt.Sound.PlayMusic(jingle, 0.7f, loop: false);
        // Three seconds is three times the length of both tracks, so only looping can keep one of
        // them playing.
        Run(rt, 3f);
        Assert.True(rt.Sound.IsMusicPlaying(menu));
        Assert.False(rt.Sound.IsMusicPlaying(jingle));
        rt.Sound.StopAllMusic();
        Assert.False(rt.Sound.IsMusicPlaying(menu));
        Assert.False(rt.Sound.IsAnyMusicPlaying);
    }

    /// <summary>
    /// The persistent track survives both load modes. The other one survives only an additive load,
    /// which leaves the present scene in place.
    /// </summary>
    [Theory]
    [InlineData(LoadSceneMode.Single, true, false)]
    [InlineData(LoadSceneMode.Additive, true, true)]
    public void SingleSceneLoadStopsOnlyMusicNotMarkedToPersist(LoadSceneMode mode, bool persistentPlays, bool otherPlays)
    {
        var rt = new Runtime();
        rt.Scenes.Register("Level1", (_, _) => { });
        var kept = Clip("kept", 1f);
        var dropped = Clip("dropped", 1f);
        rt.Sound.PlayMusic(kept, 1f, loop: true, persist: true);
        rt.Sound.PlayMusic(dropped, 1f, loop: true, persist: false);
        rt.Scenes.LoadScene("Level1", mode);
        // Six frames give the requested scene load time to take effect before the music is
        // checked.
        Run(rt, 0.1f);
        Assert.Equal(persistentPlays, rt.Sound.IsMusicPlaying(kept));
        Assert.Equal(otherPlays, rt.Sound.IsMusicPlaying(dropped));
    }

    [Fact]
    public void BackendGetsScaledVolumesAndStopsAndIsUpdatedEachFrame()
    {
        var rt = new Runtime();
        var audio = new FakeAudio();
        rt.Sound.Backend = audio;
        rt.Sound.SoundVolume = 0.5f;
        rt.Sound.MusicVolume = 0.5f;
        var shot = Clip("shot", 0.1f);
        var wave = Clip("wave", 2f);
        rt.Sound.PlaySound(shot, 0.8f);
        rt.Sound.PlayMusic(wave, 0.7f, loop: true);
        // The backend gets the product of the two volumes: 0.5 × 0.8 = 0.4 for the sound and 0.5 ×
        // 0.7 = 0.35 for the music.
        Assert.Equal(0.4f, audio.Voices[0].Volume, 3);
        Assert.Equal(0.35f, audio.Voices[1].Volume, 3);
        Assert.True(audio.Voices[1].Loop);

        // A changed master volume must reach a voice that is already playing, and scale the
        // track's own 0.7 rather than the earlier product.
        rt.Sound.MusicVolume = 1f;
        Assert.Equal(0.7f, audio.Voices[1].Volume, 3);
        // Thirty frames pass, hence at least 30 updates. The shot lasts 0.1 s, so by now the
        // manager must have stopped its voice.
        Run(rt, 0.5f);
        Assert.True(audio.Updates >= 30);
        Assert.True(audio.Voices[0].Stopped);
        rt.Sound.StopAllMusic();
        Assert.True(audio.Voices[1].Stopped);
    }

    [Fact]
    public void SilentOrFailingDeviceKeepsThePlayingState()
    {
        var rt = new Runtime();
        var audio = new FakeAudio { IsAvailable = false };
        rt.Sound.Backend = audio;
        var groan = Clip("groan", 1f);
        rt.Sound.PlaySound(groan);
        // No voice is requested from an unavailable device, yet the sound still counts as playing,
        // so game logic that waits for it behaves the same.
        Assert.Empty(audio.Voices);
        Assert.True(rt.Sound.IsSoundPlaying(groan));

        audio.IsAvailable = true;
        // Now the device is available but throws on Play. The music must still count as playing,
        // and the exception must not raise the runtime's error count.
        audio.Throw = true;
        rt.Sound.PlayMusic(groan, 1f, true);
        Assert.True(rt.Sound.IsMusicPlaying(groan));
        Assert.Equal(0, rt.ErrorCount);
    }

    [Fact]
    public void AFloodOfSoundsDropsTheOldestBeyondTheCap()
    {
        var rt = new Runtime();
        var audio = new FakeAudio();
        rt.Sound.Backend = audio;
        var first = Clip("first", 5f);
        rt.Sound.PlaySound(first);
        var blow = Clip("blow", 5f);
        // Together with the first sound this makes MaxSounds + 1. No frame is stepped, so nothing
        // ends by time and only the cap can remove the first one.
        for (var i = 0; i < SoundManager.MaxSounds; i++) rt.Sound.PlaySound(blow);
        Assert.Equal(SoundManager.MaxSounds, rt.Sound.PlayingSoundCount);
        Assert.False(rt.Sound.IsSoundPlaying(first));
        Assert.True(audio.Voices[0].Stopped);
    }
}
