namespace Deadwave.Engine;

/// <summary>A transition from one state (or any state) to another when all its conditions hold.</summary>
[Serializable]
public sealed class AnimatorTransition
{
    /// <summary>Source state name; "Any" or empty for a transition from any state.</summary>
    public string From = "";

    public string To = "";

    /// <summary>Cross-fade length as a fraction of the source state's length.</summary>
    public float Duration = 0.1f;

    /// <summary>Also wait for the source state to reach <see cref="ExitTime"/> (in each pass of a loop).</summary>
    public bool HasExitTime;

    public float ExitTime = 1f;
    public List<AnimatorCondition> Conditions = new();

    public bool IsFromAny => From.Length == 0 || From == "Any";
}
