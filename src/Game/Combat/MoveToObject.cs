using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.Combat;

/// <summary>Pins this object to another with a fixed offset.</summary>
public class MoveToObject : Component
{
    public Transform? Object;
    public Vector3 Delta;

    public override void Update()
    {
        if (Object.Exists()) Transform.Position = Object!.Position + Delta;
    }
}
