namespace Deadwave.Engine;

/// <summary>A content file that cannot be loaded: names the file, the line (0 when the fault has none) and the offending name.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, int line, string name, string message)
        : base($"{file}:{line}: {message} ('{name}')")
    {
        File = file;
        Line = line;
        Name = name;
    }

    /// <summary>A fault of a whole file or folder, which has no line to point at.</summary>
    public ContentException(string path, string message)
        : base($"{path}: {message}")
    {
        File = path;
        Name = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
    }

    public string File { get; }
    public int Line { get; }
    public string Name { get; }
}
