using System.Globalization;

namespace Deadwave.Engine;

public enum DevicePlatform { Desktop, Android, IPhone }

/// <summary>What the game may ask of the device: its platform and its language. The host may override the language (a setting or --lang).</summary>
public sealed class DeviceInfo
{
    public DevicePlatform Platform { get; set; } = DevicePlatform.Desktop;

    /// <summary>English name of the interface language, as "Russian" or "English"; from the OS culture unless overridden.</summary>
    public string SystemLanguage { get; set; } = LanguageOf(CultureInfo.CurrentUICulture);

    public bool IsIOS => Platform == DevicePlatform.IPhone;

    /// <summary>"Russian" for ru, ru-RU and the like; the culture's English language name otherwise ("English" for the invariant culture).</summary>
    public static string LanguageOf(CultureInfo culture)
    {
        var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        if (neutral == CultureInfo.InvariantCulture || string.IsNullOrEmpty(neutral.Name)) return "English";
        var name = neutral.EnglishName;
        var paren = name.IndexOf(" (", StringComparison.Ordinal);
        return paren > 0 ? name[..paren] : name;
    }
}
