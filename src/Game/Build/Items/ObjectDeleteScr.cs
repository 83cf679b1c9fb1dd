using Deadwave.Engine;

namespace Deadwave.Game.Build;

/// <summary>Removes its object after <see cref="TimeToDelete"/> seconds; effect templates carry it.</summary>
public class ObjectDeleteScr : Component
{
    public float TimeToDelete = 4f;

    public override void Start() => Invoke(nameof(Delete), TimeToDelete);

    public void Delete() => Destroy(GameObject);
}
