using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Deadwave.Engine;

/// <summary>
/// Jitter2 shapes that know their collider, so the filters, rays and the trigger pass go from a
/// proxy to its collider through a field instead of a table look-up per pair.
/// </summary>
internal static class ColliderShape
{
    /// <summary>The collider a proxy of our world belongs to; null for anything else or a shape already taken off.</summary>
    public static Collider? Of(IDynamicTreeProxy? proxy) => proxy is IOwned s ? s.Owner : null;

    public static void SetOwner(RigidBodyShape shape, Collider? owner)
    {
        if (shape is IOwned s) s.Owner = owner;
    }

    public interface IOwned
    {
        Collider? Owner { get; set; }
    }

    public sealed class Box(float x, float y, float z) : BoxShape(x, y, z), IOwned
    {
        public Collider? Owner { get; set; }
    }

    public sealed class Sphere(float radius) : SphereShape(radius), IOwned
    {
        public Collider? Owner { get; set; }
    }

    public sealed class Capsule(float radius, float length) : CapsuleShape(radius, length), IOwned
    {
        public Collider? Owner { get; set; }
    }

    /// <summary>A shape off its body's centre or turned against it.</summary>
    public sealed class Offset(RigidBodyShape shape, JVector translation, JMatrix transformation)
        : TransformedShape(shape, translation, transformation), IOwned
    {
        public Collider? Owner { get; set; }
    }
}
