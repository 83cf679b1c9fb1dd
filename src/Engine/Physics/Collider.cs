namespace Deadwave.Engine;

/// <summary>Base of the collision shapes. Placeholder until the physics world lands.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}
