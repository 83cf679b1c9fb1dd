namespace Deadwave.Engine;

/// <summary>A component of a <see cref="ContentObject"/>: its type and the fields the content sets.</summary>
public sealed class ContentComponent
{
    private readonly IReadOnlyDictionary<string, ContentValue> _fields;

    internal ContentComponent(Type type, string file, int line, IReadOnlyDictionary<string, ContentValue> fields)
    {
        Type = type;
        File = file;
        Line = line;
        _fields = fields;
    }

    public Type Type { get; }
    public string File { get; }
    public int Line { get; }

    /// <summary>The value the content gives the field, or null when it leaves the field at its default.</summary>
    public ContentValue? Field(string name) => _fields.TryGetValue(name, out var v) ? v : null;
}
