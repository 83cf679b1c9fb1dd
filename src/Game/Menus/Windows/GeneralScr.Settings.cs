using Deadwave.Engine;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Core;

// The settings window, and the language switch it offers.
public sealed partial class GeneralScr
{
    public const string SettingsWindowName = "SettingsWindow";

    /// <summary>The settings window's template, opened over any menu or the pause window.</summary>
    public GameObject? SettingsWindow;

    public void OpenSettings()
    {
        if (Find(SettingsWindowName) is not null) return;
        if (SettingsWindow is null)
        {
            Log.LogWarning("GeneralScr has no SettingsWindow template; the settings cannot be shown");
            return;
        }
        var window = Runtime.Instantiate(SettingsWindow, Find(ObjectNames.Canvas)?.Transform);
        window.Name = SettingsWindowName;
    }

    /// <summary>
    /// Switches the text table's section at once ("ru" or "en" as the host keeps it) and writes
    /// every label again; the host keeps the choice for the next start.
    /// </summary>
    public void SetLanguage(string language)
    {
        var section = GameLanguage.Resolve(language);
        Runtime.Device.SystemLanguage = section == "Ru" ? "Russian" : "English";
        General.Language = section;
        PlayerSettings.Of(Runtime).Language = section == "Ru" ? "ru" : "en";
        foreach (var obj in Runtime.Objects.All.ToArray())
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components.ToArray())
                if (c is ILocalizedLabels labels && c.IsActiveAndEnabled) labels.Relocalize();
        }
    }
}
