using Deadwave.Engine;
using Deadwave.Net;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Net;

/// <summary>
/// The link to the lobby server: owns the transport, pumps it once per frame and raises its
/// events on the main thread. Lives on the game manager's object for the whole process.
/// </summary>
public class LinkClient : Component
{
    public delegate void ConnectedDelegat();
    public delegate void DisconnectedDelegat();
    public delegate void MessageReceivedDelegat(Message e);

    /// <summary>Transport events handled per frame; the rest wait for later frames.</summary>
    public const int EventsPerTick = 100;

    public event ConnectedDelegat? Connected;
    public event DisconnectedDelegat? Disconnected;
    public event MessageReceivedDelegat? MessageReceived;

    /// <summary>The transport; a test may set its own before start.</summary>
    public IMessageTransport? _Client;

    /// <summary>Largest transport message in bytes.</summary>
    public int MaxSize = LobbyTags.FrameCapacity;

    private IMessageTransport? _subscribed;
    private RepeatLimitedLogger? _inputLog;

    /// <summary>
    /// For lines about what the server or a peer sent: a hostile one can repeat them every frame,
    /// so repeats of a line are counted and written at most once a second.
    /// </summary>
    public ILogger InputLog => _inputLog ??= new RepeatLimitedLogger(Runtime.Log, () => Time.UnscaledTime);

    public override void Start() => EnsureClient();

    public override void Update()
    {
        _Client?.Tick(EventsPerTick);
        _inputLog?.Flush();
    }

    public override void OnDestroy() => _Client?.Disconnect();

    public void Connect(string ip, int port)
    {
        try
        {
            EnsureClient().Connect(ip, port);
        }
        catch (Exception ex)
        {
            Runtime.Log.LogWarning("Cannot connect to {Ip}:{Port}: {Error}", ip, port, ex.Message);
            Disconnected?.Invoke();
        }
    }

    public void Disconnect()
    {
        if (_Client is { IsConnected: true } client) client.Disconnect();
    }

    public bool IsConnected() => _Client is { IsConnected: true };

    /// <summary>Drops the frame silently when not connected; any failure is logged and swallowed.</summary>
    public void Send(Message message)
    {
        if (!IsConnected()) return;
        try
        {
            if (!message.IsEnded)
            {
                message.IsEnded = true;
                message.EndWriting();
            }
            _Client!.Send(message.Bytes);
        }
        catch (Exception ex)
        {
            Runtime.Log.LogError("{Error}", ex.Message);
        }
    }

    private IMessageTransport EnsureClient()
    {
        _Client ??= new TcpMessageTransport(new TransportOptions
        {
            MaxMessageSize = MaxSize,
            NoDelay = true,
            SendQueueLimit = 10000,
            ReceiveQueueLimit = 10000,
            SendTimeoutMs = 5000,
        }, Runtime.LoggerFactory.CreateLogger<TcpMessageTransport>());
        if (!ReferenceEquals(_subscribed, _Client))
        {
            if (_subscribed is not null)
            {
                _subscribed.Connected -= OnTransportConnected;
                _subscribed.DataReceived -= OnTransportData;
                _subscribed.Disconnected -= OnTransportDisconnected;
            }
            _Client.Connected += OnTransportConnected;
            _Client.DataReceived += OnTransportData;
            _Client.Disconnected += OnTransportDisconnected;
            _subscribed = _Client;
        }
        return _Client;
    }

    private void OnTransportConnected() => Connected?.Invoke();

    private void OnTransportDisconnected() => Disconnected?.Invoke();

    private void OnTransportData(ArraySegment<byte> data)
    {
        // Shorter than a frame header: nothing to hand on.
        if (data.Count < Message.HeaderSize)
        {
            InputLog.LogWarning("Dropped a {Length}-byte message: shorter than a frame header", data.Count);
            return;
        }
        // A copy: the transport reuses its buffer once this returns.
        MessageReceived?.Invoke(new Message(data.ToArray()));
    }
}
