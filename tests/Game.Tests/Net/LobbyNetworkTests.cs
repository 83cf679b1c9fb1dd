/*
 * Runs several headless clients against one in-process lobby server on loopback and checks what
 * each sees of log-in, rooms, relayed messages and the authority. The helpers build on each other:
 * Peer registers a client, LoggedIn authenticates it, Creator opens a room with it, and Joiner
 * brings another into that room. Network calls only start something; its outcome shows after the
 * clients have been stepped, so tests wait with PumpUntil, which steps the whole peer list on the
 * test's thread. Claims that something does not happen need PumpFor first, so that a stray message
 * has time to arrive.
 */
using Deadwave.Game.Core;
using Deadwave.Game.Net;
using Deadwave.LobbyServer;
using Deadwave.Net.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Tests.Net;

/// <summary>Several players, each its own headless runtime, against the real lobby server on loopback.</summary>
public sealed class LobbyNetworkTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body; each test has its own
    /// instance of the class, and so its own server and an empty peer list.
    /// </summary>
    private LobbyServerHost _server = null!;
    private readonly List<NetPeer> _peers = [];

    /// <summary>
    /// Port 0 makes the system pick a free port, which Peer then reads from the running server, so
    /// a port already in use cannot break the start.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await LobbyServerHost.StartAsync(new LobbyServerOptions
        {
            Port = 0,
            Address = "127.0.0.1",
            PingInterval = TimeSpan.FromMilliseconds(300),
        }, new ListLoggerProvider());

    public async Task DisposeAsync()
    {
        // The clients go before the server. A link may hold no client, as with a peer that never
        // logged in, hence the null check.
        foreach (var p in _peers) p.Link._Client?.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Adding the peer to the list is what gets it stepped and disposed; one created outside this
    /// method would never progress, and waiting on it would time out.
    /// </summary>
    private NetPeer Peer(bool withManager = false)
    {
        var p = new NetPeer(_server.Port, withManager);
        _peers.Add(p);
        return p;
    }

    private NetPeer LoggedIn()
    {
        var p = Peer();
        p.Network.Authenticate();
        PumpUntil(() => p.Network.IsAuthenticated, "log-in");
        return p;
    }

    /// <summary>
    /// The migration flag is set before the room exists, so it is in force from the first moment.
    /// On return the room is open and its RoomName can be handed to Joiner.
    /// </summary>
    private NetPeer Creator(bool migrate = true)
    {
        var p = LoggedIn();
        p.Network.IsServerCanMigrate = migrate;
        p.Network.CreateMatch();
        PumpUntil(() => p.Network.IsSocketConnected, "room created");
        return p;
    }

    /// <summary>Joins and waits until the creator has told it who holds the authority.</summary>
    private NetPeer Joiner(NetPeer creator, bool migrate = true)
    {
        var p = LoggedIn();
        p.Network.IsServerCanMigrate = migrate;
        p.Network.ConnectToMatch(creator.Network.RoomName);
        PumpUntil(() => p.Network.IsSocketConnected, "room joined");
        // A ServerUserID of 0 means the authority is still unknown. Waiting for both sides
        // matters: tests that send right after this call rely on the creator knowing the newcomer
        // and on the newcomer knowing whose messages to accept.
        PumpUntil(() => p.Network.ServerUserID != 0 && creator.Events.Contains($"join {p.Id}"), "newcomer told");
        return p;
    }

    /// <summary>
    /// Tests the condition before the first step, so one that already holds costs no step. The
    /// condition is also checked ahead of the clock in each round, so a result brought by the last
    /// step counts even when the deadline has just passed.
    /// </summary>
    private void PumpUntil(Func<bool> done, string what, int timeoutMs = 8000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"timed out waiting for {what}");
            Pump();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Keeps the clients running for a fixed time by waiting on the clock itself. The limit is two
    /// seconds longer than the pause, so the timeout does not fire before the pause is over.
    /// </summary>
    private void PumpFor(int milliseconds)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        PumpUntil(() => DateTime.UtcNow >= until, "the pause", milliseconds + 2000);
    }

    private void Pump()
    {
        // Peers step in the order they were created, one after another, so no two clients run
        // their step at the same time.
        foreach (var p in _peers) p.Step();
    }

    [Fact]
    public void TheCreatorHoldsTheAuthorityAndEachNewcomerIsToldWhoHoldsIt()
    {
        var a = Creator();
        Assert.True(a.Network.IsServer);
        Assert.Matches("^[0-9]{5}$", a.Network.RoomName);
        Assert.Equal(1, a.Network.PlayersNumber);

        // Joined by hand because Joiner returns only after the announcement, and the state before
        // it is checked here.
        var b = LoggedIn();
        b.Network.ConnectToMatch(a.Network.RoomName);
        PumpUntil(() => b.Network.IsSocketConnected, "room joined");
        Assert.False(b.Network.IsServer);
        // The creator waits half a second before telling the newcomer.
        Assert.Equal(0, b.Network.ServerUserID);
        PumpUntil(() => b.Network.ServerUserID != 0, "announcement");
        Assert.Equal(a.Id, b.Network.ServerUserID);
        Assert.Contains($"join {b.Id}", a.Events);

        var c = Joiner(a);
        Assert.Equal(a.Id, c.Network.ServerUserID);
        PumpUntil(() => b.Events.Contains($"join {c.Id}"), "b told of c");
        // Leaves time for a wrongly forwarded announcement to show up before its absence is
        // asserted.
        PumpFor(100);

        // The creator is never told; the announcement never reaches the game.
        Assert.Equal(0, a.Network.ServerUserID);
        Assert.All(new[] { a, b, c }, p => Assert.DoesNotContain(p.Messages, m => m.Case == NetCases.AuthorityAnnouncement));
        Assert.All(new[] { a, b, c }, p => Assert.Equal(3, p.Network.PlayersNumber));
        // Only the first two are compared, since the join of c follows them in b's events.
        Assert.Equal(["connected", "in room"], b.Events.Take(2));
    }

    /// <summary>
    /// With migration on, one of the three remaining clients becomes the authority; with it off,
    /// none does and they keep naming the one that left.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhenTheHolderLeavesTheLowestRemainingIdTakesOverUnlessMigrationIsOff(bool migrate)
    {
        var a = Creator(migrate);
        var rest = new[] { Joiner(a, migrate), Joiner(a, migrate), Joiner(a, migrate) };
        var holderId = a.Id;

        a.Network.FullDisconnect();
        PumpUntil(() => rest.All(p => p.Events.Contains($"left {holderId}")), "the holder's leave");
        // The leave alone proves nothing about the successor; the pause lets its announcement
        // reach the other two.
        PumpFor(300);

        var lowest = rest.MinBy(p => p.Id)!;
        foreach (var p in rest)
        {
            // Say ids 2, 3 and 4 remain after 1 left. With migration, 2 becomes the server and
            // raises one authority event, while 3 and 4 name 2. Without it, all three still name 1
            // and no event is raised. The successor's own ServerUserID is left out of the check.
            var takesOver = migrate && p == lowest;
            Assert.Equal(takesOver, p.Network.IsServer);
            Assert.Equal(takesOver ? 1 : 0, p.Count("authority"));
            if (p != lowest || !migrate) Assert.Equal(migrate ? lowest.Id : holderId, p.Network.ServerUserID);
        }
        Assert.All(rest, p => Assert.False(p.Log.Has("Dropped an authority announcement")));

        // The new holder's own messages are taken as the authority's; without a holder, nobody's are.
        lowest.Network.SendMess(NetCases.Settings, [0]);
        PumpFor(200);
        // The sender is skipped because a broadcast does not come back to it. Without migration
        // the others still name the departed holder, so settings from the lowest id do not count
        // as the authority's and the expected number is 0.
        foreach (var p in rest.Where(p => p != lowest))
            Assert.Equal(migrate ? 1 : 0, p.Messages.Count(m => m.Case == NetCases.Settings && m.From == lowest.Id));
    }

    /// <summary>
    /// Client b is the observer: it stays through a join, a message, a leave and the server's end,
    /// each awaited before the next is caused, so its event list has one correct order.
    /// </summary>
    [Fact]
    public async Task EventsAreRaisedOnTheMainThreadInTheOrderThingsHappened()
    {
        var a = Creator();
        var b = Joiner(a);
        var c = Joiner(a);
        PumpUntil(() => b.Events.Contains($"join {c.Id}"), "b told of c");
        c.Network.SendMess(NetCases.HeroState, [7]);
        PumpUntil(() => b.Messages.Count > 0, "c's hero state");
        c.Network.FullDisconnect();
        PumpUntil(() => b.Events.Contains($"left {c.Id}"), "c's leave");
        await _server.StopAsync();
        PumpUntil(() => b.Events.Contains("link lost"), "the server's end");
        // An event raised twice would turn up during this pause and break the exact comparison
        // below.
        PumpFor(200);

        // Message 2 is the hero state. Player a causes no join event, because it was in the room
        // before b.
        Assert.Equal(["connected", "in room", $"join {c.Id}", $"mess 2 from {c.Id}", $"left {c.Id}", "link lost"], b.Events);
        Assert.Equal(0, b.EventsOffTheStep);
        Assert.False(b.Network.IsAuthenticated);
        Assert.False(b.Network.IsSocketConnected);
        // A leave the player asked for is no lost link.
        Assert.DoesNotContain("link lost", c.Events);
        Assert.Equal("", c.Network.RoomName);
    }

    /// <summary>
    /// SendMess without a target goes to the other members; with an id it goes to that member
    /// alone.
    /// </summary>
    [Fact]
    public void PayloadsGoUnchangedToEveryOtherMemberOrToTheOneNamed()
    {
        var a = Creator();
        var b = Joiner(a);
        var c = Joiner(a);

        b.Network.SendMess(NetCases.Shot, [1, 2, 3, 250]);
        b.Network.SendMess(NetCases.HeroHit, [9, 8], c.Id);
        // These are the least numbers expected; the pause after them gives a surplus copy the
        // chance to arrive and fail the test.
        PumpUntil(() => a.Messages.Count >= 1 && c.Messages.Count >= 2, "relay");
        PumpFor(200);

        // Payloads are recorded as hexadecimal text: 1, 2, 3, 250 becomes 010203FA.
        Assert.Equal([(NetCases.Shot, "010203FA", b.Id)], a.Messages);
        // Sorted by case, so the order of arrival plays no part in this comparison.
        Assert.Equal([(NetCases.Shot, "010203FA", b.Id), (NetCases.HeroHit, "0908", b.Id)], c.Messages.OrderBy(m => m.Case));
        Assert.Empty(b.Messages);
    }

    [Fact]
    public void NothingIsSentOrCreatedBeforeTheLobbyHasAcceptedThisClient()
    {
        var a = Peer();
        var b = Creator();
        // Peer a never logs in. Of these four calls only CreateMatch reports an error; the two
        // sends and the disconnect pass without an event, and the single room on the server is
        // b's.
        a.Network.CreateMatch();
        a.Network.SendMess(NetCases.HeroState, [1]);
        a.Network.SendMess(NetCases.HeroState, [1], b.Id);
        a.Network.FullDisconnect();
        PumpFor(200);

        Assert.Equal(["error Error to create match"], a.Events);
        Assert.False(a.Network.IsServer);
        Assert.Equal(1, _server.RoomCount);
    }

    [Fact]
    public void MessagesThatClaimTheAuthorityFromAnyoneElseAreDroppedAndLogged()
    {
        var a = Creator();
        var b = Joiner(a);
        var c = Joiner(a);

        // b pretends to hold the authority: it announces itself and sends a scene change.
        b.Network.SendMess(NetCases.AuthorityAnnouncement, [1]);
        b.Network.SendMess(NetCases.SceneChange, [4]);
        b.Network.SendMess(NetCases.HeroState, [5]);
        a.Network.SendMess(NetCases.Settings, [0]);
        // Only accepted messages count here: the hero state and the settings at c, the hero state
        // at a.
        PumpUntil(() => c.Messages.Count >= 2 && a.Messages.Count >= 1, "the messages");
        PumpFor(200);

        Assert.Equal(a.Id, c.Network.ServerUserID);
        // The two messages have different senders, so their arrival order is not fixed and the
        // pairs are sorted first.
        Assert.Equal([(NetCases.HeroState, b.Id), (NetCases.Settings, a.Id)], c.Messages.Select(m => (m.Case, m.From)).Order());
        Assert.True(c.Log.Has($"Dropped an authority announcement from player {b.Id}", LogLevel.Warning));
        // Message 1 is the scene change. The hero state from the same player gets through, so the
        // check depends on the kind of message and not just on the sender.
        Assert.True(c.Log.Has($"Dropped game message 1 from player {b.Id}", LogLevel.Warning));
        // The holder itself takes nobody's word for it.
        Assert.Equal([(NetCases.HeroState, b.Id)], a.Messages.Select(m => (m.Case, m.From)));
        Assert.True(a.Network.IsServer);
        Assert.True(a.Log.Has($"Dropped game message 1 from player {b.Id}"));
    }

    [Fact]
    public void TheManagerFollowsTheRoomFromLogInThroughTheAuthoritysLevelAndTakesOverWhenItLeaves()
    {
        // The manager's runtime is made last: a new runtime resets the manager's shared state.
        var host = Peer();
        var me = Peer(withManager: true);
        var m = me.Manager!;
        host.Network.Authenticate();
        PumpUntil(() => host.Network.IsAuthenticated, "host log-in");
        host.Network.CreateMatch();
        PumpUntil(() => host.Network.IsSocketConnected, "room created");
        // As the game's authority does on a join: the game mode, then the level.
        var level = me.Runtime.Scenes.IndexOf("Level1");
        // The host is a bare peer without a manager, so the test itself plays the authority's part
        // and sends both messages to the newcomer only.
        host.Network.OnUserJoin += id =>
        {
            host.Network.SendMess(NetCases.Settings, [0], id);
            host.Network.SendMess(NetCases.SceneChange, [(byte)level], id);
        };

        me.Network.Authenticate();
        PumpUntil(() => me.SceneName == "Multiplayer1Menu", "online entry");
        me.Network.ConnectToMatch(host.Network.RoomName);
        PumpUntil(() => me.SceneName == "Main2Menu", "level choice");
        Assert.True(me.Runtime.General.IsMultiplayer);
        Assert.False(me.Runtime.General.IsServer);
        PumpUntil(() => me.SceneName == "Level1", "the authority's level");
        Assert.Equal(0, me.Runtime.General.GameMode);
        Assert.Equal(0, m._GameMode);
        Assert.Equal(host.Id, me.Network.ServerUserID);

        host.Network.FullDisconnect();
        PumpUntil(() => me.Runtime.General.IsServer, "the hand-over");
        Assert.True(me.Network.IsServer);
        // The host never sent a zombie, and the counter for new identifiers still starts at 100
        // after the hand-over.
        Assert.Equal(100, me.Runtime.General.ObjectsID);
        Assert.Equal("Level1", me.SceneName);
    }

    [Fact]
    public async Task AsTheAuthorityTheManagerTellsANewcomerTheModeAndTakesTheRoomIntoItsLevel()
    {
        var guest = Peer();
        var me = Peer(withManager: true);
        me.Network.Authenticate();
        PumpUntil(() => me.SceneName == "Multiplayer1Menu", "online entry");
        me.Network.CreateMatch();
        PumpUntil(() => me.SceneName == "Main2Menu", "level choice");
        Assert.True(me.Runtime.General.IsServer);

        guest.Network.Authenticate();
        PumpUntil(() => guest.Network.IsAuthenticated, "guest log-in");
        guest.Network.ConnectToMatch(me.Network.RoomName);
        // The announcement is not among a peer's recorded messages, so the settings are the first
        // entry.
        PumpUntil(() => guest.Messages.Count >= 1, "the settings");
        Assert.Equal(me.Id, guest.Network.ServerUserID);
        Assert.Equal((NetCases.Settings, "01", me.Id), guest.Messages[0]);

        me.Manager!.GoToLevel("Level1");
        PumpUntil(() => guest.Messages.Count >= 2, "the scene change");
        // The scene index is formatted as two hexadecimal digits to match the recorded payload.
        Assert.Equal((NetCases.SceneChange, me.Runtime.Scenes.IndexOf("Level1").ToString("X2"), me.Id), guest.Messages[1]);
        Assert.Equal("Level1", me.SceneName);

        // Lost in a level: the window is the match part's; the manager stays in the level.
        await _server.StopAsync();
        PumpUntil(() => me.Events.Contains("link lost"), "link lost");
        // Gives a delayed return to a menu time to happen before the scene is checked again.
        PumpFor(100);
        Assert.Equal("Level1", me.SceneName);
    }
}
