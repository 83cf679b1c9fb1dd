using Deadwave.Engine;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Core;

/// <summary>
/// A scripted player for headless runs: presses "PlayBt" in the first menu and in the level
/// choice, plays the level (building between the fights) for <see cref="SurrenderAfterSeconds"/>,
/// surrenders, and quits once the end-of-level window has been up for <see cref="QuitAfterEndSeconds"/>.
/// The host adds it (--bot).
/// </summary>
public sealed class PlayThroughBot : Component
{
    public float SurrenderAfterSeconds = 10f;
    public float QuitAfterEndSeconds = 1f;

    private string? _pressedIn;
    private float _inLevel;
    private float _afterEnd;

    /// <summary>
    /// The bot as the host's --bot adds it: this player on the menus, the cautious pilot and the
    /// spell pilot on the level, and the builder that buys and places items between the fights
    /// (--bot-build off leaves it idle).
    /// </summary>
    public static PlayThroughBot AddTo(Runtime runtime, float surrenderAfterSeconds = float.PositiveInfinity, bool build = true)
    {
        var obj = runtime.CreateObject("Bot");
        var bot = obj.AddComponent<PlayThroughBot>();
        bot.SurrenderAfterSeconds = surrenderAfterSeconds;
        obj.AddComponent<Build.BotBuilder>().IsOn = build;
        obj.AddComponent<Combat.CautiousPilot>();
        obj.AddComponent<Spells.SpellPilot>();
        return bot;
    }

    public override void Awake() => Runtime.DontDestroyOnLoad(GameObject);

    public override void Update()
    {
        var scene = Runtime.Scenes.ActiveScene?.Name ?? "";
        if (SceneNames.IsMenu(scene))
        {
            if (_pressedIn == scene) return;
            // Scripted presses (--press) go first: "--press NightBt" picks the level the bot then plays.
            if (Runtime.FindObjectOfType<ButtonPresser>() is { Busy: true }) return;
            // Online the script leads the menus; the room's authority starts the level.
            if (Runtime.FindObjectOfType<Net.OnlineScript>() is not null) return;
            var button = Find(ObjectNames.PlayButton)?.GetComponent<Button>();
            if (button is null || !button.Interactable) return;
            Runtime.Log.LogInformation("Bot: pressing PlayBt in {Scene}", scene);
            _pressedIn = scene;
            button.Click();
            return;
        }
        var manager = this.General.Scr;
        if (!SceneNames.IsLevel(scene) || manager is null) return;
        if (manager.IsDefeat || manager.IsVictory)
        {
            _afterEnd += Time.DeltaTime;
            if (_afterEnd >= QuitAfterEndSeconds) Runtime.Quit();
            return;
        }
        _inLevel += Time.DeltaTime;
        if (_inLevel < SurrenderAfterSeconds) return;
        Runtime.Log.LogInformation("Bot: surrendering {Level} at {Seconds:0.0} s", scene, _inLevel);
        Runtime.Operations.Call(manager, nameof(GeneralScr.Surrend), null);
    }
}
