using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Deadwave.Engine;

/// <summary>
/// Base of the collision shapes. A collider belongs to the nearest <see cref="Rigidbody"/> on its
/// object or above it; without one it is static scenery. A trigger is a sensor: its overlaps are
/// reported to OnTrigger callbacks and it never pushes anything.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center;

    internal int Id;

    /// <summary>Order of the last registration: the trigger pairs of a step are told in this order of their trigger.</summary>
    internal long Serial;
    internal bool Registered;
    internal PhysicsBody? Body;
    internal RigidBodyShape? Shape;
    internal int AppliedLayer;
    internal bool AppliedTrigger;
    internal bool ReportedBadData;

    // What the current Jitter shape was built from; a change rebuilds it.
    internal ShapeKey BuiltKey;
    internal Vector3 BuiltPosition;
    internal Quaternion BuiltRotation;

    // The shape of a copy kept for reuse and what it was built from: taken again when it fits.
    [KeptOnReuse] internal RigidBodyShape? ParkedShape;
    [KeptOnReuse] internal ShapeKey ParkedKey;
    [KeptOnReuse] internal Vector3 ParkedPosition;
    [KeptOnReuse] internal Quaternion ParkedRotation;

    /// <summary>The body this collider moves with, or null for scenery.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Owner;

    /// <summary>World-space box around the shape, from the transform as it is now.</summary>
    public Bounds Bounds
    {
        get
        {
            var t = Transform;
            var key = ComputeKey(Abs(t.LossyScale));
            return WorldBounds(t.TransformPoint(Center), t.Rotation * ShapeRotation(key), key);
        }
    }

    public override void OnEnable() => Runtime.Physics.Register(this);
    public override void OnDisable() => Runtime.Physics.Unregister(this);

    /// <summary>Shape parameters in the collider's own space, scaled by the object's scale.</summary>
    internal abstract ShapeKey ComputeKey(Vector3 scale);

    internal abstract RigidBodyShape CreateShape(in ShapeKey key);

    internal abstract Bounds WorldBounds(Vector3 center, Quaternion rotation, in ShapeKey key);

    /// <summary>Box around a box of the given half extents turned by <paramref name="rotation"/>.</summary>
    internal static Bounds RotatedBox(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var e = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds(center, e * 2f);
    }

    /// <summary>Orientation of the shape's symmetry axis (Jitter2's capsules stand along Y).</summary>
    internal virtual Quaternion ShapeRotation(in ShapeKey key) => Quaternion.Identity;

    /// <summary>A usable length: Jitter2 refuses zero, negative and non-finite sizes.</summary>
    internal static float Extent(float v) => float.IsFinite(v) ? MathF.Max(v, 1e-3f) : 1e-3f;

    /// <summary>False when data gave this collider a size or centre that is not a finite number.</summary>
    internal abstract bool HasFiniteData();

    internal bool CenterFinite => float.IsFinite(Center.X) && float.IsFinite(Center.Y) && float.IsFinite(Center.Z);

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    internal static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}

/// <summary>Scaled shape parameters; A, B, C mean size x/y/z, radius/-/-, or radius/height/direction.</summary>
internal readonly record struct ShapeKey(float A, float B, float C);

public sealed class BoxCollider : Collider
{
    /// <summary>Full edge lengths in local space.</summary>
    public Vector3 Size = Vector3.One;

    internal override ShapeKey ComputeKey(Vector3 scale)
    {
        var s = Abs(Size) * scale;
        return new ShapeKey(Extent(s.X), Extent(s.Y), Extent(s.Z));
    }

    internal override RigidBodyShape CreateShape(in ShapeKey key) => new ColliderShape.Box(key.A, key.B, key.C);

    internal override bool HasFiniteData() => CenterFinite && float.IsFinite(Size.X) && float.IsFinite(Size.Y) && float.IsFinite(Size.Z);

    internal override Bounds WorldBounds(Vector3 center, Quaternion rotation, in ShapeKey key) =>
        RotatedBox(center, rotation, new Vector3(key.A, key.B, key.C) * 0.5f);
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override ShapeKey ComputeKey(Vector3 scale) => new(Extent(MathF.Abs(Radius) * MaxComponent(scale)), 0, 0);

    internal override RigidBodyShape CreateShape(in ShapeKey key) => new ColliderShape.Sphere(key.A);

    internal override bool HasFiniteData() => CenterFinite && float.IsFinite(Radius);

    internal override Bounds WorldBounds(Vector3 center, Quaternion rotation, in ShapeKey key) => new(center, new Vector3(key.A * 2f));
}

public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;

    /// <summary>Full height including both caps.</summary>
    public float Height = 2f;

    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction = 1;

    internal override ShapeKey ComputeKey(Vector3 scale)
    {
        var dir = Math.Clamp(Direction, 0, 2);
        var along = dir switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        var across = dir switch { 0 => MathF.Max(scale.Y, scale.Z), 2 => MathF.Max(scale.X, scale.Y), _ => MathF.Max(scale.X, scale.Z) };
        var r = Extent(MathF.Abs(Radius) * across);
        var h = Extent(MathF.Abs(Height) * along);
        return new ShapeKey(r, MathF.Max(h, 2 * r), dir);
    }

    // Jitter2's length is the straight part between the caps.
    internal override RigidBodyShape CreateShape(in ShapeKey key) => new ColliderShape.Capsule(key.A, MathF.Max(key.B - 2 * key.A, 0f));

    internal override bool HasFiniteData() => CenterFinite && float.IsFinite(Radius) && float.IsFinite(Height);

    internal override Bounds WorldBounds(Vector3 center, Quaternion rotation, in ShapeKey key)
    {
        var tip = Vector3.Transform(new Vector3(0, MathF.Max(key.B * 0.5f - key.A, 0f), 0), rotation);
        var e = Abs(tip) + new Vector3(key.A);
        return new Bounds(center, e * 2f);
    }

    internal override Quaternion ShapeRotation(in ShapeKey key) => (int)key.C switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };
}
