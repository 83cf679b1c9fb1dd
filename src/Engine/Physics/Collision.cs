namespace Deadwave.Engine;

/// <summary>A solid contact as reported to OnCollision callbacks.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
}
