namespace Deadwave.Engine;

/// <summary>Named input axes in [-1, 1], 0 when released, fed by the host each frame.</summary>
public sealed class InputState
{
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);

    internal InputState(Runtime runtime)
    {
    }

    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    public void SetAxis(string name, float value) => _axes[name] = Math.Clamp(value, -1f, 1f);
}
