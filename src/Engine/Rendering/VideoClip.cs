namespace Deadwave.Engine;

/// <summary>
/// A background clip of our own: instead of decoding a video file, the host draws an animated
/// scene (drifting fog bands over a gradient) from these settings. <see cref="Source"/> names a
/// file under content/ that must exist for the clip to prepare, so a missing or broken clip fails
/// the way a real video would.
/// </summary>
[Asset("videos")]
public sealed class VideoClip : IAsset
{
    public string Id { get; set; } = "";
    public string Source = "";
    public float Length = 12f;
    public float PrepareSeconds = 0.3f;
    public Color Top = new(0.08f, 0.1f, 0.16f);
    public Color Bottom = new(0.25f, 0.08f, 0.06f);
    public Color Fog = new(0.6f, 0.65f, 0.7f, 0.18f);
    public int Bands = 5;
}
