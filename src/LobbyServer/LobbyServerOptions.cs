using Deadwave.Net;

namespace Deadwave.LobbyServer;

/// <summary>The server's settings; every limit has a default sound for a room of twelve.</summary>
public sealed class LobbyServerOptions
{
    /// <summary>0 picks a free port (tests).</summary>
    public int Port { get; set; } = LobbyTags.DefaultPort;

    /// <summary>Address to listen on; "any" listens on every interface.</summary>
    public string Address { get; set; } = "any";

    /// <summary>Game ids accepted at identification.</summary>
    public List<string> GameIds { get; set; } = [LobbyTags.DefaultGameId];

    /// <summary>Largest frame in either direction; a longer length prefix closes the connection.</summary>
    public int MaxFrameSize { get; set; } = LobbyTags.FrameCapacity;

    /// <summary>Bytes waiting for one client; a client that stops reading is disconnected past this.</summary>
    public int MaxSendBufferBytes { get; set; } = 1 << 20;

    public TimeSpan IdentifyTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>No frame at all for this long (pings are answered, so a live client never hits it).</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(60);

    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>At a stop, how long clients get to receive what was queued for them before they are cut off.</summary>
    public TimeSpan StopTimeout { get; set; } = TimeSpan.FromSeconds(5);

    public int MaxConnections { get; set; } = 5000;

    /// <summary>Cap on the capacity a creator may ask for.</summary>
    public int MaxPlayersPerRoom { get; set; } = 12;

    public int MaxRooms { get; set; } = 10000;

    /// <summary>Run frame handling on the socket threads instead of hopping to the thread pool.</summary>
    public bool InlineScheduling { get; set; } = true;

    public int MaxRoomNameLength { get; set; } = 32;

    public int MaxTextLength { get; set; } = 64;
}
