namespace Deadwave.Engine;

/// <summary>
/// A state machine as data (content/assets, section <c>controllers</c>): the states of the base
/// layer with their clips, the parameters and their defaults, and the transitions between states.
/// Full state paths are "Base Layer." followed by the state's name.
/// </summary>
[Asset("controllers")]
public sealed class AnimatorController : IAsset
{
    public const string BaseLayerName = "Base Layer";

    public string Id { get; set; } = "";

    /// <summary>State entered when the animator starts; the first state when empty.</summary>
    public string DefaultState = "";

    public List<AnimatorStateData> States = new();
    public List<AnimatorParameter> Parameters = new();
    public List<AnimatorTransition> Transitions = new();

    public AnimatorStateData? FindState(string name)
    {
        // Compared as spans: a state asked for by its full path every frame cuts no string.
        var shortName = name.AsSpan();
        if (shortName.Length > BaseLayerName.Length && shortName[BaseLayerName.Length] == '.' && shortName.StartsWith(BaseLayerName, StringComparison.Ordinal))
            shortName = shortName[(BaseLayerName.Length + 1)..];
        foreach (var s in States)
        {
            if (shortName.SequenceEqual(s.Name)) return s;
        }
        return null;
    }

    /// <summary>The state whose short-name or full-path hash this is.</summary>
    public AnimatorStateData? FindState(int hash)
    {
        foreach (var s in States)
        {
            if (s.ShortNameHash == hash || s.FullPathHash == hash) return s;
        }
        return null;
    }
}
