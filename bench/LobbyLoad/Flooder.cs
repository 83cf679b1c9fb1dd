/*
 * Joins a room over a raw blocking socket and then floods it with relay frames until it is stopped
 * or the connection ends. Join must finish before Start, because it reads the slot that every
 * relay carries and because only one thread may read the socket at a time. After Start, one thread
 * sends bursts while another drains incoming frames and answers pings. Either of them can notice
 * the end of the connection and record it through Closed.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Deadwave.Net;

namespace Deadwave.LobbyLoad;

/// <summary>
/// A room member that relays to everyone as fast as its socket takes frames: blocking sends of
/// 2,048 relays at a time from its own thread. It still answers pings, so only the server's
/// flood rule can end it.
/// </summary>
internal sealed class Flooder
{
    /// <summary>
    /// Marks flood payloads so that LoadClient can count them apart; they carry no sequence number
    /// or time stamp for it to check.
    /// </summary>
    public const int FloodCase = 66;

    /// <summary>
    /// Both threads send on the socket. The lock keeps a ping answer from landing in the middle of
    /// a burst, which would break the framing.
    /// </summary>
    private readonly object _sendLock = new();
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly Stopwatch _flooding = new();
    private ushort _slot;
    private volatile bool _stop;
    private Thread? _sender;

    public int PlayerId { get; private set; }
    public long FramesSent;

    /// <summary>Seconds into the flood at which the server closed the connection; null while it is open.</summary>
    public double? ClosedAfter { get; private set; }

    /// <summary>Identifies and joins <paramref name="room"/> (blocking).</summary>
    public void Join(int port, string room)
    {
        _socket.Connect(IPAddress.Loopback, port);
        Expect(LobbyTags.Identify);
        Send(Frame(LobbyTags.Identify, m => m.Write(LobbyTags.DefaultGameId)));
        Expect(LobbyTags.Accepted);
        Send(Frame(LobbyTags.JoinRoom, m => m.Write(room)));
        var joined = Expect(LobbyTags.RoomJoined);
        // These five values are not needed, but they must be read in order to reach the slot and
        // player id behind them.
        joined.ReadString();
        joined.ReadString();
        joined.ReadString();
        joined.ReadInt();
        joined.ReadBoolean();
        _slot = joined.ReadUshort();
        PlayerId = joined.ReadInt();
    }

    public void Start()
    {
        new Thread(Drain) { IsBackground = true, Name = "flooder reader" }.Start();
        _sender = new Thread(Flood) { IsBackground = true, Name = "flooder" };
        // Started before the sender thread, so ClosedAfter counts from the beginning of the flood.
        _flooding.Start();
        _sender.Start();
    }

    public void Stop()
    {
        // Set before the socket is disposed, so Closed does not take our own shutdown for the
        // server closing the connection.
        _stop = true;
        _sender?.Join();
        _socket.Dispose();
    }

    private void Flood()
    {
        var relay = Frame(LobbyTags.GamePayload, m =>
        {
            m.Write(_slot);
            m.Write(LobbyTags.Everyone);
            m.Write(FloodCase);
            m.Write(new byte[8]);
        });
        const int perSend = 2048;
        var burst = new byte[relay.Length * perSend];
        // The same encoded frame is laid end to end once, so the loop only sends. FramesSent grows
        // by 2,048 after a whole burst is out; a burst that fails adds nothing.
        for (var i = 0; i < perSend; i++) relay.CopyTo(burst, i * relay.Length);
        while (!_stop && Send(burst)) Interlocked.Add(ref FramesSent, perSend);
    }

    /// <summary>Reads everything the server sends, answering its pings.</summary>
    private void Drain()
    {
        var ping = Frame(LobbyTags.Ping, _ => { });
        try
        {
            while (!_stop)
            {
                var frame = Read();
                if (frame is null) break;
                if (frame.Tag == LobbyTags.Ping) Send(ping);
            }
        }
        catch (ObjectDisposedException)
        {
        }
        // Reached both when Read finds the stream ended and when the socket is disposed under a
        // blocked receive.
        Closed();
    }

    private bool Send(byte[] bytes)
    {
        try
        {
            lock (_sendLock) _socket.Send(bytes);
            return true;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            Closed();
            return false;
        }
    }

    /// <summary>
    /// Keeps the first time recorded, and records none once Stop has been called.
    /// </summary>
    private void Closed()
    {
        if (!_stop && ClosedAfter is null) ClosedAfter = _flooding.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Drops frames with other tags until the wanted one arrives. A refusal or a closed connection
    /// throws, so Join cannot wait on after either.
    /// </summary>
    private Message Expect(ushort tag)
    {
        while (true)
        {
            var m = Read() ?? throw new InvalidOperationException($"the server closed the flooder while it waited for tag {tag}");
            if (m.Tag == tag) return m;
            if (m.Tag == LobbyTags.Refused) throw new InvalidOperationException($"the server refused the flooder while it waited for tag {tag}");
        }
    }

    /// <summary>
    /// The length prefix is big-endian, unlike the little-endian fields inside a message. Returns
    /// null if the stream ends before or within a frame.
    /// </summary>
    private Message? Read()
    {
        var prefix = new byte[FrameCodec.PrefixSize];
        if (!ReadAll(prefix)) return null;
        var body = new byte[BinaryPrimitives.ReadInt32BigEndian(prefix)];
        return ReadAll(body) ? new Message(body) : null;
    }

    private bool ReadAll(byte[] buffer)
    {
        try
        {
            for (var at = 0; at < buffer.Length;)
            {
                // TCP may deliver a frame in pieces, so this loops until the buffer is full. Zero
                // bytes means the peer has closed.
                var n = _socket.Receive(buffer, at, buffer.Length - at, SocketFlags.None);
                if (n == 0) return false;
                at += n;
            }
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static byte[] Frame(ushort tag, Action<Message> fill)
    {
        var m = new Message(tag, 64);
        fill(m);
        m.EndWriting();
        return FrameCodec.Encode(m.Bytes);
    }
}
