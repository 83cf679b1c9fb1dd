namespace Deadwave.Engine;

/// <summary>
/// Frame and physics clocks of one runtime. Game time runs in doubles internally so that hours
/// of play do not drift the fixed-step schedule; the game reads floats.
/// </summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    internal double TimeD;
    internal double FixedTimeD;
    internal double UnscaledTimeD;

    /// <summary>Frame time after the cap and the time scale.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float Time => (float)TimeD;
    public float UnscaledTime => (float)UnscaledTimeD;

    /// <summary>The physics-step clock: advances by <see cref="FixedDeltaTime"/> per fixed step.</summary>
    public float FixedTime => (float)FixedTimeD;
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public int FrameCount { get; internal set; }
    public int FixedStepCount { get; internal set; }

    /// <summary>Longest frame the simulation accepts; a longer hitch is simulated as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public float TimeScale { get; set; } = 1f;

    /// <summary>Frame rate the host paces the window at; the game asks for 60.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>True while FixedUpdate and the physics step run, so that DeltaTime reads the fixed step there.</summary>
    public bool InFixedStep { get; internal set; }

    internal float FrameDelta;

    internal void BeginFrame(float rawDelta)
    {
        if (!(rawDelta >= 0f) || float.IsInfinity(rawDelta)) rawDelta = 0f;
        var capped = MathF.Min(rawDelta, MaximumDeltaTime);
        UnscaledDeltaTime = capped;
        UnscaledTimeD += capped;
        FrameDelta = capped * MathF.Max(TimeScale, 0f);
        DeltaTime = FrameDelta;
        TimeD += FrameDelta;
        FrameCount++;
    }
}
