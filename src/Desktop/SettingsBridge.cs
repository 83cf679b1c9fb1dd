using Deadwave.Engine;

namespace Deadwave.Desktop;

/// <summary>
/// Carries the game's settings panel to the host: at start the stored settings fill the
/// runtime's <see cref="PlayerSettings"/>; after each frame a change the game made is applied to
/// the mixer (and, in a window, to fullscreen) and written to settings.json.
/// </summary>
internal sealed class SettingsBridge
{
    private readonly Runtime _runtime;
    private readonly DesktopSettings _stored;
    private readonly string _folder;
    private int _seen;

    public SettingsBridge(Runtime runtime, DesktopSettings stored, string folder, string language, bool fullscreen)
    {
        _runtime = runtime;
        _stored = stored;
        _folder = folder;
        var player = PlayerSettings.Of(runtime);
        player.Restore(stored.Volume, stored.MusicVolume, stored.EffectsVolume, Game.Core.GameLanguage.Resolve(language) == "Ru" ? "ru" : "en", fullscreen);
        _seen = player.Revision;
        ApplyVolumes(player);
    }

    /// <summary>True when the game asked for fullscreen to change; the window host toggles it.</summary>
    public bool Step(bool windowFullscreen)
    {
        var player = PlayerSettings.Of(_runtime);
        if (player.Revision == _seen) return false;
        _seen = player.Revision;
        ApplyVolumes(player);
        _stored.Volume = player.MasterVolume;
        _stored.MusicVolume = player.MusicVolume;
        _stored.EffectsVolume = player.EffectsVolume;
        _stored.Lang = player.Language;
        _stored.Fullscreen = player.Fullscreen;
        _stored.Save(_folder, _runtime.Saves);
        return player.Fullscreen != windowFullscreen;
    }

    /// <summary>A change the host made itself (F11): the panel shows it, and nothing is written for it now.</summary>
    public void HostFullscreen(bool fullscreen)
    {
        var player = PlayerSettings.Of(_runtime);
        player.Restore(player.MasterVolume, player.MusicVolume, player.EffectsVolume, player.Language, fullscreen);
    }

    private void ApplyVolumes(PlayerSettings player)
    {
        _runtime.Sound.SoundVolume = player.SoundLevel;
        _runtime.Sound.MusicVolume = player.MusicLevel;
    }
}
