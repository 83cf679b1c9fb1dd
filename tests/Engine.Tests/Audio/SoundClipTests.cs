/*
 * Renders sound clips to 16-bit samples in memory and judges them by measurement, with no audio
 * device involved. ZeroCrossings stands for pitch and Peak for level, and the tests compare both
 * with what the clip's parameters ask for. The last test does the same for each clip in the
 * shipped content, loaded through a runtime.
 */
namespace Deadwave.Engine.Tests.Audio;

public class SoundClipTests
{
    /// <summary>
    /// A tone crosses zero twice a period, so 440 Hz over one second gives about 880. Zero counts
    /// as non-negative, so silence has no crossings.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<short> pcm)
    {
        var n = 0;
        for (var i = 1; i < pcm.Length; i++)
        {
            if ((pcm[i - 1] < 0) != (pcm[i] < 0)) n++;
        }
        return n;
    }

    private static int Peak(ReadOnlySpan<short> pcm)
    {
        var p = 0;
        // The cast to int comes first because Math.Abs throws on short.MinValue, whose magnitude
        // does not fit a short.
        foreach (var s in pcm) p = Math.Max(p, Math.Abs((int)s));
        return p;
    }

    [Fact]
    public void ToneHasItsLengthPitchAndLevel()
    {
        var clip = new SoundClip { Wave = Waveform.Sine, Frequency = 440, Duration = 1f, Volume = 0.5f };
        var pcm = clip.Pcm;
        Assert.Equal(SoundClip.SampleRate, pcm.Length);
        Assert.InRange(ZeroCrossings(pcm), 870, 890);
        Assert.InRange(Peak(pcm), (int)(0.48f * short.MaxValue), (int)(0.5f * short.MaxValue) + 1);
        // A second read must return the same array, so the samples are rendered once and kept.
        Assert.Same(pcm, clip.Pcm);
    }

    [Fact]
    public void SweepRisesAndATuneRestsAreSilent()
    {
        var sweep = new SoundClip { Wave = Waveform.Square, Frequency = 200, EndFrequency = 800, Duration = 1f }.Pcm;
        var quarter = sweep.Length / 4;
        Assert.True(ZeroCrossings(sweep.AsSpan(3 * quarter)) > 2 * ZeroCrossings(sweep.AsSpan(0, quarter)));

        var tune = new SoundClip { Notes = [69, 0, 81], NoteLength = 0.2f }.Pcm;
        var third = tune.Length / 3;
        // The middle third is the rest. One sample is left out at either end so that rounding of
        // the note borders cannot let a neighbour in.
        Assert.Equal(0, Peak(tune.AsSpan(third + 1, third - 2)));
        Assert.True(ZeroCrossings(tune.AsSpan(2 * third)) > ZeroCrossings(tune.AsSpan(0, third)) * 3 / 2);
    }

    [Fact]
    public void NonsenseParametersStillRenderABoundedClip()
    {
        var clip = new SoundClip { Duration = float.NaN, Frequency = -5, Volume = 9, Decay = float.PositiveInfinity, LowPass = 4 };
        Assert.InRange(clip.Length, 0.01f, 120f);
        Assert.NotEmpty(clip.Pcm);
        Assert.True(new SoundClip { Duration = 1e9f }.Length <= 120f);
    }

    [Fact]
    public void EveryShippedSoundLoadsAndIsAudible()
    {
        var db = ShippedAssets.Load("sounds.yaml");
        var rt = new Runtime(new RuntimeOptions { Content = db });
        var ids = db.AssetIds(typeof(SoundClip)).ToList();
        Assert.Contains("music-menu", ids);
        Assert.Contains("ui-click", ids);
        foreach (var id in ids)
        {
            var clip = rt.Assets.Get<SoundClip>(id);
            // The threshold is 32767 / 20 = 1638, about 5 % of full scale.
            Assert.True(Peak(clip.Pcm) > short.MaxValue / 20, $"{id} is silent");
            Assert.True(clip.Length < 15f, $"{id} lasts {clip.Length} s");
        }
    }
}
