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
}
