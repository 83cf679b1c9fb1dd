namespace Deadwave.Net;

/// <summary>Frame tags of the lobby protocol. Most numbers mean different things in each direction.</summary>
public static class LobbyTags
{
    public const ushort Identify = 10000;       // server: identify yourself; client: the game id
    public const ushort Accepted = 10001;       // server
    public const ushort Refused = 10002;        // server: refused; client: create room
    public const ushort CreateRoom = 10002;     // client
    public const ushort JoinRoom = 10003;       // client: join by name; server: you are in a room
    public const ushort RoomJoined = 10003;     // server
    public const ushort PlayerJoined = 10004;   // server
    public const ushort PlayerLeft = 10005;     // server
    public const ushort GamePayload = 10006;    // both, with different field orders
    public const ushort LeaveRoom = 10007;      // client
    public const ushort RoomList = 10008;       // both
    public const ushort ChangeOpen = 10009;     // client
    public const ushort ChangeGameMode = 10010; // client
    public const ushort Ping = 50001;           // both

    /// <summary>Destination id meaning every other member of the room.</summary>
    public const int Everyone = 65000;

    /// <summary>Owner id of objects that belong to no remote player; never a player's id.</summary>
    public const int NoPlayer = 49999;

    /// <summary>Every lobby frame is built with this capacity; it is also the transport's default limit.</summary>
    public const int FrameCapacity = 20000;

    public const int DefaultPort = 2021;

    /// <summary>The game's own identification: 12 ASCII letters and digits.</summary>
    public const string DefaultGameId = "DeadwaveZw01";
}
