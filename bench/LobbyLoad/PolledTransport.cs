/*
 * Carries length-prefixed messages over one TCP socket that its owner polls. Connect dials while
 * blocking, then makes the socket non-blocking; Tick raises Connected and DataReceived on the
 * calling thread, and Close raises Disconnected from whichever call ended the connection. Tick,
 * TryCutFrame and Compact share _receive, where the unread bytes lie from _consumed up to _count.
 * Nothing is locked, so ticks must not overlap, nor may sends, which share _send.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Deadwave.Net;

namespace Deadwave.LobbyLoad;

/// <summary>
/// The same framing as the game's transport, without its two threads per connection: the driver
/// thread polls the socket in <see cref="Tick"/>. With 1,200 clients the threaded transport makes
/// 2,400 threads whose suspension at each of the generator's collections shows up as relay
/// latency; this one keeps the generator out of the figures.
/// </summary>
internal sealed class PolledTransport : IMessageTransport
{
    private readonly int _maxSize;
    private Socket? _socket;
    private byte[] _receive;
    private int _count;
    private readonly byte[] _send;
    /// <summary>
    /// Set by Connect and cleared by the next Tick, so that Connected is raised on the polling
    /// thread.
    /// </summary>
    private bool _connectedPending;

    public PolledTransport(int maxSize = LobbyTags.FrameCapacity)
    {
        _maxSize = maxSize;
        // Room for two full frames. After Compact less than one frame is left over, so Receive is
        // always offered free space; with none it could return 0, which Tick takes for a closed
        // connection.
        _receive = new byte[2 * (FrameCodec.PrefixSize + maxSize)];
        _send = new byte[FrameCodec.PrefixSize + maxSize];
    }

    public event Action? Connected;
    public event Action<ArraySegment<byte>>? DataReceived;
    public event Action? Disconnected;

    public bool IsConnected => _socket is { Connected: true };
    public bool IsConnecting => false;

    public bool Connect(string host, int port)
    {
        if (_socket is not null) return false;
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Connect(host, port);
        }
        catch (SocketException)
        {
            socket.Dispose();
            // A failed dial is reported through the event and still returns true; false means only
            // that a socket already exists.
            Disconnected?.Invoke();
            return true;
        }
        socket.Blocking = false;
        _socket = socket;
        _connectedPending = true;
        return true;
    }

    public bool Send(byte[] message)
    {
        var socket = _socket;
        if (socket is null || message.Length > _maxSize) return false;
        var length = FrameCodec.Encode(message, _send);
        var at = 0;
        try
        {
            while (at < length)
            {
                var n = socket.Send(_send, at, length - at, SocketFlags.None, out var error);
                // Waits for room in the socket's buffer instead of giving up, because a frame sent
                // in part would make the peer read the next one from the wrong place. The calling
                // thread is held meanwhile.
                if (error == SocketError.WouldBlock)
                {
                    Thread.Yield();
                    continue;
                }
                if (error != SocketError.Success) throw new SocketException((int)error);
                at += n;
            }
            return true;
        }
        catch (SocketException)
        {
            Close();
            return false;
        }
    }

    public void Disconnect() => Close();

    public int Tick(int processLimit)
    {
        var socket = _socket;
        if (socket is null) return 0;
        var handled = 0;
        if (_connectedPending)
        {
            _connectedPending = false;
            Connected?.Invoke();
            handled++;
        }
        while (handled < processLimit)
        {
            // Frames already buffered go out before the socket is read again. The Connected event
            // counts towards processLimit too.
            if (TryCutFrame(out var frame))
            {
                DataReceived?.Invoke(frame);
                handled++;
                continue;
            }
            var n = socket.Receive(_receive, _count, _receive.Length - _count, SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock) break;
            // Zero bytes without an error mean the peer closed its side.
            if (error != SocketError.Success || n == 0)
            {
                Close();
                break;
            }
            _count += n;
        }
        return handled;
    }

    private int _consumed;

    private bool TryCutFrame(out ArraySegment<byte> frame)
    {
        frame = default;
        var available = _count - _consumed;
        if (available < FrameCodec.PrefixSize)
        {
            Compact();
            return false;
        }
        var length = BinaryPrimitives.ReadInt32BigEndian(_receive.AsSpan(_consumed));
        if (!FrameCodec.IsValidLength(length, _maxSize))
        {
            Close();
            return false;
        }
        if (available < FrameCodec.PrefixSize + length)
        {
            Compact();
            return false;
        }
        // A view into _receive, not a copy: later compaction and reads overwrite it, so a handler
        // must copy what it keeps.
        frame = new ArraySegment<byte>(_receive, _consumed + FrameCodec.PrefixSize, length);
        _consumed += FrameCodec.PrefixSize + length;
        return true;
    }

    private void Compact()
    {
        if (_consumed == 0) return;
        // Moves the unread bytes to the front: with _consumed 60 and _count 100, 40 bytes move and
        // _count becomes 40. BlockCopy handles the overlap.
        Buffer.BlockCopy(_receive, _consumed, _receive, 0, _count - _consumed);
        _count -= _consumed;
        _consumed = 0;
    }

    private void Close()
    {
        // Makes a repeated close do nothing, so Disconnected is raised once per connection.
        if (_socket is null) return;
        _socket.Dispose();
        _socket = null;
        Disconnected?.Invoke();
    }

    public void Dispose() => Close();
}
