using Deadwave.Engine;
using Deadwave.Game.Core;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Menus;

/// <summary>
/// The level choice's carousel: the arrows step round the levels, wrapping at both ends; each step
/// names the level in the player's language, puts its preview scene on top of the menu in place of
/// the last one, and makes it the level the play button starts.
/// </summary>
public sealed class LevelsImgScr : Component, ILocalizedLabels
{
    public LevelStruct[] Levels = [];
    public GameObject? NameTxObj;

    /// <summary>The entry on show, as the arrows step it.</summary>
    public int LevelsCount;

    /// <summary>The entry whose preview is loaded.</summary>
    public int CurrentLevel;
    public GeneralScr? _GeneralScr;

    /// <summary>The preview scene loaded last.</summary>
    public string scs = "";

    public override void Start()
    {
        _GeneralScr = this.General.Scr;
        // Back from a level, the carousel opens on the level just played.
        var chosen = _GeneralScr is null ? -1 : Array.FindIndex(Levels, l => l.LevelToLoad == _GeneralScr.CurrentLevel);
        if (chosen >= 0) LevelsCount = CurrentLevel = chosen;
        LoadSubLevel();
    }

    public void RightClick() => Step(1);

    public void LeftClick() => Step(-1);

    /// <summary>The level buttons' form: shows the entry that starts <paramref name="levelName"/>.</summary>
    public void ShowLevel(string levelName)
    {
        var index = Array.FindIndex(Levels, l => l.LevelToLoad == levelName);
        if (index < 0)
        {
            Runtime.Log.LogWarning("The carousel has no entry for level '{Level}'", levelName);
            return;
        }
        LevelsCount = CurrentLevel = index;
        LoadSubLevel();
    }

    /// <summary>One step round the carousel: past the last entry comes the first, before the first the last.</summary>
    public static int Wrap(int index, int count) => count <= 0 ? 0 : ((index % count) + count) % count;

    private void Step(int delta)
    {
        LevelsCount = Wrap(LevelsCount + delta, Levels.Length);
        CurrentLevel = LevelsCount;
        _GeneralScr?.PlaySound(SoundSlot.MenuClick, false);
        LoadSubLevel();
    }

    public void LoadSubLevel()
    {
        if (CurrentLevel < 0 || CurrentLevel >= Levels.Length)
        {
            Runtime.Log.LogWarning("The carousel has no entry {Entry} (it holds {Count})", CurrentLevel, Levels.Length);
            return;
        }
        var level = Levels[CurrentLevel];
        MenuWeaponsScr.SetLabel(NameTxObj, _GeneralScr?.GetText(level.LevelNameLangIdx) ?? "");
        foreach (var loaded in Runtime.Scenes.LoadedScenes)
            if (SceneNames.IsPreview(loaded.Name)) Runtime.Scenes.UnloadScene(loaded.Name);
        // A preview asked for this frame is not loaded yet; its unload waits behind its load.
        if (scs.Length > 0 && Runtime.Scenes.GetSceneByName(scs) is null) Runtime.Scenes.UnloadScene(scs);
        if (SceneNames.IsPreview(level.SceneName)) Runtime.Scenes.LoadScene(level.SceneName, LoadSceneMode.Additive);
        else Runtime.Log.LogWarning("Carousel entry {Entry} names '{Scene}' as its preview, which is no preview scene", CurrentLevel, level.SceneName);
        scs = level.SceneName;
        _GeneralScr?.SelectLevel(level.LevelToLoad);
    }

    public void Relocalize()
    {
        if (CurrentLevel >= 0 && CurrentLevel < Levels.Length)
            MenuWeaponsScr.SetLabel(NameTxObj, _GeneralScr?.GetText(Levels[CurrentLevel].LevelNameLangIdx) ?? "");
    }
}
