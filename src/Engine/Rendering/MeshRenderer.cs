namespace Deadwave.Engine;

/// <summary>Draws a primitive mesh with a material at the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh Mesh = PrimitiveMesh.Cube;
    public Material? SharedMaterial;
    public bool CastShadows = true;

    /// <summary>The pieces of a combined mesh (when <see cref="Mesh"/> is Combined).</summary>
    public CombinedMeshPart[] CombinedParts = [];

    [NonSerializedData]
    public Material? OwnMaterial;

    /// <summary>This renderer's own copy of its material, made on first use, so a flash on one zombie does not light them all.</summary>
    public Material Material
    {
        get
        {
            if (OwnMaterial is null)
            {
                OwnMaterial = SharedMaterial?.Clone() ?? new Material();
                SharedMaterial = OwnMaterial;
            }
            return OwnMaterial;
        }
        set
        {
            OwnMaterial = value;
            SharedMaterial = value;
        }
    }

    public Material? CurrentMaterial => SharedMaterial;
}
