using System.Globalization;
using Deadwave.Engine;
using Deadwave.Game.Core;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Menus;

/// <summary>
/// The settings window: master, music and effects volume in steps of a tenth, the language and
/// fullscreen. It changes the runtime's <see cref="PlayerSettings"/>, which the host applies and
/// keeps in settings.json.
/// </summary>
public sealed class SettingsScr : Component, ILocalizedLabels
{
    public const float VolumeStep = 0.1f;

    // Each volume's percentage label and its filled bar.
    public GameObject? MasterTx;
    public GameObject? MusicTx;
    public GameObject? EffectsTx;
    public Image? MasterBar;
    public Image? MusicBar;
    public Image? EffectsBar;
    public GameObject? LanguageTx;
    public GameObject? FullscreenTx;

    private PlayerSettings Settings => PlayerSettings.Of(Runtime);

    public override void Start() => Show();

    /// <summary>The volume buttons: "master+", "music-", "effects+" and so on.</summary>
    public void Volume(string step)
    {
        var up = step.EndsWith('+');
        var down = step.EndsWith('-');
        var which = step.TrimEnd('+', '-');
        if (!up && !down || which is not ("master" or "music" or "effects"))
        {
            Runtime.Log.LogWarning("Volume: '{Step}' is no volume step (master, music or effects, then + or -)", step);
            return;
        }
        var delta = up ? VolumeStep : -VolumeStep;
        var s = Settings;
        switch (which)
        {
            case "master": s.MasterVolume += delta; break;
            case "music": s.MusicVolume += delta; break;
            default: s.EffectsVolume += delta; break;
        }
        this.General.Scr?.PlaySound(SoundSlot.MenuClick, false);
        Show();
    }

    public void ToggleLanguage()
    {
        var ru = this.General.Scr?.GetLanguage() == "Ru";
        this.General.Scr?.SetLanguage(ru ? "en" : "ru");
        Show();
    }

    public void ToggleFullscreen()
    {
        Settings.Fullscreen = !Settings.Fullscreen;
        Show();
    }

    public void Close() => Destroy(GameObject);

    public void Relocalize() => Show();

    private void Show()
    {
        var s = Settings;
        Level(MasterTx, MasterBar, s.MasterVolume);
        Level(MusicTx, MusicBar, s.MusicVolume);
        Level(EffectsTx, EffectsBar, s.EffectsVolume);
        var manager = this.General.Scr;
        // The language button names the language in use, in that language.
        MenuWeaponsScr.SetLabel(LanguageTx, manager?.GetText(968) ?? s.Language);
        MenuWeaponsScr.SetLabel(FullscreenTx, manager?.GetText(s.Fullscreen ? 966 : 967) ?? "");
    }

    private static void Level(GameObject? label, Image? bar, float value)
    {
        MenuWeaponsScr.SetLabel(label, MathF.Round(value * 100f).ToString(CultureInfo.InvariantCulture) + "%");
        if (bar is not null) bar.FillAmount = value;
    }
}
