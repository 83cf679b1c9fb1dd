using System.Text.Json;
using Deadwave.Engine;
using Microsoft.Extensions.Logging;

namespace Deadwave.Desktop;

/// <summary>
/// What the player sets on the desktop and expects to find again: window size, fullscreen,
/// volume, language and the frame-rate label. Kept in settings.json beside the profile; the
/// same file feeds the options (so a key there is also a command-line default).
/// </summary>
internal sealed class DesktopSettings
{
    public const string FileName = "settings.json";

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public float Volume { get; set; } = 0.8f;
    public string? Lang { get; set; }
    public bool ShowFps { get; set; }

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static DesktopSettings Load(string folder, ILogger log)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return new DesktopSettings();
        try
        {
            return JsonSerializer.Deserialize<DesktopSettings>(File.ReadAllText(path), Json) ?? new DesktopSettings();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            log.LogWarning("Settings in {Path} could not be read ({Reason}); using defaults and leaving the file as it is", path, ex.Message);
            return new DesktopSettings();
        }
    }

    /// <summary>Written like the profile, and a failure is told to the same watch, so it reaches the log once and the run's error count.</summary>
    public void Save(string folder, SaveWatch saves)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            SafeFile.WriteAtomic(path, JsonSerializer.SerializeToUtf8Bytes(this, Json));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            saves.Failed("the settings", path, ex.Message);
            return;
        }
        saves.Saved("The settings", path);
    }
}
