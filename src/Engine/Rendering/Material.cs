namespace Deadwave.Engine;

/// <summary>Surface of a mesh: base colour, emission and transparency. Renderers share a material unless they ask for their own copy.</summary>
[Asset("materials")]
public sealed class Material : IAsset
{
    public string Id { get; set; } = "";
    public Color Color = Color.White;
    public Color EmissionColor = Color.Black;
    public bool Emission;
    public bool Transparent;

    /// <summary>Lit materials take the scene's lights; unlit ones show their colour as it is (sky, UI-like markers).</summary>
    public bool Lit = true;

    public Material Clone() => (Material)MemberwiseClone();
}
