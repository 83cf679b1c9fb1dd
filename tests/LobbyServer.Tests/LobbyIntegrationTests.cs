/*
 * Drives game clients and raw sockets against a server started for each test. The game clients
 * move on when the test steps them: Connect lists a client in _clients, and PumpUntil steps that
 * whole list until a condition holds or time runs out. Host and Joiner build on Connect and return
 * once their own client has joined; what the other clients learn of it has to be waited for
 * separately. The later classes use RawClient, whose calls block, for limits on silence and
 * connection count and for stopping and restarting a server on one port.
 */
using System.Net;
using System.Net.Sockets;
using Deadwave.Net;
using Deadwave.Net.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace Deadwave.LobbyServer.Tests;

/// <summary>Game clients (headless runtimes with the real link and transport) against the real server on loopback.</summary>
public sealed class LobbyIntegrationTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit runs before each test on a new instance, so tests share
    /// neither server nor clients.
    /// </summary>
    private ServerFixture _server = null!;
    private readonly List<GameClient> _clients = [];

    /// <summary>
    /// One second of silence is allowed while the fixture pings every 300 ms, so a client that is
    /// not stepped to answer its pings can be cut off in the middle of a test.
    /// </summary>
    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync(o => o.IdleTimeout = TimeSpan.FromSeconds(1));

    public async Task DisposeAsync()
    {
        foreach (var c in _clients) c.Link._Client?.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The client is listed before the wait, because PumpUntil steps listed clients and this one
    /// could not get its answer otherwise.
    /// </summary>
    private GameClient Connect(int? port = null)
    {
        var client = new GameClient(null, "127.0.0.1", port ?? _server.Port);
        client.Client.AppVersion = "1.0";
        _clients.Add(client);
        client.Client.ConnectToServer();
        PumpUntil(() => client.Calls.Contains("connected"), "accepted");
        return client;
    }

    /// <summary>
    /// The condition is tested before the first step, so one that already holds returns at once.
    /// Every listed client is stepped, not just the awaited one, which keeps the others answering
    /// pings in the meantime.
    /// </summary>
    private void PumpUntil(Func<bool> done, string what, int timeoutMs = 5000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"timed out waiting for {what}");
            foreach (var c in _clients) c.Step();
            Thread.Sleep(1);
        }
    }

    private void PumpFor(int milliseconds)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        // The extra second keeps the timeout from firing before the pause is over: a pause of 50
        // ms has its deadline at 1050 ms.
        PumpUntil(() => DateTime.UtcNow >= until, "the pause", milliseconds + 1000);
    }

    private GameClient Host(string name, bool visible = true, string version = "1.0")
    {
        var host = Connect();
        host.Client.CreateRoom(name, version, "0", 12, visible);
        // The creator is told "joined" just like someone entering an existing room.
        PumpUntil(() => host.Calls.Contains("joined"), $"room {name}");
        return host;
    }

    private GameClient Joiner(string name)
    {
        var c = Connect();
        c.Client.ConnectRoom(name);
        PumpUntil(() => c.Calls.Contains("joined"), $"joining {name}");
        return c;
    }

    [Fact]
    public void PlayersIdentifyCreateJoinRelayAndLeave()
    {
        var a = Host("00042");
        Assert.Equal([a.Client.LocalPlayer], a.Client.PlayerList);
        var b = Joiner("00042");
        var c = Joiner("00042");
        // The ids stand in joining order, which the newest member's list must match exactly; the
        // host's list is compared sorted further down, for membership alone.
        int[] ids = [a.Client.LocalPlayer, b.Client.LocalPlayer, c.Client.LocalPlayer];
        Assert.Equal(3, ids.Distinct().Count());
        Assert.All(ids, id => Assert.True(id is > 0 and not LobbyTags.Everyone and not LobbyTags.NoPlayer));
        Assert.Equal(ids, c.Client.PlayerList);
        Assert.Equal(a.Client.CurrentRoom!.IndexServerArray, c.Client.CurrentRoom!.IndexServerArray);
        // Joiner returns when c itself knows of the join; a and b hear of it through their own
        // connections, perhaps later.
        PumpUntil(() => a.Calls.Contains($"enter {c.Client.LocalPlayer}") && b.Calls.Contains($"enter {c.Client.LocalPlayer}"), "join told");
        Assert.Equal(ids.Order(), a.Client.PlayerList.Order());

        a.Client.SendMess(2, [1, 2, 3], LobbyTags.Everyone);
        a.Client.SendMess(3, [9], b.Client.LocalPlayer);
        // The message to everyone reaches b and c but not its sender, and the second goes to b
        // alone, which makes two payloads for b, one for c and none for a.
        PumpUntil(() => b.Payloads.Count == 2 && c.Payloads.Count == 1, "relays");
        Assert.Equal((2, "010203", ids[0]), (c.Payloads[0].Case, Convert.ToHexString(c.Payloads[0].Data), c.Payloads[0].From));
        Assert.Contains(b.Payloads, p => p.Case == 3 && p.Data.SequenceEqual(new byte[] { 9 }) && p.From == ids[0]);
        Assert.Empty(a.Payloads);

        c.Client.LeaveRoom();
        PumpUntil(() => a.Calls.Contains($"left {ids[2]}") && b.Calls.Contains($"left {ids[2]}"), "leave told");
        Assert.Equal([ids[0], ids[1]], a.Client.PlayerList);
        // Time for a stray payload to arrive; c must still hold just the one from before it left.
        PumpFor(100);
        Assert.Single(c.Payloads);
    }

    [Fact]
    public void TheRoomListOffersOnlyVisibleOpenRoomsOfTheOwnVersion()
    {
        // Four rooms, each but the last failing one condition: another version, hidden, closed.
        // The server reports three of them and the viewer keeps 44444.
        Host("11111", version: "2.0");
        Host("22222", visible: false);
        var closed = Host("33333");
        closed.Client.ChangeRoomOpen(false);
        var moded = Host("44444");
        moded.Client.ChangeGameMode("1");
        var viewer = Connect();
        // The room changes and the viewer's question travel on different connections, so their
        // order is not given; the pause lets the server take in the changes first.
        PumpFor(50);
        viewer.Client.AskRooms();
        PumpUntil(() => viewer.Calls.Any(c => c.StartsWith("rooms")), "room list");
        var room = Assert.Single(viewer.Rooms);
        Assert.Equal(("44444", "1", 1, 12), (room.Name, room.GameMode, room.PlayersCount, room.MaxPlayers));
        // Hidden rooms are never listed by the server at all; the other two are filtered by the client.
        Assert.Equal(3, viewer.Client.RoomsCount);
    }

    [Theory]
    [InlineData("closed")]
    [InlineData("unknown")]
    [InlineData("full")]
    public void JoiningARoomThatCannotTakeThePlayerIsRefused(string why)
    {
        var host = Connect();
        // A limit of 1 is already used up by the host, which makes the room full without a second
        // player.
        host.Client.CreateRoom("55555", "1.0", "0", why == "full" ? 1 : 12, true);
        PumpUntil(() => host.Calls.Contains("joined"), "room");
        if (why == "closed") host.Client.ChangeRoomOpen(false);
        PumpFor(50);
        var late = Connect();
        late.Client.ConnectRoom(why == "unknown" ? "99999" : "55555");
        PumpUntil(() => late.Calls.Contains("failed"), "refusal");
        Assert.Null(late.Client.CurrentRoom);
        // Refusing a room ends the attempt and not the connection, unlike the refusal of an
        // unknown game, which leaves the client disconnected.
        Assert.True(late.Client.IsConnected);
        Assert.Equal([host.Client.LocalPlayer], host.Client.PlayerList);
    }

    [Fact]
    public void AnUnknownGameIsRefusedAndAnEmptyRoomIsRemoved()
    {
        // Built by hand because Connect waits for "connected", which a refused client does not
        // report.
        var stranger = new GameClient(null, "127.0.0.1", _server.Port);
        stranger.Client.GameId = "SomeOtherGam";
        _clients.Add(stranger);
        stranger.Client.ConnectToServer();
        PumpUntil(() => stranger.Calls.Contains("failed"), "refusal");
        Assert.False(stranger.Client.IsConnected);

        var a = Host("66666");
        Assert.Equal(1, _server.Host.RoomCount);
        a.Client.LeaveRoom();
        // WaitFor does not step the clients, so the leave has to reach the server without a
        // further step.
        ServerFixture.WaitFor(() => _server.Host.RoomCount == 0, what: "room removed");
        a.Client.CreateRoom("66666", "1.0", "0", 12, true);
        // The "joined" of the first room is still recorded and would satisfy the wait below at
        // once.
        a.Calls.Clear();
        PumpUntil(() => a.Calls.Contains("joined"), "the name again");
    }

    [Fact]
    public void PingsAreAnsweredSoAnIdleTimeoutNeverHitsAPlayer()
    {
        var a = Host("77777");
        // Starting at 3 makes the range check below meaningful: the count ends at 0 or 1 only if
        // it was brought down again.
        a.Client.PingCounter = 3;
        var before = _server.Host.Stats.FramesReceived;
        // Longer than the 1 s idle timeout, so the client survives by its answers alone. At 300 ms
        // per ping about six fall into this span, and asking for three leaves slack for a slow
        // machine.
        PumpFor(1800);
        Assert.True(a.Client.IsConnected);
        // A ping watch check may land between two pings, but the count never builds up.
        Assert.InRange(a.Client.PingCounter, 0, 1);
        Assert.True(_server.Host.Stats.FramesReceived >= before + 3, "pings answered");
        Assert.Equal(1, _server.Host.ConnectionCount);
    }

    [Fact]
    public async Task ASilentServerIsLeftByThePingWatch()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The accepting and reading calls block, so they run in a task while the test's own thread
        // steps the client.
        var silent = Task.Run(() =>
        {
            using var socket = listener.AcceptTcpClient();
            var stream = socket.GetStream();
            void Send(Message m)
            {
                m.EndWriting();
                stream.Write(FrameCodec.Encode(m.Bytes));
            }
            Send(Frames.Empty(LobbyTags.Accepted));
            Send(Frames.Joined("00042", 1, 5, 5));
            // Never pings; just holds the connection until the client lets go.
            while (stream.Read(new byte[256]) > 0) { }
        });
        var a = new GameClient(null, "127.0.0.1", port);
        _clients.Add(a);
        a.Client.ConnectToServer();
        PumpUntil(() => a.Calls.Contains("joined"), "fake room");
        // Game time is advanced by hand: 200 steps of 0.25 s cover 50 s of it in a fraction of
        // that real time. Leaving between 39 and 45 s falls well inside the loop.
        for (var i = 0; i < 200 && !a.Calls.Contains("disconnected"); i++)
        {
            a.Step(0.25f);
            Thread.Sleep(1);
        }
        Assert.Contains("disconnected", a.Calls);
        Assert.True(a.Runtime.Time.Time is > 39f and < 45f, $"left after {a.Runtime.Time.Time} s");
        // The task ends when its read returns 0, so this confirms that the client really closed
        // its socket, and it brings up an exception thrown in the task.
        await silent.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void PlayerIdsSkipTheReservedValues()
    {
        // Starting one below NoPlayer gives 49998 and then 50000, passing over 49999. Starting on
        // Everyone itself gives 65001, and after int.MaxValue the count begins again at 1 instead
        // of turning negative.
        var lobby = new Lobby(new LobbyServerOptions(), NullLogger.Instance, firstPlayerId: LobbyTags.NoPlayer - 1);
        Assert.Equal([49998, 50000], new[] { lobby.NextPlayerId(), lobby.NextPlayerId() });
        lobby = new Lobby(new LobbyServerOptions(), NullLogger.Instance, firstPlayerId: LobbyTags.Everyone);
        Assert.Equal(65001, lobby.NextPlayerId());
        lobby = new Lobby(new LobbyServerOptions(), NullLogger.Instance, firstPlayerId: int.MaxValue);
        Assert.Equal([int.MaxValue, 1], new[] { lobby.NextPlayerId(), lobby.NextPlayerId() });
    }
}

