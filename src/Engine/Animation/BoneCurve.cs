namespace Deadwave.Engine;

/// <summary>Keyframes of one property of one bone, the bone being a child transform found by path from the animator's object ("" is the object itself).</summary>
[Serializable]
public sealed class BoneCurve
{
    public string Bone = "";
    public CurveProperty Property = CurveProperty.Rotation;

    /// <summary>Keys in rising normalised time; between keys values are interpolated (rotations spherically).</summary>
    public List<BoneKey> Keys = new();
}
