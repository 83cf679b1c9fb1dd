/*
 * Serves the clients of the lobby: Handle charges a frame to its sender's budget, checks that the
 * sender has identified, and passes it by tag to a handler. Rooms are indexed by name and by slot,
 * and both tables change together under one lock with the member arrays. Those arrays are
 * replaced, not edited, which lets Relay read them without the lock. Sweep closes connections that
 * have gone quiet, but closing leaves the tables as they are; Remove takes a connection out of
 * them and out of its room. Requests to create or join are answered when refused, while other bad
 * requests are counted and dropped.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using Deadwave.Net;
using Microsoft.Extensions.Logging;

namespace Deadwave.LobbyServer;

/// <summary>Counters the load generator and tests read.</summary>
public sealed class LobbyStats
{
    /// <summary>
    /// Fields, because Interlocked needs a reference to them. The properties below use
    /// Interlocked.Read, so a 64-bit count is not seen half written in a 32-bit process.
    /// </summary>
    internal long FramesIn;
    internal long FramesRelayed;
    internal long Dropped;
    internal long OverBudget;

    public long FramesReceived => Interlocked.Read(ref FramesIn);

    /// <summary>Game payload frames handed to recipients (one per recipient).</summary>
    public long Relayed => Interlocked.Read(ref FramesRelayed);

    /// <summary>Requests refused or ignored because they named something the sender may not touch, or were malformed.</summary>
    public long DroppedRequests => Interlocked.Read(ref Dropped);

    /// <summary>Frames dropped unread because their sender was over its budget.</summary>
    public long DroppedOverBudget => Interlocked.Read(ref OverBudget);
}

/// <summary>
/// Rooms, slots, player ids and the handling of every client frame. Room membership changes under
/// one lock; relaying reads a room's member array without taking it.
/// </summary>
internal sealed class Lobby
{
    /// <summary>
    /// Encoded once and handed to every pinged connection, so its bytes must stay unchanged.
    /// </summary>
    private static readonly byte[] PingFrame = EncodeEmpty(LobbyTags.Ping);

    private readonly LobbyServerOptions _options;
    private readonly ILogger _log;
    private readonly HashSet<string> _gameIds;
    /// <summary>
    /// Guards both room tables, the slot cursor, and changes to a room or to a connection's Room.
    /// Relay alone reads Room and Members without it, and takes each of them once.
    /// </summary>
    private readonly object _roomsLock = new();
    /// <summary>
    /// Ordinal, so names differing in case, such as "Duel" and "duel", are two rooms.
    /// </summary>
    private readonly Dictionary<string, ServerRoom> _roomsByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Indexed by slot number, with one element for each of the 65536 ushort values; null marks a
    /// free slot.
    /// </summary>
    private readonly ServerRoom?[] _slots = new ServerRoom?[ushort.MaxValue + 1];
    private readonly ConcurrentDictionary<int, LobbyConnection> _connections = new();
    private readonly long _floodTimeout;
    private int _nextSlot;
    private int _nextPlayerId;
    /// <summary>
    /// Volatile because BeginStop sets it while other threads read it without a lock.
    /// </summary>
    private volatile bool _stopping;

    public Lobby(LobbyServerOptions options, ILogger log, int firstPlayerId = 1)
    {
        // One below the first id, since NextPlayerId increments before it returns: the default of
        // 1 stores 0 and hands out 1 first.
        _nextPlayerId = firstPlayerId - 1;
        _options = options;
        _log = log;
        _gameIds = new HashSet<string>(options.GameIds, StringComparer.Ordinal);
        // Kept in Stopwatch ticks to compare with NoteOverBudget directly: 5 seconds at 10,000,000
        // ticks a second is 50,000,000.
        _floodTimeout = (long)(options.FloodTimeout.TotalSeconds * Stopwatch.Frequency);
        Addresses = new AddressCap(options, log);
    }

    public AddressCap Addresses { get; }

    public LobbyStats Stats { get; } = new();

    public int ConnectionCount => _connections.Count;

    public int RoomCount
    {
        get { lock (_roomsLock) return _roomsByName.Count; }
    }

    /// <summary>Ids are never 0 (the client's "none yet"), 49999 (no remote owner) or 65000 (everyone).</summary>
    public int NextPlayerId()
    {
        while (true)
        {
            var id = Interlocked.Increment(ref _nextPlayerId);
            // Past 2147483647 the increment wraps to -2147483648. The swap puts the counter back
            // to 0 and the next pass yields 1. If another thread has moved the counter meanwhile,
            // the swap does nothing and the loop just tries again.
            if (id <= 0)
            {
                Interlocked.CompareExchange(ref _nextPlayerId, 0, id);
                continue;
            }
            if (id is LobbyTags.NoPlayer or LobbyTags.Everyone) continue;
            return id;
        }
    }

    public void Add(LobbyConnection connection)
    {
        // Registered before the flag is read, while BeginStop sets the flag before it walks the
        // table. Whichever comes second sees the other, so no connection misses its Drain, though
        // one may get it from both. Swapping either order would open a gap.
        _connections[connection.PlayerId] = connection;
        // One that got in while the server stops is ended at once, like those already here.
        if (_stopping) connection.Drain();
        else connection.Send(BuildEmpty(LobbyTags.Identify));
    }

    public void Remove(LobbyConnection connection)
    {
        _connections.TryRemove(connection.PlayerId, out _);
        // Does nothing for a connection that is in no room, so it may follow an explicit leave.
        lock (_roomsLock) LeaveLocked(connection);
    }

    /// <summary>
    /// Server stop: no request is served any more, and each client gets what was queued for it and
    /// then the end of its connection; as their handlers end, the rooms empty and are removed.
    /// </summary>
    /// <returns>The clients told.</returns>
    public int BeginStop()
    {
        _stopping = true;
        var told = 0;
        foreach (var (_, connection) in _connections)
        {
            connection.Drain();
            told++;
        }
        return told;
    }

    /// <summary>Ends every connection at once (server shutdown); their handlers then leave their rooms.</summary>
    public void CloseAll()
    {
        foreach (var (_, connection) in _connections) connection.Close();
    }

    /// <summary>Pings, timeouts and the counts of held-back log lines; called four times a second.</summary>
    public void Sweep(bool ping)
    {
        var now = Stopwatch.GetTimestamp();
        // Enumerating the dictionary itself: .Values would copy every connection on each sweep.
        foreach (var (_, connection) in _connections)
        {
            // Comes before the closed check, so counts held back for a closed connection are still
            // written when due.
            connection.Throttle.Flush(_log, now, all: false);
            // Closed ones are on their way out; a second look would only log them twice.
            if (connection.IsClosed) continue;
            // Read once, because the read loop may change it meanwhile. If it turned 0 between the
            // test and the subtraction below, the wait would be measured from timestamp 0 and look
            // enormous.
            var unanswered = connection.PingUnansweredSince;
            // Tested first and apart from silence: a client that sends pings keeps LastFrameAt
            // fresh but is still closed if it does not identify. The branches exclude each other,
            // so a connection gets one verdict a sweep, and a ping goes out only if no timeout has
            // struck.
            if (!connection.IsIdentified && Stopwatch.GetElapsedTime(connection.ConnectedAt, now) > _options.IdentifyTimeout)
            {
                _log.LogWarning("Player {Player} ({Endpoint}) did not identify within {Timeout}; disconnecting", connection.PlayerId, connection.Endpoint, _options.IdentifyTimeout);
                connection.Close();
            }
            else if (Stopwatch.GetElapsedTime(connection.LastFrameAt, now) > _options.IdleTimeout)
            {
                _log.LogWarning("Player {Player} ({Endpoint}) silent for {Timeout}; disconnecting", connection.PlayerId, connection.Endpoint, _options.IdleTimeout);
                connection.Close();
            }
            else if (unanswered != 0 && Stopwatch.GetElapsedTime(unanswered, now) > _options.PingTimeout)
            {
                // A stopped or hung game: its socket stays open, so only the missing answers tell.
                _log.LogWarning("Player {Player} ({Endpoint}) answered no ping for {Timeout}; disconnecting", connection.PlayerId, connection.Endpoint, _options.PingTimeout);
                connection.Close();
            }
            else if (ping && connection.IsIdentified)
            {
                // Noted before the ping is queued; the other way round, a quick answer could be
                // recorded first and the ping would then seem unanswered.
                connection.NotePingSent(now);
                connection.Enqueue(PingFrame);
            }
        }
        Addresses.Flush(now);
    }

    /// <summary>The counts still held back for a client that has gone.</summary>
    public void FlushLog(LobbyConnection connection) => connection.Throttle.Flush(_log, Stopwatch.GetTimestamp(), all: true);

    /// <summary>One frame from <paramref name="from"/>, header included.</summary>
    public void Handle(LobbyConnection from, ReadOnlySpan<byte> frame)
    {
        // Counted, and the time stamped, before any check: frames that are dropped, over budget or
        // ignored during a stop still count as received and as signs of life for IdleTimeout.
        Interlocked.Increment(ref Stats.FramesIn);
        var now = Stopwatch.GetTimestamp();
        from.LastFrameAt = now;
        // While stopping nothing is served: it could only open a room that closes at once, or
        // relay into one that is closing.
        if (_stopping) return;
        // The tag sits at offset 4, after the check number and the length. It is read before the
        // budget check because pings are treated differently there; a frame too short to hold one
        // gets 0.
        var tag = frame.Length >= Message.HeaderSize ? BinaryPrimitives.ReadUInt16LittleEndian(frame[4..]) : (ushort)0;
        // The length prefix is charged along with the frame. The second call runs only when the
        // budget could not pay, and may still let the frame through.
        if (!from.Budget.TryTake(FrameCodec.PrefixSize + frame.Length, now) && IsDroppedOverBudget(from, tag, now)) return;
        if (frame.Length < Message.HeaderSize)
        {
            Drop(from, 0, "frame shorter than its header");
            return;
        }
        var reader = new SpanReader(frame, Message.HeaderSize);
        // Past this point the room handlers can rely on an identified sender.
        if (!from.IsIdentified && tag is not (LobbyTags.Identify or LobbyTags.Ping))
        {
            Drop(from, tag, "not identified yet");
            return;
        }
        switch (tag)
        {
            case LobbyTags.Identify: Identify(from, ref reader); break;
            case LobbyTags.CreateRoom: CreateRoom(from, ref reader); break;
            case LobbyTags.JoinRoom: JoinRoom(from, ref reader); break;
            case LobbyTags.GamePayload: Relay(from, ref reader); break;
            case LobbyTags.LeaveRoom: LeaveRoom(from, ref reader); break;
            case LobbyTags.RoomList: SendRoomList(from); break;
            case LobbyTags.ChangeOpen: ChangeOpen(from, ref reader); break;
            case LobbyTags.ChangeGameMode: ChangeGameMode(from, ref reader); break;
            case LobbyTags.Ping: from.NotePingAnswered(); break;
            default: Drop(from, tag, "unknown tag"); break;
        }
    }

    /// <summary>
    /// A frame past the sender's budget. Pings still pass (an answer lost here would look like a
    /// hung game) but count towards a flood like any other frame.
    /// </summary>
    private bool IsDroppedOverBudget(LobbyConnection from, ushort tag, long now)
    {
        // Noted for every frame over budget, pings included. This test comes before the ping
        // exception, so once the flood has lasted long enough even a ping ends the connection. A
        // ping let through earlier has taken nothing from the budget, as a failed TryTake leaves
        // both buckets alone, and is not counted in OverBudget.
        if (from.NoteOverBudget(now) >= _floodTimeout)
        {
            _log.LogWarning("Player {Player} ({Endpoint}) stayed over its budget for {Timeout}; disconnecting", from.PlayerId, from.Endpoint, _options.FloodTimeout);
            from.Close();
        }
        else if (tag == LobbyTags.Ping)
        {
            return false;
        }
        else if (Admit(from, "over its budget", LogLevel.Warning))
        {
            _log.LogWarning("Dropped tag {Tag} from player {Player} ({Endpoint}): over its budget of {Messages} frames and {Bytes} bytes a second",
                tag, from.PlayerId, from.Endpoint, _options.MessagesPerSecond, _options.BytesPerSecond);
        }
        Interlocked.Increment(ref Stats.OverBudget);
        return true;
    }

    /// <summary>
    /// Repeating a known id is accepted again without a log line, while an unknown one after
    /// success closes the connection. A first unknown id is only refused, so the client may try
    /// again until IdentifyTimeout.
    /// </summary>
    private void Identify(LobbyConnection from, ref SpanReader reader)
    {
        if (!reader.TryText(out var gameId))
        {
            Drop(from, LobbyTags.Identify, "identification without a game id");
            return;
        }
        var known = _gameIds.Contains(gameId);
        if (from.IsIdentified)
        {
            // The game identifies once; a client that changes its story is not the game.
            if (known)
            {
                from.Send(BuildEmpty(LobbyTags.Accepted));
                return;
            }
            _log.LogWarning("Player {Player} ({Endpoint}) identified again as unknown game {GameId}; disconnecting", from.PlayerId, from.Endpoint, Printable(gameId));
            from.Close();
            return;
        }
        if (known)
        {
            from.IsIdentified = true;
            from.Send(BuildEmpty(LobbyTags.Accepted));
            if (Admit(from, "identified", LogLevel.Information))
                _log.LogInformation("Player {Player} ({Endpoint}) identified", from.PlayerId, from.Endpoint);
        }
        else
        {
            // Left unidentified: the identification timeout closes it unless a known id follows.
            Interlocked.Increment(ref Stats.Dropped);
            if (Admit(from, "unknown game id", LogLevel.Warning))
                _log.LogWarning("Player {Player} ({Endpoint}) refused: unknown game id {GameId}", from.PlayerId, from.Endpoint, Printable(gameId));
            from.Send(BuildEmpty(LobbyTags.Refused));
        }
    }

    private void CreateRoom(LobbyConnection from, ref SpanReader reader)
    {
        // The fields must be read in the order the client wrote them. Whatever depends on the
        // request alone is checked before the lock is taken; what depends on other rooms is
        // checked inside it.
        if (!reader.TryText(out var name) || !reader.TryText(out var version) || !reader.TryText(out var mode)
            || !reader.TryInt(out var max) || !reader.TryBool(out var visible))
        {
            Refuse(from, "create request cut short");
            return;
        }
        // The name needs at least one character, being the key of the room; version and mode may
        // be empty.
        if (name.Length == 0 || name.Length > _options.MaxRoomNameLength || version.Length > _options.MaxTextLength || mode.Length > _options.MaxTextLength)
        {
            Refuse(from, "create request with a bad name, version or mode");
            return;
        }
        // They are listed to every player and written to the console: no escape sequences, no line breaks.
        if (!IsPrintable(name) || !IsPrintable(version) || !IsPrintable(mode))
        {
            Refuse(from, "create request with control characters", $"name {Printable(name)}");
            return;
        }
        if (max < 1)
        {
            Refuse(from, "create request for fewer than one player", $"{max} players");
            return;
        }
        // Too large a number is lowered, not refused: with a limit of 8, a request for 50 makes a
        // room for 8.
        max = Math.Min(max, _options.MaxPlayersPerRoom);
        ServerRoom room;
        lock (_roomsLock)
        {
            if (from.Room is not null)
            {
                RefuseLocked(from, "create request while in a room");
                return;
            }
            // This check and the insertion below share one hold of the lock, so two clients asking
            // for the same name cannot both get it.
            if (_roomsByName.ContainsKey(name))
            {
                RefuseLocked(from, "room exists", $"room {name}");
                return;
            }
            // The limit is tested first, so a refused request does not move the slot cursor.
            // TryTakeSlot reserves nothing; the slot is taken when the room is stored in _slots,
            // still under this lock.
            if (_roomsByName.Count >= _options.MaxRooms || !TryTakeSlot(out var slot))
            {
                RefuseLocked(from, "room limit reached");
                return;
            }
            room = new ServerRoom(slot, name, version, mode, max, visible);
            _roomsByName[name] = room;
            _slots[slot] = room;
            // Set before BuildJoined, which reads the member list. The reply is sent inside the
            // lock, ahead of any PlayerJoined that a later join queues for this client.
            room.Members = [from];
            from.Room = room;
            from.Send(BuildJoined(room, from));
        }
        if (Admit(from, "created a room", LogLevel.Information))
            _log.LogInformation("Player {Player} created room {Room} in slot {Slot}", from.PlayerId, name, room.Slot);
    }

    private void JoinRoom(LobbyConnection from, ref SpanReader reader)
    {
        if (!reader.TryText(out var name))
        {
            Refuse(from, "join request cut short");
            return;
        }
        lock (_roomsLock)
        {
            if (from.Room is not null)
            {
                RefuseLocked(from, "join request while in a room");
                return;
            }
            if (!_roomsByName.TryGetValue(name, out var room))
            {
                RefuseLocked(from, "no such room", $"room {Printable(name)}");
                return;
            }
            if (!room.IsOpen || room.Members.Length >= room.MaxPlayers)
            {
                // The name can be logged as it is, because it equals a stored one that passed
                // IsPrintable; above, where no room matched, it has to go through Printable.
                RefuseLocked(from, room.IsOpen ? "room is full" : "room is closed", $"room {name}");
                return;
            }
            // The old array is kept to tell those already present, while the newcomer learns the
            // whole list from its own reply. If 3 joins a room of 1 and 2, it receives 1, 2, 3,
            // and the other two receive PlayerJoined with 3.
            var others = room.Members;
            room.Members = [.. others, from];
            from.Room = room;
            from.Send(BuildJoined(room, from));
            var joined = BuildWithId(LobbyTags.PlayerJoined, from.PlayerId);
            foreach (var member in others) member.Enqueue(joined);
            if (Admit(from, "joined a room", LogLevel.Information))
                _log.LogInformation("Player {Player} joined room {Room}", from.PlayerId, name);
        }
    }

    private void LeaveRoom(LobbyConnection from, ref SpanReader reader)
    {
        if (!reader.TryUShort(out var slot))
        {
            Drop(from, LobbyTags.LeaveRoom, "leave request cut short");
            return;
        }
        lock (_roomsLock)
        {
            // The slot must match, so a late request naming an earlier room does not take the
            // sender out of its present one. The leaver gets no reply.
            if (from.Room is null || from.Room.Slot != slot)
            {
                Drop(from, LobbyTags.LeaveRoom, "not the sender's room", $"slot {slot}");
                return;
            }
            LeaveLocked(from);
        }
    }

    /// <summary>
    /// The caller holds _roomsLock. Shared by LeaveRoom and Remove; clearing Room makes a second
    /// call do nothing.
    /// </summary>
    private void LeaveLocked(LobbyConnection connection)
    {
        var room = connection.Room;
        if (room is null) return;
        connection.Room = null;
        // A new array, because Relay may be walking the old one at this moment.
        room.Members = room.Members.Where(m => m != connection).ToArray();
        if (room.Members.Length == 0)
        {
            // Both tables are cleared together, which frees the name and the slot for a new room.
            _roomsByName.Remove(room.Name);
            _slots[room.Slot] = null;
            if (Admit(connection, "room removed", LogLevel.Information))
                _log.LogInformation("Room {Room} in slot {Slot} is empty and removed", room.Name, room.Slot);
            return;
        }
        // At a stop the others are about to see their own connection end: told first that this
        // one left, the room would hand over its authority for nothing.
        if (_stopping) return;
        var left = BuildWithId(LobbyTags.PlayerLeft, connection.PlayerId);
        foreach (var member in room.Members) member.Enqueue(left);
        if (Admit(connection, "left a room", LogLevel.Information))
            _log.LogInformation("Player {Player} left room {Room}", connection.PlayerId, room.Name);
    }

    /// <summary>
    /// The hot path: request (slot, destination, case, block) becomes relay (case, block, sender)
    /// written once into the sender's scratch and copied to each recipient. No allocation.
    /// </summary>
    private void Relay(LobbyConnection from, ref SpanReader reader)
    {
        if (!reader.TryUShort(out var slot) || !reader.TryInt(out var destination) || !reader.TryInt(out var caseNumber) || !reader.TryBlock(out var payload))
        {
            Drop(from, LobbyTags.GamePayload, "relay request cut short");
            return;
        }
        // Taken once without the lock, so a leave on another thread cannot turn it null between
        // the check and its use.
        var room = from.Room;
        if (room is null || room.Slot != slot)
        {
            Drop(from, LobbyTags.GamePayload, "not the sender's room", $"slot {slot}");
            return;
        }
        // Header, case number, block length, block, sender id. With a 6-byte header and a 20-byte
        // payload that is 6 + 4 + 2 + 20 + 4 = 36, and the sender id fills bytes 32 to 35.
        var frameLength = Message.HeaderSize + 4 + 2 + payload.Length + 4;
        // One buffer per sender, overwritten by its next relay, so frames of one connection must
        // be handled one at a time.
        var scratch = from.RelayScratch.AsSpan(0, FrameCodec.PrefixSize + frameLength);
        FrameCodec.WriteLength(scratch, frameLength);
        var frame = scratch[FrameCodec.PrefixSize..];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, Message.CheckNumber);
        BinaryPrimitives.WriteUInt16LittleEndian(frame[2..], (ushort)frameLength);
        BinaryPrimitives.WriteUInt16LittleEndian(frame[4..], LobbyTags.GamePayload);
        BinaryPrimitives.WriteInt32LittleEndian(frame[6..], caseNumber);
        BinaryPrimitives.WriteUInt16LittleEndian(frame[10..], (ushort)payload.Length);
        payload.CopyTo(frame[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(frame[(12 + payload.Length)..], from.PlayerId);

        // A snapshot: joins and leaves put a new array in the room, so this one stays whole during
        // the loop. A member who has just left may still be handed the frame.
        var members = room.Members;
        var sent = 0;
        if (destination == LobbyTags.Everyone)
        {
            foreach (var member in members)
            {
                if (member == from) continue;
                if (member.Enqueue(scratch)) sent++;
            }
        }
        else
        {
            // A sender naming its own id gets its frame back, unlike with Everyone, where it is
            // skipped.
            LobbyConnection? target = null;
            foreach (var member in members)
            {
                if (member.PlayerId == destination) target = member;
            }
            if (target is null)
            {
                Drop(from, LobbyTags.GamePayload, "destination not in the sender's room", $"player {destination}");
                return;
            }
            if (target.Enqueue(scratch)) sent++;
        }
        // Added once per frame, counting only recipients whose Enqueue returned true: three tried
        // and one failed adds 2.
        Interlocked.Add(ref Stats.FramesRelayed, sent);
    }

    private void SendRoomList(LobbyConnection from)
    {
        var frame = new Message(LobbyTags.RoomList, _options.MaxFrameSize);
        // Holds the place of the room count, which is known only after the loop and written over
        // these four bytes.
        frame.Write(0);
        var count = 0;
        lock (_roomsLock)
        {
            foreach (var room in _roomsByName.Values)
            {
                // Private rooms are joined by typing their name: listing them would give the name away.
                if (!room.IsVisible) continue;
                // Two flags of one byte, three texts with a 2-byte length and one byte per
                // character, and two ints. Version "1.0", mode "DM" and name "Arena" give 2 + 5 +
                // 4 + 7 + 8 = 26.
                var entry = 1 + 1 + 2 + room.AppVersion.Length + 2 + room.GameMode.Length + 2 + room.Name.Length + 4 + 4;
                // The list ends before the first room that would not fit, so the count covers
                // whole entries and the frame keeps to its limit.
                if (frame.Size + entry > _options.MaxFrameSize) break;
                frame.Write(room.IsVisible);
                frame.Write(room.IsOpen);
                frame.Write(room.AppVersion);
                frame.Write(room.GameMode);
                frame.Write(room.Name);
                frame.Write(room.MaxPlayers);
                frame.Write(room.Members.Length);
                count++;
            }
        }
        BinaryPrimitives.WriteInt32LittleEndian(frame.LocalBytes.AsSpan(Message.HeaderSize), count);
        from.Send(frame);
    }

    private void ChangeOpen(LobbyConnection from, ref SpanReader reader)
    {
        if (!reader.TryUShort(out var slot) || !reader.TryBool(out var open))
        {
            Drop(from, LobbyTags.ChangeOpen, "open request cut short");
            return;
        }
        lock (_roomsLock)
        {
            if (from.Room is not { } room || room.Slot != slot)
            {
                Drop(from, LobbyTags.ChangeOpen, "not the sender's room", $"slot {slot}");
                return;
            }
            // Read by JoinRoom and SendRoomList; members already inside stay, and no reply is
            // sent.
            room.IsOpen = open;
        }
    }

    private void ChangeGameMode(LobbyConnection from, ref SpanReader reader)
    {
        if (!reader.TryUShort(out var slot) || !reader.TryText(out var mode))
        {
            Drop(from, LobbyTags.ChangeGameMode, "game mode request cut short");
            return;
        }
        // The same limits as in CreateRoom, since the mode goes into the same room list and join
        // replies.
        if (mode.Length > _options.MaxTextLength)
        {
            Drop(from, LobbyTags.ChangeGameMode, "game mode text too long");
            return;
        }
        if (!IsPrintable(mode))
        {
            Drop(from, LobbyTags.ChangeGameMode, "game mode with control characters", Printable(mode));
            return;
        }
        lock (_roomsLock)
        {
            if (from.Room is not { } room || room.Slot != slot)
            {
                Drop(from, LobbyTags.ChangeGameMode, "not the sender's room", $"slot {slot}");
                return;
            }
            room.GameMode = mode;
        }
    }

    /// <summary>
    /// Searches round from the cursor, so a freed slot is usually not reused at once and a late
    /// request for the old room finds no match. With the cursor at 65535 and that slot taken, slot
    /// 0 is tried next. The caller holds _roomsLock; false means that all slots are in use.
    /// </summary>
    private bool TryTakeSlot(out ushort slot)
    {
        for (var i = 0; i < _slots.Length; i++)
        {
            var candidate = (_nextSlot + i) % _slots.Length;
            if (_slots[candidate] is null)
            {
                slot = (ushort)candidate;
                _nextSlot = (candidate + 1) % _slots.Length;
                return true;
            }
        }
        slot = 0;
        return false;
    }

    // Reasons are fixed texts, so that repeats of one are counted together; what varies goes in the detail.

    private void Refuse(LobbyConnection from, string why, string? detail = null)
    {
        lock (_roomsLock) RefuseLocked(from, why, detail);
    }

    /// <summary>
    /// For callers already holding _roomsLock; Refuse takes it for the others. The client is
    /// answered with Refused.
    /// </summary>
    private void RefuseLocked(LobbyConnection from, string why, string? detail = null)
    {
        Interlocked.Increment(ref Stats.Dropped);
        if (Admit(from, why, LogLevel.Information))
            _log.LogInformation("Refused player {Player} ({Endpoint}): {Reason}{Detail}", from.PlayerId, from.Endpoint, why, Detail(detail));
        from.Send(BuildEmpty(LobbyTags.Refused));
    }

    /// <summary>
    /// Unlike a refusal, this sends nothing back to the client.
    /// </summary>
    private void Drop(LobbyConnection from, ushort tag, string why, string? detail = null)
    {
        Interlocked.Increment(ref Stats.Dropped);
        if (Admit(from, why, LogLevel.Warning))
            _log.LogWarning("Dropped tag {Tag} from player {Player} ({Endpoint}): {Reason}{Detail}", tag, from.PlayerId, from.Endpoint, why, Detail(detail));
    }

    /// <summary>
    /// The level is tested first, so a line that would not be written anyway does not count in the
    /// throttle.
    /// </summary>
    private bool Admit(LobbyConnection about, string reason, LogLevel level) =>
        _log.IsEnabled(level) && about.Throttle.Admit(reason, level, Stopwatch.GetTimestamp());

    private static string Detail(string? detail) => detail is null ? "" : $" ({detail})";

    /// <summary>Printable ASCII only; the wire's text is 7-bit already, so controls are 0..31 and 127.</summary>
    internal static bool IsPrintable(string text)
    {
        foreach (var c in text)
        {
            if (c < ' ' || c == '\x7F') return false;
        }
        return true;
    }

    /// <summary>A client's text made safe for a log line: clipped, controls written as \xNN.</summary>
    internal static string Printable(string text)
    {
        // Clipped before escaping: 40 letters become 32 and "...", a line feed becomes \x0A, and
        // 32 control characters grow to 128.
        var clipped = text.Length <= 32 ? text : text[..32];
        var safe = IsPrintable(clipped)
            ? clipped
            : string.Concat(clipped.Select(c => c < ' ' || c == '\x7F' ? $"\\x{(int)c:X2}" : c.ToString()));
        return clipped.Length < text.Length ? safe + "..." : safe;
    }

    private static Message BuildEmpty(ushort tag) => new(tag, Message.HeaderSize);

    private static byte[] EncodeEmpty(ushort tag)
    {
        var m = BuildEmpty(tag);
        m.EndWriting();
        return FrameCodec.Encode(m.Bytes);
    }

    /// <summary>
    /// Encoded once per event, so that one array serves every member told.
    /// </summary>
    private static byte[] BuildWithId(ushort tag, int id)
    {
        var m = new Message(tag, Message.HeaderSize + 4);
        m.Write(id);
        m.EndWriting();
        return FrameCodec.Encode(m.Bytes);
    }

    /// <summary>
    /// Call under _roomsLock with the joiner already in Members: the count and the id list include
    /// it. Its own id is also written before the count, which tells the client which of them it is.
    /// </summary>
    private Message BuildJoined(ServerRoom room, LobbyConnection joiner)
    {
        var members = room.Members;
        var m = new Message(LobbyTags.RoomJoined, _options.MaxFrameSize);
        m.Write(room.Name);
        m.Write(room.AppVersion);
        m.Write(room.GameMode);
        m.Write(room.MaxPlayers);
        m.Write(room.IsVisible);
        m.Write(room.Slot);
        m.Write(joiner.PlayerId);
        m.Write(members.Length);
        foreach (var member in members) m.Write(member.PlayerId);
        return m;
    }
}
