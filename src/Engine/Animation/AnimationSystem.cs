namespace Deadwave.Engine;

/// <summary>Advances every animator after Update and before LateUpdate.</summary>
public sealed class AnimationSystem
{
    private readonly Runtime _runtime;

    internal AnimationSystem(Runtime runtime)
    {
        _runtime = runtime;
        _runtime.AfterUpdate += Step;
    }

    private void Step(float dt)
    {
    }
}
