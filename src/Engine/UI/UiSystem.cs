namespace Deadwave.Engine;

/// <summary>Pointer events for the interface tree, dispatched at the start of the frame.</summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;

    internal UiSystem(Runtime runtime)
    {
        _runtime = runtime;
        _runtime.FrameStarted += ProcessPointer;
    }

    private void ProcessPointer()
    {
    }
}
