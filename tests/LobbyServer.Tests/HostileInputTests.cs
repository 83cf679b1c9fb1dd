/*
 * Runs a real lobby server with a main room of three raw clients and lets one misbehaving client
 * at a time act against it. InitializeAsync builds the room before each test. The theory takes its
 * offenders from Cases, checks that each is closed or that its request is dropped, and then has
 * RoomKeepsRelaying prove that the room still works. A separate fact covers a member that stops
 * reading. Clients come from New, which records them for disposal.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Deadwave.Net;

namespace Deadwave.LobbyServer.Tests;

/// <summary>
/// Each hostile client must be closed or ignored on its own, while a room of three well-behaved
/// clients keeps relaying with nothing lost or reordered.
/// </summary>
public sealed class HostileInputTests : IAsyncLifetime
{
    private const string MainRoom = "10000";
    private ServerFixture _server = null!;
    private RawClient _a = null!, _b = null!, _c = null!;
    private readonly List<RawClient> _all = [];

    public async Task InitializeAsync()
    {
        _server = await ServerFixture.StartAsync(o =>
        {
            // Short enough that the client which never identifies is closed well inside the 3000
            // ms the theory waits.
            o.IdentifyTimeout = TimeSpan.FromMilliseconds(500);
            // 256 KiB holds only sixteen of the 16 KiB payloads in the cut-off test, so a member
            // that does not read soon exceeds it.
            o.MaxSendBufferBytes = 256 * 1024;
            o.PingInterval = TimeSpan.FromMinutes(1);
            // The cut-off test streams ten megabytes through one sender; the budget is not what it is about.
            o.MessagesPerSecond = o.MessageBurst = 1e6;
            o.BytesPerSecond = o.ByteBurst = 1e9;
        });
        // The creator goes first, since the other two can only join a room that exists.
        _a = New().Identify();
        _a.Create(MainRoom);
        _b = New().Identify();
        _b.Join(MainRoom);
        _c = New().Identify();
        _c.Join(MainRoom);
        // Drain the join notices so each member's stream starts at the relays.
        _a.Expect(LobbyTags.PlayerJoined);
        // A was present for both joins and needs two reads; B saw only C arrive, and C saw nobody.
        _a.Expect(LobbyTags.PlayerJoined);
        _b.Expect(LobbyTags.PlayerJoined);
    }

    public async Task DisposeAsync()
    {
        // Clients are closed before the server that holds their connections.
        foreach (var c in _all) c.Dispose();
        await _server.DisposeAsync();
    }

    private RawClient New(int receiveBuffer = 0)
    {
        var c = new RawClient(_server.Port, receiveBuffer);
        _all.Add(c);
        return c;
    }

    public enum Outcome { Closed, Ignored }

    /// <summary>
    /// Act receives the test instance because the case list is static, while the room and its slots
    /// and player ids exist only after InitializeAsync has run.
    /// </summary>
    public sealed record Case(string Name, Outcome Outcome, Action<HostileInputTests, RawClient> Act)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Writes only the four-byte big-endian length, so a case can announce a size that does not
    /// match what follows it.
    /// </summary>
    private static byte[] Prefix(int length)
    {
        var prefix = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(prefix, length);
        return prefix;
    }

    /// <summary>
    /// Fills in the request field by field so that a case can put control characters into the name,
    /// version or mode.
    /// </summary>
    private static void CreateRoom(RawClient x, string name, string version = "1.0", string mode = "0") =>
        x.Send(LobbyTags.CreateRoom, m =>
        {
            m.Write(name);
            m.Write(version);
            m.Write(mode);
            m.Write(12);
            m.Write(true);
        });

    /// <summary>
    /// Builds a frame with a correct header, so that only the body is at fault. The six header
    /// bytes are check number, total length and tag, all little-endian; a three-byte body gives a
    /// length of 9. FrameCodec then adds the outer framing.
    /// </summary>
    private static byte[] Frame(ushort tag, params byte[] body)
    {
        var frame = new byte[6 + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, Message.CheckNumber);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), (ushort)frame.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), tag);
        body.CopyTo(frame, 6);
        return FrameCodec.Encode(frame);
    }

    /// <summary>
    /// A bad length prefix closes the connection, while a well-framed request with bad contents is
    /// dropped and the client stays connected. In the relay whose block length lies, 0xFF 0xFF
    /// announces 65535 bytes and one follows; the short create request announces five characters
    /// and carries one.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new Case("zero length prefix", Outcome.Closed, (t, x) => x.Identify().SendRaw([.. Prefix(0), 1, 2, 3])),
        new Case("negative length prefix", Outcome.Closed, (t, x) => x.Identify().SendRaw(Prefix(-5))),
        new Case("oversize length prefix", Outcome.Closed, (t, x) => x.Identify().SendRaw([.. Prefix(20001), .. new byte[64]])),
        new Case("oversize prefix before identifying", Outcome.Closed, (t, x) => x.SendRaw(Prefix(int.MaxValue))),
        new Case("frame shorter than its header", Outcome.Ignored, (t, x) => x.Identify().SendRaw([.. Prefix(3), 0xCE, 0x56, 3])),
        new Case("relay frame cut after the slot", Outcome.Ignored, (t, x) => x.Identify().SendRaw(Frame(LobbyTags.GamePayload, 0, 0))),
        new Case("relay whose block length lies", Outcome.Ignored, (t, x) => x.Identify().SendRaw(Frame(LobbyTags.GamePayload, 0, 0, 0xE8, 0xFD, 0, 0, 2, 0, 0, 0, 0xFF, 0xFF, 1))),
        new Case("create room cut short", Outcome.Ignored, (t, x) => x.Identify().SendRaw(Frame(LobbyTags.CreateRoom, 5, 0, (byte)'1'))),
        new Case("unknown tag", Outcome.Ignored, (t, x) => x.Identify().SendRaw(Frame(12345, 1, 2, 3))),
        new Case("server-only tag", Outcome.Ignored, (t, x) => x.Identify().SendRaw(Frame(LobbyTags.PlayerJoined, 1, 0, 0, 0))),
        new Case("relay into a room the sender is not in", Outcome.Ignored, (t, x) =>
        {
            // Identified but in no room, so borrowing A's slot is the only thing wrong with the
            // relay.
            x.Identify();
            x.Relay(LobbyTags.Everyone, 2, [6, 6, 6], t._a.Slot);
        }),
        new Case("relay from an own room to a player of another", Outcome.Ignored, (t, x) =>
        {
            // The sender's own room is valid here; what must fail is reaching B, who is in the
            // main room.
            x.Identify().Create("20000");
            x.Relay(t._b.PlayerId, 2, [6, 6, 6]);
        }),
        new Case("open flag and game mode of another room", Outcome.Ignored, (t, x) =>
        {
            x.Identify().Create("20000");
            x.Send(LobbyTags.ChangeOpen, m => { m.Write(t._a.Slot); m.Write(false); });
            x.Send(LobbyTags.ChangeGameMode, m => { m.Write(t._a.Slot); m.Write("1"); });
            x.Send(LobbyTags.LeaveRoom, m => m.Write(t._a.Slot));
        }),
        new Case("requests before identifying", Outcome.Closed, (t, x) =>
        {
            // Reads the server's opening Identify message but does not answer it, so both requests
            // arrive from an unidentified client.
            x.Expect(LobbyTags.Identify);
            x.SendRaw(Frame(LobbyTags.JoinRoom, [5, 0, .. "10000"u8]));
            x.SendRaw(Frame(LobbyTags.RoomList));
        }),
        new Case("never identifies", Outcome.Closed, (t, x) => { }),
        new Case("room name with an escape sequence", Outcome.Ignored, (t, x) => CreateRoom(x.Identify(), "\e[2J1")),
        new Case("room name with a line break", Outcome.Ignored, (t, x) => CreateRoom(x.Identify(), "12\n345")),
        new Case("version and mode with control characters", Outcome.Ignored, (t, x) => CreateRoom(x.Identify(), "54321", "1.0\r", "\u007f")),
        new Case("game mode changed to an escape sequence", Outcome.Ignored, (t, x) =>
        {
            // The client owns this room and uses its own slot, leaving the text of the mode as the
            // reason for refusal.
            x.Identify().Create("20000");
            x.Send(LobbyTags.ChangeGameMode, m => { m.Write(x.Slot); m.Write("\e]0;pwned\a"); });
        }),
        new Case("join by a name with an escape sequence", Outcome.Ignored, (t, x) => x.Identify().Send(LobbyTags.JoinRoom, m => m.Write("\e[31m10000"))),
        new Case("unknown game id with an escape sequence", Outcome.Closed, (t, x) =>
        {
            x.Expect(LobbyTags.Identify);
            x.Send(LobbyTags.Identify, m => m.Write("\e[2JNotTheGame"));
            // Expecting the refusal first shows that the client is told before the connection
            // closes.
            x.Expect(LobbyTags.Refused);
        }),
        new Case("identifies again as another game", Outcome.Closed, (t, x) =>
            x.Identify().Send(LobbyTags.Identify, m => m.Write("SomeOtherGam"))),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheOffenderAloneIsClosedOrIgnored(Case hostile)
    {
        var offender = New();
        // Sampled before the offender acts; taken afterwards, the drop might already be counted
        // and the wait below would time out.
        var dropped = _server.Host.Stats.DroppedRequests;
        hostile.Act(this, offender);
        if (hostile.Outcome == Outcome.Closed)
        {
            Assert.True(offender.IsClosedByServer(3000), "the offender was closed");
        }
        else
        {
            ServerFixture.WaitFor(() => _server.Host.Stats.DroppedRequests > dropped, what: "the drop");
            // The count goes up before the connection's thread has written its log line.
            ServerFixture.WaitFor(() => _server.Log.Has("Dropped tag") || _server.Log.Has("Refused player"), what: "the drop's log line");
            // Still served after the bad request.
            offender.Send(LobbyTags.RoomList);
            var reply = offender.Read();
            // A refused create or join is answered with a refusal, as the client expects.
            if (reply?.Tag == LobbyTags.Refused) reply = offender.Read();
            Assert.Equal(LobbyTags.RoomList, reply?.Tag);
        }
        RoomKeepsRelaying();
        // Three means that no member was lost and that the offender did not get into the room.
        Assert.Equal(3, MembersOfMainRoom());
        // Nothing a client sent reaches the console as an escape sequence or a line break.
        Assert.DoesNotContain(_server.Log.Lines, l => l.Text.Any(char.IsControl));
    }

    [Fact]
    public async Task AClientThatStopsReadingIsCutOffAndTheRoomLosesNothing()
    {
        // A small receive buffer fills quickly, so the unread data piles up on the server's side,
        // where the limit applies.
        var sleeper = New(receiveBuffer: 4096).Identify();
        sleeper.Join(MainRoom);
        // All three members read the sleeper's join notice, which shows it is in the room before
        // the stream begins.
        _a.Expect(LobbyTags.PlayerJoined);
        _b.Expect(LobbyTags.PlayerJoined);
        _c.Expect(LobbyTags.PlayerJoined);

        // 600 payloads of 16 KiB are 9,830,400 bytes, some 37 times the send buffer limit.
        const int count = 600;
        var payload = new byte[16 * 1024];
        // One counter for each reader: written by its task, polled by the sending loop, hence the
        // volatile access.
        var progress = new int[2];
        // The readers must run while the loop sends; read only afterwards, B and C would fall
        // behind and be cut off like the sleeper.
        var readers = new[] { _b, _c }.Select((r, k) => Task.Run(() => ReadSequence(r, _a.PlayerId, count, progress, k))).ToArray();
        // After each send at most nine payloads, 144 KiB, are unread by the slower reader, which
        // stays below the 256 KiB limit. If a reader fails, its finished task ends the pacing and
        // Task.WhenAll rethrows the error.
        for (var i = 0; i < count; i++)
        {
            // Paced to what the readers take, as a game sends: the flood here is the sleeper's, not the sender's.
            while (i - Math.Min(Volatile.Read(ref progress[0]), Volatile.Read(ref progress[1])) > 8 && !readers.Any(r => r.IsCompleted)) Thread.Sleep(1);
            // The index in the first four bytes is what ReadSequence checks for gaps and
            // reordering.
            BinaryPrimitives.WriteInt32LittleEndian(payload, i);
            _a.Relay(LobbyTags.Everyone, 3, payload);
        }
        await Task.WhenAll(readers);
        Assert.True(sleeper.IsClosedByServer(5000));
        Assert.True(_server.Log.Has("is not reading"));
        // The log line can appear before the room has let the sleeper go, so the count is polled.
        ServerFixture.WaitFor(() => MembersOfMainRoom() == 3, what: "the sleeper removed");
        RoomKeepsRelaying();
    }

    /// <summary>
    /// Asks as a fresh client that joins no room, so looking does not change the count. Each call
    /// opens another connection, which stays open until DisposeAsync.
    /// </summary>
    private int MembersOfMainRoom()
    {
        var viewer = New().Identify();
        viewer.Send(LobbyTags.RoomList);
        var list = viewer.Expect(LobbyTags.RoomList);
        var n = list.ReadInt();
        for (var i = 0; i < n; i++)
        {
            // Entries have no length to skip by, so every field is read in wire order, even those
            // not used, to reach the name and later the player count.
            list.ReadBoolean();
            list.ReadBoolean();
            list.ReadString();
            list.ReadString();
            var name = list.ReadString();
            Assert.DoesNotContain(name, char.IsControl);
            list.ReadInt();
            var players = list.ReadInt();
            if (name == MainRoom) return players;
        }
        // Zero stands for a room missing from the list, so callers expecting three fail with a
        // plain comparison.
        return 0;
    }

    /// <summary>Every member sends 30 numbered payloads to all; each receives the others' in order.</summary>
    private void RoomKeepsRelaying()
    {
        RawClient[] members = [_a, _b, _c];
        const int count = 30;
        for (var i = 0; i < count; i++)
        {
            foreach (var m in members) m.Relay(LobbyTags.Everyone, 2, BitConverter.GetBytes(i));
        }
        foreach (var receiver in members)
        {
            // Holds the next number due from each other member. The receiver is left out, so a
            // payload echoed to its own sender fails the membership check below.
            var next = members.Where(m => m != receiver).ToDictionary(m => m.PlayerId, _ => 0);
            while (next.Values.Any(v => v < count))
            {
                var frame = receiver.Read() ?? throw new Xunit.Sdk.XunitException("a member was disconnected");
                if (frame.Tag != LobbyTags.GamePayload) continue;
                // Tuple elements are evaluated left to right, which matches the order on the wire:
                // case number, data, sender.
                var (_, data, sender) = (frame.ReadInt(), frame.ReadBytes(), frame.ReadInt());
                Assert.True(next.ContainsKey(sender), $"payload from {sender}, not a member");
                // Comparing with the next number due catches a lost, repeated or swapped payload
                // at once, while senders may interleave freely.
                Assert.Equal(next[sender], BitConverter.ToInt32(data));
                next[sender]++;
            }
        }
    }

    /// <summary>
    /// Reads until count payloads from the one sender have arrived in sequence, skipping other
    /// tags. Any gap or a closed connection throws and faults the task.
    /// </summary>
    private static void ReadSequence(RawClient reader, int sender, int count, int[] progress, int index)
    {
        var next = 0;
        while (next < count)
        {
            var frame = reader.Read() ?? throw new Xunit.Sdk.XunitException("a reader was disconnected");
            if (frame.Tag != LobbyTags.GamePayload) continue;
            var (_, data, from) = (frame.ReadInt(), frame.ReadBytes(), frame.ReadInt());
            Assert.Equal(sender, from);
            Assert.Equal(next++, BinaryPrimitives.ReadInt32LittleEndian(data));
            // Published only after the payload has been checked, so the sender's pacing counts
            // what was really consumed.
            Volatile.Write(ref progress[index], next);
        }
    }
}
