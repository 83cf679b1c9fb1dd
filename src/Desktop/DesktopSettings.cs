using System.Text.Json;
using System.Text.Json.Nodes;
using Deadwave.Engine;
using Microsoft.Extensions.Logging;

namespace Deadwave.Desktop;

/// <summary>
/// What the player sets on the desktop and expects to find again: window size, fullscreen,
/// the master, music and effects volumes, language and the frame-rate label. Kept in settings.json beside the profile; the
/// same file feeds the options, so any option's key there is a default for the command line.
/// Keys match without regard to case, since players edit the file by hand.
/// </summary>
internal sealed class DesktopSettings
{
    public const string FileName = "settings.json";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    // Everything the file held: a save changes only what the game set and keeps the rest as the player wrote it.
    private readonly JsonObject _file;
    private readonly bool _mayWrite;

    public DesktopSettings() : this(new JsonObject(new JsonNodeOptions { PropertyNameCaseInsensitive = true }), true, new(StringComparer.OrdinalIgnoreCase)) { }

    private DesktopSettings(JsonObject file, bool mayWrite, Dictionary<string, object> values)
    {
        _file = file;
        _mayWrite = mayWrite;
        Values = values;
        _width = values.GetValueOrDefault("width") as int? ?? 1280;
        _height = values.GetValueOrDefault("height") as int? ?? 720;
        _fullscreen = values.GetValueOrDefault("fullscreen") as bool? ?? false;
        _lang = values.GetValueOrDefault("lang") as string;
        _showFps = values.GetValueOrDefault("showFps") as bool? ?? false;
        _volume = values.GetValueOrDefault("volume") as float? ?? 0.8f;
        _musicVolume = values.GetValueOrDefault("musicVolume") as float? ?? 1f;
        _effectsVolume = values.GetValueOrDefault("effectsVolume") as float? ?? 1f;
    }

    private float _volume;
    private float _musicVolume;
    private float _effectsVolume;

    private int _width;
    private int _height;
    private bool _fullscreen;
    private string? _lang;
    private bool _showFps;

    /// <summary>The file's settings that hold a good value, by key without regard to case, converted as their options want them.</summary>
    public IReadOnlyDictionary<string, object> Values { get; }

    // Each setter writes its key into the file's object, so a save writes what the game changed and nothing else.
    public int Width { get => _width; set => _file["width"] = _width = value; }
    public int Height { get => _height; set => _file["height"] = _height = value; }
    public bool Fullscreen { get => _fullscreen; set => _file["fullscreen"] = _fullscreen = value; }
    public string? Lang { get => _lang; set => _file["lang"] = _lang = value; }
    public bool ShowFps { get => _showFps; set => _file["showFps"] = _showFps = value; }
    public float Volume { get => _volume; set => _file["volume"] = _volume = value; }
    public float MusicVolume { get => _musicVolume; set => _file["musicVolume"] = _musicVolume = value; }
    public float EffectsVolume { get => _effectsVolume; set => _file["effectsVolume"] = _effectsVolume = value; }

    /// <summary>
    /// Reads settings.json of <paramref name="folder"/>. A damaged file is set aside and the
    /// defaults used; a key with a bad value is named with the file and left out, and the rest of
    /// the file applies; a key that is no setting is named and left alone.
    /// </summary>
    public static DesktopSettings Read(string folder, ILogger log)
    {
        var path = Path.Combine(folder, FileName);
        var contents = JsonSettingsFile.Read(path, problem => log.LogError("{Problem}", problem));
        var values = new Dictionary<string, object>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, node) in contents.Values)
        {
            // A null is an unset value, as the serializer writes one.
            if (node is null) continue;
            if (DesktopOptions.Find(key) is not { InFile: true } setting)
            {
                var known = DesktopOptions.Settings.Where(s => s.InFile).Select(s => s.Key);
                log.LogWarning("{Path}: \"{Key}\" is no setting of the game (did you mean \"{Nearest}\"?); it is left as it is", path, key, DesktopOptions.Nearest(key, known));
                continue;
            }
            var text = node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node.ToJsonString();
            if (DesktopOptions.TryConvert(setting.Kind, text, out var why) is { } value) values[setting.Key] = value;
            else log.LogWarning("{Path}: \"{Key}\"{Why}; it is left out and the rest of the file applies", path, key, why);
        }
        return new DesktopSettings(contents.Values, contents.MayWrite, values);
    }

    /// <summary>Written like the profile, and a failure is told to the same watch, so it reaches the log once and the run's error count.</summary>
    public void Save(string folder, SaveWatch saves)
    {
        var path = Path.Combine(folder, FileName);
        if (!_mayWrite)
        {
            saves.Failed("the settings", path, "the unreadable file there could not be moved aside");
            return;
        }
        try
        {
            SafeFile.WriteAtomic(path, JsonSerializer.SerializeToUtf8Bytes(_file, Indented));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            saves.Failed("the settings", path, ex.Message);
            return;
        }
        saves.Saved("The settings", path);
    }
}
