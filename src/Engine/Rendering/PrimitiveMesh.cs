namespace Deadwave.Engine;

/// <summary>The built-in shapes models are made of. Unit size: a cube of side 1, a sphere of diameter 1, a capsule and cylinder 2 tall and 1 wide, a plane of 10 by 10.</summary>
public enum PrimitiveMesh
{
    None,
    Cube,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Quad,

    /// <summary>Several primitives merged into one renderer; see <see cref="MeshRenderer.CombinedParts"/>.</summary>
    Combined,
}

/// <summary>One primitive of a combined mesh, placed by a matrix relative to the renderer's object.</summary>
public readonly record struct CombinedMeshPart(PrimitiveMesh Mesh, System.Numerics.Matrix4x4 Matrix);
