/*
 * Tests the lobby client without a network. A test pushes server frames into a FakeTransport,
 * steps a GameClient, and then looks at the recorded facade calls, the client's state, the log and
 * the bytes sent back. Pushing alone is not enough: the effects are checked after a Step, which
 * also moves game time on. The constructor leaves the client connecting but not yet accepted, and
 * EnterRoom takes it on into a room. Several tests compare sent frames as hex, which fixes the
 * byte layout the server relies on.
 */
using Deadwave.Engine;
using Deadwave.Game.Net;
using Deadwave.Net.Tests.Support;

namespace Deadwave.Net.Tests;

/// <summary>The lobby client over an in-memory transport: frames in, facade calls and frames out.</summary>
public class ClientScrTests
{
    /// <summary>
    /// Both ends of the wire: Push hands the client a frame, Sent keeps what the client sent,
    /// oldest first. Its IsConnected can be changed without raising an event.
    /// </summary>
    private readonly FakeTransport _transport = new();
    private readonly GameClient _game;

    /// <summary>
    /// xUnit builds a new instance for each test case, so transport, client and recorded calls
    /// start fresh. The version "1.0" set here is the one the room list is later filtered by.
    /// </summary>
    public ClientScrTests()
    {
        _game = new GameClient(_transport);
        _game.Client.AppVersion = "1.0";
        _game.Client.ConnectToServer();
    }

    /// <summary>
    /// Gives a new reader over the last frame at each call. Keep the result in a local to read
    /// several fields, since a second call starts again at the first one.
    /// </summary>
    private Message LastSent() => new(_transport.Sent[^1]);

    private void Receive(params Message[] frames)
    {
        foreach (var f in frames) _transport.Push(f);
    }

    /// <summary>
    /// Accepts the client and puts it in room "00042" with slot 7 and own id 5; the arguments are
    /// the listed players, in frame order. The recorded calls are cleared at the end, so a test
    /// sees only what it causes itself.
    /// </summary>
    private void EnterRoom(params int[] players)
    {
        Receive(Frames.Empty(LobbyTags.Accepted), Frames.Joined("00042", 7, 5, players));
        _game.Step();
        _game.Step();
        _game.Calls.Clear();
    }

    [Fact]
    public void IdentifiesWithTheGameIdWhenAsked()
    {
        Receive(Frames.Empty(LobbyTags.Identify));
        _game.Step();
        var sent = LastSent();
        Assert.Equal(LobbyTags.Identify, sent.Tag);
        Assert.Equal(LobbyTags.DefaultGameId, sent.ReadString());
        // Pins the length of the id, so a change to the constant does not pass unnoticed.
        Assert.Equal(12, LobbyTags.DefaultGameId.Length);
    }

    [Fact]
    public void AcceptedAndRefusedReachTheFacadeFromTheQueue()
    {
        // Both answers arrive before one step. The refusal comes first, so the calls must keep
        // that order and the client must end up connected.
        Receive(Frames.Empty(LobbyTags.Refused), Frames.Empty(LobbyTags.Accepted));
        _game.Step();
        Assert.Equal(["failed", "connected"], _game.Calls);
        Assert.True(_game.Client.IsConnected);
    }

    [Fact]
    public void CallsQueuedInOneFrameRunInTheOrderTheyArrived()
    {
        EnterRoom(5, 9);
        // Run in another order, the message would come from a player not yet entered or already
        // gone.
        Receive(Frames.WithId(LobbyTags.PlayerJoined, 3), Frames.Relay(2, [1], 3), Frames.WithId(LobbyTags.PlayerLeft, 3));
        _game.Step();
        Assert.Equal(["enter 3", "mess 2 from 3", "left 3"], _game.Calls);
    }

