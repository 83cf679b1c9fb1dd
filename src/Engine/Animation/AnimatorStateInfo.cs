namespace Deadwave.Engine;

/// <summary>What an animator's layer plays now.</summary>
public readonly record struct AnimatorStateInfo(string Name, int ShortNameHash, int FullPathHash, float NormalizedTime, float Length, bool Loop)
{
    /// <summary>True for the state's short name or its full path ("Base Layer.Name").</summary>
    public bool IsName(string name) =>
        Name.Length > 0 && (name == Name
            || (name.Length == AnimatorController.BaseLayerName.Length + 1 + Name.Length
                && name.StartsWith(AnimatorController.BaseLayerName, StringComparison.Ordinal)
                && name[AnimatorController.BaseLayerName.Length] == '.'
                && name.EndsWith(Name, StringComparison.Ordinal)));
}
