using YamlDotNet.RepresentationModel;

namespace Deadwave.Engine;

/// <summary>A value as the content wrote it, with its place: a single value, a list, or empty (<c>~</c>).</summary>
public sealed class ContentValue
{
    private readonly YamlNode _node;
    private IReadOnlyList<ContentValue>? _items;

    internal ContentValue(YamlNode node, string file)
    {
        _node = node;
        File = file;
    }

    public string File { get; }
    public int Line => (int)_node.Start.Line;

    public bool IsNull => ValueCompiler.IsNull(_node);

    /// <summary>The single value as text; null for an empty value, a list or a mapping.</summary>
    public string? Text => _node is YamlScalarNode s && !IsNull ? s.Value : null;

    /// <summary>The elements of a list, in order; none for anything else.</summary>
    public IReadOnlyList<ContentValue> Items =>
        _items ??= _node is YamlSequenceNode seq ? seq.Children.Select(n => new ContentValue(n, File)).ToArray() : [];
}
