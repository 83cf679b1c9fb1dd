using Deadwave.Engine;

namespace Deadwave.Game.Core;

/// <summary>
/// The sectioned "key = value" text table. Section names and keys are stored in upper case,
/// values as written. A (section, key) pair that occurs twice refuses the whole table, so a
/// copy-paste slip in the text file shows up at once instead of one of the two texts winning.
/// Damage a cut or an editing slip leaves (an entry without "=", a header without "]", bytes
/// that are not UTF-8) is read as well as it can be and listed in <see cref="Problems"/>.
/// </summary>
public sealed class IniParser2
{
    public const string RootSection = "ROOT";

    private readonly Dictionary<SectionPair, string?> _keyPairs = new();
    private readonly List<string> _sections = new();
    private readonly List<string> _problems = new();
    private readonly string _dataDirectory;

    /// <summary>Loads and parses the text resource named <paramref name="path"/> from the content.</summary>
    public IniParser2(ContentDatabase? content, string path)
    {
        var text = content?.GetText(path) ?? throw new FileNotFoundException("Unable to locate " + path, path);
        _dataDirectory = content.Root;
        Parse(text, content.TextFile(path) ?? path);
    }

    private IniParser2(string text, string name, string dataDirectory)
    {
        _dataDirectory = dataDirectory;
        Parse(text, name);
    }

    /// <summary>A table parsed from text (tests, tools).</summary>
    public static IniParser2 FromText(string text, string name = "text", string dataDirectory = "") => new(text, name, dataDirectory);

    /// <summary>Lines the table was read past, each as "file:line: what is wrong", for the log.</summary>
    public IReadOnlyList<string> Problems => _problems;

    private void Parse(string text, string name)
    {
        string? current = null;
        var lineNumber = 0;
        using var reader = new StringReader(text);
        for (var line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            lineNumber++;
            var trimmed = line.Trim();
            if (trimmed.Length == 0) continue;
            // A file cut in the middle of a letter, or saved in another encoding, decodes to U+FFFD.
            if (trimmed.Contains('\uFFFD', StringComparison.Ordinal))
                _problems.Add($"{name}:{lineNumber}: the line holds bytes that are not UTF-8 text (a cut file or another encoding)");
            if (trimmed.StartsWith('['))
            {
                // Without its "]" the header is still a header: read as an entry it would drop the
                // section's entries into the one before, where they would clash.
                var closed = trimmed.EndsWith(']');
                current = (closed ? trimmed[1..^1] : trimmed[1..]).ToUpperInvariant();
                if (!closed) _problems.Add($"{name}:{lineNumber}: the section header has no closing ']'; read as [{current}]");
                _sections.Add(current);
                continue;
            }
            var cut = trimmed.IndexOf('=');
            if (cut < 0) _problems.Add($"{name}:{lineNumber}: the entry has no '='; it reads as no text");
            var key = (cut < 0 ? trimmed : trimmed[..cut]).Trim().ToUpperInvariant();
            var value = cut < 0 ? null : trimmed[(cut + 1)..].Trim();
            var pair = new SectionPair(current ?? RootSection, key);
            if (!_keyPairs.TryAdd(pair, value))
                throw new InvalidDataException($"{name}:{lineNumber}: the entry {key} appears twice in section [{pair.Section}]");
        }
    }

    /// <summary>The value of the pair, or null when the pair is absent or its line had no "=".</summary>
    public string? GetSetting(string section, string key) =>
        _keyPairs.TryGetValue(new SectionPair(section.ToUpperInvariant(), key.ToUpperInvariant()), out var v) ? v : null;

    public string[] EnumSections() => _sections.ToArray();

    public string[] EnumSection(string section)
    {
        var upper = section.ToUpperInvariant();
        return _keyPairs.Keys.Where(p => p.Section == upper).Select(p => p.Key).ToArray();
    }

    public void AddSetting(string section, string key, string? value = null) =>
        _keyPairs[new SectionPair(section.ToUpperInvariant(), key.ToUpperInvariant())] = value;

    public void DeleteSetting(string section, string key) =>
        _keyPairs.Remove(new SectionPair(section.ToUpperInvariant(), key.ToUpperInvariant()));

    /// <summary>The data directory joined with a local path; one leading separator of the local path is dropped.</summary>
    public string GetFullPath(string localPath) => JoinPath(_dataDirectory, localPath);

    internal static string JoinPath(string dataDirectory, string localPath)
    {
        var dir = dataDirectory.Trim();
        if (!dir.EndsWith('/') && !dir.EndsWith('\\')) dir += "/";
        var local = localPath.Trim();
        if (local.StartsWith('/') || local.StartsWith('\\')) local = local[1..];
        return dir + local;
    }
}
