/*
 * Runs TcpMessageTransport against a plain TcpListener, so the tests control the raw bytes on the
 * server side. Connect starts the work and background threads move the data, but events wait in a
 * queue until Tick raises them on the test's thread. Most tests call ConnectAndAccept first, act
 * on either end, then use TickUntil to drain events into _events and _data. WaitForPending watches
 * the queue without draining it, for tests that depend on events still waiting.
 */
using System.Net;
using System.Net.Sockets;
using Deadwave.Net.Tests.Support;

namespace Deadwave.Net.Tests;

/// <summary>The real transport against a bare socket server on loopback.</summary>
public sealed class TransportTests : IDisposable
{
    private const int Max = 20000;
    /// <summary>
    /// Port 0 lets the system pick a free port, which the tests read from LocalEndpoint after
    /// Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ListLoggerProvider _log = new();
    private readonly TcpMessageTransport _transport;
    private readonly List<string> _events = [];
    private readonly List<byte[]> _data = [];

    public TransportTests()
    {
        _listener.Start();
        _transport = new TcpMessageTransport(new TransportOptions { MaxMessageSize = Max }, _log.CreateLogger("transport"));
        _transport.Connected += () => _events.Add("connected");
        _transport.Disconnected += () => _events.Add("disconnected");
        _transport.DataReceived += d =>
        {
            _events.Add("data");
            // Copies the segment, so what is kept does not depend on what happens to its array
            // after the handler returns.
            _data.Add(d.ToArray());
        };
    }

    public void Dispose()
    {
        _transport.Dispose();
        _listener.Stop();
    }

    /// <summary>
    /// Connect returning true means only that the attempt began; the connection is ready once Tick
    /// has raised "connected". That event is consumed here, so tests start with it in _events and
    /// none of it in the queue.
    /// </summary>
    private NetworkStream ConnectAndAccept()
    {
        Assert.True(_transport.Connect("127.0.0.1", ((IPEndPoint)_listener.LocalEndpoint).Port));
        var server = _listener.AcceptTcpClient();
        // Makes a read that gets no data throw after five seconds instead of hanging the run.
        server.ReceiveTimeout = 5000;
        TickUntil(() => _events.Contains("connected"));
        return server.GetStream();
    }

    /// <summary>
    /// Checks before it ticks, so a condition already met raises no further events. On timeout the
    /// message lists the events seen so far.
    /// </summary>
    private void TickUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out; events: {string.Join(",", _events)}");
            _transport.Tick(100);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Takes the announced length and the real body size separately, so a test can send a prefix
    /// that does not match its body.
    /// </summary>
    private static byte[] Prefixed(int length, int body) 
    {
        var bytes = new byte[4 + body];
        FrameCodec.WriteLength(bytes, length);
        return bytes;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(Max + 1)]
    public void ABadIncomingPrefixClosesTheConnection(int length)
    {
        var server = ConnectAndAccept();
        // Only 8 body bytes follow, even for the prefix Max + 1, so the transport has to reject on
        // the prefix alone rather than wait for the rest.
        server.Write(Prefixed(length, 8));
        TickUntil(() => _events.Contains("disconnected"));
        Assert.DoesNotContain("data", _events);
        Assert.True(_log.Has($"length {length}"));
        Assert.False(_transport.IsConnected);
    }

    [Fact]
    public void APrefixOfExactlyTheLimitIsAccepted()
    {
        var server = ConnectAndAccept();
        var message = Prefixed(Max, Max);
        // Marks the last byte, so the check shows that the body arrived to its very end.
        message[^1] = 42;
        server.Write(message);
        TickUntil(() => _data.Count == 1);
        Assert.Equal(Max, _data[0].Length);
        Assert.Equal(42, _data[0][^1]);
        Assert.True(_transport.IsConnected);
    }

    [Fact]
    public void AnOversizedOutgoingMessageIsRefusedAndTheConnectionStays()
    {
        var server = ConnectAndAccept();
        Assert.False(_transport.Send(new byte[Max + 1]));
        Assert.True(_log.Has("refused"));
        Assert.True(_transport.Send([7, 8]));
        var got = new byte[6];
        server.ReadExactly(got);
        // The first bytes the server gets are the prefix 2 and then 07 08: nothing of the refused
        // message went out ahead of them.
        Assert.Equal("000000020708", Convert.ToHexString(got));
        Assert.True(_transport.IsConnected);
    }

