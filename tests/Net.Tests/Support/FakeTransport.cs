/*
 * Stands in for a socket by queueing events and raising them only inside Tick, on the caller's
 * thread and in the order they were queued. Connect, Disconnect and Push add to the queue; Send
 * bypasses it and records the message in Sent. A test therefore decides exactly when the client
 * sees something.
 */
namespace Deadwave.Net.Tests.Support;

/// <summary>In-memory transport: the test pushes server frames and reads what the client sent.</summary>
public sealed class FakeTransport : IMessageTransport
{
    private readonly Queue<Action> _events = new();

    public List<byte[]> Sent { get; } = [];
    public bool IsConnected { get; set; }
    public bool IsConnecting => false;
    public int ConnectCalls { get; private set; }

    public event Action? Connected;
    public event Action<ArraySegment<byte>>? DataReceived;
    public event Action? Disconnected;

    /// <summary>
    /// IsConnected turns true at once, but Connected is raised by a later Tick. Host and port are
    /// ignored.
    /// </summary>
    public bool Connect(string host, int port)
    {
        ConnectCalls++;
        IsConnected = true;
        _events.Enqueue(() => Connected?.Invoke());
        return true;
    }

    public bool Send(byte[] message)
    {
        if (!IsConnected) return false;
        Sent.Add(message);
        return true;
    }

    /// <summary>
    /// A repeated call queues nothing, so one connection gives one Disconnected. Frames pushed
    /// earlier are still delivered before it.
    /// </summary>
    public void Disconnect()
    {
        if (!IsConnected) return;
        IsConnected = false;
        _events.Enqueue(() => Disconnected?.Invoke());
    }

    public void Push(byte[] frame) => _events.Enqueue(() => DataReceived?.Invoke(new ArraySegment<byte>(frame)));

    /// <summary>
    /// Ends the message itself, so callers pass it unfinished, as Frames returns it.
    /// </summary>
    public void Push(Message frame)
    {
        frame.EndWriting();
        Push(frame.Bytes);
    }

    public int Tick(int processLimit)
    {
        var n = 0;
        // An event queued by a handler can still run in this same call while the limit allows. An
        // exception from a handler goes up to the caller, with its event already taken off the
        // queue.
        while (n < processLimit && _events.TryDequeue(out var e))
        {
            n++;
            e();
        }
        return n;
    }

    public void Dispose() { }
}
