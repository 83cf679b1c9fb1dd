/*
 * Holds one test on a named parameter, listed in a transition's conditions.
 */
namespace Deadwave.Engine;

[Serializable]
public sealed class AnimatorCondition
{
    public string Parameter = "";
    public AnimatorConditionMode Mode = AnimatorConditionMode.If;
    public float Threshold;
}
