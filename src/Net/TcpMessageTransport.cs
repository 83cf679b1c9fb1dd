/*
 * Carries length-prefixed messages over one TCP connection at a time. Connect builds a Connection
 * whose receive thread opens the socket, starts the send thread and posts events; Send hands
 * message arrays to the send thread; Tick takes the events off the queue and raises them on its
 * caller's thread, so without Tick no callback runs. A link that ends is closed first and then
 * reported by its receive thread through one Disconnected event. Data events hold pooled arrays,
 * rented when posted and returned by Tick.
 */
using System.Buffers;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Deadwave.Net;

/// <summary>
/// TCP message transport with two background threads per connection: the receive thread connects,
/// then cuts the stream into messages; the send thread writes everything waiting in one socket
/// write. They meet the main thread only in the two locked queues and the send wake-up.
/// Every event carries the generation of the connection that posted it: a closed connection's
/// threads may still post after the next <see cref="Connect"/>, and those events are dropped.
/// </summary>
public sealed class TcpMessageTransport : IMessageTransport
{
    private enum EventKind { Connected, Data, Disconnected }

    /// <summary>
    /// Data is null except for data events, where the rented array may be longer than the message,
    /// so Length travels with it.
    /// </summary>
    private readonly Queue<(EventKind Kind, byte[]? Data, int Length, int Generation)> _events = new();
    private readonly ILogger _log;
    /// <summary>
    /// Only Disconnect clears this; a link that ended by itself stays here, marked Closed, until
    /// then or until the next Connect replaces it.
    /// </summary>
    private Connection? _connection;

    // The latest connection's generation; only the main thread changes or reads it.
    private int _generation;

    public TcpMessageTransport(TransportOptions? options = null, ILogger? log = null)
    {
        Options = options ?? new TransportOptions();
        _log = log ?? NullLogger.Instance;
    }

    public TransportOptions Options { get; }

    public event Action? Connected;
    public event Action<ArraySegment<byte>>? DataReceived;
    public event Action? Disconnected;

    public bool IsConnected => _connection is { } c && !c.Closed && c.Socket.Connected;
    /// <summary>
    /// True from Connect until the socket is up or the attempt fails, which is what makes a second
    /// Connect return false meanwhile.
    /// </summary>
    public bool IsConnecting => _connection is { } c && !c.Closed && !c.Socket.Connected;

    /// <summary>Events waiting for the main thread.</summary>
    public int PendingEvents
    {
        get { lock (_events) return _events.Count; }
    }

    /// <summary>Received messages waiting for the main thread that <paramref name="match"/> picks.</summary>
    public int PendingMessages(Func<ArraySegment<byte>, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var n = 0;
        // The predicate runs under the queue lock, so a slow one holds up the receive thread; its
        // segment points into a pooled array and must not be kept.
        lock (_events)
            foreach (var e in _events)
                if (e.Kind == EventKind.Data && e.Data is not null && match(new ArraySegment<byte>(e.Data, 0, e.Length))) n++;
        return n;
    }

    public bool Connect(string host, int port)
    {
        if (IsConnecting || IsConnected)
        {
            _log.LogWarning("Connect to {Host}:{Port} ignored: a connection is already connecting or up", host, port);
            return false;
        }
        // Raising the generation makes leftovers stale at once: after connection 1 closes and this
        // one gets 2, a late Disconnected marked 1 is dropped by Tick.
        var connection = new Connection(this, host, port, ++_generation);
        _connection = connection;
        connection.Start();
        return true;
    }

    public bool Send(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        // The limit is on the payload without its prefix, and a message of exactly the limit
        // passes.
        if (message.Length > Options.MaxMessageSize)
        {
            _log.LogError("Message of {Length} bytes refused: the limit is {Max}", message.Length, Options.MaxMessageSize);
            return false;
        }
        var connection = _connection;
        if (connection is null || connection.Closed || !connection.Socket.Connected) return false;
        // The array itself is queued, not a copy, so the caller must leave it unchanged after this
        // call. True means queued, not delivered.
        return connection.Enqueue(message);
    }

    public void Disconnect()
    {
        var connection = _connection;
        if (connection is null) return;
        // The generation stays as it is, so the Disconnected event that follows is still raised by
        // a later Tick, unless Connect is called first.
        connection.Close();
        _connection = null;
    }

