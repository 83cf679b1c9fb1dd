using System.Collections;
using System.Globalization;
using Deadwave.Engine;
using Deadwave.Game.Core;
using Deadwave.Net;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Net;

/// <summary>
/// The one object through which the game talks to the lobby: log-in, rooms, game payloads, and
/// the rule of who holds the room's authority. It turns the lobby client's queued calls into the
/// game manager's events, so everything here runs on the main thread.
/// </summary>
public class LobbyNetwork : Component, INetworkFacade
{
    public const int MaxRoomPlayers = 12;

    /// <summary>A newcomer is told about the authority this long after the lobby reported it.</summary>
    public const float JoinDelay = 0.5f;

    /// <summary>Authority messages kept while this client does not yet know who holds the authority.</summary>
    public const int MaxHeldMessages = 64;

    public bool IsServerCanMigrate = true;
    public bool IsServer { get; set; }
    public bool IsAuthenticated;
    public bool IsSocketConnected;
    public string RoomName { get; set; } = "";
    public int PlayersNumber { get; set; }
    public int ServerUserID;
    public string AppVer = "";
    public ClientScr? _ClientScr;
    public List<int> PlayersID = [];

    // ---- the game manager's events ------------------------------------------------------------

    public event Action? OnConnected;
    public event Action? OnLinkDisconnected;
    public event Action? OnMatchConnected;
    public event Action<List<Room>>? OnMatchFound;
    public event Action<string>? OnError;
    public event Action<int, byte[], int>? OnMessage;
    public event Action<int>? OnUserJoin;
    public event Action<int>? OnUserLeft;
    public event Action? OnChangeServerToMe;
    public event Action? OnConnectFailed;

    // Declared for subscribers; nothing raises them.
#pragma warning disable CS0067
    public event Action? OnLogout;
    public event Action? OnLogged;
    public event Action<string>? OnConnectRoomFailed;
#pragma warning restore CS0067

    // ---- the lobby client's calls as they arrive, before the facade acts on them (for tools and tests)

    public event Action? ConnectedToMaster;
    public event Action? ConnectionFailed;
    public event Action? JoinedRoom;
    public event Action<int>? PlayerEnteredRoom;
    public event Action<int>? PlayerLeftRoom;
    public event Action<int, byte[], int>? RealTimeMessageReceived;
    public event Action<List<Room>>? RoomListUpdated;
    public event Action? Disconnected;

    private readonly List<(int Case, byte[] Data, int From)> _held = [];

    private ILogger Log => Runtime.Log;

    private NetStats Stats => NetStats.Of(Runtime);

    /// <summary>Lines about what peers sent: repeats are counted rather than written.</summary>
    private ILogger InputLog => _ClientScr?._LinkClient?.InputLog ?? Runtime.Log;

    /// <summary>
    /// Player id of the room's authority as this client knows it; 0 when unknown or when it is this
    /// client. Once the holder has left the room, the player who takes over by the hand-over rule,
    /// even before its announcement has been read.
    /// </summary>
    public int AuthorityID
    {
        get
        {
            if (IsServer || ServerUserID == 0) return 0;
            var players = _ClientScr?.PlayerList;
            if (players is null || players.Count == 0 || players.Contains(ServerUserID) || !IsServerCanMigrate) return ServerUserID;
            return players.Min();
        }
    }

    public override void Start()
    {
        _ClientScr = GetComponent<ClientScr>();
        AppVer = AppInfo.Version;
        if (_ClientScr is not null) _ClientScr.AppVersion = AppVer;
    }

    public override void Update()
    {
        PlayersNumber = Math.Max(_ClientScr?.PlayerList.Count ?? 0, 1);
    }

    // ---- operations ---------------------------------------------------------------------------

    public void Authenticate()
    {
        if (!IsAuthenticated) _ClientScr?.ConnectToServer();
    }

    public void CreateMatch() => RequestRoom(isVisible: true);

    /// <summary>A room that is not listed: others join it by typing its name.</summary>
    public void CreatePrivateMatch() => RequestRoom(isVisible: false);

    public void FindMatch()
    {
        if (IsAuthenticated) _ClientScr?.AskRooms();
    }

    public void ConnectToMatch(string matchId)
    {
        if (string.IsNullOrEmpty(matchId)) return;
        IsServer = false;
        _ClientScr?.ConnectRoom(matchId);
    }

    public void ChangeOpen(bool isOpened)
    {
        if (!IsServer || _ClientScr?.CurrentRoom is not { } room || room.IsOpen == isOpened) return;
        _ClientScr.ChangeRoomOpen(isOpened);
    }