    /// <summary>
    /// After a stall one frame brings a burst: two states of one sender must apply in the order
    /// sent, so the newer wins, and the new authority's announcement must come before its states.
    /// </summary>
    [Fact]
    public void ABurstAfterAStallIsHandedOnOldestFirst()
    {
        EnterRoom(5, 9, 3);
        Receive(Frames.Relay(2, [1], 9), Frames.Relay(2, [2], 9), Frames.WithId(LobbyTags.PlayerLeft, 9),
            Frames.Relay(NetCases.AuthorityAnnouncement, [1], 3), Frames.Relay(2, [3], 3));
        _game.Step();
        Assert.Equal(["mess 2 from 9", "mess 2 from 9", "left 9", "mess 9999 from 3", "mess 2 from 3"], _game.Calls);
        // Four payloads for five calls, as a leave carries none. The third, 01, is the
        // announcement from player 3, and 03 is its first state after that.
        Assert.Equal(["01", "02", "01", "03"], _game.Payloads.Select(p => Convert.ToHexString(p.Data)));
    }

    [Fact]
    public void JoinReplyBuildsTheRoomAndPlayerList()
    {
        // The arguments are name, slot, own id and then the players. The list keeps the order of
        // the frame, 9 before 5, and is not sorted.
        Receive(Frames.Joined("00042", 7, 5, 9, 5));
        _game.Step();
        var room = _game.Client.CurrentRoom!;
        Assert.Equal(("00042", "1.0", "0", 12, true, (ushort)7), (room.Name, room.AppVersion, room.GameMode, room.MaxPlayers, room.IsVisible, room.IndexServerArray));
        Assert.Equal(5, _game.Client.LocalPlayer);
        Assert.Equal([9, 5], _game.Client.PlayerList);
        Assert.Equal(["joined"], _game.Calls);
        Assert.True(_game.Client.InRoom);

        // A second reply must replace the list. If it only added to it, the 77 put in here would
        // still be there after a reply that lists nobody.
        _game.Client.PlayerList.Add(77);
        Receive(Frames.Joined("00043", 8, 6));
        _game.Step();
        Assert.Empty(_game.Client.PlayerList);
    }

    /// <summary>
    /// EndWriting has to come before Bytes is read, as it completes the frame.
    /// </summary>
    private static byte[] Finished(Message frame)
    {
        frame.EndWriting();
        return frame.Bytes;
    }

    /// <summary>
    /// Cuts after the frame is finished, so the length in its header is still that of the whole
    /// frame and the handler runs out of data while reading.
    /// </summary>
    private static byte[] Cut(Message frame, int bytes) => Finished(frame)[..^bytes];

