namespace Deadwave.Game.Core;

/// <summary>
/// Scene names the code knows, and the rules that tell a level, a menu and a level preview by
/// their names (a name that contains "Level" is a playable level, and so on).
/// </summary>
public static class SceneNames
{
    /// <summary>The first menu.</summary>
    public const string FirstMenu = "Main1Menu";

    /// <summary>The level choice.</summary>
    public const string LevelChoice = "Main2Menu";

    /// <summary>The online entry.</summary>
    public const string OnlineEntry = "Multiplayer1Menu";

    /// <summary>The room list.</summary>
    public const string RoomList = "Multiplayer2Menu";

    public const string DefaultLevel = "Level1";

    /// <summary>The night level: the hero's lamp and the shop's night entry.</summary>
    public const string NightLevel = "Level2";

    private const string LevelMark = "Level";
    private const string MenuMark = "Menu";
    private const string PreviewMark = "Sublev";

    public static bool IsLevel(string scene) => scene.Contains(LevelMark, StringComparison.Ordinal);

    public static bool IsMenu(string scene) => scene.Contains(MenuMark, StringComparison.Ordinal);

    /// <summary>A level preview, loaded on top of the level choice.</summary>
    public static bool IsPreview(string scene) => scene.Contains(PreviewMark, StringComparison.Ordinal);
}
