/*
 * Feeds damaged input to three readers: the frame codec, the lobby client's handler and the
 * payload reader. For the first two, Corpus supplies valid frames and Mutate damages copies of
 * them, while the payload reader gets plain random bytes. The random generators have fixed seeds,
 * so a failing input comes up again at the same round as long as the corpus and the order of
 * random calls stay the same.
 */
using System.Buffers;
using Deadwave.Net.Tests.Support;

namespace Deadwave.Net.Tests;

/// <summary>
/// Seeded mutation loops over the frame reader and the lobby client's frame handler: a fixed
/// number of inputs each, derived from valid frames. Nothing may throw out of them or hang.
/// </summary>
public class FuzzTests
{
    private const int Inputs = 20000;
    private const int MaxSize = 20000;

    /// <summary>
    /// The kinds of frame a client receives, since it is the client's handler that reads them. The
    /// order matters for repeating a run, because Mutate picks by index.
    /// </summary>
    private static List<byte[]> Corpus()
    {
        var frames = new List<Message>
        {
            Frames.Empty(LobbyTags.Identify),
            Frames.Empty(LobbyTags.Accepted),
            Frames.Empty(LobbyTags.Refused),
            Frames.Joined("00042", 3, 5, 5, 9, 11),
            Frames.WithId(LobbyTags.PlayerJoined, 9),
            Frames.WithId(LobbyTags.PlayerLeft, 9),
            Frames.Relay(2, [1, 0, 0, 128, 63, 5, 65, 66], 9),
            Frames.RoomList((true, true, "1.0", "12345"), (false, true, "1.0", "54321")),
            Frames.Empty(LobbyTags.Ping),
        };
        return frames.Select(f =>
        {
            f.EndWriting();
            return f.Bytes;
        }).ToList();
    }

    /// <summary>
    /// Values at the edges of signed and unsigned bytes, and bytes that occur in the frame header,
    /// such as the markers 0xCE and 0x56.
    /// </summary>
    private static readonly byte[] Interesting = [0, 1, 2, 0x7F, 0x80, 0xFF, 0xCE, 0x56, 0x27, 0x10];

    /// <summary>
    /// Applies one to five random changes to a copy, so the corpus stays valid for later rounds.
    /// The result may be empty.
    /// </summary>
    private static byte[] Mutate(Random rng, List<byte[]> corpus)
    {
        var data = new List<byte>(corpus[rng.Next(corpus.Count)]);
        var rounds = rng.Next(1, 6);
        for (var i = 0; i < rounds; i++)
        {
            // A case whose guard fails does nothing, so a round can pass without a change, for
            // instance a removal on empty data.
            switch (rng.Next(7))
            {
                case 0 when data.Count > 0:
                    data[rng.Next(data.Count)] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1 when data.Count > 0:
                    data[rng.Next(data.Count)] = Interesting[rng.Next(Interesting.Length)];
                    break;
                case 2:
                    data.Insert(rng.Next(data.Count + 1), (byte)rng.Next(256));
                    break;
                case 3 when data.Count > 0:
                    data.RemoveAt(rng.Next(data.Count));
                    break;
                case 4 when data.Count > 0:
                    // Keeps the first bytes only. The number kept can be 0 but never the full
                    // length, so this always shortens.
                    var keep = rng.Next(data.Count);
                    data.RemoveRange(keep, data.Count - keep);
                    break;
                case 5:
                    // Puts another whole entry behind the data, so that reading has to go on past
                    // the first one.
                    data.AddRange(corpus[rng.Next(corpus.Count)]);
                    break;
                case 6 when data.Count >= 8:
                    // A count or length field pushed to an extreme.
                    var at = rng.Next(6, data.Count - 1);
                    data[at] = 0xFF;
                    // With the low byte first, the pair reads as 32767 or as 65535, which is -1
                    // when signed.
                    data[at + 1] = (byte)(rng.Next(2) == 0 ? 0x7F : 0xFF);
                    break;
            }
        }
        return data.ToArray();
    }

