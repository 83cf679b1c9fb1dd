using Deadwave.Engine;
using Deadwave.Game.Net;
using Deadwave.Net;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Core;

// The manager's side of online play: the facade's events, the two send operations, the
// dispatcher that hands each game message to its reader, and the small messages read here
// (scene change, settings). Only cases with a reader are registered; the dispatcher logs any
// other once as not handled.
public sealed partial class GeneralScr
{
    /// <summary>Shared by every reader of this client.</summary>
    public NetReadPackage BufferRead = new();

    /// <summary>Shared by the manager's own sends.</summary>
    public NetWritePackage BufferWrite = new();

    /// <summary>The game mode as the authority last sent it.</summary>
    public int _GameMode;

    /// <summary>Scratch of the hand-over: the highest object identifier in use.</summary>
    public int MaxObjectID;

    private LobbyNetwork? _lobbyNetwork;
    private NetDispatcher? _dispatcher;

    /// <summary>Lines about what peers sent: repeats are counted rather than written.</summary>
    private ILogger InputLog => GetComponent<LinkClient>()?.InputLog ?? Log;

    /// <summary>The case-number routing of arriving game messages.</summary>
    public NetDispatcher Dispatcher => _dispatcher ??= CreateDispatcher();

    private void WireNetworkEvents()
    {
        _dispatcher ??= CreateDispatcher();
        _lobbyNetwork = GetComponent<LobbyNetwork>();
        var net = _lobbyNetwork;
        if (net is null) return;
        net.OnConnected += OnSocketConnected;
        net.OnMatchConnected += OnMatchConnected;
        net.OnMatchFound += OnMatchFound;
        net.OnConnectRoomFailed += OnConnectRoomFailed;
        net.OnConnectFailed += OnConnectFailed;
        net.OnUserJoin += OnUserJoin;
        net.OnUserLeft += OnUserLeft;
        net.OnMessage += OnMessage;
        net.OnChangeServerToMe += OnChangeServerToMe;
        net.OnLinkDisconnected += OnDisconnected;
    }

    // ---- sending ----------------------------------------------------------------------------------

    public void SendMessageToAll(int caseNum, byte[] bytes) => LobbyComponent?.SendMess(caseNum, bytes);

    public void SendMessageToUser(int caseNum, byte[] bytes, int userId) => _lobbyNetwork?.SendMess(caseNum, bytes, userId);

    private void AnnounceScene(int sceneIndex)
    {
        if (!TrySceneByte(sceneIndex, out var b)) return;
        SendMessageToAll(NetCases.SceneChange, [b]);
    }

    // ---- the dispatcher ---------------------------------------------------------------------------

    /// <summary>The handler of the facade's game messages; <paramref name="playerId"/> is the sender.</summary>
    public void OnMessage(int caseNumber, byte[] data, int playerId) =>
        Dispatcher.Dispatch(caseNumber, data, playerId, SceneNames.IsLevel(SceneName));

    private NetDispatcher CreateDispatcher()
    {
        var d = new NetDispatcher(InputLog, NetStats.Of(Runtime));
        d.Register(NetCases.SceneChange, (b, _) => GetScene(b));
        d.Register(NetCases.HeroState, GetHero);
        d.Register(NetCases.ZombieStates, GetZombies);
        d.Register(NetCases.Shot, GetHeroShoot);
        d.Register(NetCases.ItemStates, GetItems);
        d.Register(NetCases.ItemPlaceRequest, GetItemPlace);
        d.Register(NetCases.WaveTimer, GetWaveTimer);
        d.Register(NetCases.Emote, GetSmile);
        d.Register(NetCases.SpellCast, GetSpells);
        d.Register(NetCases.Settings, GetSettings);
        d.Register(NetCases.BeZombie, (b, _) => ReadBeZombie(b));
        d.Register(NetCases.HeroHit, GetZombHeroAttack);
        return d;
    }

