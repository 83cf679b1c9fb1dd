using System.Globalization;

namespace Deadwave.Game.Core;

/// <summary>The section of the text table to use: "Ru" for Russian, otherwise "En".</summary>
public static class GameLanguage
{
    public const string EnvironmentVariable = "DEADWAVE_LANG";

    /// <summary>
    /// An explicit choice (the --lang option or a setting, then the environment variable) wins;
    /// otherwise the operating system's interface language decides.
    /// </summary>
    public static string Resolve(string? chosen, CultureInfo? system = null)
    {
        var pick = !string.IsNullOrWhiteSpace(chosen) ? chosen : Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(pick)) return IsRussian(pick.Trim()) ? "Ru" : "En";
        return (system ?? CultureInfo.CurrentUICulture).TwoLetterISOLanguageName == "ru" ? "Ru" : "En";
    }

    private static bool IsRussian(string name)
    {
        if (name.Equals("Russian", StringComparison.OrdinalIgnoreCase)) return true;
        var head = name.Split('-', '_', '.')[0];
        return head.Equals("ru", StringComparison.OrdinalIgnoreCase);
    }
}