    [Fact(Timeout = 60000)]
    public async Task TheFrameReaderSurvivesMutatedStreams()
    {
        // xUnit can apply a timeout only to an async test that gives its thread back. Run
        // directly, the loop would block and an endless read could not be reported.
        await Task.Run(() =>
        {
            var rng = new Random(1234);
            // Encode puts the length prefix in front, which TryRead expects of a stream.
            var corpus = Corpus().Select(f => FrameCodec.Encode(f)).ToList();
            for (var n = 0; n < Inputs; n++)
            {
                var stream = Mutate(rng, corpus);
                var buffer = Segmented(stream, rng);
                var before = buffer.Length;
                var frames = 0L;
                while (true)
                {
                    var status = FrameCodec.TryRead(ref buffer, MaxSize, out var frame, out var length);
                    if (status != FrameReadStatus.Frame) break;
                    Assert.InRange(length, 1, MaxSize);
                    Assert.Equal(length, frame.Length);
                    frames += FrameCodec.PrefixSize + length;
                }
                // No byte may be lost or counted twice: what was read as prefixes and frames plus
                // what is still in the buffer must equal the start length.
                Assert.Equal(before, frames + buffer.Length);
            }
        });
    }

    [Fact(Timeout = 60000)]
    public async Task TheLobbyClientsFrameHandlerSurvivesMutatedFrames()
    {
        await Task.Run(() =>
        {
            var rng = new Random(4321);
            var corpus = Corpus();
            var transport = new FakeTransport();
            var game = new GameClient(transport);
            game.Client.AppVersion = "1.0";
            game.Client.ConnectToServer();
            for (var n = 0; n < Inputs; n++)
            {
                transport.Push(Mutate(rng, corpus));
                // Stepping only at every eighth input lets frames pile up, so the handler also
                // meets several in one step.
                if (n % 8 == 0) game.Step();
                // A damaged frame may end the link. Without a new connection, the remaining inputs
                // would test nothing.
                if (!transport.IsConnected) game.Client.ConnectToServer();
            }
            // Handles the seven inputs pushed since the last step in the loop.
            game.Step();
            Assert.Empty(game.Client.GotMessActionsList);
            // A queued call that throws is dropped and logged instead of reaching the caller of
            // Step, so the test also looks at the error count.
            Assert.Equal(0, game.Runtime.ErrorCount);
        });
    }

    [Fact]
    public void ThePayloadReaderEitherReadsOrFailsInRange()
    {
        var rng = new Random(99);
        // One reader serves all payloads, so StartRead has to forget the position of the last one.
        var reader = new NetReadPackage();
        for (var n = 0; n < Inputs; n++)
        {
            var payload = new byte[rng.Next(0, 24)];
            rng.NextBytes(payload);
            reader.StartRead(payload);
            try
            {
                // Left only by the exception below, once a read asks for more than the payload has
                // left. Another kind of exception fails the test.
                while (true)
                {
                    switch (rng.Next(5))
                    {
                        case 0: reader.ReadByte(); break;
                        case 1: reader.ReadUShort(); break;
                        case 2: reader.ReadInt(); break;
                        case 3: reader.ReadFloat(); break;
                        case 4: reader.ReadString(); break;
                    }
                    Assert.InRange(reader.Position, 0, payload.Length);
                }
            }
            catch (ArgumentOutOfRangeException)
            {
                // A failed read must not leave the position outside the payload either.
                Assert.InRange(reader.Position, 0, payload.Length);
            }
        }
    }

    /// <summary>
    /// Splits the data in two at a random place, because a stream may deliver a prefix or a frame
    /// in pieces. Both parts hold at least one byte, which is why data shorter than two bytes stays
    /// whole.
    /// </summary>
    private static ReadOnlySequence<byte> Segmented(byte[] data, Random rng)
    {
        if (data.Length < 2) return new ReadOnlySequence<byte>(data);
        var cut = rng.Next(1, data.Length);
        var first = new Segment(data.AsMemory(0, cut), 0);
        var last = first.Append(data.AsMemory(cut));
        return new ReadOnlySequence<byte>(first, 0, last, last.Memory.Length);
    }

    private sealed class Segment : ReadOnlySequenceSegment<byte>
    {
        public Segment(ReadOnlyMemory<byte> memory, long index)
        {
            Memory = memory;
            RunningIndex = index;
        }

        /// <summary>
        /// Links a new segment behind this one. RunningIndex is the offset of a segment's first
        /// byte in the whole: ten bytes cut at 4 give 0 and 4. The sequence works out its length
        /// from these offsets.
        /// </summary>
        public Segment Append(ReadOnlyMemory<byte> memory)
        {
            var next = new Segment(memory, RunningIndex + Memory.Length);
            Next = next;
            return next;
        }
    }
}
