/*
 * Finds by reflection which lifecycle callbacks a component type overrides, and keeps the answer
 * as one bit set per type for the life of the process.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Deadwave.Engine;

/// <summary>Which per-frame methods a component type overrides, found once per type, so the frame loops skip the rest.</summary>
[Flags]
internal enum LifecycleFlags
{
    None = 0,
    /// <summary>
    /// Every flag needs its own bit, since GameObject.RemoveComponent ORs the remaining components'
    /// flags: Update with Start gives 9.
    /// </summary>
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Start = 8,
    TriggerCallbacks = 16,
    CollisionCallbacks = 32,
}

internal static class LifecycleInfo
{
    private static readonly ConcurrentDictionary<Type, LifecycleFlags> Cache = new();

    /// <summary>
    /// Threads racing on a new type may both run the lookup; they get equal flags, which depend on
    /// the type alone.
    /// </summary>
    public static LifecycleFlags Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var flags = LifecycleFlags.None;
        if (Overrides(t, nameof(Component.Update))) flags |= LifecycleFlags.Update;
        if (Overrides(t, nameof(Component.FixedUpdate))) flags |= LifecycleFlags.FixedUpdate;
        if (Overrides(t, nameof(Component.LateUpdate))) flags |= LifecycleFlags.LateUpdate;
        if (Overrides(t, nameof(Component.Start))) flags |= LifecycleFlags.Start;
        // One override of the three is enough to set the shared bit.
        if (Overrides(t, nameof(Component.OnTriggerEnter), typeof(Collider)) || Overrides(t, nameof(Component.OnTriggerStay), typeof(Collider))
            || Overrides(t, nameof(Component.OnTriggerExit), typeof(Collider)))
            flags |= LifecycleFlags.TriggerCallbacks;
        if (Overrides(t, nameof(Component.OnCollisionEnter), typeof(Collision)) || Overrides(t, nameof(Component.OnCollisionStay), typeof(Collision))
            || Overrides(t, nameof(Component.OnCollisionExit), typeof(Collision)))
            flags |= LifecycleFlags.CollisionCallbacks;
        return flags;
    });

    /// <summary>
    /// DeclaringType names the most derived class declaring the method, so an override inherited
    /// from an intermediate base counts too.
    /// </summary>
    private static bool Overrides(Type t, string name, params Type[] parameters) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, parameters)?.DeclaringType != typeof(Component);
}
