namespace Deadwave.Net;

/// <summary>
/// A message transport: length-prefixed messages over one connection, received events queued
/// off the main thread and raised from <see cref="Tick"/> on it.
/// </summary>
public interface IMessageTransport : IDisposable
{
    event Action? Connected;
    /// <summary>One received message; its bytes are valid only during the callback.</summary>
    event Action<ArraySegment<byte>>? DataReceived;
    event Action? Disconnected;

    bool IsConnected { get; }
    bool IsConnecting { get; }

    /// <summary>Starts an attempt; false (with a warning) when one is already connecting or connected.</summary>
    bool Connect(string host, int port);

    /// <summary>Queues one message; false when it is refused (not connected, too large, queue full).</summary>
    bool Send(byte[] message);

    void Disconnect();

    /// <summary>Raises at most <paramref name="processLimit"/> queued events in arrival order; returns how many.</summary>
    int Tick(int processLimit);
}

public sealed class TransportOptions
{
    public int MaxMessageSize { get; init; } = LobbyTags.FrameCapacity;
    public bool NoDelay { get; init; } = true;
    public int SendQueueLimit { get; init; } = 10000;
    public int ReceiveQueueLimit { get; init; } = 10000;
    public int SendTimeoutMs { get; init; } = 5000;

    /// <summary>0 means no receive timeout.</summary>
    public int ReceiveTimeoutMs { get; init; }
}
