using Deadwave.Engine;

namespace Deadwave.Game.Core;

/// <summary>Label and button helpers over the interface tree.</summary>
internal static class UiText
{
    public static void Set(GameObject? obj, string text)
    {
    }

    public static string Get(GameObject? obj) => "";

    public static void DisableButton(GameObject button)
    {
    }
}
