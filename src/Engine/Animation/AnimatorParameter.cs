namespace Deadwave.Engine;

[Serializable]
public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type = AnimatorParameterType.Float;

    /// <summary>Starting value; bools and triggers are 1 for set.</summary>
    public float Default;
}
