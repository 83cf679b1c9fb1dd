/*
 * Runs one scenario per case in which a single client misbehaves, then checks that the room it
 * shared still works. A case carries a name, a change to the server's options and an offence; the
 * theory starts a room with those options, runs the offence and finally calls KeepsPlaying. What
 * should happen to the offender is asserted inside the offence, while the check on the room is
 * common to the cases. An offence must therefore wait until its effects have reached the players
 * before it returns.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text.RegularExpressions;
using Deadwave.Net;

namespace Deadwave.LobbyServer.Tests;

/// <summary>
/// One client's misbehaviour stays its own: in each case an offender floods, hoards connections,
/// fills the log or freezes, and the room's game clients keep playing, nothing lost or reordered.
/// </summary>
public sealed partial class IsolationTests
{
    public sealed record Case(string Name, Action<LobbyServerOptions> Configure, Action<GameRoom> Offend)
    {
        /// <summary>
        /// The ToString a record gets by default would print both delegates as well; the bare name
        /// keeps a case readable where it is shown as text.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases => new()
    {
        new Case("a member floods the room with relays", o => o.FloodTimeout = TimeSpan.FromSeconds(1), room =>
        {
            var flooder = room.Raw().Identify();
            flooder.Join(room.Name);
            var closed = false;
            // The 15 s limit is far above the 1 s FloodTimeout, so a false result means the server
            // put up with the flood long after its time had run out.
            room.Alongside(() => closed = Flood(flooder, TimeSpan.FromSeconds(15)), "the flood");
            Assert.True(closed, "the flooder was disconnected");
            Assert.True(room.Server.Host.Stats.DroppedOverBudget > 0);
            Assert.True(room.Server.Log.Has("stayed over its budget"));
            room.Pump(() => room.Players.All(p => p.Calls.Contains($"left {flooder.PlayerId}")), "the flooder's leave");
        }),
        new Case("one address opens every connection", o =>
        {
            // The address tries as many connections as the server has places in total, so the cap
            // of 4 is what leaves room for others. The long IdentifyTimeout gives the loop below
            // time to reach each accepted socket before the server gives up on it.
            o.MaxConnections = 16;
            o.MaxConnectionsPerAddress = 4;
            o.IdentifyTimeout = TimeSpan.FromSeconds(30);
        }, room =>
        {
            // 127.0.0.2 is loopback too, and capped like any other address.
            var hoard = Enumerable.Range(0, 16).Select(_ => room.Raw(IPAddress.Parse("127.0.0.2"))).ToList();
            var served = 0;
            foreach (var socket in hoard)
            {
                // Read gives null for a socket the server closed, which fails the pattern and is
                // skipped. Of 16 attempts, 4 get the greeting and are counted.
                if (socket.Read() is not { Tag: LobbyTags.Identify }) continue;
                served++;
                socket.Send(LobbyTags.Identify, m => m.Write(LobbyTags.DefaultGameId));
                socket.Expect(LobbyTags.Accepted);
            }
            Assert.Equal(4, served);
            Assert.True(room.Server.Log.Has("Refused a connection from 127.0.0.2"));
            room.Join(room.Connect());
        }),
        new Case("a client fills the log with bad frames", _ => { }, room =>
        {
            const int count = 20000;
            var spammer = room.Raw().Identify();
            var frame = Frame(12345, [1, 2, 3]);
            // The frames go out as one block, so the drops come far faster than lines should be
            // written.
            spammer.SendRaw([.. Enumerable.Repeat(frame, count).SelectMany(f => f)]);
            // Each frame is in the log, as a line of its own or in a count, and the lines are few.
            room.Pump(() => LoggedDrops(room, spammer) >= count, "every drop written or counted");
            // The wait ends at count or above; the exact comparison then catches a frame that was
            // counted twice.
            Assert.Equal(count, LoggedDrops(room, spammer));
            Assert.InRange(LinesAbout(room, spammer).Count, 2, 8);
        }),
        new Case("the authority's game stops", o =>
        {
            // The ping limit is far below the idle limit, so the frozen client has to be dropped
            // for its missing pongs; the log check below confirms that reason.
            o.PingTimeout = TimeSpan.FromSeconds(1.5);
            o.IdleTimeout = TimeSpan.FromSeconds(60);
        }, room =>
        {
            var authority = room.Players[0];
            var id = authority.Client.LocalPlayer;
            room.Freeze(authority);
            var rest = room.Players.Skip(1).ToList();
            // The frozen client is left out because it no longer takes part. Any ends the wait at
            // the first new authority, and Single afterwards makes sure that two did not take
            // over.
            room.Pump(() => rest.All(p => p.Calls.Contains($"left {id}")) && rest.Any(p => p.Network.IsServer), "the hand-over");
            Assert.True(room.Server.Log.Has("answered no ping"));
            Assert.Single(rest, p => p.Network.IsServer);
        }),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task TheRoomKeepsPlaying(Case offence)
    {
        await using var room = await GameRoom.StartAsync(offence.Configure);
        offence.Offend(room);
        room.KeepsPlaying();
    }

    private static byte[] Frame(ushort tag, byte[] body)
    {
        // The capacity is the header plus the body, and EndWriting has to come before Bytes is
        // encoded.
        var m = new Message(tag, Message.HeaderSize + body.Length);
        foreach (var b in body) m.Write(b);
        m.EndWriting();
        return FrameCodec.Encode(m.Bytes);
    }

    /// <summary>Relays to everyone as fast as the socket takes them; true once the server closes it.</summary>
    private static bool Flood(RawClient flooder, TimeSpan limit)
    {
        // The fields follow the same order as in RawClient.Relay: slot, destination, case,
        // payload. The slot is known only after Join, so the flooder must already be in the room.
        var relay = new Message(LobbyTags.GamePayload, 64);
        relay.Write(flooder.Slot);
        relay.Write(LobbyTags.Everyone);
        relay.Write(66);
        relay.Write(new byte[4]);
        relay.EndWriting();
        var one = FrameCodec.Encode(relay.Bytes);
        // Encoding happens once, before the loop, so that the loop does nothing but write 2048
        // frames at a time. The time limit is looked at between bursts, not within one.
        byte[] burst = [.. Enumerable.Repeat(one, 2048).SelectMany(f => f)];
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (watch.Elapsed < limit) flooder.SendRaw(burst);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>
    /// The parentheses belong to the search text: without them a client on port 5000 would also
    /// match lines about port 50001.
    /// </summary>
    private static List<string> LinesAbout(GameRoom room, RawClient client) =>
        room.Server.Log.Lines.Select(l => l.Text).Where(t => t.Contains($"({client.Endpoint})", StringComparison.Ordinal)
            && (t.StartsWith("Dropped tag", StringComparison.Ordinal) || CountLine().IsMatch(t))).ToList();

    /// <summary>Frames of <paramref name="client"/> the log accounts for: one per drop line, N per count line.</summary>
    private static int LoggedDrops(GameRoom room, RawClient client) =>
        LinesAbout(room, client).Sum(t => CountLine().Match(t) is { Success: true } m ? int.Parse(m.Groups[1].Value) : 1);

    [GeneratedRegex(@": (\d+) more of ")]
    private static partial Regex CountLine();
}
