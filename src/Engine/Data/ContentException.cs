namespace Deadwave.Engine;

/// <summary>A content file that cannot be loaded: names the file, the line and the offending name.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, int line, string name, string message)
        : base($"{file}:{line}: {message} ('{name}')")
    {
        File = file;
        Line = line;
        Name = name;
    }

    public string File { get; }
    public int Line { get; }
    public string Name { get; }
}
