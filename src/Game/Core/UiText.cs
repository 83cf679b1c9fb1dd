using Deadwave.Engine;

namespace Deadwave.Game.Core;

/// <summary>Label and button helpers over the interface tree; a missing label or button is skipped.</summary>
internal static class UiText
{
    public static void Set(GameObject? obj, string text)
    {
        var label = obj?.GetComponent<Text>();
        if (label is not null) label.Content = text;
    }

    public static string Get(GameObject? obj) => obj?.GetComponent<Text>()?.Content ?? "";

    public static void SetColor(GameObject obj, Color color)
    {
        var label = obj.GetComponent<Text>();
        if (label is not null) label.Color = color;
    }

    public static void DisableButton(GameObject button)
    {
        var b = button.GetComponent<Button>();
        if (b is not null) b.Interactable = false;
    }
}