    [Fact]
    public void ABurstIsRaisedAHundredEventsPerTickInArrivalOrder()
    {
        var server = ConnectAndAccept();
        var burst = new MemoryStream();
        for (var i = 0; i < 150; i++) burst.Write(FrameCodec.Encode(BitConverter.GetBytes(i)));
        server.Write(burst.ToArray());
        // Waits without ticking until the whole burst is queued. Otherwise the first Tick could
        // find fewer than 100 events and the 100 and 50 split would depend on timing.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (_transport.PendingEvents < 150 && DateTime.UtcNow < deadline) Thread.Sleep(1);
        Assert.Equal(100, _transport.Tick(100));
        Assert.Equal(100, _data.Count);
        Assert.Equal(50, _transport.Tick(100));
        Assert.Equal(Enumerable.Range(0, 150), _data.Select(d => BitConverter.ToInt32(d)));
    }

    [Fact]
    public void AFailingHandlerDoesNotStallTheQueue()
    {
        var server = ConnectAndAccept();
        var calls = 0;
        // Runs after the constructor's handler, so _data has already recorded the first message
        // when this one throws. The second message must still be delivered in spite of that.
        _transport.DataReceived += _ =>
        {
            if (++calls == 1) throw new InvalidOperationException("bad frame");
        };
        server.Write(FrameCodec.Encode([1]).Concat(FrameCodec.Encode([2])).ToArray());
        TickUntil(() => _data.Count == 2);
        Assert.Equal(2, calls);
        Assert.True(_log.Has("bad frame"));
    }

    [Fact]
    public void DisconnectRaisesDisconnectedOnceTheReceiveThreadEnds()
    {
        // With no connection open there is nothing to end, so no event may be queued.
        _transport.Disconnect();
        Assert.Equal(0, _transport.Tick(100));

        var server = ConnectAndAccept();
        _transport.Disconnect();
        // The flag drops at once, while the event comes later through Tick.
        Assert.False(_transport.IsConnected);
        TickUntil(() => _events.Contains("disconnected"));
        Assert.Equal(1, _events.Count(e => e == "disconnected"));
        // A read of 0 bytes means the other end closed the stream, so the server sees the close
        // too.
        Assert.Equal(0, server.Read(new byte[1]));
    }

    /// <summary>
    /// The old receive thread posts its disconnection (and maybe data) before the next Connect is
    /// ticked: none of it may reach the new connection.
    /// </summary>
    [Theory]
    [InlineData("closed here")]
    [InlineData("closed by the server")]
    [InlineData("closed here with data waiting")]
    public void EventsOfAClosedConnectionNeverReachTheNext(string how)
    {
        var server = ConnectAndAccept();
        // Counts events expected in the queue. ConnectAndAccept has drained "connected", so it
        // starts at 0; with data waiting it reaches 2 (data, then disconnection), otherwise 1.
        var waiting = 0;
        if (how.EndsWith("data waiting", StringComparison.Ordinal))
        {
            server.Write(FrameCodec.Encode([1, 2, 3]));
            waiting++;
            // The data must be queued before the close, or this case would not test a leftover
            // message.
            WaitForPending(waiting);
        }
        if (how.StartsWith("closed here", StringComparison.Ordinal)) _transport.Disconnect();
        else server.Close();
        WaitForPending(++waiting);
        Assert.False(_transport.IsConnected);

        // No Tick has run since the close, so the old events are still queued when the new
        // connection begins.
        Assert.True(_transport.Connect("127.0.0.1", ((IPEndPoint)_listener.LocalEndpoint).Port));
        using var next = _listener.AcceptTcpClient();
        TickUntil(() => _events.Count(e => e == "connected") == 2);
        // The first entry is from ConnectAndAccept, the second from the new connection. No
        // "disconnected" between them shows that the old events were dropped, not just delayed.
        Assert.Equal(["connected", "connected"], _events);
        Assert.Empty(_data);
        Assert.True(_transport.IsConnected);
    }