    /// <summary>
    /// Builds one broken join reply for each named fault. An unknown name throws, so a typing error
    /// in the test data cannot pass as a case.
    /// </summary>
    private static byte[] MalformedJoinReply(string fault)
    {
        switch (fault)
        {
            // The frame announces two players, 5 and 9. Taking off four bytes removes the second
            // id but leaves the count at 2.
            case "more players than the frame holds": return Cut(Frames.Joined("00042", 7, 5, 5, 9), 4);
            // Slot, own id and player count missing.
            case "cut before the slot": return Cut(Frames.Joined("00042", 7, 5), 2 + 4 + 4);
            case "a negative player count":
                var bytes = Finished(Frames.Joined("00042", 7, 5));
                // With no players listed, the last four bytes are the player count, and four 0xFF
                // bytes read as -1.
                bytes.AsSpan(^4).Fill(0xFF);
                return bytes;
            case "own id -1": return Finished(Frames.Joined("00042", 7, -1, 5));
            // 65000 is the value of LobbyTags.Everyone, the target of a relay to the whole room,
            // so it cannot also name one player.
            case "own id 65000": return Finished(Frames.Joined("00042", 7, 65000, 5));
            case "a listed id -1": return Finished(Frames.Joined("00042", 7, 5, 5, -1));
            default: throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }

    [Theory]
    [InlineData("more players than the frame holds", true)]
    [InlineData("cut before the slot", false)]
    [InlineData("a negative player count", true)]
    [InlineData("own id -1", true)]
    [InlineData("own id 65000", true)]
    [InlineData("a listed id -1", true)]
    public void AMalformedJoinReplyLeavesTheClientOutOfAnyRoomAndFreeToAskAgain(string fault, bool slotRead)
    {
        Receive(Frames.Empty(LobbyTags.Accepted));
        _game.Step();
        _game.Calls.Clear();
        _transport.Push(MalformedJoinReply(fault));
        _game.Step();
        Assert.Null(_game.Client.CurrentRoom);
        Assert.False(_game.Client.InRoom);
        Assert.Empty(_game.Client.PlayerList);
        Assert.Equal(["failed"], _game.Calls);
        Assert.True(_game.Log.Has("Join reply ignored"));
        // The server may count this client in the room of the slot it sent: leave it there.
        var leaves = _transport.Sent.Where(f => new Message(f).Tag == LobbyTags.LeaveRoom).Select(Convert.ToHexString);
        // The frame is the two marker bytes, length 8, the LeaveRoom tag and slot 7, with low
        // bytes first. When the reply was cut before the slot there is no slot to leave, so
        // nothing is sent.
        Assert.Equal(slotRead ? ["CE56080017270700"] : [], leaves);

        // A client that is in a room sends no join request. The frame going out here therefore
        // proves that the broken reply left no room behind.
        _game.Client.ConnectRoom("00042");
        Assert.Equal(LobbyTags.JoinRoom, LastSent().Tag);
        Receive(Frames.Joined("00042", 7, 5, 5));
        _game.Step();
        Assert.NotNull(_game.Client.CurrentRoom);
        Assert.Equal("joined", _game.Calls[^1]);
    }

    /// <summary>
    /// The check is on the range of the id, not on membership: 44 is reported as leaving in another
    /// test although it was never listed. A refused id changes neither the list nor the facade and
    /// is named in the log.
    /// </summary>
    [Theory]
    [InlineData(LobbyTags.PlayerJoined, -1)]
    [InlineData(LobbyTags.PlayerJoined, 65000)]
    [InlineData(LobbyTags.PlayerJoined, 0)]
    [InlineData(LobbyTags.PlayerJoined, 49999)]
    [InlineData(LobbyTags.PlayerLeft, -1)]
    [InlineData(LobbyTags.GamePayload, 65000)]
    public void IdsNoServerHandsOutAreRefused(ushort tag, int id)
    {
        EnterRoom(5, 9);
        // In a relay the id is the sender; in the other two frames it is the only field.
        Receive(tag == LobbyTags.GamePayload ? Frames.Relay(2, [1], id) : Frames.WithId(tag, id));
        _game.Step();
        Assert.Equal([5, 9], _game.Client.PlayerList);
        Assert.Empty(_game.Calls);
        Assert.True(_game.Log.Has($"{id} is not a player id"));
    }

    [Fact]
    public void ABogusIdCannotWinTheHandOver()
    {
        EnterRoom(5, 9);
        // Player 9 takes the authority first, so that its leaving forces a hand-over. Had -1
        // entered the list in between, it would be a candidate beside the local player 5.
        Receive(Frames.Relay(NetCases.AuthorityAnnouncement, [1], 9));
        _game.Step();
        Receive(Frames.WithId(LobbyTags.PlayerJoined, -1));
        _game.Step();
        Receive(Frames.WithId(LobbyTags.PlayerLeft, 9));
        _game.Step();
        Assert.True(_game.Network.IsServer);
    }

    [Theory]
    [InlineData("the link's event")]
    [InlineData("the frame check")]
    [InlineData("asked")]
    public void LeavingTheLinkForgetsTheRoomAndItsPlayers(string how)
    {
        EnterRoom(5, 9);
        // Three ways to lose the link: the transport reports it, the transport only stops being
        // connected, or the client closes it itself.
        switch (how)
        {
            case "the link's event": _transport.Disconnect(); break;
            case "the frame check": _transport.IsConnected = false; break;
            default: _game.Client.DisconnectFromServer(); break;
        }
        _game.Step();
        _game.Step();
        Assert.Null(_game.Client.CurrentRoom);
        Assert.Empty(_game.Client.PlayerList);
        // The local player still counts, so an empty room list gives 1 and not 0.
        Assert.Equal(1, _game.Network.PlayersNumber);
    }

    /// <summary>
    /// Frames read in the frame the link ended, or after it was closed here, must not reach the
    /// facade once it has been told of the end.
    /// </summary>
    [Theory]
    [InlineData("room events, then the server's end")]
    [InlineData("the acceptance, then the server's end")]
    [InlineData("room events still waiting when closed here")]
    public void WhatAnEndedLinkLeftBehindNeverReachesTheFacade(string what)
    {
        // The acceptance case must start outside a room, because the acceptance is itself the
        // frame that may not get through.
        if (!what.StartsWith("the acceptance", StringComparison.Ordinal)) EnterRoom(5, 9);
        var frames = what.StartsWith("the acceptance", StringComparison.Ordinal)
            ? new[] { Frames.Empty(LobbyTags.Accepted) }
            : [Frames.WithId(LobbyTags.PlayerJoined, 3), Frames.Relay(2, [1], 9), Frames.WithId(LobbyTags.PlayerLeft, 9)];
        Receive(frames);
        // The link ends before any step has run, so the frames pushed above are still unhandled at
        // that moment.
        if (what.EndsWith("closed here", StringComparison.Ordinal)) _game.Client.DisconnectFromServer();
        else _transport.Disconnect();
        _game.Step();
        _game.Step();
        // Needed beside the next check, which would also pass if nothing at all had been called.
        Assert.Contains("disconnected", _game.Calls);
        Assert.All(_game.Calls, c => Assert.Equal("disconnected", c));
        Assert.False(_game.Network.IsAuthenticated);
        Assert.False(_game.Network.IsServer);
        Assert.Null(_game.Client.CurrentRoom);
        Assert.Empty(_game.Client.PlayerList);
    }

    /// <summary>
    /// Builds one bad message for each name, as new bytes at each call. The frame cut short is a
    /// PlayerJoined without its id. The scene change comes from player 11, who is in the room but
    /// does not hold the authority.
    /// </summary>
    private static byte[] BadInput(string input) => input switch
    {
        "an unknown tag" => Finished(Frames.Empty(12345)),
        "a frame cut short" => Finished(Frames.Empty(LobbyTags.PlayerJoined)),
        "a message shorter than a frame header" => [0xCE, 0x56, 5, 0, 0x11],
        "an id no server hands out" => Finished(Frames.WithId(LobbyTags.PlayerJoined, -1)),
        "a malformed join reply" => MalformedJoinReply("more players than the frame holds"),
        "a peer's message only the authority sends" => Finished(Frames.Relay(NetCases.SceneChange, [4], 11)),
        _ => throw new ArgumentOutOfRangeException(nameof(input), input, null),
    };

    /// <summary>A server or peer repeating bad input every frame must not flood the log.</summary>
    [Theory]
    [InlineData("an unknown tag", "unknown tag 12345")]
    [InlineData("a frame cut short", "tag 10004 cut short")]
    [InlineData("a message shorter than a frame header", "Dropped a 5-byte message")]
    [InlineData("an id no server hands out", "-1 is not a player id")]
    [InlineData("a malformed join reply", "Join reply ignored")]
    [InlineData("a peer's message only the authority sends", "Dropped game message 1 from player 11")]
    public void RepeatedBadInputIsWrittenOnceThenCountedAtMostOnceASecond(string input, string line)
    {
        EnterRoom(5, 9, 11);
        // Gives the authority to player 9, which makes the scene change from player 11 one to
        // drop.
        Receive(Frames.Relay(NetCases.AuthorityAnnouncement, [1], 9));
        _game.Step();
        bool IsCount(string text) => text.Contains(" more like ", StringComparison.Ordinal);
        // Lines with a count are left out, so a count that quotes the same text is not taken for a
        // second full line.
        int Written() => _game.Log.Lines.Count(l => l.Text.Contains(line, StringComparison.Ordinal) && !IsCount(l.Text));
        int Counts() => _game.Log.Lines.Count(l => IsCount(l.Text));

        // Pushes as many copies as EventsPerTick, all before a single step.
        for (var i = 0; i < LinkClient.EventsPerTick; i++) _transport.Push(BadInput(input));
        _game.Step();
        Assert.Equal(1, Written());
        Assert.Equal(0, Counts());

        Seconds(0.5f);
        Assert.Equal(0, Counts());
        // Now 1.25 seconds have passed since the burst, so the one-second limit is over and the
        // count is due.
        Seconds(0.75f);
        Assert.Equal(1, Written());
        // The first copy was written in full, so the count covers the rest: EventsPerTick minus
        // one.
        Assert.Single(_game.Log.Lines, l => l.Text.StartsWith($"{LinkClient.EventsPerTick - 1} more like ", StringComparison.Ordinal));

        // Once it has gone quiet, the next one is written in full again.
        Seconds(2f);
        _transport.Push(BadInput(input));
        _game.Step();
        Assert.Equal(2, Written());
        Assert.Equal(1, Counts());
    }

    [Fact]
    public void JoinsAndLeavesKeepTheListUniqueButAlwaysReachTheFacade()
    {
        EnterRoom(5, 9);
        // Player 9 is already listed and player 44 is not. The list stays as it was in both cases,
        // yet the facade hears of both.
        Receive(Frames.WithId(LobbyTags.PlayerJoined, 9), Frames.WithId(LobbyTags.PlayerLeft, 44));
        _game.Step();
        Assert.Equal([5, 9], _game.Client.PlayerList);
        Assert.Equal(["enter 9", "left 44"], _game.Calls);
    }

    [Fact]
    public void RoomListOffersOnlyVisibleOpenRoomsOfTheOwnVersion()
    {
        // Three of the four rooms fail on one point: 11111 has another version, and 22222 and
        // 33333 each have one of the two flags off.
        Receive(Frames.RoomList((true, true, "2.0", "11111"), (false, true, "1.0", "22222"), (true, false, "1.0", "33333"), (true, true, "1.0", "44444")));
        _game.Step();
        Assert.Equal(["44444"], _game.Rooms.Select(r => r.Name));
        Assert.Equal(3, _game.Rooms[0].PlayersCount);

        // An empty list replaces the earlier one and is still reported, so a display of rooms can
        // be cleared.
        Receive(Frames.RoomList());
        _game.Step();
        Assert.Empty(_game.Client.RoomsGotList);
        Assert.Equal("rooms 0", _game.Calls[^1]);
    }

    [Fact]
    public void ACountLargerThanTheFrameKeepsWhatWasReadAndQueuesNothing()
    {
        var m = Frames.Empty(LobbyTags.RoomList);
        // Announces 1000 rooms, while the fields of only one follow. The first room is read whole
        // and the second runs into the end of the frame.
        m.Write(1000);
        m.Write(true);
        m.Write(true);
        m.Write("1.0");
        m.Write("0");
        m.Write("55555");
        m.Write(12);
        m.Write(1);
        m.Write(true);
        Receive(m);
        _game.Step();
        Assert.Single(_game.Client.RoomsGotList);
        // The room stays in the client's list, but the facade is not told of a list that broke
        // off.
        Assert.Empty(_game.Calls);
        Assert.True(_game.Log.Has("cut short"));
    }

    [Fact]
    public void PingsAreAnsweredUnlessPaused()
    {
        EnterRoom(5);
        _game.Client.PingCounter = 2;
        _game.Client.IsPaused = true;
        var sent = _transport.Sent.Count;
        Receive(Frames.Empty(LobbyTags.Ping));
        _game.Step();
        // While paused, the ping is neither answered nor allowed to reset the counter, so the
        // server looks silent to the watch.
        Assert.Equal(sent, _transport.Sent.Count);
        Assert.Equal(2, _game.Client.PingCounter);

        _game.Client.IsPaused = false;
        Receive(Frames.Empty(LobbyTags.Ping));
        _game.Step();
        // A whole frame without a body: two marker bytes, the length 6 and the tag, low byte
        // first.
        Assert.Equal("CE56060051C3", Convert.ToHexString(_transport.Sent[^1]));
        Assert.Equal(0, _game.Client.PingCounter);
    }

    /// <summary>
    /// Moves game time on in steps of a quarter second, so 0.75 gives three steps. Other lengths
    /// are rounded up: 0.3 gives two. The small tolerance keeps a rounding error from adding a
    /// step.
    /// </summary>
    private void Seconds(float seconds)
    {
        for (var t = 0f; t < seconds - 0.001f; t += 0.25f) _game.Step(0.25f);
    }

    /// <summary>A paced run plays game time faster than real time, while the server pings in real time.</summary>
    [Fact]
    public void OnTheWallClockThePingWatchCountsRealSecondsWhateverTheGameSpeed()
    {
        var wall = 0.0;
        // The lambda captures the variable, so raising wall later moves the client's clock.
        _game.Client.WallClock = () => wall;
        EnterRoom(5);
        // Eight times real time: 60 s of game are 7.5 s of the wall clock, and no check is due.
        for (var i = 0; i < 240; i++)
        {
            _game.Step(0.25f);
            wall += 0.25 / 8;
        }
        Assert.Equal(0, _game.Client.PingCounter);
        Assert.NotNull(_game.Client.CurrentRoom);
        for (var i = 0; i < 4; i++)
        {
            // Each jump makes one check due. After four without a ping the client leaves.
            wall += ClientScr.PingCheckInterval;
            _game.Step();
        }
        Assert.Null(_game.Client.CurrentRoom);
        Assert.Contains("disconnected", _game.Calls);
    }

    [Fact]
    public void TheSilentServerIsLeftAfterFourPingChecks()
    {
        _game.Client.PingCounter = 3;
        // Connecting anew must clear the count, or checks missed on an earlier link would shorten
        // the patience with this one.
        _game.Client.ConnectToServer();
        Assert.Equal(0, _game.Client.PingCounter);

        // Without a room the silence is not counted, however long it lasts.
        Seconds(50f);
        Assert.Equal(0, _game.Client.PingCounter);

        EnterRoom(5);
        // The checks are ten seconds apart: 30 seconds give a count of 3 and the client stays. The
        // fourth check, ten seconds later, ends the link.
        Seconds(30f);
        Assert.Equal(3, _game.Client.PingCounter);
        Assert.NotNull(_game.Client.CurrentRoom);
        Seconds(10f);
        Assert.Null(_game.Client.CurrentRoom);
        Assert.False(_transport.IsConnected);
        Assert.Contains("disconnected", _game.Calls);
        Assert.True(_game.Log.Has("Disconnect"));
    }

    [Fact]
    public void ALostLinkIsNoticedByTheFrameCheck()
    {
        EnterRoom(5);
        // The flag changes without an event, so only the client's own look at the transport in the
        // next step can find it.
        _transport.IsConnected = false;
        _game.Step();
        Assert.False(_game.Client.IsConnected);
        Assert.Null(_game.Client.CurrentRoom);
        Assert.Equal(["disconnected"], _game.Calls);
    }

    [Fact]
    public void RequestsCarryTheirFieldsAndRoomRequestsTheSlot()
    {
        _game.Client.CreateRoom("00042", "1.0", "1", 12, false);
        var create = LastSent();
        // Tuple elements are evaluated from left to right, so the reads follow the order of the
        // fields in the frame. Moving one would read the wrong bytes.
        Assert.Equal((LobbyTags.CreateRoom, "00042", "1.0", "1", 12, false), (create.Tag, create.ReadString(), create.ReadString(), create.ReadString(), create.ReadInt(), create.ReadBoolean()));

        EnterRoom(5);
        var sent = _transport.Sent.Count;
        // In a room, creating or joining another one sends nothing.
        _game.Client.CreateRoom("1", "1.0", "0", 12, true);
        _game.Client.ConnectRoom("1");
        Assert.Equal(sent, _transport.Sent.Count);

        _game.Client.SendMess(2, [1, 2, 3], LobbyTags.Everyone);
        // Marker, length 21, the tag, slot 7, target 65000 for everyone, message number 2, then
        // the payload's length 3 in two bytes and its three bytes. Numbers have their low byte
        // first.
        Assert.Equal("CE561500" + "1627" + "0700" + "E8FD0000" + "02000000" + "0300010203", Convert.ToHexString(_transport.Sent[^1]));
        _game.Client.ChangeRoomOpen(false);
        Assert.False(_game.Client.CurrentRoom!.IsOpen);
        Assert.Equal("CE5609001927070000", Convert.ToHexString(_transport.Sent[^1]));
        _game.Client.ChangeGameMode("1");
        Assert.Equal("1", _game.Client.CurrentRoom.GameMode);
        // The mode is text, so it goes out as a two-byte length of 1 and the character "1".
        Assert.Equal("CE560B001A2707000100" + "31", Convert.ToHexString(_transport.Sent[^1]));
        _game.Client.LeaveRoom();
        Assert.Null(_game.Client.CurrentRoom);
        Assert.Equal("CE5608001727" + "0700", Convert.ToHexString(_transport.Sent[^1]));

        // After leaving there is no slot to name, so the three room requests below must send
        // nothing.
        sent = _transport.Sent.Count;
        _game.Client.SendMess(2, [1], LobbyTags.Everyone);
        _game.Client.LeaveRoom();
        _game.Client.ChangeRoomOpen(true);
        Assert.Equal(sent, _transport.Sent.Count);
    }

    [Fact]
    public void APayloadFillingTheFrameExactlyIsSentAndOneMoreByteIsRefused()
    {
        EnterRoom(5);
        // The 18 bytes are marker 2, length 2, tag 2, slot 2, target 4, message number 4 and
        // payload length 2. A payload of 19,982 bytes thus makes exactly 20,000, and one of 19,983
        // is refused and logged.
        _game.Client.SendMess(2, new byte[20000 - 18], 9);
        Assert.Equal(20000, _transport.Sent[^1].Length);
        var sent = _transport.Sent.Count;
        _game.Client.SendMess(2, new byte[20000 - 17], 9);
        Assert.Equal(sent, _transport.Sent.Count);
        Assert.True(_game.Log.Has("Cant Send Message"));
    }

    [Fact]
    public void SendingTheSameMessageTwiceSendsTheSameBytes()
    {
        var m = Frames.Empty(LobbyTags.RoomList);
        _game.Link.Send(m);
        // The first Send ended the message. The second must see that and leave the bytes alone.
        _game.Link.Send(m);
        Assert.True(m.IsEnded);
        Assert.Equal(_transport.Sent[^1], _transport.Sent[^2]);
    }

    [Fact]
    public void AFailingQueuedCallIsDroppedAndTheRestRun()
    {
        _game.Client.GotMessActionsList.Add(() => _game.Calls.Add("first"));
        _game.Client.GotMessActionsList.Add(() => throw new InvalidOperationException("boom"));
        _game.Step();
        // A second step shows that neither call is still queued: "first" would otherwise be
        // recorded twice.
        _game.Step();
        Assert.Equal(["first"], _game.Calls);
        Assert.Empty(_game.Client.GotMessActionsList);
        Assert.True(_game.Log.Has("boom"));
    }

    [Theory]
    [InlineData("10.1.2.3", false, "10.1.2.3")]
    [InlineData(null, false, "127.0.0.1")]
    [InlineData("10.1.2.3", true, "localhost")]
    public void ServerAddressComesFromTheRemoteSetting(string? ip, bool localTest, string expected)
    {
        // Set before SetValues, which works out the address. A local test wins over the remote
        // setting, and without a setting the address is 127.0.0.1.
        _game.Client.IsLocalTest = localTest;
        _game.Client.SetValues(RemoteConfig.FromValues(ip is null ? [] : [new("ip", ip)]));
        Assert.Equal(expected, _game.Client.ServerIP);
    }

    [Fact]
    public void ShortMessagesNeverReachTheHandler()
    {
        // Five bytes cannot hold the header, which takes six: marker, length and tag.
        _transport.Push(new byte[] { 0xCE, 0x56, 5, 0, 0x11 });
        _game.Step();
        Assert.Empty(_game.Calls);
        Assert.True(_game.Log.Has("shorter than a frame header"));
    }
}