    public int Tick(int processLimit)
    {
        var handled = 0;
        var stale = 0;
        // Stale events do not count towards the limit; a limit of zero or less handles nothing.
        while (handled < processLimit)
        {
            (EventKind Kind, byte[]? Data, int Length, int Generation) next;
            // The lock covers only the dequeue, so the network threads can post while a handler
            // runs, and a handler may itself call Send, Disconnect or Connect.
            lock (_events)
            {
                if (!_events.TryDequeue(out next)) break;
            }
            if (next.Generation != _generation)
            {
                // Left by a connection closed before the latest Connect: its disconnection must
                // not tear down the new one, and its data belongs to no one now.
                if (next.Data is not null) ArrayPool<byte>.Shared.Return(next.Data);
                stale++;
                continue;
            }
            handled++;
            // Off the queue before it is raised: a handler that throws cannot stall the link.
            try
            {
                switch (next.Kind)
                {
                    case EventKind.Connected: Connected?.Invoke(); break;
                    case EventKind.Data: DataReceived?.Invoke(new ArraySegment<byte>(next.Data!, 0, next.Length)); break;
                    case EventKind.Disconnected: Disconnected?.Invoke(); break;
                }
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "Transport {Kind} handler failed: {Error}", next.Kind, ex.Message);
            }
            finally
            {
                // The bytes of a data event are valid only during its callback.
                if (next.Data is not null) ArrayPool<byte>.Shared.Return(next.Data);
            }
        }
        if (stale > 0) _log.LogDebug("Dropped {Count} events of an earlier connection", stale);
        return handled;
    }

    public void Dispose() => Disconnect();

    private void Post(EventKind kind, int generation)
    {
        // Not held to ReceiveQueueLimit: a full queue must still take the Disconnected event that
        // reports the closing.
        lock (_events) _events.Enqueue((kind, null, 0, generation));
    }

    /// <summary>Adds a data event unless the receive queue is full.</summary>
    private bool TryPostData(ReadOnlySpan<byte> message, int generation)
    {
        lock (_events)
        {
            // Events of each kind count towards the limit. The test precedes the rent, so a
            // refusal leaves no array to give back.
            if (_events.Count >= Options.ReceiveQueueLimit) return false;
            var data = ArrayPool<byte>.Shared.Rent(message.Length);
            // A copy is needed because the receive loop overwrites its buffer with the next
            // message.
            message.CopyTo(data);
            _events.Enqueue((EventKind.Data, data, message.Length, generation));
            return true;
        }
    }

    private sealed class Connection
    {
        private readonly TcpMessageTransport _owner;
        private readonly string _host;
        private readonly int _port;
        private readonly int _generation;
        private readonly Queue<byte[]> _sendQueue = new();
        /// <summary>
        /// Several Set calls before one wait count as a single wake-up, so the send thread must
        /// empty the whole queue each time.
        /// </summary>
        private readonly AutoResetEvent _sendWake = new(false);
        private readonly ILogger _log;
        /// <summary>
        /// Written by whichever thread closes and read by the others without a lock, hence
        /// volatile.
        /// </summary>
        private volatile bool _closed;

        public Connection(TcpMessageTransport owner, string host, int port, int generation)
        {
            _generation = generation;
            _owner = owner;
            _log = owner._log;
            _host = host;
            _port = port;
            Socket = new TcpClient();
        }

        public TcpClient Socket { get; }
        public bool Closed => _closed;

        public void Start()
        {
            var receive = new Thread(ReceiveThread) { IsBackground = true, Name = $"transport-receive {_host}:{_port}" };
            receive.Start();
        }

        public bool Enqueue(byte[] message)
        {
            lock (_sendQueue)
            {
                if (_sendQueue.Count >= _owner.Options.SendQueueLimit)
                {
                    _log.LogWarning("Send queue full ({Limit} messages): closing the connection", _owner.Options.SendQueueLimit);
                }
                else
                {
                    _sendQueue.Enqueue(message);
                    _sendWake.Set();
                    return true;
                }
            }
            // A full queue costs the whole link: this message is refused and Close drops those
            // still waiting.
            Close();
            return false;
        }

        public void Close()
        {
            if (_closed) return;
            // Set before the socket is touched, so that a thread whose blocked call now fails sees
            // a deliberate close and logs nothing.
            _closed = true;
            lock (_sendQueue) _sendQueue.Clear();
            // Lets a waiting send thread wake, see the flag and end.
            _sendWake.Set();
            // Shutdown throws on a socket that is not connected, as when closing during the
            // connect; the socket must still be closed below.
            try { Socket.Client.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
            Socket.Close();
        }

        private void ReceiveThread()
        {
            try
            {
                Socket.Connect(_host, _port);
                Socket.NoDelay = _owner.Options.NoDelay;
                Socket.SendTimeout = _owner.Options.SendTimeoutMs;
                Socket.ReceiveTimeout = _owner.Options.ReceiveTimeoutMs;
                // Close may have come during the connect; the finally block still posts
                // Disconnected.
                if (_closed) return;
                var send = new Thread(SendThread) { IsBackground = true, Name = $"transport-send {_host}:{_port}" };
                send.Start();
                ReceiveLoop(Socket.GetStream());
            }
            catch (Exception ex) when (ex is SocketException or IOException or ObjectDisposedException or InvalidOperationException)
            {
                // The peer's orderly close arrives here too: ReadExactly throws
                // EndOfStreamException, which is an IOException.
                if (!_closed) _log.LogInformation("Connection to {Host}:{Port} ended: {Error}", _host, _port, ex.Message);
            }
            finally
            {
                // Closing before posting lets a Disconnected handler call Connect at once, since
                // IsConnected and IsConnecting are already false. The event is posted even if the
                // connect failed and Connected was never raised.
                Close();
                _owner.Post(EventKind.Disconnected, _generation);
            }
        }

        private void ReceiveLoop(NetworkStream stream)
        {
            // Posted before the first read, so Connected precedes the data of this connection in
            // the queue.
            _owner.Post(EventKind.Connected, _generation);
            var max = _owner.Options.MaxMessageSize;
            var buffer = new byte[FrameCodec.PrefixSize + max];
            while (!_closed)
            {
                stream.ReadExactly(buffer, 0, FrameCodec.PrefixSize);
                var length = FrameCodec.ReadLength(buffer);
                // Checked before the body is read, since a larger length would overrun the buffer.
                // Returning ends the connection through the caller's finally block.
                if (!FrameCodec.IsValidLength(length, max))
                {
                    _log.LogWarning("Bad message length {Length} from {Host}:{Port} (limit {Max}): closing", length, _host, _port, max);
                    return;
                }
                stream.ReadExactly(buffer, FrameCodec.PrefixSize, length);
                if (!_owner.TryPostData(buffer.AsSpan(FrameCodec.PrefixSize, length), _generation))
                {
                    _log.LogWarning("Receive queue full ({Limit} events): closing", _owner.Options.ReceiveQueueLimit);
                    return;
                }
            }
        }

        private void SendThread()
        {
            var batch = new List<byte[]>();
            var buffer = new byte[4096];
            try
            {
                var stream = Socket.GetStream();
                while (true)
                {
                    _sendWake.WaitOne();
                    if (_closed) return;
                    lock (_sendQueue)
                    {
                        while (_sendQueue.TryDequeue(out var m)) batch.Add(m);
                    }
                    // A wake-up can find nothing: a message queued just after a wake may join that
                    // batch while its own Set is still pending.
                    if (batch.Count == 0) continue;
                    var total = 0;
                    foreach (var m in batch) total += FrameCodec.PrefixSize + m.Length;
                    // At least doubles, to avoid growing for each slightly larger batch: from 4096
                    // a total of 5000 gives 8192, a total of 10000 gives 10000.
                    if (buffer.Length < total) buffer = new byte[Math.Max(total, buffer.Length * 2)];
                    var at = 0;
                    foreach (var m in batch) at += FrameCodec.Encode(m, buffer.AsSpan(at));
                    batch.Clear();
                    // One write for everything that was waiting.
                    stream.Write(buffer, 0, total);
                }
            }
            catch (Exception ex) when (ex is SocketException or IOException or ObjectDisposedException or InvalidOperationException)
            {
                if (!_closed) _log.LogWarning("Send to {Host}:{Port} failed: {Error}", _host, _port, ex.Message);
                // Posts no event itself; closing makes the receive thread's read fail, and that
                // thread reports the disconnection.
                Close();
            }
        }
    }
}
