/*
 * Checks how the lobby server comes to an end, with real sockets on the loopback address. Three
 * tests run the server inside the test process through ServerFixture and call StopAsync. The two
 * that use ServerProgram start it as a process of its own, one to send it a signal and one to ask
 * its version. The stop tests share one order: put clients in a room, wait for an answer that
 * proves the server has handled what came before, begin the stop, then look at what the clients
 * and the log received.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Deadwave.Game.Core;
using Deadwave.Net;
using Deadwave.Net.Tests.Support;

namespace Deadwave.LobbyServer.Tests;

/// <summary>How the server ends: in process (the game's hosted lobby) and as its own program stopped by a signal.</summary>
public sealed partial class StopTests
{
    [Fact]
    public async Task AStopDeliversEverythingQueuedBeforeEndingTheConnectionsAndClosesTheRooms()
    {
        // More than the kernel buffers of a loopback socket hold, so that the rest is still waiting
        // in the server when it stops: cut off there, the reader would miss the end of it.
        const int frames = 550;
        // The 550 payloads of 19,000 bytes make about 10.45 million bytes, well below the 32 MiB
        // send buffer set here. With a smaller limit the backlog itself could get the reader into
        // trouble before the stop is tested.
        var server = await ServerFixture.StartAsync(o =>
        {
            o.MaxSendBufferBytes = 32 << 20;
            // The queue is filled faster than any game sends; the relay budget is not what is tested here.
            o.MessagesPerSecond = o.MessageBurst = 1e6;
            o.BytesPerSecond = o.ByteBurst = 1e9;
        });
        using var sender = new RawClient(server.Port).Identify();
        // A 4096-byte receive buffer keeps the kernel from taking much of the backlog off the
        // server's hands.
        using var reader = new RawClient(server.Port, receiveBuffer: 4096).Identify();
        sender.Create("30303");
        reader.Join("30303");
        // The reader must be in the room before the first relay goes out, or it would miss the
        // early frames.
        sender.Expect(LobbyTags.PlayerJoined);
        var payload = new byte[19_000];
        for (var i = 0; i < frames; i++)
        {
            // The loop index travels in the first four bytes, so a lost, repeated or reordered
            // frame shows up as a wrong number in the reading loop.
            BinaryPrimitives.WriteInt32LittleEndian(payload, i);
            sender.Relay(LobbyTags.Everyone, 3, payload);
        }
        // Frames of one client are handled in order: with this answered, every relay is queued.
        sender.Send(LobbyTags.RoomList);
        sender.Expect(LobbyTags.RoomList);

        // Not awaited yet: the stop has to run while the reader drains the backlog below. Awaiting
        // it here would leave nobody reading.
        var stop = server.Host.StopAsync();
        for (var i = 0; i < frames; i++)
        {
            var (_, got, from) = reader.ExpectRelay();
            Assert.Equal((i, sender.PlayerId), (BinaryPrimitives.ReadInt32LittleEndian(got), from));
        }
        // Null stands for the end of the connection. It must come straight after the last relay,
        // with nothing in between.
        Assert.Null(reader.Read());
        Assert.Null(sender.Read());
        await stop;

        Assert.Equal((0, 0), (server.Host.ConnectionCount, server.Host.RoomCount));
        // The second argument prints the whole log when the expected line is missing.
        Assert.True(server.Log.Has("Stopped: 2 clients told and 1 rooms closed; 0 clients cut off"), string.Join("\n", server.Log.Lines.Select(l => l.Text)));
        await server.DisposeAsync();
    }

    [Fact]
    public async Task GamesInARoomSeeTheServerGoWithoutBeingToldTheOthersLeft()
    {
        var server = await ServerFixture.StartAsync();
        var clients = new List<GameClient>();
        // The games only move on when stepped, so this steps them together on the test's own
        // thread until the condition holds, and throws after five seconds instead of hanging.
        void PumpUntil(Func<bool> done, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (!done())
            {
                if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"timed out waiting for {what}");
                foreach (var c in clients) c.Step();
                Thread.Sleep(1);
            }
        }
        // Connects one game and brings it into a room, by creating it or by joining it. The game
        // enters the list before it connects, because PumpUntil steps only the games in that list.
        // The request waits for "connected", and the method returns only after "joined".
        GameClient Game(string? create, string? join)
        {
            var game = new GameClient(null, "127.0.0.1", server.Port);
            game.Client.AppVersion = "1.0";
            clients.Add(game);
            game.Client.ConnectToServer();
            PumpUntil(() => game.Calls.Contains("connected"), "accepted");
            if (create is not null) game.Client.CreateRoom(create, "1.0", "0", 12, true);
            if (join is not null) game.Client.ConnectRoom(join);
            PumpUntil(() => game.Calls.Contains("joined"), "in the room");
            return game;
        }
        try
        {
            var host = Game(create: "60606", join: null);
            var guest = Game(create: null, join: "60606");
            var other = Game(create: null, join: "60606");
            PumpUntil(() => host.Calls.Contains($"enter {other.Client.LocalPlayer}"), "the room full");

            var stop = server.Host.StopAsync();
            // The stop is still running here, and the games notice their end only while they are
            // being stepped.
            PumpUntil(() => clients.All(c => c.Calls.Contains("disconnected")), "every game told");
            await stop;

            // A "left" before the end would have made one of them take the room over for nothing.
            Assert.All(clients, c => Assert.DoesNotContain(c.Calls, call => call.StartsWith("left", StringComparison.Ordinal)));
            Assert.All(clients, c => Assert.False(c.Client.InRoom));
        }
        finally
        {
            // Runs after a failed assertion too, so no socket outlives the test. The link may have
            // no client left, hence the null check.
            foreach (var c in clients) c.Link._Client?.Dispose();
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task AClientThatTakesNothingIsCutOffAtTheStopTimeout()
    {
        var server = await ServerFixture.StartAsync(o =>
        {
            o.MaxSendBufferBytes = 32 << 20;
            // Short enough to keep the test quick. The sleeper below never reads, so its queue
            // cannot drain and only this timeout can end its connection.
            o.StopTimeout = TimeSpan.FromMilliseconds(300);
            o.MessagesPerSecond = o.MessageBurst = 1e6;
            o.BytesPerSecond = o.ByteBurst = 1e9;
        });
        using var sender = new RawClient(server.Port).Identify();
        using var sleeper = new RawClient(server.Port, receiveBuffer: 4096).Identify();
        sender.Create("40404");
        sleeper.Join("40404");
        sender.Expect(LobbyTags.PlayerJoined);
        for (var i = 0; i < 550; i++) sender.Relay(LobbyTags.Everyone, 3, new byte[19_000]);
        sender.Send(LobbyTags.RoomList);
        sender.Expect(LobbyTags.RoomList);

        // The five seconds turn a stop that ignores its own timeout into a test failure instead of
        // a hang.
        await server.Host.StopAsync().WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal((0, 0), (server.Host.ConnectionCount, server.Host.RoomCount));
        Assert.True(server.Log.Has("1 clients cut off"));
        await server.DisposeAsync();
    }

    [Fact]
    public void SigtermTellsEveryClientAndTheServerExitsCleanlyWithOneLinePerEvent()
    {
        // The signal is sent through libc, so on Windows the test returns at once and counts as
        // passed.
        if (OperatingSystem.IsWindows()) return;
        using var server = ServerProgram.Start();
        using var host = new RawClient(server.Port).Identify();
        using var joiner = new RawClient(server.Port).Identify();
        using var idle = new RawClient(server.Port).Identify();
        host.Create("50505");
        joiner.Join("50505");
        host.Expect(LobbyTags.PlayerJoined);
        // Sent before the signal, read after it: a stop must not lose it.
        joiner.Relay(LobbyTags.Everyone, 2, [1, 2, 3]);
        joiner.Send(LobbyTags.RoomList);
        joiner.Expect(LobbyTags.RoomList);

        // kill returns 0 when the signal could be sent, which says nothing yet about how the
        // server reacts.
        Assert.Equal(0, Kill(server.Process.Id, Sigterm));

        Assert.Equal(new byte[] { 1, 2, 3 }, host.ExpectRelay().Payload);
        Assert.Null(host.Read());
        Assert.Null(joiner.Read());
        Assert.Null(idle.Read());
        // Finish comes before ExitCode, because a Process gives its exit code only once it has
        // ended.
        var output = server.Finish();
        Assert.Equal(0, server.Process.ExitCode);
        // The idle client is in no room but still counts: three clients, one room.
        Assert.Contains("Stopping on SIGTERM: 3 clients in 1 rooms", output);
        Assert.Contains("Stopped: 3 clients told and 1 rooms closed; 0 clients cut off", output);
        // Nothing listens any more.
        Assert.Throws<SocketException>(() => new RawClient(server.Port));

        // What a log collector reads: no colour codes through a pipe, each event one stamped line.
        Assert.DoesNotContain('\u001b', output);
        // The "listening" line is not a stamped log event, so it is taken out before the format
        // check.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("listening ", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so the list must be shown to hold something first.
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.Matches(LogLine(), l));
    }

    [Fact]
    public void TheServerPrintsTheGamesVersion()
    {
        using var server = ServerProgram.Run("--version");
        Assert.Equal(AppInfo.Version, server.Finish().Trim());
        Assert.Equal(0, server.Process.ExitCode);
    }

    /// <summary>
    /// Wants a UTC time with milliseconds, a four-letter level, a category with a number in
    /// brackets and the first character of a message. Only the start is anchored, so the message
    /// may go on freely.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (trce|dbug|info|warn|fail|crit): \S+\[\d+\] \S")]
    private static partial Regex LogLine();

    private const int Sigterm = 15;

    /// <summary>
    /// Returns 0 on success and -1 on failure, with the reason kept as the last error.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
