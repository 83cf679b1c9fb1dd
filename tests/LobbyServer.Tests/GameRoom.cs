using System.Buffers.Binary;
using System.Net;
using Deadwave.Net;
using Deadwave.Net.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Deadwave.LobbyServer.Tests;

/// <summary>
/// A real server and a room of game clients (the game's own transport, link, lobby client and
/// facade), stepped at 60 frames a second, so each reads what the game reads: 100 transport
/// events a frame. The first player created the room and holds its authority.
/// </summary>
public sealed class GameRoom : IAsyncDisposable
{
    /// <summary>Case number of the payloads <see cref="KeepsPlaying"/> counts; no game message uses it.</summary>
    public const int PayloadCase = 77;

    private readonly List<RawClient> _raw = [];
    private readonly HashSet<GameClient> _frozen = [];
    private readonly Dictionary<GameClient, List<(int Number, int From)>> _arrived = [];

    private GameRoom(ServerFixture server) => Server = server;

    public ServerFixture Server { get; }
    public List<GameClient> Players { get; } = [];
    public string Name => Players[0].Network.RoomName;

    public static async Task<GameRoom> StartAsync(Action<LobbyServerOptions> configure, int players = 3)
    {
        var room = new GameRoom(await ServerFixture.StartAsync(configure));
        var authority = room.Connect();
        authority.Network.CreateMatch();
        room.Pump(() => authority.Network.IsSocketConnected, "the room");
        for (var i = 1; i < players; i++) room.Join(room.Connect());
        return room;
    }

    public GameClient Connect()
    {
        var player = new GameClient(null, "127.0.0.1", Server.Port);
        Players.Add(player);
        // In the order the link hands frames over: the lobby client runs its queued calls newest
        // first within a frame, so what the facade sees is no measure of the server's order.
        var arrived = _arrived[player] = [];
        player.Link.MessageReceived += m =>
        {
            var frame = m.Bytes.AsSpan();
            if (m.Tag != LobbyTags.GamePayload || BinaryPrimitives.ReadInt32LittleEndian(frame[6..]) != PayloadCase) return;
            var length = BinaryPrimitives.ReadUInt16LittleEndian(frame[10..]);
            arrived.Add((BinaryPrimitives.ReadInt32LittleEndian(frame[12..]), BinaryPrimitives.ReadInt32LittleEndian(frame[(12 + length)..])));
        };
        player.Client.ConnectToServer();
        Pump(() => player.Network.IsAuthenticated, "log-in");
        return player;
    }

    /// <summary>Joins and waits until the authority has told the newcomer who holds it.</summary>
    public void Join(GameClient player)
    {
        player.Network.ConnectToMatch(Name);
        Pump(() => player.Network.IsSocketConnected && player.Network.ServerUserID != 0, "joining and the authority's announcement");
    }

    public RawClient Raw(IPAddress? from = null)
    {
        var c = new RawClient(Server.Port, from: from);
        _raw.Add(c);
        return c;
    }

    /// <summary>The player's game stops running (a stopped process): no more frames, no ping answers; its socket stays open.</summary>
    public void Freeze(GameClient player) => _frozen.Add(player);

    public void Pump(Func<bool> until, string what, int timeoutMs = 10000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!until())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"timed out waiting for {what}");
            foreach (var p in Players)
            {
                if (_frozen.Contains(p)) continue;
                p.Step();
                // Fails at once, with the client's own reason, rather than at the end of a wait.
                if (p.Calls.Contains("disconnected"))
                {
                    var why = p.Log.Lines.LastOrDefault(l => l.Level >= LogLevel.Warning).Text ?? "no warning logged";
                    throw new Xunit.Sdk.XunitException($"player {p.Client.LocalPlayer} was disconnected while waiting for {what}: {why}");
                }
            }
            Thread.Sleep(16);
        }
    }

    /// <summary>Runs an offender on its own thread while the room plays on; rethrows what it threw.</summary>
    public void Alongside(Action offender, string what, int timeoutMs = 30000)
    {
        var task = Task.Run(offender);
        Pump(() => task.IsCompleted, what, timeoutMs);
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Every player still running sends 20 numbered payloads to everyone; each receives all the
    /// others', in order, and none of them was disconnected on the way.
    /// </summary>
    public void KeepsPlaying()
    {
        const int count = 20;
        var live = Players.Where(p => !_frozen.Contains(p)).ToList();
        var ids = live.Select(p => p.Client.LocalPlayer).ToHashSet();
        List<(int Number, int From)> Received(GameClient p) => _arrived[p].Where(m => ids.Contains(m.From)).ToList();

        for (var i = 0; i < count; i++)
        {
            foreach (var p in live) p.Client.SendMess(PayloadCase, BitConverter.GetBytes(i), LobbyTags.Everyone);
        }
        Pump(() => live.All(p => Received(p).Count >= count * (live.Count - 1) && p.Payloads.Count(m => m.Case == PayloadCase) >= Received(p).Count), "every payload");
        foreach (var p in live)
        {
            Assert.True(p.Client.IsConnected, $"player {p.Client.LocalPlayer} is connected");
            Assert.DoesNotContain("disconnected", p.Calls);
            Assert.False(p.Log.Has("Receive queue full"), "a receive queue overflowed");
            foreach (var sender in ids.Where(id => id != p.Client.LocalPlayer))
            {
                var numbers = Received(p).Where(m => m.From == sender).Select(m => m.Number).ToList();
                Assert.Equal(Enumerable.Range(0, count), numbers);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _raw) c.Dispose();
        foreach (var p in Players) p.Link._Client?.Dispose();
        await Server.DisposeAsync();
    }
}
