namespace Deadwave.Engine;

/// <summary>A scene as the content states it: its root objects, templates expanded.</summary>
public sealed class ContentScene
{
    internal ContentScene(string name, string file, int line, IReadOnlyList<ContentObject> objects)
    {
        Name = name;
        File = file;
        Line = line;
        Objects = objects;
    }

    public string Name { get; }
    public string File { get; }

    /// <summary>The line of the scene's object list, where a missing object would go.</summary>
    public int Line { get; }
    public IReadOnlyList<ContentObject> Objects { get; }
}
