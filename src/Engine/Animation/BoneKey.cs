using System.Numerics;

namespace Deadwave.Engine;

[Serializable]
public sealed class BoneKey
{
    /// <summary>Normalised time in [0, 1].</summary>
    public float Time;

    /// <summary>Euler degrees for rotation curves, the local value itself for position and scale.</summary>
    public Vector3 Value;
}
