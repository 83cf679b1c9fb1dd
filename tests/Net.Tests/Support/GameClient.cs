/*
 * Assembles a runtime with LobbyNetwork, LinkClient and ClientScr on one object and records what
 * the network reports. The constructor sets transport, configuration and port, subscribes to the
 * events, then runs the first Step. After that a test pushes frames, calls Step and compares
 * Calls, Payloads and Rooms, which the event handlers fill in the order the events are raised.
 */
using Deadwave.Engine;
using Deadwave.Game.Net;

namespace Deadwave.Net.Tests.Support;

/// <summary>A headless runtime with the game manager's three online components on one object.</summary>
public sealed class GameClient
{
    public GameClient(IMessageTransport? transport = null, string? ip = "127.0.0.1", int port = LobbyTags.DefaultPort)
    {
        // Log is already set here, because property initializers run before the constructor body.
        Runtime = new Runtime(new RuntimeOptions { ThrowOnComponentError = true, LoggerFactory = Log });
        var obj = Runtime.CreateObject("GeneralObj");
        Network = obj.AddComponent<LobbyNetwork>();
        Link = obj.AddComponent<LinkClient>();
        // Assigned before the first Step, so the components find the given transport when they
        // first run; null is passed on as it is.
        Link._Client = transport;
        Client = obj.AddComponent<ClientScr>();
        // A null ip gives an empty configuration, which differs from an "ip" key with some value:
        // it lets a test reach the client's fallback.
        Client.Config = RemoteConfig.FromValues(ip is null ? [] : [new("ip", ip)]);
        Client.ServerPort = port;
        Network.ConnectedToMaster += () => Calls.Add("connected");
        Network.ConnectionFailed += () => Calls.Add("failed");
        Network.JoinedRoom += () => Calls.Add("joined");
        Network.PlayerEnteredRoom += id => Calls.Add($"enter {id}");
        Network.PlayerLeftRoom += id => Calls.Add($"left {id}");
        Network.RealTimeMessageReceived += (c, data, from) =>
        {
            Calls.Add($"mess {c} from {from}");
            Payloads.Add((c, data, from));
        };
        Network.RoomListUpdated += rooms =>
        {
            Calls.Add($"rooms {rooms.Count}");
            // Takes a copy of the list, so Rooms stays as it was at the last update even if the
            // sender reuses its list.
            Rooms = rooms.ToList();
        };
        Network.Disconnected += () => Calls.Add("disconnected");
        // Runs after the subscriptions, so events raised during the first step are recorded as
        // well.
        Step();
    }

    public ListLoggerProvider Log { get; } = new();
    public Runtime Runtime { get; }
    public LobbyNetwork Network { get; }
    public LinkClient Link { get; }
    public ClientScr Client { get; }
    public List<string> Calls { get; } = [];
    public List<(int Case, byte[] Data, int From)> Payloads { get; } = [];
    public List<Room> Rooms { get; private set; } = [];

    public void Step(float dt = 1f / 60f) => Runtime.Step(dt);
}
