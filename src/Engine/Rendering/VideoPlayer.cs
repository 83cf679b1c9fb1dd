namespace Deadwave.Engine;

/// <summary>
/// Plays a <see cref="VideoClip"/> behind a camera's picture. Preparing takes the clip's prepare
/// time; a clip whose source is missing raises <see cref="ErrorReceived"/> instead of preparing.
/// </summary>
public sealed class VideoPlayer : Component
{
    public VideoClip? Clip;
    public Camera? TargetCamera;
    public bool IsLooping = true;
    public bool PlayOnAwake;

    private float _prepareLeft = -1f;

    /// <summary>(player, message) when the clip cannot be prepared or played.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    public event Action<VideoPlayer>? PrepareCompleted;

    public bool IsPrepared { get; private set; }
    public bool IsPreparing => _prepareLeft >= 0f;
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public double ClipTime { get; private set; }

    public override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Prepare()
    {
        if (IsPrepared || IsPreparing) return;
        if (Clip is null || !SourceExists(Clip))
        {
            Fail(Clip is null ? "no clip" : $"cannot open '{Clip.Source}'");
            return;
        }
        _prepareLeft = MathF.Max(Clip.PrepareSeconds, 0f);
    }

    public void Play()
    {
        if (!IsPrepared)
        {
            Prepare();
            _playWhenPrepared = true;
            return;
        }
        IsPlaying = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        _playWhenPrepared = false;
        ClipTime = 0;
    }

    public void Pause() => IsPlaying = false;

    private bool _playWhenPrepared;

    public override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (_prepareLeft >= 0f)
        {
            _prepareLeft -= dt;
            if (_prepareLeft < 0f)
            {
                IsPrepared = true;
                PrepareCompleted?.Invoke(this);
                if (_playWhenPrepared) IsPlaying = true;
            }
        }
        if (!IsPlaying || Clip is null) return;
        ClipTime += dt;
        if (ClipTime >= Clip.Length)
        {
            if (IsLooping) ClipTime %= Math.Max(Clip.Length, 0.001f);
            else Stop();
        }
    }

    private bool SourceExists(VideoClip clip)
    {
        var root = Runtime.Content?.Root;
        if (string.IsNullOrEmpty(clip.Source) || root is null) return false;
        var full = Path.GetFullPath(Path.Combine(root, clip.Source));
        // A clip may only name a file inside the content folder.
        return full.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full);
    }

    private void Fail(string message)
    {
        IsPrepared = false;
        IsPlaying = false;
        _prepareLeft = -1f;
        ErrorReceived?.Invoke(this, message);
    }
}
