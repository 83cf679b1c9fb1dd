using System.Numerics;
using Deadwave.Engine;

namespace Deadwave.Game.UI;

/// <summary>Merges the static scenery below an object into one renderer at start, so it draws as one batch.</summary>
public class MeshCombiner : Component
{
    public override void Start()
    {
        var holders = new List<MeshRenderer>();
        foreach (var r in GetComponentsInChildren<MeshRenderer>())
            if (r.GameObject != GameObject && r.IsActiveAndEnabled && r.Mesh != PrimitiveMesh.None) holders.Add(r);
        if (holders.Count == 0) return;

        var own = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        // Parts are kept relative to this object, so the merged mesh draws where its pieces were
        // whatever this object's own pose is.
        var toLocal = Transform.WorldToLocalMatrix;
        var parts = new List<CombinedMeshPart>();
        foreach (var h in holders)
        {
            if (h.Mesh == PrimitiveMesh.Combined) parts.AddRange(h.CombinedParts.Select(p => new CombinedMeshPart(p.Mesh, p.Matrix * h.Transform.LocalToWorldMatrix * toLocal)));
            else parts.Add(new CombinedMeshPart(h.Mesh, h.Transform.LocalToWorldMatrix * toLocal));
            h.GameObject.SetActive(false);
        }
        own.Mesh = PrimitiveMesh.Combined;
        own.CombinedParts = parts.ToArray();
        if (Transform.ChildCount > 0)
        {
            var first = Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>();
            if (first is not null) own.SharedMaterial = first.SharedMaterial;
        }
        GameObject.SetActive(true);
    }
}
