using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Deadwave.Engine;

/// <summary>
/// The persistent key/value store: int and string values by key, written to one JSON file only
/// on an explicit <see cref="Save"/>. A save goes to a temporary file that is flushed to disk and
/// renamed over the old one, so a crash mid-save leaves the old or the new profile, never a torn
/// one. A file that cannot be read (bad JSON, a null value, no permission, a directory in its
/// place) is moved aside with a timestamp and the store starts empty. A save that fails is told
/// once to the <see cref="SaveWatch"/>, not once per save.
/// </summary>
public sealed class ProfileStore
{
    public const string FileName = "profile.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly ILogger _log;
    private readonly SaveWatch _saves;

    // An unreadable file that could not be moved aside is never written over.
    private bool _keepOff;

    private ProfileStore(string? path, ILogger log, SaveWatch? saves)
    {
        FilePath = path;
        _log = log;
        _saves = saves ?? new SaveWatch(log);
    }

    /// <summary>The profile file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where an unreadable profile was moved at open, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    public int SaveCount { get; private set; }

    public static ProfileStore InMemory(ILogger? log = null) => new(null, log ?? NullLogger.Instance, null);

    /// <param name="saves">Hears of failing saves; null keeps a watch of the store's own that logs them.</param>
    public static ProfileStore Open(string path, ILogger? log = null, SaveWatch? saves = null)
    {
        var store = new ProfileStore(Path.GetFullPath(path), log ?? NullLogger.Instance, saves);
        store.Load();
        return store;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key) || _floats.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>
    /// Something was set or deleted that the file does not hold yet: a value changed since the
    /// last save that succeeded (writing a value a key already holds changes nothing).
    /// </summary>
    public bool HasUnsavedChanges { get; private set; }

    // A key holds one kind of value; writing another kind replaces it, as the phone store does.
    public void SetInt(string key, int value)
    {
        var removed = _strings.Remove(key) | _floats.Remove(key);
        if (!removed && _ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        HasUnsavedChanges = true;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        var removed = _ints.Remove(key) | _floats.Remove(key);
        if (!removed && _strings.TryGetValue(key, out var old) && string.Equals(old, value, StringComparison.Ordinal)) return;
        _strings[key] = value;
        HasUnsavedChanges = true;
    }

    public void SetFloat(string key, float value)
    {
        var removed = _ints.Remove(key) | _strings.Remove(key);
        if (!removed && _floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        _floats[key] = value;
        HasUnsavedChanges = true;
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key) | _floats.Remove(key)) HasUnsavedChanges = true;
    }

    public void DeleteAll()
    {
        if (_ints.Count + _strings.Count + _floats.Count > 0) HasUnsavedChanges = true;
        _ints.Clear();
        _strings.Clear();
        _floats.Clear();
    }

    /// <summary>Writes the store to its file atomically. Returns false when the disk refuses; the file on disk is then the previous one.</summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            SaveCount++;
            HasUnsavedChanges = false;
            return true;
        }
        if (_keepOff)
        {
            _saves.Failed("the profile", FilePath, "the unreadable file there could not be moved aside");
            return false;
        }
        try
        {
            SafeFile.WriteAtomic(FilePath, Serialize());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _saves.Failed("the profile", FilePath, ex.Message);
            return false;
        }
        SaveCount++;
        HasUnsavedChanges = false;
        _saves.Saved("The profile", FilePath);
        return true;
    }

    private byte[] Serialize()
    {
        var root = new JsonObject
        {
            ["version"] = 1,
            ["ints"] = ToJson(_ints, v => JsonValue.Create(v)),
            ["strings"] = ToJson(_strings, v => JsonValue.Create(v)),
            ["floats"] = ToJson(_floats, v => JsonValue.Create(v)),
        };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    private static JsonObject ToJson<T>(Dictionary<string, T> values, Func<T, JsonNode?> make)
    {
        var o = new JsonObject();
        foreach (var key in values.Keys.Order(StringComparer.Ordinal)) o[key] = make(values[key]);
        return o;
    }

    private void Load()
    {
        // Path.Exists: a directory in the file's place is damage to set aside, not a missing profile.
        if (FilePath is null || !Path.Exists(FilePath)) return;
        try
        {
            var node = JsonNode.Parse(SafeFile.ReadAllBytes(FilePath)) as JsonObject
                ?? throw new FormatException("the profile is not a JSON object");
            ReadSection(node, "ints", (k, v) => _ints.Add(k, v.GetValue<int>()));
            ReadSection(node, "strings", (k, v) => _strings.Add(k, v.GetValue<string>()));
            ReadSection(node, "floats", (k, v) => _floats.Add(k, v.GetValue<float>()));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            DeleteAll();
            SetAside(ex);
        }
    }

    private static void ReadSection(JsonObject root, string name, Action<string, JsonNode> add)
    {
        if (root[name] is null) return;
        if (root[name] is not JsonObject section) throw new FormatException($"'{name}' is not an object");
        foreach (var kv in section)
        {
            if (kv.Value is null) throw new FormatException($"'{name}.{kv.Key}' is null");
            add(kv.Key, kv.Value);
        }
    }

    private void SetAside(Exception reason)
    {
        try
        {
            var aside = SafeFile.SetAside(FilePath!);
            SetAsidePath = aside;
            _log.LogError("The profile {Path} could not be read ({Reason}); it was moved to {Aside} and the game starts from defaults",
                FilePath, reason.Message, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _keepOff = true;
            _log.LogError(ex, "The profile {Path} could not be read ({Reason}) nor moved aside; starting from defaults and leaving it as it is", FilePath, reason.Message);
        }
    }
}
