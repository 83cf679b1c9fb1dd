namespace Deadwave.Engine;

/// <summary>One state of a controller: its clip (length, loop, bone curves) and the events in it.</summary>
[Serializable]
public sealed class AnimatorStateData
{
    public string Name = "";

    /// <summary>Clip length in seconds at speed 1; 0 makes a state without a clip (nothing plays, time stands).</summary>
    public float Length = 1f;

    public bool Loop;
    public float Speed = 1f;

    /// <summary>Float parameter that multiplies the speed (the run cycle follows "RunSpeed"); none when empty.</summary>
    public string SpeedParameter = "";

    public List<AnimationEventData> Events = new();
    public List<BoneCurve> Curves = new();

    private int? _shortHash;
    private int? _fullHash;

    public int ShortNameHash => _shortHash ??= AnimatorHash.StringToHash(Name);
    public int FullPathHash => _fullHash ??= AnimatorHash.StringToHash(AnimatorController.BaseLayerName + "." + Name);
    public bool HasClip => Length > 0f;
}
