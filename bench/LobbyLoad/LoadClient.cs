/*
 * Plays one lobby member whose behaviour is driven by the frames it receives. OnData answers the
 * handshake: a host creates the room once accepted, while a joiner puts itself on the room's
 * waiting list until RequestJoin is called. The RoomJoined reply supplies the slot that
 * SendPayload needs. Payloads carry a sequence number and a send time, which OnPayload on the
 * receiving client turns into counts of gaps, late frames and latency. Room state is shared
 * through RoomPlan and counters through Stats, neither of which locks.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Deadwave.Net;

namespace Deadwave.LobbyLoad;

/// <summary>
/// A headless lobby client on the real transport: identifies, creates or joins its room, answers
/// pings, sends stamped payloads at the game's rates and checks what it receives.
/// </summary>
internal sealed class LoadClient
{
    private readonly IMessageTransport _transport;
    /// <summary>
    /// Highest sequence number seen so far for each pair of sender and case number.
    /// </summary>
    private readonly Dictionary<long, int> _lastSeq = [];
    private readonly Stats _stats;

    public LoadClient(RoomPlan room, bool isHost, Stats stats, bool threaded)
    {
        Room = room;
        IsHost = isHost;
        _stats = stats;
        _transport = threaded ? new TcpMessageTransport(new TransportOptions()) : new PolledTransport();
        // Both handlers are attached before Connect can be called, so the server's first frame is
        // not missed.
        _transport.DataReceived += OnData;
        _transport.Disconnected += () => Disconnected = true;
    }

    public RoomPlan Room { get; }
    public bool IsHost { get; }
    public bool Disconnected { get; private set; }
    public bool InRoom { get; private set; }
    public bool Refused { get; private set; }
    /// <summary>
    /// Stays 0 until RoomJoined arrives, so payloads should be sent only once InRoom is true.
    /// </summary>
    public ushort Slot { get; private set; }
    public int PlayerId { get; private set; }
    public bool Measuring { get; set; }
    public Stats Stats => _stats;

    /// <summary>Payloads this client handed to its transport.</summary>
    public long SentCount { get; private set; }

    public void Connect(int port) => _transport.Connect("127.0.0.1", port);

    public void Tick() => _transport.Tick(100);

    public void Disconnect() => _transport.Disconnect();

    /// <summary>
    /// Sends one stamped payload of <paramref name="size"/> bytes to everyone else in the room,
    /// built straight into the one array the transport keeps (the same bytes the lobby client writes).
    /// </summary>
    public void SendPayload(int caseNumber, int size, int seq, long now)
    {
        // The 12 bytes are slot (2), target (4), case number (4) and payload length (2), so the
        // payload starts at offset 18. It must be at least 8 bytes long to hold the two stamps,
        // and the whole frame must fit the 16-bit length field.
        var frame = new byte[Message.HeaderSize + 12 + size];
        var span = frame.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span, Message.CheckNumber);
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], (ushort)frame.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], LobbyTags.GamePayload);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], Slot);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], LobbyTags.Everyone);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], caseNumber);
        BinaryPrimitives.WriteUInt16LittleEndian(span[16..], (ushort)size);
        BinaryPrimitives.WriteInt32LittleEndian(span[18..], seq);
        // Microseconds since the run began in 4 bytes, so even the 9-byte wave timer carries both stamps.
        BinaryPrimitives.WriteUInt32LittleEndian(span[22..], Clock.Micros(now));
        // A frame the transport turns down is not counted as sent.
        if (!_transport.Send(frame)) return;
        _stats.Sent++;
        SentCount++;
    }

    /// <summary>
    /// Meant for joiners, once the host's Room.Created shows that there is a room to join.
    /// </summary>
    public void RequestJoin()
    {
        var m = new Message(LobbyTags.JoinRoom, 64);
        m.Write(Room.Name);
        Send(m);
    }

    private void Send(Message m)
    {
        // Finishes the message before its bytes are taken, so callers only write the fields.
        m.EndWriting();
        _transport.Send(m.Bytes);
    }

    private void OnData(ArraySegment<byte> bytes)
    {
        // The tag sits at offset 4, so anything shorter than a header cannot be read and is
        // dropped.
        if (bytes.Count < Message.HeaderSize) return;
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4));
        // Payloads are the frequent case and are parsed in place; only the rare control frames are
        // copied into a Message of their own.
        if (tag == LobbyTags.GamePayload)
        {
            OnPayload(bytes);
            return;
        }
        var frame = new Message(bytes.ToArray());
        switch (frame.Tag)
        {
            case LobbyTags.Identify:
            {
                var m = new Message(LobbyTags.Identify, 64);
                m.Write(LobbyTags.DefaultGameId);
                Send(m);
                break;
            }
            case LobbyTags.Accepted:
                if (IsHost)
                {
                    var m = new Message(LobbyTags.CreateRoom, 128);
                    m.Write(Room.Name);
                    m.Write("1.0");
                    m.Write("0");
                    m.Write(12);
                    m.Write(true);
                    Send(m);
                }
                else
                {
                    Room.WaitingJoiners.Add(this);
                }
                break;
            case LobbyTags.Refused:
                Refused = true;
                break;
            case LobbyTags.RoomJoined:
                // Fields have no names on the wire, so the five unused ones are read in order to
                // get to the slot.
                frame.ReadString();
                frame.ReadString();
                frame.ReadString();
                frame.ReadInt();
                frame.ReadBoolean();
                Slot = frame.ReadUshort();
                PlayerId = frame.ReadInt();
                InRoom = true;
                if (IsHost) Room.Created = true;
                break;
            case LobbyTags.Ping:
                Send(new Message(LobbyTags.Ping, Message.HeaderSize));
                break;
        }
    }

    /// <summary>Read in place, so the generator's own garbage does not pause its 2,400 threads.</summary>
    private void OnPayload(ArraySegment<byte> frame)
    {
        // Taken before any parsing, so the client's own work does not count as latency.
        var now = Stopwatch.GetTimestamp();
        var span = frame.AsSpan();
        // A relayed frame differs from the one sent: slot and target are gone, the case number
        // follows the header at 6, the payload length is at 10 and the payload at 12, and the
        // sender's id comes after the payload.
        var caseNumber = BinaryPrimitives.ReadInt32LittleEndian(span[6..]);
        if (caseNumber == Flooder.FloodCase)
        {
            _stats.FloodReceived++;
            return;
        }
        var length = BinaryPrimitives.ReadUInt16LittleEndian(span[10..]);
        var payload = span.Slice(12, length);
        var sender = BinaryPrimitives.ReadInt32LittleEndian(span[(12 + length)..]);
        var seq = BinaryPrimitives.ReadInt32LittleEndian(payload);
        var sentAt = BinaryPrimitives.ReadUInt32LittleEndian(payload[4..]);
        _stats.Received++;
        // The sender sits above the low 16 bits and the case number within them: sender 3 with
        // case 2 gives 196610. Case numbers must stay below 65536 to keep keys apart.
        var key = ((long)sender << 16) | (uint)caseNumber;
        if (_lastSeq.TryGetValue(key, out var last))
        {
            // If the last was 5 and 8 arrives, 6 and 7 count as two gaps. Should 6 turn up later
            // it counts as reordered, as a duplicate would, and the gaps stay as they are.
            if (seq <= last) _stats.Reordered++;
            else if (seq > last + 1) _stats.Gaps += seq - last - 1;
        }
        // Only a higher number moves the mark, so a late frame cannot cause false gaps. The first
        // frame of a key sets the mark without being judged.
        if (!_lastSeq.TryGetValue(key, out last) || seq > last) _lastSeq[key] = seq;
        // Unsigned subtraction stays right when the 32-bit clock wraps between sending and
        // receiving.
        if (Measuring) _stats.LatencyMicros.Add(Clock.Micros(now) - sentAt);
    }
}

/// <summary>Counters of one driver thread; merged at the end.</summary>
internal sealed class Stats
{
    public long Sent;
    public long Received;
    public long Reordered;
    public long Gaps;
    public long FloodReceived;
    public long MaxLoopTicks;
    /// <summary>
    /// Starts with room for 1,048,576 samples, so the list seldom has to grow and copy itself
    /// during a run.
    /// </summary>
    public List<uint> LatencyMicros = new(1 << 20);
}

/// <summary>
/// Both stamps of a payload must come from the same process, since the epoch is set separately in
/// each one.
/// </summary>
internal static class Clock
{
    private static readonly long Epoch = Stopwatch.GetTimestamp();

    /// <summary>
    /// Multiplies before dividing to keep the fraction: at 10,000,000 ticks a second, 25 ticks give
    /// 2 microseconds. The cast keeps the low 32 bits, which wrap after about 71 minutes.
    /// </summary>
    public static uint Micros(long timestamp) => (uint)((timestamp - Epoch) * 1_000_000 / Stopwatch.Frequency);
}

/// <summary>
/// The meeting point of one room's clients: the host sets Created when it is in, and accepted
/// joiners line up in WaitingJoiners.
/// </summary>
internal sealed class RoomPlan
{
    public RoomPlan(string name) => Name = name;

    public string Name { get; }
    public bool Created { get; set; }
    public List<LoadClient> Members { get; } = [];
    public List<LoadClient> WaitingJoiners { get; } = [];
}
