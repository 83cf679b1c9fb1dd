using Deadwave.Engine;
using Deadwave.Net;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Net;

/// <summary>
/// Client side of the lobby protocol. Frames are parsed at once inside the link's tick; the
/// resulting facade calls are queued and run from this component's own step.
/// </summary>
public class ClientScr : Component
{
    /// <summary>Server address used when the remote configuration has no "ip".</summary>
    public const string FallbackServerIP = "127.0.0.1";

    public bool IsLocalTest;
    public string ServerIP = "127.0.0.1";
    public int ServerPort = LobbyTags.DefaultPort;
    public LinkClient? _LinkClient;
    public string GameId = LobbyTags.DefaultGameId;
    public Room? CurrentRoom;
    public string AppVersion = "";
    public bool InRoom;
    public int LocalPlayer;
    public List<int> PlayerList = [];
    public List<Action> GotMessActionsList = [];
    public LobbyNetwork? _LobbyNetwork;
    public bool IsConnected;
    public bool IsPaused;
    public int PingCounter;
    public int GotPlayerID;
    public int GotCaseNumber;
    public byte[] GotMess = [];
    public List<Room> RoomsGotList = [];
    public int RoomsCount;
    public bool RefrIsVisible;
    public bool RefrIsOpen;
    public string RefrAppVer = "";
    public string RefrGameMode = "";
    public string RefrName = "";
    public int RefrMaxPlayers;
    public int RefrPlayersCount;
    public int NumberPlayers;

    /// <summary>Where "ip" comes from; null reads the runtime's.</summary>
    public RemoteConfig? Config;

    // Frames and the calls queued from them belong to one link. Once it has ended, what it left
    // behind is dropped: the facade is told of the end, and a room it no longer has cannot be
    // told of a join or a message.
    private int _linkEnds;
    private readonly List<Action> _draining = [];
    private bool _linkOpen;

    /// <summary>Lines about bad frames, repeats counted rather than written.</summary>
    private ILogger InputLog => _LinkClient?.InputLog ?? Runtime.Log;

    /// <summary>Seconds between ping checks.</summary>
    public const float PingCheckInterval = 10f;

    /// <summary>
    /// Seconds of the real clock, when the game runs faster or slower than it (a paced headless
    /// run): the server pings in real time, so the ping watch counts in it too. Null counts game time.
    /// </summary>
    public Func<double>? WallClock;

    private double _nextPingCheck = double.NaN;

    public override void Start()
    {
        _LobbyNetwork = GetComponent<LobbyNetwork>();
        _LinkClient = GetComponent<LinkClient>();
        if (WallClock is null) Invoke("CheckPing", PingCheckInterval);
        (Config ?? Runtime.RemoteConfig).Fetch(SetValues);
        if (_LinkClient is not null)
        {
            _LinkClient.MessageReceived += OnMessageReceived;
            _LinkClient.Disconnected += OnThreadDisconnected;
        }
    }

    public void SetValues(RemoteConfig config)
    {
        if (config.LoadError is not null) Runtime.Log.LogWarning("Remote configuration file ignored: {Error}", config.LoadError);
        var ip = config.GetString("ip");
        if (ip is null)
        {
            ServerIP = FallbackServerIP;
        }
        else if (TrySplitAddress(ip, out var host, out var port))
        {
            ServerIP = host;
            if (port is { } p) ServerPort = p;
        }
        else
        {
            Runtime.Log.LogWarning("The lobby address '{Ip}' is neither a host nor host:port; using {Fallback}", ip, FallbackServerIP);
            ServerIP = FallbackServerIP;
        }
        if (IsLocalTest) ServerIP = "localhost";
    }

