using System.Diagnostics;
using System.Globalization;
using Deadwave.Engine;
using Deadwave.Game.Core;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Net;

/// <summary>
/// Scripted online play for bots and tests (the host's --online): logs in, and either creates the
/// named room and takes it into the chosen level, or joins that room, trying again until it exists.
/// On the zombie side of a mode-1 room it turns the player to the zombies; with the bot, the
/// <see cref="ZombieSidePilot"/> beside it then buys and steers the zombies.
/// </summary>
public sealed class OnlineScript : Component
{
    public enum Part { Host, Join }

    public Part Role;
    public string RoomName = "";
    public int GameMode;
    public string Level = SceneNames.DefaultLevel;
    public bool ZombieSide;

    /// <summary>Wall-clock seconds a joiner keeps asking for a room that does not exist yet.</summary>
    public double JoinTrySeconds = 30;

    /// <summary>Wall-clock seconds between two requests to join.</summary>
    public double JoinRetrySeconds = 1;

    /// <summary>Wall-clock seconds the host waits in the level choice, so joiners already in the room start with it.</summary>
    public double StartAfterSeconds = 3;

    /// <summary>Seconds of the real clock: the link's timers and the joiner's patience run on it at any game speed.</summary>
    public Func<double> WallClock = DefaultClock();

    private double _startedAt = -1;
    private double _nextTry;
    private double _inChoiceSince = -1;
    private bool _roomAsked;
    private bool _sideTaken;
    private bool _gaveUp;

    public static OnlineScript AddTo(Runtime runtime, Part role, string roomName, int gameMode, string level, bool zombieSide, bool playZombie)
    {
        var obj = runtime.CreateObject("OnlineScript");
        var script = obj.AddComponent<OnlineScript>();
        (script.Role, script.RoomName, script.GameMode, script.Level, script.ZombieSide) = (role, roomName, gameMode, level, zombieSide);
        // Also for a joiner the authority sends to the zombie side; without the bot the player plays it.
        if (playZombie) obj.AddComponent<ZombieSidePilot>();
        return script;
    }

    private static Func<double> DefaultClock()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }

    public override void Awake() => Runtime.DontDestroyOnLoad(GameObject);

    /// <summary>True while the script still leads the menus; the level bot waits for it there.</summary>
    public bool Busy => !SceneNames.IsLevel(Runtime.Scenes.ActiveScene?.Name ?? "") && !_gaveUp;

    public override void Update()
    {
        var manager = this.General.Scr;
        var net = manager?.GetComponent<LobbyNetwork>();
        if (manager is null || net is null || _gaveUp) return;
        if (manager.GetComponent<ClientScr>() is { WallClock: null } client) client.WallClock = WallClock;
        var now = WallClock();
        if (_startedAt < 0) _startedAt = now;
        var scene = Runtime.Scenes.ActiveScene?.Name ?? "";
        if (scene == SceneNames.FirstMenu) LogIn(manager, net);
        else if (scene == SceneNames.OnlineEntry && net.IsAuthenticated) AskForRoom(manager, net, now);
        if (scene == SceneNames.LevelChoice && this.General.IsMultiplayer) StartLevel(manager, now);
        else _inChoiceSince = -1;
        if (SceneNames.IsLevel(scene) && this.General.IsMultiplayer) PlayLevel(manager);
    }

    private void LogIn(GeneralScr manager, LobbyNetwork net)
    {
        // Also after a lost link, back in the first menu: log in anew, asking again now and then.
        if (net.IsAuthenticated || WallClock() < _nextTry) return;
        _nextTry = WallClock() + LogInRetrySeconds;
        _roomAsked = false;
        if (Runtime.FindWithTag("Windows") is null) manager.OpenConnectWindow();
        net.Authenticate();
    }

    /// <summary>Wall-clock seconds before a log-in that has not been answered is tried again.</summary>
    public double LogInRetrySeconds = 3;

    private void AskForRoom(GeneralScr manager, LobbyNetwork net, double now)
    {
        if (Role == Part.Host)
        {
            if (_roomAsked) return;
            _roomAsked = true;
            manager.SetGameMode(GameMode.ToString(CultureInfo.InvariantCulture));
            manager.OpenNetWindow();
            net.CreateNamedMatch(RoomName);
            return;
        }
        if (now < _nextTry) return;
        if (now - _startedAt > JoinTrySeconds)
        {
            _gaveUp = true;
            Runtime.Log.LogError("Room {Room} could not be joined within {Seconds} s", RoomName, JoinTrySeconds);
            Runtime.Quit();
            return;
        }
        _nextTry = now + JoinRetrySeconds;
        manager.CloseWindows();
        manager.OpenNetWindow();
        net.ConnectToMatch(RoomName);
    }

    private void StartLevel(GeneralScr manager, double now)
    {
        if (Role != Part.Host || !this.General.IsServer) return;
        if (_inChoiceSince < 0)
        {
            _inChoiceSince = now;
            manager.SelectLevel(Level);
        }
        if (now - _inChoiceSince >= StartAfterSeconds) manager.GoToCurrentLevel();
    }

    private void PlayLevel(GeneralScr manager)
    {
        var state = this.General;
        if (ZombieSide && !_sideTaken && state.GameMode == 1 && state.IsIamHuman && state.HeroObj.Exists() && state.HeroesArray.Length > 1)
        {
            _sideTaken = true;
            manager.BeZombie();
        }
    }
}