    /// <summary>
    /// Never calls Tick, since that would take out the very events being counted.
    /// </summary>
    private void WaitForPending(int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (_transport.PendingEvents < count)
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {count} events; {_transport.PendingEvents} pending");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void ARefusedConnectionReportsDisconnected()
    {
        // The port is read while the listener runs; after Stop nothing listens there and the
        // attempt fails. Connect still returns true, and the failure arrives as "disconnected"
        // without a "connected" before it.
        var port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _listener.Stop();
        Assert.True(_transport.Connect("127.0.0.1", port));
        TickUntil(() => _events.Contains("disconnected"));
        Assert.DoesNotContain("connected", _events);
    }

    [Fact]
    public void ASecondConnectWhileConnectedIsRefused()
    {
        ConnectAndAccept();
        // The call is turned down because a connection exists, not because of port 1: the log says
        // "already" and the first connection stays up.
        Assert.False(_transport.Connect("127.0.0.1", 1));
        Assert.True(_log.Has("already"));
        Assert.True(_transport.IsConnected);
    }

    [Fact]
    public void MessagesWaitingTogetherLeaveEachWithItsOwnPrefix()
    {
        var server = ConnectAndAccept();
        for (byte i = 1; i <= 50; i++) Assert.True(_transport.Send([i, i]));
        var got = new byte[50 * 6];
        server.ReadExactly(got);
        // Each message takes 6 bytes, 4 of prefix and 2 of body, so number i starts at i * 6. The
        // first reads 000000020101 and the last 000000023232, as 50 is 0x32.
        for (var i = 0; i < 50; i++) Assert.Equal($"00000002{i + 1:X2}{i + 1:X2}", Convert.ToHexString(got, i * 6, 6));
    }

    [Fact]
    public void AFullReceiveQueueClosesTheConnection()
    {
        using var transport = new TcpMessageTransport(new TransportOptions { ReceiveQueueLimit = 5 }, _log.CreateLogger("small"));
        var disconnected = false;
        transport.Disconnected += () => disconnected = true;
        transport.Connect("127.0.0.1", ((IPEndPoint)_listener.LocalEndpoint).Port);
        using var server = _listener.AcceptTcpClient();
        // Ten one-byte messages against a limit of 5, written in one go before the first Tick, so
        // the queue can fill up.
        var burst = Enumerable.Range(0, 10).SelectMany(i => FrameCodec.Encode([(byte)i])).ToArray();
        server.GetStream().Write(burst);
        // The receive thread logs the full queue before it posts the disconnection, so tick until it arrives.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!disconnected && DateTime.UtcNow < deadline)
        {
            transport.Tick(100);
            Thread.Sleep(1);
        }
        Assert.True(_log.Has("Receive queue full"));
        Assert.True(disconnected);
        Assert.False(transport.IsConnected);
    }

    [Fact]
    public void AFullSendQueueRefusesAndClosesTheConnection()
    {
        // Set on the listener before the client connects, so that accepted sockets take the small
        // buffer over and the sender blocks sooner.
        _listener.Server.ReceiveBufferSize = 4096;
        using var transport = new TcpMessageTransport(new TransportOptions { SendQueueLimit = 10 }, _log.CreateLogger("small"));
        var disconnected = false;
        transport.Disconnected += () => disconnected = true;
        transport.Connect("127.0.0.1", ((IPEndPoint)_listener.LocalEndpoint).Port);
        using var server = _listener.AcceptTcpClient();
        // The wait that follows does not tick: IsConnected turns true from the background, before
        // the Connected event is raised.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!transport.IsConnected && DateTime.UtcNow < deadline) Thread.Sleep(1);
        // The server never reads: the send thread blocks once the socket buffers are full, then the queue fills.
        var refused = false;
        // Stops at the first refused send. The 5000 rounds cap the data at 100 MB, so the loop
        // ends even if nothing is refused.
        for (var i = 0; i < 5000 && !refused; i++) refused = !transport.Send(new byte[Max]);
        Assert.True(refused);
        Assert.True(_log.Has("Send queue full"));
        deadline = DateTime.UtcNow.AddSeconds(5);
        // A refused send also closes the connection, but Disconnected shows up only through Tick,
        // so keep ticking for up to five seconds.
        while (!disconnected && DateTime.UtcNow < deadline)
        {
            transport.Tick(100);
            Thread.Sleep(1);
        }
        Assert.True(disconnected);
    }
}
