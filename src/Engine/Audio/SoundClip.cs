namespace Deadwave.Engine;

/// <summary>
/// A sound the game synthesises itself (content/assets, section <c>sounds</c>): either one tone
/// or noise burst with a pitch sweep and an envelope, or a tune of notes for music. Rendered once
/// to 16-bit mono PCM at <see cref="SampleRate"/> when first needed.
/// </summary>
[Asset("sounds")]
public sealed class SoundClip : IAsset
{
    public const int SampleRate = 22050;
    private const float MaxSeconds = 120f;

    public string Id { get; set; } = "";

    public Waveform Wave = Waveform.Sine;

    /// <summary>Seconds, for a single tone (a tune's length comes from its notes).</summary>
    public float Duration = 0.2f;

    /// <summary>Start pitch in Hz; a sweep glides exponentially to <see cref="EndFrequency"/> (0: no sweep).</summary>
    public float Frequency = 440f;

    public float EndFrequency;

    /// <summary>Peak level in [0, 1].</summary>
    public float Volume = 0.7f;

    /// <summary>Seconds of fade-in and fade-out; they keep clicks out of every note.</summary>
    public float Attack = 0.005f;

    public float Release = 0.03f;

    /// <summary>Exponential fall per second after the attack (a pluck, a thud); 0 holds the level.</summary>
    public float Decay;

    /// <summary>Share of noise mixed into a tone, 0 to 1.</summary>
    public float NoiseMix;

    /// <summary>0 leaves noise bright; towards 1 it darkens into a rumble.</summary>
    public float LowPass;

    /// <summary>A tune: MIDI note numbers (69 is A 440 Hz), 0 for a rest.</summary>
    public List<int> Notes = new();

    public float NoteLength = 0.25f;

    /// <summary>Semitones of a second, quieter voice under each note (-12 an octave down); 0 for none.</summary>
    public int Harmony;

    public int Seed = 1;

    private short[]? _pcm;

    /// <summary>Seconds the clip lasts once played.</summary>
    public float Length => Notes.Count > 0
        ? Math.Clamp(Notes.Count * Sanitize(NoteLength, 0.25f), 0.01f, MaxSeconds)
        : Math.Clamp(Sanitize(Duration, 0.2f), 0.01f, MaxSeconds);

    /// <summary>The rendered samples (cached).</summary>
    public short[] Pcm => _pcm ??= Render();

    public short[] Render()
    {
        var samples = (int)(Length * SampleRate);
        var output = new short[samples];
        var rng = new Random(Seed);
        var state = new Voice();
        var harmony = new Voice();
        var noteSamples = Notes.Count > 0 ? Math.Max(1, (int)(Sanitize(NoteLength, 0.25f) * SampleRate)) : samples;
        for (var i = 0; i < samples; i++)
        {
            var white = (float)(rng.NextDouble() * 2.0 - 1.0);
            float v;
            if (Notes.Count > 0)
            {
                var k = Math.Min(i / noteSamples, Notes.Count - 1);
                var note = Notes[k];
                var local = i - k * noteSamples;
                if (local == 0) { state.Phase = 0; harmony.Phase = 0; }
                if (note <= 0)
                {
                    v = 0f;
                }
                else
                {
                    var env = Envelope(local, noteSamples);
                    v = Sample(state, MidiToHz(note), white) * env;
                    if (Harmony != 0) v += 0.5f * Sample(harmony, MidiToHz(note + Harmony), white) * env;
                }
            }
            else
            {
                var f = Sanitize(Frequency, 440f);
                var end = Sanitize(EndFrequency, 0f);
                if (end > 0f) f *= MathF.Pow(end / f, i / (float)samples);
                v = Sample(state, f, white) * Envelope(i, samples);
            }
            var level = Math.Clamp(Sanitize(Volume, 0.7f), 0f, 1f) * v;
            output[i] = (short)Math.Clamp(level * short.MaxValue, short.MinValue, short.MaxValue);
        }
        return output;
    }

    private float Sample(Voice voice, float hz, float white)
    {
        voice.Phase += Math.Clamp(hz, 1f, SampleRate / 2f) / SampleRate;
        voice.Phase -= MathF.Floor(voice.Phase);
        var p = voice.Phase;
        var tone = Wave switch
        {
            Waveform.Square => p < 0.5f ? 1f : -1f,
            Waveform.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
            Waveform.Saw => 2f * p - 1f,
            Waveform.Noise => 0f,
            _ => MathF.Sin(2f * MathF.PI * p),
        };
        var alpha = 1f - Math.Clamp(Sanitize(LowPass, 0f), 0f, 0.98f);
        voice.Noise += alpha * (white - voice.Noise);
        var mix = Wave == Waveform.Noise ? 1f : Math.Clamp(Sanitize(NoiseMix, 0f), 0f, 1f);
        return tone * (1f - mix) + voice.Noise * mix;
    }

    private float Envelope(int i, int count)
    {
        var t = i / (float)SampleRate;
        var total = count / (float)SampleRate;
        var attack = MathF.Max(Sanitize(Attack, 0.005f), 1e-4f);
        var release = MathF.Max(Sanitize(Release, 0.03f), 1e-4f);
        var e = t < attack ? t / attack : MathF.Exp(-MathF.Max(Sanitize(Decay, 0f), 0f) * (t - attack));
        var left = total - t;
        if (left < release) e *= MathF.Max(left / release, 0f);
        return e;
    }

    private static float MidiToHz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static float Sanitize(float v, float fallback) => float.IsFinite(v) && v >= 0f ? v : fallback;

    private sealed class Voice
    {
        public float Phase;
        public float Noise;
    }
}
