namespace Deadwave.Engine;

/// <summary>The runtime's physics world. Stepped once per fixed step through <see cref="Runtime.PhysicsStep"/>.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _runtime.PhysicsStep += Step;
    }

    private void Step(float dt)
    {
    }
}