public sealed class ServerLimitTests
{
    [Fact]
    public async Task AnIdentifiedClientThatFallsSilentIsClosedAtTheIdleTimeout()
    {
        // With a ping interval of one minute no ping is due during the test, so what separates the
        // two clients is the frames they send themselves.
        await using var server = await ServerFixture.StartAsync(o =>
        {
            o.IdleTimeout = TimeSpan.FromMilliseconds(700);
            o.PingInterval = TimeSpan.FromMinutes(1);
        });
        using var silent = new RawClient(server.Port).Identify();
        using var chatty = new RawClient(server.Port).Identify();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // 1500 ms is more than twice the idle limit, while chatty's gaps of about 100 ms stay well
        // below it.
        while (watch.ElapsedMilliseconds < 1500)
        {
            chatty.Send(LobbyTags.Ping);
            Thread.Sleep(100);
        }
        Assert.True(silent.IsClosedByServer(2000));
        Assert.True(server.Log.Has("silent for"));
        // An answered request shows that chatty is still served, not merely that its socket has
        // not noticed a close.
        chatty.Send(LobbyTags.RoomList);
        chatty.Expect(LobbyTags.RoomList);
    }

    [Fact]
    public async Task ConnectionsPastTheCapAreNotServed()
    {
        await using var server = await ServerFixture.StartAsync(o => o.MaxConnections = 2);
        // Identify returns after the server's acceptance, so both places are taken before the
        // third socket connects.
        using var first = new RawClient(server.Port).Identify();
        using var second = new RawClient(server.Port).Identify();
        using var third = new RawClient(server.Port);
        Assert.True(third.IsClosedByServer(3000));
        first.Send(LobbyTags.RoomList);
        first.Expect(LobbyTags.RoomList);
    }
}

public sealed class InProcessHostTests
{
    [Fact]
    public async Task AHostedServerStopsCleanlyAndItsPortCanBeHostedAgain()
    {
        var first = await ServerFixture.StartAsync();
        var port = first.Port;
        using (var client = new RawClient(port).Identify())
        {
            // The server is stopped while a client is still connected, so stopping has to close
            // live connections too, and the port must be free to bind again straight afterwards.
            await first.DisposeAsync();
            Assert.True(client.IsClosedByServer(3000));
        }
        await using var second = await ServerFixture.StartAsync(o => o.Port = port);
        using var again = new RawClient(port).Identify();
        again.Send(LobbyTags.RoomList);
        again.Expect(LobbyTags.RoomList);
    }
}
