using System.ComponentModel.DataAnnotations;
using Deadwave.Net;

namespace Deadwave.LobbyServer;

/// <summary>The server's settings; every limit has a default sound for a room of twelve.</summary>
public sealed class LobbyServerOptions : IValidatableObject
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

    /// <summary>
    /// A ping left unanswered this long closes the client. A stopped or hung game keeps its socket
    /// open, and while it held the room's authority nobody else could take over.
    /// </summary>
    [Range(typeof(TimeSpan), "00:00:00.001", "1.00:00:00")]
    public TimeSpan PingTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>At a stop, how long clients get to receive what was queued for them before they are cut off.</summary>
    public TimeSpan StopTimeout { get; set; } = TimeSpan.FromSeconds(5);

    public int MaxConnections { get; set; } = 5000;

    /// <summary>Connections one address may hold (an IPv6 /64 counts as one address: one household).</summary>
    [Range(1, int.MaxValue)]
    public int MaxConnectionsPerAddress { get; set; } = 50;

    /// <summary>Addresses or CIDR networks the per-address cap does not apply to; loopback is capped unless listed.</summary>
    public List<string> UncappedAddresses { get; set; } = [];

    /// <summary>
    /// Frames one client may send, sustained. A game client sends about 25 a second as the room's
    /// authority (hero and zombie states 5/s, items 1/s, wave timers 10/s) plus up to 20 shots a
    /// second with the fastest gun, spells and emotes; twelve members at this rate are still well
    /// inside what each game client reads (100 frames a rendered frame).
    /// </summary>
    [Range(1.0, double.MaxValue)]
    public double MessagesPerSecond { get; set; } = 200;

    /// <summary>Frames a client may send at once above the sustained rate.</summary>
    [Range(1.0, double.MaxValue)]
    public double MessageBurst { get; set; } = 400;

    /// <summary>
    /// Bytes one client may send, sustained: room for zombie and item lists of the largest frame
    /// size at the game's rates, about ten times what a full level sends.
    /// </summary>
    [Range(1.0, double.MaxValue)]
    public double BytesPerSecond { get; set; } = 128 * 1024;

    /// <summary>Bytes a client may send at once above the sustained rate; at least one frame of the largest size.</summary>
    [Range(1.0, double.MaxValue)]
    public double ByteBurst { get; set; } = 256 * 1024;

    /// <summary>A client whose frames keep being dropped over its budget for this long is disconnected.</summary>
    [Range(typeof(TimeSpan), "00:00:00", "1.00:00:00")]
    public TimeSpan FloodTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>A repeated log line about one client or address is written once, then counted, one line per interval.</summary>
    [Range(typeof(TimeSpan), "00:00:00.001", "01:00:00")]
    public TimeSpan RepeatedLogInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Cap on the capacity a creator may ask for.</summary>
    public int MaxPlayersPerRoom { get; set; } = 12;

    public int MaxRooms { get; set; } = 10000;

    /// <summary>Run frame handling on the socket threads instead of hopping to the thread pool.</summary>
    public bool InlineScheduling { get; set; } = true;

    public int MaxRoomNameLength { get; set; } = 32;

    public int MaxTextLength { get; set; } = 64;

    /// <summary>Throws <see cref="ValidationException"/> naming the first setting out of its range.</summary>
    public void Validate() => Validator.ValidateObject(this, new ValidationContext(this), validateAllProperties: true);

    IEnumerable<ValidationResult> IValidatableObject.Validate(ValidationContext validationContext)
    {
        if (ByteBurst < FrameCodec.PrefixSize + MaxFrameSize)
            yield return new ValidationResult($"ByteBurst {ByteBurst} is below one frame of MaxFrameSize {MaxFrameSize} and its prefix", [nameof(ByteBurst)]);
        foreach (var entry in UncappedAddresses)
        {
            if (!AddressCap.TryParseNetwork(entry, out _))
                yield return new ValidationResult($"UncappedAddresses entry \"{entry}\" is neither an address nor a CIDR network", [nameof(UncappedAddresses)]);
        }
    }
}
