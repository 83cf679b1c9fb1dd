namespace Deadwave.Engine;

/// <summary>An event at a normalised time of a clip: calls <see cref="Function"/> on the animated object's components.</summary>
[Serializable]
public sealed class AnimationEventData
{
    /// <summary>Normalised time in [0, 1] within one pass of the clip.</summary>
    public float Time;

    public string Function = "";

    /// <summary>Text argument given to the operation; none when empty.</summary>
    public string Parameter = "";
}
