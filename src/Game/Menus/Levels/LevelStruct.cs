namespace Deadwave.Game.Menus;

/// <summary>One level of the level choice's carousel: its preview scene, the text number of its name, and the level it starts.</summary>
public sealed class LevelStruct
{
    public string SceneName = "";
    public int LevelNameLangIdx;
    public string LevelToLoad = "";
}
