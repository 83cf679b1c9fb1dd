using System.Globalization;

namespace Deadwave.Game.Core;

/// <summary>The section of the text table to use: "Ru" for Russian, otherwise "En".</summary>
public static class GameLanguage
{
    /// <summary>
    /// From the device's language as the engine reports it ("Russian", "English"), or as a player
    /// types it for --lang ("ru", "ru-RU", "ru_RU.UTF-8", "Ru").
    /// </summary>
    public static string Resolve(string? language)
    {
        if (string.IsNullOrWhiteSpace(language)) return "En";
        var name = language.Trim();
        if (name.Equals("Russian", StringComparison.OrdinalIgnoreCase)) return "Ru";
        var head = name.Split('-', '_', '.')[0];
        return head.Equals("ru", StringComparison.OrdinalIgnoreCase) ? "Ru" : "En";
    }

    public static string Resolve(CultureInfo culture) => Resolve(culture.Name);
}
