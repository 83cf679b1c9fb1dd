namespace Deadwave.Engine;

/// <summary>
/// Marks a class as an asset kind: content lists its entries under <see cref="Section"/> in
/// files of content/assets/, each entry an id plus the class's public fields. Fields of this
/// type in components are set from data by the asset's id.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AssetAttribute(string section) : Attribute
{
    public string Section { get; } = section;
}

/// <summary>An asset instance knows its id (set by the loader).</summary>
public interface IAsset
{
    string Id { get; set; }
}
