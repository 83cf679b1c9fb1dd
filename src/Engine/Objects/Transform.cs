/*
 * Keeps the object hierarchy and converts between local and world space. Only the local position,
 * rotation and scale are stored as truth; world values are derived from them through the parent
 * chain. Setters write a local field and call Invalidate, and the next read of LocalToWorldMatrix
 * rebuilds the matrix, pulling in the parent's first. World setters convert into the parent's
 * space and go through the local ones. Parent links are held on both sides, in _parent and the
 * parent's _children, so code that changes one has to keep the other in step.
 */
using System.Numerics;

namespace Deadwave.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. The world matrix is cached
/// and invalidated down the subtree whenever a local value or the parent changes.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so the first read computes the matrix. While it is true, the flag of every
    /// descendant must be true too, because Invalidate stops at the first dirty node.
    /// </summary>
    private bool _worldDirty = true;

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    /// <summary>
    /// The live list, not a copy: reparenting or reordering a child while enumerating it breaks the
    /// enumeration.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;
    public Transform Root => _parent is null ? this : _parent.Root;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(); OnLocalPositionSet(); }
    }

    /// <summary>Called after code moves the object (not after cloning); a UI rect turns the move into its anchored position.</summary>
    protected virtual void OnLocalPositionSet() { }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathf.ToEuler(_localRotation);
        set => LocalRotation = Mathf.Euler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                // Row-vector order: scale first, then rotation, then translation, then the
                // parent's matrix. A child at local (1,0,0) under an unrotated parent at (10,0,0)
                // with scale 2 lands at (12,0,0).
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                            Matrix4x4.CreateTranslation(_localPosition);
                _world = _parent is null ? local : local * _parent.LocalToWorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    /// <summary>
    /// Inverted anew on each read. A matrix without an inverse, such as one with a zero scale on an
    /// axis, gives identity.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>
    /// Not cached: each read climbs the whole parent chain. The right-hand factor of a quaternion
    /// product applies first, so the setter strips the parent's rotation from the left.
    /// </summary>
    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathf.ToEuler(Rotation);
        set => Rotation = Mathf.Euler(value);
    }

    /// <summary>Product of the scales up the chain; exact only without rotated, non-uniform parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathf.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// A local delta is turned but not scaled: (0,0,1) moves an object of scale 2 by one world
    /// unit.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Mathf.Euler(eulerDegrees);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left
        // alone.
        if (dir.LengthSquared() > 1e-12f) Rotation = Mathf.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => _parent is null ? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        // Clamped after the removal, when the count is one lower: of three children, int.MaxValue
        // becomes 2, the last place.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// A transform counts as a child of itself, which is how SetParent also refuses to parent an
    /// object to itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Child by "A/B/C" path of names below this transform; null when any step is missing.</summary>
    public new Transform? Find(string path)
    {
        // Walked a name at a time over the path itself, so a look-up cuts no strings.
        var current = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range);
            // Empty steps are skipped, so "A//B" equals "A/B" and an empty path returns this
            // transform.
            if (part.IsEmpty) continue;
            Transform? next = null;
            foreach (var c in current._children)
            {
                // The first child with the name is taken and never revisited: if its subtree lacks
                // the next step, a later sibling of the same name is not tried.
                if (part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree for a descendant with this name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.GameObject.Name == name) return c;
            var found = c.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant '{parent.GameObject.Name}'");
        // World values and the scene are read before the links change, since afterwards they would
        // be worked out through the new parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var lossy = LossyScale;
        var scene = GameObject.Scene;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            // Fields are written directly so that invalidation and the move hook each run once,
            // after all three are set. Without worldPositionStays the local values stay and the
            // object moves with its new parent.
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent is null ? worldRot : Quaternion.Inverse(parent.Rotation) * worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(lossy.X, ps.X), SafeDiv(lossy.Y, ps.Y), SafeDiv(lossy.Z, ps.Z));
        }
        Invalidate();
        if (worldPositionStays) OnLocalPositionSet();
        if (parent is null) GameObject.OwnScene = scene;
        GameObject.OnParentChanged();
    }

    /// <summary>
    /// A parent scale near zero cannot be divided out, so the world scale is used as it is;
    /// otherwise 6 under a parent of 2 gives 3.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Invalidate();
    }

    /// <summary>
    /// Changes only this side of the link; the child's _parent still points here.
    /// </summary>
    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    internal void ResetHierarchy()
    {
        _parent = null;
        _children.Clear();
        _worldDirty = true;
    }

    /// <summary>A reused copy's root: no parent, its children kept, every world pose to be computed again.</summary>
    internal void DetachForReuse()
    {
        _parent = null;
        MarkTreeDirty();
    }

    /// <summary>
    /// Visits the whole subtree without Invalidate's early stop, so it does not depend on the flags
    /// already being consistent.
    /// </summary>
    private void MarkTreeDirty()
    {
        _worldDirty = true;
        foreach (var c in _children) c.MarkTreeDirty();
    }

    /// <summary>
    /// Links without removing the transform from an earlier parent or checking for cycles, so it
    /// must not already be in another parent's list. Local values are kept.
    /// </summary>
    internal void AttachInitial(Transform? parent)
    {
        _parent = parent;
        parent?._children.Add(this);
        Invalidate();
    }

    private void Invalidate()
    {
        // A dirty transform always has dirty descendants: computing a child cleans its parents first.
        if (_worldDirty) return;
        _worldDirty = true;
        foreach (var c in _children) c.Invalidate();
    }
}
