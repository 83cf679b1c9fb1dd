namespace Deadwave.Engine;

/// <summary>Marks a non-public field as part of a component's data: copied by Instantiate and settable from content.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Keeps a public field out of a component's data: Instantiate leaves it at its initial value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedDataAttribute : Attribute;

/// <summary>
/// Engine state a reused copy carries into its next life (its parked physics body and shape), where
/// every other working field goes back to its initial value.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeptOnReuseAttribute : Attribute;

/// <summary>
/// Working state a component makes for itself (a cache, a buffer) that can be put back to how it
/// was made without a new one, so copies of recycling templates that hold it can be reused.
/// </summary>
public interface IReusableState
{
    /// <summary>Back to the state of a new instance.</summary>
    void ResetForReuse();
}