    /// <summary>
    /// "host", "host:port", "[v6]" or "[v6]:port"; a bare IPv6 address has colons of its own and
    /// no port. False for an empty host or a port outside 1–65535.
    /// </summary>
    public static bool TrySplitAddress(string text, out string host, out int? port)
    {
        host = "";
        port = null;
        var t = text.Trim();
        string portText;
        if (t.StartsWith('['))
        {
            var close = t.IndexOf(']', StringComparison.Ordinal);
            if (close < 2) return false;
            host = t[1..close];
            var rest = t[(close + 1)..];
            if (rest.Length == 0) return true;
            if (rest[0] != ':') return false;
            portText = rest[1..];
        }
        else
        {
            var colon = t.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0 || colon != t.LastIndexOf(':'))
            {
                host = t;
                return t.Length > 0;
            }
            host = t[..colon];
            portText = t[(colon + 1)..];
        }
        if (host.Length == 0) return false;
        if (!int.TryParse(portText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var p) || p is < 1 or > 65535)
            return false;
        port = p;
        return true;
    }

    public override void Update()
    {
        WatchPingOnWallClock();
        // Oldest first: after a stall one frame holds several states of one sender, and run newest
        // first the older one would be applied last and win, and a hand-over announcement could be
        // read after the new authority's first states. Calls queued while draining wait for the
        // next frame.
        _draining.Clear();
        _draining.AddRange(GotMessActionsList);
        GotMessActionsList.Clear();
        foreach (var action in _draining)
        {
            if (action is null) continue;
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Runtime.Log.LogError(ex, "A queued lobby call failed: {Error}", ex.Message);
            }
        }
        _draining.Clear();
        if (IsConnected && _LinkClient is not null && !_LinkClient.IsConnected())
        {
            IsConnected = false;
            EndLink();
            _LobbyNetwork?.OnDisconnected();
            Runtime.Log.LogInformation("Disconnect");
        }
        // After the link check, which may just have left the room.
        InRoom = CurrentRoom is not null;
    }

    // Requests

    public void ConnectToServer()
    {
        PingCounter = 0;
        _linkOpen = true;
        _LinkClient?.Connect(ServerIP, ServerPort);
    }

    public void DisconnectFromServer()
    {
        ForgetRoom();
        _LinkClient?.Disconnect();
        IsConnected = false;
        OnDisconnected();
    }

    public void CreateRoom(string roomName, string appVer, string gameMode, int maxPlayers, bool isVisible)
    {
        if (CurrentRoom is not null) return;
        var m = NewFrame(LobbyTags.CreateRoom);
        m.Write(roomName);
        m.Write(appVer);
        m.Write(gameMode);
        m.Write(maxPlayers);
        m.Write(isVisible);
        _LinkClient?.Send(m);
    }

    public void ConnectRoom(string roomName)
    {
        if (CurrentRoom is not null) return;
        var m = NewFrame(LobbyTags.JoinRoom);
        m.Write(roomName);
        _LinkClient?.Send(m);
    }

    public void LeaveRoom()
    {
        if (CurrentRoom is null) return;
        var m = NewFrame(LobbyTags.LeaveRoom);
        m.Write(CurrentRoom.IndexServerArray);
        _LinkClient?.Send(m);
        ForgetRoom();
    }

    public void ChangeRoomOpen(bool isOpen)
    {
        if (CurrentRoom is null) return;
        var m = NewFrame(LobbyTags.ChangeOpen);
        m.Write(CurrentRoom.IndexServerArray);
        m.Write(isOpen);
        _LinkClient?.Send(m);
        CurrentRoom.IsOpen = isOpen;
    }

    public void ChangeGameMode(string mode)
    {
        if (CurrentRoom is null) return;
        var m = NewFrame(LobbyTags.ChangeGameMode);
        m.Write(CurrentRoom.IndexServerArray);
        m.Write(mode);
        _LinkClient?.Send(m);
        CurrentRoom.GameMode = mode;
    }

    public void AskRooms()
    {
        if (_LinkClient is null || !_LinkClient.IsConnected()) return;
        _LinkClient.Send(NewFrame(LobbyTags.RoomList));
    }

    /// <summary>Relays a game payload to one player, or to every other member with 65000.</summary>
    public void SendMess(int caseNumber, byte[] bytes, int playerID)
    {
        if (CurrentRoom is null || _LinkClient is null || !_LinkClient.IsConnected()) return;
        try
        {
            var m = NewFrame(LobbyTags.GamePayload);
            m.Write(CurrentRoom.IndexServerArray);
            m.Write(playerID);
            m.Write(caseNumber);
            m.Write(bytes);
            _LinkClient.Send(m);
        }
        catch (Exception ex)
        {
            Runtime.Log.LogError(ex, "Cant Send Message");
        }
    }

    // Own steps, run from the queue

    public void OnConnectedToMaster()
    {
        _LobbyNetwork?.OnConnectedToMaster();
        IsConnected = true;
    }

    public void OnRoomConnected()
    {
        _LobbyNetwork?.OnJoinedRoom();
        IsConnected = true;
    }

    public void OnJoinPlayer(int playerId) => _LobbyNetwork?.OnPlayerEnteredRoom(playerId);

    public void OnLeftPlayer(int playerId) => _LobbyNetwork?.OnPlayerLeftRoom(playerId);

    public void OnMessReceived(int caseNumb, byte[] mess, int playerID) => _LobbyNetwork?.OnRealTimeMessageReceived(caseNumb, mess, playerID);

    public void OnDisconnected()
    {
        EndLink();
        _LobbyNetwork?.OnDisconnected();
        Runtime.Log.LogInformation("Disconnect");
        IsConnected = false;
    }

    private void EndLink()
    {
        _linkEnds++;
        _linkOpen = false;
        ForgetRoom();
    }

    /// <summary>Queues a call from a frame; it runs only if the link that brought the frame has not ended by then.</summary>
    private void Later(Action call)
    {
        var link = _linkEnds;
        GotMessActionsList.Add(() =>
        {
            if (link == _linkEnds) call();
        });
    }

    /// <summary>Off the link there is no room: a stale player list would still count players and feed a hand-over.</summary>
    private void ForgetRoom()
    {
        CurrentRoom = null;
        PlayerList.Clear();
    }

    public void OnRoomsGot(List<Room> rooms) => _LobbyNetwork?.OnRoomListUpdate(rooms);

    public void OnError() => _LobbyNetwork?.OnConnectionFailed();

    /// <summary>
    /// The link reported its end, after the frames it had read: those frames' calls are of an
    /// ended link from here on, and the end itself is told from the queue.
    /// </summary>
    public void OnThreadDisconnected()
    {
        _linkEnds++;
        _linkOpen = false;
        GotMessActionsList.Add(OnDisconnected);
    }

    private void WatchPingOnWallClock()
    {
        if (WallClock is null) return;
        var now = WallClock();
        if (double.IsNaN(_nextPingCheck))
        {
            // Set after start: the game-time watch armed then stands down.
            CancelInvoke("CheckPing");
            _nextPingCheck = now + PingCheckInterval;
        }
        if (now < _nextPingCheck) return;
        _nextPingCheck = now + PingCheckInterval;
        CountPingCheck();
    }

    /// <summary>Ping watch: re-arms itself first; four checks in a room without a ping disconnect.</summary>
    public void CheckPing()
    {
        Invoke("CheckPing", PingCheckInterval);
        CountPingCheck();
    }

    private void CountPingCheck()
    {
        if (CurrentRoom is null || !IsConnected) return;
        PingCounter++;
        if (PingCounter > 3)
        {
            PingCounter = 0;
            DisconnectFromServer();
        }
    }

    /// <summary>The frame handler: parses everything before returning, queues the facade calls.</summary>
    public void OnMessageReceived(Message e)
    {
        if (!_linkOpen)
        {
            Runtime.Log.LogDebug("Lobby frame with tag {Tag} dropped: its link has ended", e.Tag);
            return;
        }
        try
        {
            HandleFrame(e);
        }
        catch (ArgumentException ex)
        {
            // A frame whose fields run past its end: what was read stays, the rest is ignored.
            InputLog.LogWarning("Lobby frame with tag {Tag} cut short: {Error}", e.Tag, ex.Message);
        }
    }

    private void HandleFrame(Message e)
    {
        switch (e.Tag)
        {
            case LobbyTags.Identify:
            {
                var m = NewFrame(LobbyTags.Identify);
                m.Write(GameId);
                _LinkClient?.Send(m);
                break;
            }
            case LobbyTags.Accepted:
                Later(OnConnectedToMaster);
                break;
            case LobbyTags.Refused:
                Later(() => _LobbyNetwork?.OnConnectionFailed());
                break;
            case LobbyTags.RoomJoined:
                TakeJoinReply(e);
                break;
            case LobbyTags.PlayerJoined:
            {
                var id = e.ReadInt();
                if (!CheckPlayerId(e.Tag, id)) break;
                if (!PlayerList.Contains(id)) PlayerList.Add(id);
                Later(() => OnJoinPlayer(id));
                break;
            }
            case LobbyTags.PlayerLeft:
            {
                var id = e.ReadInt();
                if (!CheckPlayerId(e.Tag, id)) break;
                PlayerList.Remove(id);
                Later(() => OnLeftPlayer(id));
                break;
            }
            case LobbyTags.GamePayload:
            {
                GotCaseNumber = e.ReadInt();
                GotMess = e.ReadBytes();
                GotPlayerID = e.ReadInt();
                if (!CheckPlayerId(e.Tag, GotPlayerID)) break;
                var (caseNumber, mess, sender) = (GotCaseNumber, GotMess, GotPlayerID);
                Later(() => OnMessReceived(caseNumber, mess, sender));
                break;
            }
            case LobbyTags.RoomList:
            {
                RoomsGotList.Clear();
                RoomsCount = e.ReadInt();
                for (var i = 0; i < RoomsCount; i++)
                {
                    RefrIsVisible = e.ReadBoolean();
                    RefrIsOpen = e.ReadBoolean();
                    RefrAppVer = e.ReadString();
                    RefrGameMode = e.ReadString();
                    RefrName = e.ReadString();
                    RefrMaxPlayers = e.ReadInt();
                    RefrPlayersCount = e.ReadInt();
                    if (RefrIsVisible && RefrIsOpen && RefrAppVer == AppVersion)
                        RoomsGotList.Add(new Room(RefrName, RefrAppVer, RefrGameMode, RefrMaxPlayers, RefrIsVisible) { PlayersCount = RefrPlayersCount });
                }
                var rooms = RoomsGotList;
                Later(() => _LobbyNetwork?.OnRoomListUpdate(rooms));
                break;
            }
            case LobbyTags.Ping:
                if (IsPaused) break;
                PingCounter = 0;
                _LinkClient?.Send(NewFrame(LobbyTags.Ping));
                break;
            default:
                InputLog.LogWarning("Lobby frame with unknown tag {Tag} ignored ({Length} bytes)", e.Tag, e.Bytes.Length);
                break;
        }
    }

    /// <summary>
    /// Reads the whole join reply before changing anything. A reply cut short or naming an id no
    /// server hands out leaves the client out of any room and free to ask again; without this it
    /// sat half in a room, ignoring every request until the ping watch gave up.
    /// </summary>
    private void TakeJoinReply(Message e)
    {
        ushort? slot = null;
        string? fault = null;
        try
        {
            var name = e.ReadString();
            var version = e.ReadString();
            var mode = e.ReadString();
            var max = e.ReadInt();
            var visible = e.ReadBoolean();
            slot = e.ReadUshort();
            var own = e.ReadInt();
            var count = e.ReadInt();
            var players = new List<int>();
            if (count < 0) fault = $"a player count of {count}";
            for (var i = 0; i < count; i++) players.Add(e.ReadInt());
            var bad = players.FindIndex(p => !IsPlayerId(p));
            if (fault is null && !IsPlayerId(own)) fault = $"its own id {own} is not a player id";
            if (fault is null && bad >= 0) fault = $"listed id {players[bad]} is not a player id";
            if (fault is null)
            {
                LocalPlayer = own;
                NumberPlayers = count;
                CurrentRoom = new Room(name, version, mode, max, visible) { IndexServerArray = slot.Value };
                PlayerList.Clear();
                PlayerList.AddRange(players);
                Later(OnRoomConnected);
                return;
            }
        }
        catch (ArgumentException ex)
        {
            fault = "cut short: " + ex.Message;
        }
        if (CurrentRoom is not null)
        {
            InputLog.LogWarning("Join reply ignored ({Reason}); still in room {Room}", fault, CurrentRoom.Name);
            return;
        }
        InputLog.LogWarning("Join reply ignored ({Reason}); not in a room", fault);
        // The server may count this client in that room and would refuse the next request.
        if (slot is { } s)
        {
            var leave = NewFrame(LobbyTags.LeaveRoom);
            leave.Write(s);
            _LinkClient?.Send(leave);
        }
        Later(() => _LobbyNetwork?.OnConnectionFailed());
    }

    /// <summary>The server never hands out 0 (none yet), 49999 (no remote owner), 65000 (everyone) or a negative id.</summary>
    public static bool IsPlayerId(int id) => id > 0 && id != LobbyTags.NoPlayer && id != LobbyTags.Everyone;

    private bool CheckPlayerId(ushort tag, int id)
    {
        if (IsPlayerId(id)) return true;
        InputLog.LogWarning("Lobby frame with tag {Tag} ignored: {Id} is not a player id", tag, id);
        return false;
    }

    // Requests are built and finished one at a time on the main thread, so they share one buffer
    // of the largest frame; each finished frame is copied out at its own size.
    private readonly byte[] _frameScratch = new byte[LobbyTags.FrameCapacity];

    private Message NewFrame(ushort tag) => new(tag, _frameScratch);
}
