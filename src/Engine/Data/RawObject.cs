/*
 * Keeps template and scene objects as YAML nodes so that one can be layered over another.
 * MergeFrom changes its receiver in place and recurses into matching components and children, so a
 * base that must survive has to be copied first. Copy duplicates the objects and lists but shares
 * the YAML nodes, which are therefore to be treated as read-only.
 */
using YamlDotNet.RepresentationModel;

namespace Deadwave.Engine;

/// <summary>One object of a template or scene file as written, before inheritance is applied.</summary>
internal sealed class RawObject
{
    public string File = "";
    public int Line;
    public string? Id;
    public string? Name;
    public string? Parent;
    public bool Abstract;
    public readonly Dictionary<string, YamlNode> Props = new(StringComparer.Ordinal);
    public readonly List<RawComponent> Components = new();
    public readonly List<RawObject> Children = new();

    public RawObject Copy()
    {
        var c = new RawObject { File = File, Line = Line, Id = Id, Name = Name, Parent = Parent, Abstract = Abstract };
        foreach (var kv in Props) c.Props[kv.Key] = kv.Value;
        foreach (var comp in Components) c.Components.Add(comp.Copy());
        foreach (var child in Children) c.Children.Add(child.Copy());
        return c;
    }

    /// <summary>Applies <paramref name="overlay"/> on top of this object: values, components by key and children by name.</summary>
    public void MergeFrom(RawObject overlay)
    {
        // File and Line move to the overlay, while Id, Parent and Abstract keep the receiver's
        // values.
        File = overlay.File;
        Line = overlay.Line;
        if (overlay.Name is not null) Name = overlay.Name;
        // A property is replaced whole: a mapping in the overlay is not merged with the one it
        // replaces.
        foreach (var kv in overlay.Props) Props[kv.Key] = kv.Value;
        foreach (var comp in overlay.Components)
        {
            var existing = Components.FindIndex(c => c.Key == comp.Key);
            // A Removed entry deletes the component with its key and is not stored itself; without
            // a match it does nothing.
            if (comp.Removed)
            {
                if (existing >= 0) Components.RemoveAt(existing);
                continue;
            }
            if (existing >= 0) Components[existing].MergeFrom(comp);
            else Components.Add(comp.Copy());
        }
        foreach (var child in overlay.Children)
        {
            // Unnamed children compare as equal, so one merges into the first unnamed child. Two
            // overlay children with the same new name end up as one: the second merges into the
            // copy just added.
            var name = child.Name ?? "";
            var existing = Children.Find(c => (c.Name ?? "") == name);
            if (existing is not null) existing.MergeFrom(child);
            else Children.Add(child.Copy());
        }
    }
}

internal sealed class RawComponent
{
    public string Key = "";
    public string TypeName = "";
    public string File = "";
    public int Line;
    public bool Removed;
    public readonly List<RawField> Fields = new();

    public RawComponent Copy()
    {
        var c = new RawComponent { Key = Key, TypeName = TypeName, File = File, Line = Line, Removed = Removed };
        c.Fields.AddRange(Fields);
        return c;
    }

    public void MergeFrom(RawComponent overlay)
    {
        // A restated field keeps its position and new ones go to the end. TypeName, File and Line
        // stay the receiver's, since each RawField carries its own file.
        foreach (var field in overlay.Fields)
        {
            var i = Fields.FindIndex(f => f.Name == field.Name);
            if (i >= 0) Fields[i] = field;
            else Fields.Add(field);
        }
    }
}