    public void ChangeRoomSettings()
    {
        if (!IsServer || _ClientScr?.CurrentRoom is null) return;
        _ClientScr.ChangeGameMode(this.General.GameMode.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>To every other member of the room; dropped unless accepted by the lobby.</summary>
    public void SendMess(int caseNumber, byte[] bytes)
    {
        if (!IsAuthenticated) return;
        Stats.CountSent(caseNumber, toAll: true);
        _ClientScr?.SendMess(caseNumber, bytes, LobbyTags.Everyone);
    }

    /// <summary>To one member of the room; dropped unless in a room.</summary>
    public void SendMess(int caseNumber, byte[] bytes, int toUser)
    {
        if (!IsAuthenticated || !IsSocketConnected) return;
        Stats.CountSent(caseNumber, toAll: false, toUser);
        _ClientScr?.SendMess(caseNumber, bytes, toUser);
    }

    public void FullDisconnect()
    {
        if (!IsAuthenticated) return;
        IsAuthenticated = false;
        IsSocketConnected = false;
        RoomName = "";
        _ClientScr?.DisconnectFromServer();
    }

    /// <summary>A room of a chosen name, for scripted play: the players who join it know the name beforehand.</summary>
    public void CreateNamedMatch(string roomName, bool isVisible = true) => RequestRoom(isVisible, roomName);

    private void RequestRoom(bool isVisible, string? name = null)
    {
        if (!IsAuthenticated)
        {
            OnError?.Invoke("Error to create match");
            return;
        }
        RoomName = name ?? RoomNameOf(Runtime.Random.Next(0, 99999));
        _ClientScr?.CreateRoom(RoomName, AppVer, this.General.GameMode.ToString(CultureInfo.InvariantCulture), MaxRoomPlayers, isVisible);
        IsServer = true;
    }

    /// <summary>Room names are five digits, zero-padded: 42 is "00042".</summary>
    public static string RoomNameOf(int value) => value.ToString("00000", CultureInfo.InvariantCulture);

    // ---- calls from the lobby client ----------------------------------------------------------

    public void OnConnectedToMaster()
    {
        ConnectedToMaster?.Invoke();
        IsAuthenticated = true;
        OnConnected?.Invoke();
        Log.LogInformation("OnConnectedToMaster");
    }

    public void OnConnectionFailed()
    {
        ConnectionFailed?.Invoke();
        OnConnectFailed?.Invoke();
    }

    public void OnJoinedRoom()
    {
        JoinedRoom?.Invoke();
        // A new room: whoever held the authority in an earlier room says nothing about this one.
        ServerUserID = 0;
        _held.Clear();
        IsSocketConnected = true;
        OnMatchConnected?.Invoke();
        RoomName = _ClientScr?.CurrentRoom?.Name ?? RoomName;
        Stats.EnteredRoom(RoomName, _ClientScr?.LocalPlayer ?? 0, _ClientScr?.PlayerList ?? []);
    }

    public void OnRoomListUpdate(List<Room> roomList)
    {
        RoomListUpdated?.Invoke(roomList);
        OnMatchFound?.Invoke(roomList);
    }

    public void OnRealTimeMessageReceived(int caseNumber, byte[] data, int userId)
    {
        RealTimeMessageReceived?.Invoke(caseNumber, data, userId);
        Stats.CountReceived(caseNumber);
        if (caseNumber == NetCases.AuthorityAnnouncement)
        {
            TakeAnnouncement(userId);
            return;
        }
        if (!IsSocketConnected)
        {
            Stats.CountDropped(caseNumber);
            return;
        }
        if (NetCatalogue.IsFromAuthority(caseNumber) && !IsFromAuthority(userId))
        {
            if (AuthorityUnknown)
            {
                // A newcomer is in the room, and hears the authority's broadcasts, half a second
                // before the authority announces itself to it: keep them until it is read.
                if (_held.Count < MaxHeldMessages) _held.Add((caseNumber, data, userId));
                else Drop(caseNumber, "Dropped game message {Case} from player {Player}: too many waiting for the authority's announcement", userId);
                return;
            }
            Stats.CountDropped(caseNumber);
            InputLog.LogWarning("Dropped game message {Case} from player {Player}: only the authority sends it, and the authority is {Authority}",
                caseNumber, userId, IsServer ? "this client" : "player " + AuthorityID.ToString(CultureInfo.InvariantCulture));
            return;
        }
        OnMessage?.Invoke(caseNumber, data, userId);
    }

    public void OnPlayerEnteredRoom(int newPlayer)
    {
        PlayerEnteredRoom?.Invoke(newPlayer);
        Stats.PlayerSeen(newPlayer);
        StartCoroutine(DelayOnPlayerEnteredRoom(newPlayer, JoinDelay));
    }

    public void OnPlayerLeftRoom(int otherPlayer)
    {
        PlayerLeftRoom?.Invoke(otherPlayer);
        OnUserLeft?.Invoke(otherPlayer);
        CheckHandOver(otherPlayer);
    }

    public void OnDisconnected()
    {
        Disconnected?.Invoke();
        if (IsAuthenticated) OnLinkDisconnected?.Invoke();
        IsAuthenticated = false;
        IsSocketConnected = false;
        _held.Clear();
        Log.LogInformation("OnDisconnected");
        FullDisconnect();
    }

    // ---- the authority ------------------------------------------------------------------------

    private IEnumerator DelayOnPlayerEnteredRoom(int newPlayer, float delayTime)
    {
        yield return new WaitForSeconds(delayTime);
        if (IsServer) SendMess(NetCases.AuthorityAnnouncement, [1], newPlayer);
        OnUserJoin?.Invoke(newPlayer);
    }

    /// <summary>When the holder leaves, every remaining client picks the lowest id; that one takes over and says so.</summary>
    private void CheckHandOver(int leftPlayer)
    {
        if (!IsServerCanMigrate || (leftPlayer != ServerUserID && !WasSuccessor(leftPlayer))) return;
        Log.LogInformation("Server lived, now {Count}", _ClientScr?.CurrentRoom?.PlayersCount ?? 0);
        PlayersID = _ClientScr is null ? [] : [.. _ClientScr.PlayerList];
        PlayersID.Sort();
        if (PlayersID.Count == 0) return;
        if (PlayersID[0] != _ClientScr!.LocalPlayer) return;
        IsServer = true;
        _held.Clear();
        Stats.AuthorityChanged();
        SendMess(NetCases.AuthorityAnnouncement, [1]);
        OnChangeServerToMe?.Invoke();
    }

    /// <summary>
    /// The player who was to take over left before its announcement was read here: without this the
    /// room would be left with no authority at all, so the next lowest id takes over instead.
    /// </summary>
    private bool WasSuccessor(int leftPlayer)
    {
        if (IsServer || ServerUserID == 0 || _ClientScr is null) return false;
        var players = _ClientScr.PlayerList;
        return !players.Contains(ServerUserID) && players.TrueForAll(p => p > leftPlayer);
    }

    private void Drop(int caseNumber, string message, int userId)
    {
        Stats.CountDropped(caseNumber);
        InputLog.LogWarning(message, caseNumber, userId);
    }

    private bool AuthorityUnknown => !IsServer && ServerUserID == 0;

    private bool IsFromAuthority(int userId) => userId != 0 && userId == AuthorityID;

    /// <summary>
    /// Accepts an announcement only from whom it can come: anyone in the room while the authority
    /// is unknown, else the holder or, once the holder has left, its successor. The holder itself
    /// is never told.
    /// </summary>
    private void TakeAnnouncement(int userId)
    {
        string? refused = null;
        if (IsServer) refused = "this client holds the authority";
        else if (!AuthorityUnknown && !IsFromAuthority(userId)) refused = "the authority is player " + AuthorityID.ToString(CultureInfo.InvariantCulture);
        else if (AuthorityUnknown && _ClientScr is not null && !_ClientScr.PlayerList.Contains(userId)) refused = "that player is not in the room";
        if (refused is not null)
        {
            Stats.CountDropped(NetCases.AuthorityAnnouncement);
            InputLog.LogWarning("Dropped an authority announcement from player {Player}: {Reason}", userId, refused);
            return;
        }
        if (ServerUserID != 0 && ServerUserID != userId) Stats.AuthorityChanged();
        ServerUserID = userId;
        ReleaseHeld();
    }

    private void ReleaseHeld()
    {
        if (_held.Count == 0) return;
        var held = _held.ToArray();
        _held.Clear();
        foreach (var (caseNumber, data, from) in held)
        {
            if (from != ServerUserID)
            {
                Stats.CountDropped(caseNumber);
                InputLog.LogWarning("Dropped game message {Case} from player {Player}: only the authority sends it, and the authority is player {Authority}", caseNumber, from, ServerUserID);
                continue;
            }
            if (IsSocketConnected) OnMessage?.Invoke(caseNumber, data, from);
        }
    }

}