    /// <summary>Case 1: the authority went to this scene; it replaces the current one, level or not.</summary>
    private void GetScene(byte[] bytes)
    {
        BufferRead.StartRead(bytes);
        int index = BufferRead.ReadByte();
        if (Runtime.Scenes.NameAt(index) is null)
        {
            InputLog.LogWarning("Scene change to index {Index} ignored: the scene list has {Count}", index, Runtime.Scenes.SceneList.Count);
            return;
        }
        Runtime.Scenes.LoadScene(index);
    }

    /// <summary>Case 10: the room's game mode, kept both here and in the shared state.</summary>
    public void GetSettings(byte[] bytes, int userId)
    {
        BufferRead.StartRead(bytes);
        int mode = BufferRead.ReadByte();
        if (mode > 1)
        {
            InputLog.LogWarning("Settings from player {Player} ignored: game mode {Mode} is neither 0 nor 1", userId, mode);
            return;
        }
        _GameMode = mode;
        General.GameMode = mode;
    }

    // ---- the facade's events ----------------------------------------------------------------------

    public void OnSocketConnected()
    {
        if (SceneName == SceneNames.FirstMenu) GoToLevel(SceneNames.OnlineEntry);
    }

    public void OnMatchConnected()
    {
        General.IsMultiplayer = true;
        General.IsServer = LobbyComponent?.IsServer ?? false;
        GoToLevel(SceneNames.LevelChoice);
    }

    public void OnConnectRoomFailed(string errorMess) => CloseWindows();

    public void OnConnectFailed() => CloseWindows();

    /// <summary>On the authority: the newcomer gets the game mode and, in a level, the level.</summary>
    public void OnUserJoin(int userId)
    {
        if (!General.IsServer) return;
        SendMessageToUser(NetCases.Settings, [(byte)General.GameMode], userId);
        if (!SceneNames.IsLevel(SceneName)) return;
        if (TrySceneByte(Runtime.Scenes.IndexOf(SceneName), out var b))
        {
            SendMessageToUser(NetCases.SceneChange, [b], userId);
            Log.LogInformation("Send Room To User");
        }
        if (General.GameMode == 1 && HeroesCount > 5) SendChangeClass(userId);
    }

    /// <summary>A player left: their hero and their zombie go with them.</summary>
    public void OnUserLeft(int userId)
    {
        if (!SceneNames.IsLevel(SceneName)) return;
        CollectObjects();
        if (FindReplicaHero(userId) is { } hero) Destroy(hero.GameObject);
        if (FindPlayerZombie(userId) is { } zombie) Destroy(zombie.GameObject);
    }

    /// <summary>
    /// The connection ended without the player asking. In a menu the game goes back to the first
    /// one; in a level that has not ended, the disconnect window pays what was earned so far.
    /// </summary>
    public void OnDisconnected()
    {
        if (!SceneNames.IsLevel(SceneName))
        {
            Runtime.Scenes.LoadScene(SceneNames.FirstMenu);
            return;
        }
        if (Runtime.FindWithTag("Windows2") is not null || _defeatPaid || _victoryPaid) return;
        ShowDisconnectWindow();
    }

    /// <summary>Case 11 to one newcomer: join the zombie side.</summary>
    public void SendChangeClass(int userId)
    {
        BufferWrite.StartPackage(NetCapacity.BeZombie);
        BufferWrite.AddBytes((byte)1);
        BufferWrite.EndPackage();
        SendMessageToUser(NetCases.BeZombie, BufferWrite.newarr, userId);
    }

    /// <summary>A scene index crosses the wire as one byte.</summary>
    private bool TrySceneByte(int sceneIndex, out byte value)
    {
        value = 0;
        if (sceneIndex is < 0 or > byte.MaxValue)
        {
            Log.LogWarning("Scene index {Index} cannot be sent", sceneIndex);
            return false;
        }
        value = (byte)sceneIndex;
        return true;
    }
}
