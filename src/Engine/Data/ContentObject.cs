namespace Deadwave.Engine;

/// <summary>
/// A template or scene object as the content states it, its parent templates merged in: what a
/// lint reads. Component types are resolved; field values stay as written, with their places.
/// </summary>
public sealed class ContentObject
{
    internal ContentObject(string name, string file, int line, bool activeSelf, IReadOnlyList<ContentComponent> components, IReadOnlyList<ContentObject> children)
    {
        Name = name;
        File = file;
        Line = line;
        ActiveSelf = activeSelf;
        Components = components;
        Children = children;
    }

    public string Name { get; }
    public string File { get; }
    public int Line { get; }

    /// <summary>The object's own active flag as written; its parents may still hold it inactive.</summary>
    public bool ActiveSelf { get; }
    public IReadOnlyList<ContentComponent> Components { get; }
    public IReadOnlyList<ContentObject> Children { get; }

    /// <summary>The first component of this type or one derived from it.</summary>
    public ContentComponent? Component(Type type) => Components.FirstOrDefault(c => type.IsAssignableFrom(c.Type));

    public bool Has(Type type) => Component(type) is not null;
}
