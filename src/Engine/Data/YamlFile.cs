using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Deadwave.Engine;

/// <summary>
/// Reads one YAML file into a node tree. Whatever goes wrong on the way (a syntax error, a file
/// that cannot be read, the library tripping over its own state) comes out as a
/// <see cref="ContentException"/> with the file and the line.
/// </summary>
internal static class YamlFile
{
    /// <summary>The deepest nesting a content file may have. The node tree is built recursively, so
    /// a file nested without end would otherwise overflow the stack, which no handler can catch.</summary>
    public const int MaxDepth = 256;

    /// <summary>The root node of the file's first document, or null for an empty file.</summary>
    public static YamlNode? Read(string path, string file)
    {
        var name = Path.GetFileName(path);
        StreamReader reader;
        try
        {
            reader = new StreamReader(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, $"the file cannot be read: {ex.Message}");
        }
        using (reader)
        {
            var scanner = new Scanner(reader);
            var parser = new WatchedParser(new Parser(scanner), file, name);
            try
            {
                var stream = new YamlStream();
                stream.Load(parser);
                return stream.Documents.Count == 0 ? null : stream.Documents[0].RootNode;
            }
            catch (ContentException)
            {
                throw;
            }
            catch (YamlException ex)
            {
                throw new ContentException(file, (int)ex.Start.Line, name, $"YAML syntax error: {ex.InnerException?.Message ?? ex.Message}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new ContentException(file, (int)scanner.CurrentPosition.Line, name, $"the file cannot be read: {ex.Message}");
            }
            catch (Exception ex)
            {
                // The library failed without saying where (an unclosed bracket in the middle of a file
                // ends in an InvalidOperationException from its scanner). The open flow collection is
                // almost always the fault; otherwise the line the scanner had reached is the best guess.
                var line = (int)scanner.CurrentPosition.Line;
                var open = parser.InnermostFlow;
                var detail = open is { } o
                    ? $"the '{o.Bracket}' on line {o.Line} is not closed before line {line}"
                    : $"the YAML reader failed near line {line} ({ex.GetType().Name}: {ex.Message})";
                throw new ContentException(file, open?.Line ?? line, name, $"YAML syntax error: {detail}");
            }
        }
    }

    /// <summary>
    /// Passes the library's events through while keeping what a precise error needs: the collections
    /// open at the moment (with where the flow ones began) and the aliases of each document.
    /// </summary>
    private sealed class WatchedParser(IParser inner, string file, string name) : IParser
    {
        private readonly Stack<(char Bracket, int Line)> _open = new();
        private readonly HashSet<string> _anchors = new(StringComparer.Ordinal);
        private readonly List<(string Anchor, int Line)> _aliases = new();

        public ParsingEvent? Current => inner.Current;

        public (char Bracket, int Line)? InnermostFlow
        {
            get
            {
                foreach (var o in _open)
                    if (o.Bracket != '\0') return o;
                return null;
            }
        }

        public bool MoveNext()
        {
            if (!inner.MoveNext()) return false;
            var e = inner.Current!;
            var line = (int)e.Start.Line;
            switch (e)
            {
                case DocumentStart:
                    _anchors.Clear();
                    _aliases.Clear();
                    break;
                case SequenceStart s:
                    Enter(s.Style == SequenceStyle.Flow ? '[' : '\0', line);
                    break;
                case MappingStart m:
                    Enter(m.Style == MappingStyle.Flow ? '{' : '\0', line);
                    break;
                case SequenceEnd or MappingEnd:
                    if (_open.Count > 0) _open.Pop();
                    break;
                case AnchorAlias alias:
                    _aliases.Add((alias.Value.Value, line));
                    break;
                case DocumentEnd:
                    // The library resolves aliases only here and then blames the document's first line.
                    foreach (var (anchor, at) in _aliases)
                        if (!_anchors.Contains(anchor))
                            throw new ContentException(file, at, name, $"YAML syntax error: no anchor '&{anchor}' for the alias '*{anchor}'");
                    break;
            }
            if (e is NodeEvent { Anchor.IsEmpty: false } node) _anchors.Add(node.Anchor.Value);
            return true;
        }

        private void Enter(char bracket, int line)
        {
            if (_open.Count >= MaxDepth)
                throw new ContentException(file, line, name, $"YAML nested more than {MaxDepth} levels deep");
            _open.Push((bracket, line));
        }
    }
}
