/*
 * Sends and reads single protocol frames over a blocking socket on the caller's thread, so a test
 * controls exactly what the server sees. A frame on the wire is a 4-byte length prefix followed by
 * the message. The calls build on each other: Identify completes the greeting, then Create or Join
 * enters a room and stores Slot and PlayerId, which Relay needs for its default slot. Reads skip
 * pings and do not answer them, so a test that runs long must reckon with the server's timeouts.
 */
using System.Net;
using System.Net.Sockets;
using Deadwave.Net;

namespace Deadwave.LobbyServer.Tests;

/// <summary>A bare socket speaking the lobby protocol by hand, well or badly as a test needs.</summary>
public sealed class RawClient : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;

    /// <param name="from">Local address to connect from: any of 127.0.0.0/8 is another machine to the server.</param>
    public RawClient(int port, int receiveBuffer = 0, IPAddress? from = null)
    {
        // Port 0 lets the system choose the local port; just the address is fixed.
        _tcp = from is null ? new TcpClient(AddressFamily.InterNetwork) : new TcpClient(new IPEndPoint(from, 0));
        _tcp.NoDelay = true;
        // A missing answer ends a read with an IOException after 5 s instead of hanging the test.
        _tcp.ReceiveTimeout = 5000;
        // Set before connecting, because TCP settles the window scaling in the handshake.
        if (receiveBuffer > 0) _tcp.ReceiveBufferSize = receiveBuffer;
        _tcp.Connect(IPAddress.Loopback, port);
        _stream = _tcp.GetStream();
    }

    /// <summary>This socket as the server names it in its log lines.</summary>
    public string Endpoint => _tcp.Client.LocalEndPoint!.ToString()!;

    /// <summary>
    /// Both stay 0 until ReadJoined has seen the answer to Create or Join.
    /// </summary>
    public int PlayerId { get; private set; }
    public ushort Slot { get; private set; }

    public void SendRaw(byte[] bytes) => _stream.Write(bytes);

    public void Send(Message frame)
    {
        // Finishes the message here, so callers hand it over with the body written and not yet
        // ended.
        frame.EndWriting();
        SendRaw(FrameCodec.Encode(frame.Bytes));
    }

    public void Send(ushort tag, Action<Message>? fill = null)
    {
        var m = new Message(tag, LobbyTags.FrameCapacity);
        fill?.Invoke(m);
        Send(m);
    }

    /// <summary>The next frame, skipping pings; null when the server closed the connection.</summary>
    public Message? Read(bool skipPings = true)
    {
        while (true)
        {
            var prefix = new byte[4];
            try
            {
                // A close between frames and one in the middle of a frame both come out as null.
                if (!ReadAll(prefix)) return null;
                var body = new byte[FrameCodec.ReadLength(prefix)];
                if (!ReadAll(body)) return null;
                var m = new Message(body);
                if (skipPings && m.Tag == LobbyTags.Ping) continue;
                return m;
            }
            catch (IOException ex) when (ex.InnerException is not SocketException { SocketErrorCode: SocketError.TimedOut })
            {
                // Reset by the server; a read that merely timed out is no close and goes on up.
                return null;
            }
        }
    }

    public Message Expect(ushort tag)
    {
        // Read skips pings, so waiting for the ping tag here could not succeed.
        var m = Read() ?? throw new Xunit.Sdk.XunitException($"connection closed while waiting for tag {tag}");
        Assert.Equal(tag, m.Tag);
        return m;
    }

    /// <summary>True when the server closes the connection before the timeout.</summary>
    public bool IsClosedByServer(int timeoutMs = 5000)
    {
        // The limit applies to each socket read. Frames that are still queued are read and
        // discarded on the way, so nothing sent earlier can be expected after this call.
        _tcp.ReceiveTimeout = timeoutMs;
        try
        {
            while (Read() is not null) { }
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        finally
        {
            _tcp.ReceiveTimeout = 5000;
        }
    }

    public RawClient Identify(string gameId = LobbyTags.DefaultGameId)
    {
        // The server speaks first: its greeting must be taken before the game id is sent.
        // Returning this lets a test connect and identify in one expression.
        Expect(LobbyTags.Identify);
        Send(LobbyTags.Identify, m => m.Write(gameId));
        Expect(LobbyTags.Accepted);
        return this;
    }

    public Message Create(string name, bool visible = true, string version = "1.0")
    {
        Send(LobbyTags.CreateRoom, m =>
        {
            m.Write(name);
            m.Write(version);
            m.Write("0");
            m.Write(12);
            m.Write(visible);
        });
        return ReadJoined();
    }

    public Message Join(string name)
    {
        Send(LobbyTags.JoinRoom, m => m.Write(name));
        return ReadJoined();
    }

    /// <summary>
    /// A slot can be passed to send one other than the client's own.
    /// </summary>
    public void Relay(int destination, int caseNumber, byte[] payload, ushort? slot = null) =>
        Send(LobbyTags.GamePayload, m =>
        {
            m.Write(slot ?? Slot);
            m.Write(destination);
            m.Write(caseNumber);
            m.Write(payload);
        });

    /// <summary>Reads a relayed payload: case, payload, sender.</summary>
    public (int Case, byte[] Payload, int Sender) ExpectRelay()
    {
        // Slot and destination went out with the relay but do not come back; the sender's id
        // follows the payload instead.
        var m = Expect(LobbyTags.GamePayload);
        return (m.ReadInt(), m.ReadBytes(), m.ReadInt());
    }

    private Message ReadJoined()
    {
        var m = Expect(LobbyTags.RoomJoined);
        // Reading moves a message's position, so the fields are taken from a second message and
        // the caller gets m unread. Three strings, an int and a bool must be passed over to reach
        // the slot and the id.
        var copy = new Message(m.Bytes);
        copy.ReadString();
        copy.ReadString();
        copy.ReadString();
        copy.ReadInt();
        copy.ReadBoolean();
        Slot = copy.ReadUshort();
        PlayerId = copy.ReadInt();
        return m;
    }

    private bool ReadAll(byte[] buffer)
    {
        // TCP may deliver fewer bytes than asked for: a 4-byte prefix arriving as 1 and then 3
        // takes two rounds. A read of 0 means the other side closed; an empty buffer succeeds
        // without reading.
        var at = 0;
        while (at < buffer.Length)
        {
            var n = _stream.Read(buffer, at, buffer.Length - at);
            if (n == 0) return false;
            at += n;
        }
        return true;
    }

    public void Dispose() => _tcp.Dispose();
}
