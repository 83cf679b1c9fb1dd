using Deadwave.Engine;
using Deadwave.Game.Menus.Online;
using Deadwave.Net;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Core;

// The scene flow of online play: the windows of the online menus, the room list, leaving a room
// and the restart or level change that only the authority may make for the room.
public sealed partial class GeneralScr
{
    /// <summary>The "joining the room" window.</summary>
    public void OpenNetWindow() => OpenWindow(DopSlot.NetworkWindow);

    /// <summary>The "connecting to the server" window.</summary>
    public void OpenConnectWindow() => OpenWindow(DopSlot.ConnectWindow);

    private GameObject? OpenWindow(int slot)
    {
        var template = At(DopObjects, slot);
        if (template is null)
        {
            Log.LogWarning("DopObjects slot {Slot} holds no window", slot);
            return null;
        }
        var canvas = Find(ObjectNames.Canvas);
        var window = Runtime.Instantiate(template, template.Transform.LocalPosition, System.Numerics.Quaternion.Identity, canvas?.Transform);
        window.Transform.LocalPosition = template.Transform.LocalPosition;
        return window;
    }

    /// <summary>Leaves online play from its menus: the windows close and the connection ends.</summary>
    public void CloseNetWindows()
    {
        CloseWindows();
        LobbyComponent?.FullDisconnect();
        General.IsMultiplayer = false;
    }

    /// <summary>The room list's refresh button.</summary>
    public void RefreshServers()
    {
        foreach (var b in Runtime.FindGameObjectsWithTag(RoomButtonTag)) Destroy(b);
        LobbyComponent?.FindMatch();
    }

    public const string RoomButtonTag = "ConnectListBts";

    /// <summary>The room list arrived: on the room-list screen each room becomes a button under "Content".</summary>
    public void OnMatchFound(List<Room> match)
    {
        Log.LogInformation("OnMatchFound");
        if (SceneName != SceneNames.RoomList) return;
        var content = Find(ObjectNames.Content);
        if (content is null) return;
        for (var i = content.Transform.ChildCount - 1; i >= 0; i--) Destroy(content.Transform.GetChild(i).GameObject);
        var template = At(DopObjects, DopSlot.RoomListButton);
        if (template is null) return;
        foreach (var room in match)
        {
            var button = Runtime.Instantiate(template, template.Transform.LocalPosition, System.Numerics.Quaternion.Identity, content.Transform);
            if (button.GetComponent<ConnectListBtScr>() is not { } scr) continue;
            scr.MatchID = room.Name;
            scr.Label = room.Name;
            scr.GameMode = int.TryParse(room.GameMode, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var mode) ? mode : 0;
            scr.PlayersCount = room.PlayersCount;
            scr.MaxPlayersCount = room.MaxPlayers;
        }
    }

    /// <summary>
    /// The end windows' level buttons online: only the authority takes the room to a level; anyone
    /// else leaves the match. Offline it simply loads the scene.
    /// </summary>
    public void GoToLevelCheckClient(string levelName)
    {
        if (General.IsMultiplayer && !General.IsServer)
        {
            CloseNetWindows();
            Runtime.Scenes.LoadScene(SceneNames.FirstMenu);
        }
        else if (General.IsMultiplayer)
        {
            if (SceneNames.IsLevel(levelName)) AnnounceScene(Runtime.Scenes.IndexOf(levelName));
            if (levelName.Contains(SceneNames.LevelChoice, StringComparison.Ordinal))
            {
                CloseNetWindows();
                Runtime.Scenes.LoadScene(SceneNames.FirstMenu);
            }
        }
        else
        {
            Runtime.Scenes.LoadScene(levelName);
        }
        if (levelName.Contains(SceneNames.LevelChoice, StringComparison.Ordinal) && _AdsMediatorInterst is { _isLoaded: true })
            Invoke(nameof(ShowAd), 1f);
    }

    public void RestartLevelCheckClient()
    {
        var online = General.IsMultiplayer && General.IsServer;
        GoToLevelCheckClient(CurrentLevel);
        if (online && SceneNames.IsLevel(CurrentLevel)) Runtime.Scenes.LoadScene(CurrentLevel);
    }

    /// <summary>
    /// The disconnect window: the waves played since entering and the level's diamonds are paid at
    /// once, and the level stops. Paying marks both outcomes paid, so a defeat that follows (every
    /// hero down, with nobody left to revive them) cannot pay the same level again.
    /// </summary>
    private void ShowDisconnectWindow()
    {
        var spawner = Find(ObjectNames.ZombieRespawnSystem)?.GetComponent<IWaveSpawner>();
        if (spawner is not null) _ZombieRespawnSystemScr = spawner;
        var window = OpenDisconnectWindow();
        var texts = window?.GetComponent<DefeatWindScr>();
        var wave = _ZombieRespawnSystemScr?.CurrentWave ?? StartWave;
        WaveAlmazes = 0;
        for (var w = StartWave; w < wave; w++) WaveAlmazes = UniScrs.SaturatingAdd(WaveAlmazes, w);
        var diamonds = General.Money[Resource.Diamonds];
        UiText.Set(texts?.WaveAlmazesTxObj, "<color=#3972F6>" + GetText(19) + " " + Num(wave) + " - </color>+" + Num(WaveAlmazes) + "<sprite=5>");
        UiText.Set(texts?.FactoriesAlmazesTxObj, "<color=#3972F6>" + GetText(42) + " - </color>+" + Num(diamonds) + "<sprite=5>");
        var payout = UniScrs.SaturatingAdd(WaveAlmazes, diamonds);
        UiText.Set(texts?.TotalTxObj, "<color=green>" + Num(payout) + "</color><sprite=5>");
        Almazes = UniScrs.SaturatingAdd(Almazes, payout);
        LastPayout = payout;
        _defeatPaid = true;
        _victoryPaid = true;
        Invoke(nameof(OnDisconnectedLater), 1f);
        IsPause = true;
        Log.LogWarning("The connection was lost at wave {Wave}; {Payout} diamonds paid", wave, payout);
    }

    private GameObject? OpenDisconnectWindow()
    {
        var template = At(DopObjects, DopSlot.DisconnectWindow);
        if (template is null)
        {
            Log.LogError("DopObjects slot {Slot} holds no disconnect window", DopSlot.DisconnectWindow);
            return null;
        }
        var canvas = Find(ObjectNames.Canvas);
        var window = Runtime.Instantiate(template, template.Transform.Position, template.Transform.Rotation, canvas?.Transform);
        window.Transform.LocalPosition = template.Transform.LocalPosition;
        window.Name = ObjectNames.DisconnectWindow;
        Obj = window;
        return window;
    }

    public void OnDisconnectedLater()
    {
        Profile.SetInt("Almazes", Almazes);
        Profile.SetInt("LostAlmazes", 0);
        Profile.Save();
    }
}
