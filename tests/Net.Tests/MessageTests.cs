/*
 * Checks the byte layout and limits of Message, the stream framing of FrameCodec and the player
 * counting of Room. A Message starts with a six-byte header (check number, total length and tag,
 * two little-endian bytes apiece); writes append fields, and EndWriting comes before Bytes is
 * used. A Message built from finished bytes reads the fields back in the order they were written.
 * FrameCodec puts a four-byte big-endian length in front for the stream, and TryRead cuts the
 * frames out again.
 */
using System.Buffers;

namespace Deadwave.Net.Tests;

public class MessageTests
{
    [Fact]
    public void EmptyPingFrameAndItsPrefix()
    {
        var m = new Message(LobbyTags.Ping, 20000);
        m.EndWriting();
        // CE56 is the check number 22222 (0x56CE), 0600 the total length of 6 with no fields, 51C3
        // the tag. The stream prefix 00000006 counts the message but not its own four bytes.
        Assert.Equal("CE56060051C3", Convert.ToHexString(m.Bytes));
        Assert.Equal("00000006CE56060051C3", Convert.ToHexString(FrameCodec.Encode(m.Bytes)));
    }

    [Fact]
    public void FieldsRoundTripAndTextCarriesATwoByteLength()
    {
        var m = new Message(LobbyTags.GamePayload, 64);
        m.Write("ab");
        m.Write(true);
        m.Write((byte)200);
        m.Write((ushort)513);
        m.Write(-7);
        m.Write(new byte[] { 9, 8 });
        m.Write("é");
        m.EndWriting();
        // AsSpan(6) skips the header. 513 is 0x0201 and lands as 0102, -7 as F9FFFFFF; text and
        // byte blocks carry a two-byte length, and é becomes the single byte 3F, a question mark.
        Assert.Equal("0200616201C80102F9FFFFFF020009080100" + "3F", Convert.ToHexString(m.Bytes.AsSpan(6)));
        Assert.Equal(m.Bytes.Length, BitConverter.ToUInt16(m.Bytes, 2));

        var r = new Message(m.Bytes);
        Assert.Equal(22222, r.CheckNumb);
        Assert.Equal(LobbyTags.GamePayload, r.Tag);
        Assert.Equal("ab", r.ReadString());
        Assert.Equal(2, r._StringSize);
        Assert.True(r.ReadBoolean());
        Assert.Equal(200, r.ReadByte());
        Assert.Equal(513, r.ReadUshort());
        Assert.Equal(-7, r.ReadInt());
        Assert.Equal(new byte[] { 9, 8 }, r.ReadBytes());
        Assert.Equal("?", r.ReadString());
        Assert.Throws<ArgumentOutOfRangeException>(() => r.ReadByte());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(255, false)]
    public void OnlyAOneIsTrue(byte value, bool expected)
    {
        var r = new Message([0xCE, 0x56, 7, 0, 1, 0, value]);
        Assert.Equal(expected, r.ReadBoolean());
    }

    [Fact]
    public void ALyingBlockLengthFailsWithoutConsuming()
    {
        // The block claims 50 bytes but only 2 follow. Size is the read position here: it stays at
        // 6, just after the header, so the two length bytes are not consumed either.
        var r = new Message([0xCE, 0x56, 10, 0, 6, 0x27, 50, 0, 1, 2]);
        Assert.Throws<ArgumentOutOfRangeException>(() => r.ReadBytes());
        Assert.Equal(6, r.Size);
    }

    [Fact]
    public void AFrameIsCappedByItsCapacity()
    {
        var m = new Message(LobbyTags.GamePayload, 20000);
        // Header 6 plus block length 2 leaves 20000 - 8 bytes of data for an exactly full frame; a
        // block of 20000 - 7 would need 20001.
        m.Write(new byte[20000 - 8]);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Write((byte)0));
        m.EndWriting();
        Assert.Equal(20000, m.Bytes.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Message(LobbyTags.GamePayload, 20000).Write(new byte[20000 - 7]));
    }

    [Fact]
    public void FramesBuiltInOneScratchBufferMatchFreshOnesAndCarryNothingOfTheLast()
    {
        var scratch = new byte[64];
        var first = new Message(LobbyTags.GamePayload, scratch);
        first.Write(new byte[30]);
        first.Write("a long room name");
        // The buffer holds 6 + (2 + 30) + (2 + 16) = 56 bytes by now and this block needs 10 more,
        // past 64. The first message is never ended, so its bytes still lie in scratch when the
        // second starts.
        Assert.Throws<ArgumentOutOfRangeException>(() => first.Write(new byte[8]));
        var second = new Message(LobbyTags.JoinRoom, scratch);
        second.Write(7);
        second.EndWriting();
        var fresh = new Message(LobbyTags.JoinRoom, 64);
        fresh.Write(7);
        fresh.EndWriting();
        Assert.Equal(Convert.ToHexString(fresh.Bytes), Convert.ToHexString(second.Bytes));
        Assert.Equal(10, second.Bytes.Length);
        Assert.NotSame(scratch, second.Bytes);
        // The finished frame is a copy: the next frame in the same buffer leaves it as it was.
        new Message(LobbyTags.Ping, scratch).EndWriting();
        Assert.Equal(Convert.ToHexString(fresh.Bytes), Convert.ToHexString(second.Bytes));
        // Five bytes cannot hold the six-byte header, so the constructor itself throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Message(LobbyTags.Ping, new byte[5]));
    }

    public static TheoryData<int, FrameReadStatus> Prefixes => new()
    {
        { 0, FrameReadStatus.BadLength },
        { -1, FrameReadStatus.BadLength },
        { int.MinValue, FrameReadStatus.BadLength },
        { 20001, FrameReadStatus.BadLength },
        { 20000, FrameReadStatus.Frame },
        { 1, FrameReadStatus.Frame },
    };

    [Theory]
    [MemberData(nameof(Prefixes))]
    public void LengthPrefixLimits(int length, FrameReadStatus expected)
    {
        // Clamping keeps the array size valid for negative lengths. For 20001 the body is one byte
        // short, yet BadLength is expected: the prefix alone decides, without waiting for more
        // data.
        var stream = new byte[4 + Math.Max(0, Math.Min(length, 20000))];
        FrameCodec.WriteLength(stream, length);
        var buffer = new ReadOnlySequence<byte>(stream);
        var status = FrameCodec.TryRead(ref buffer, 20000, out var frame, out var read);
        Assert.Equal(expected, status);
        Assert.Equal(length, read);
        if (expected == FrameReadStatus.Frame)
        {
            Assert.Equal(length, frame.Length);
            Assert.Equal(0, buffer.Length);
        }
    }

    [Fact]
    public void FramesSplitAnywhereAreCutIdentically()
    {
        var a = FrameCodec.Encode([1, 2, 3]);
        var b = FrameCodec.Encode([4]);
        var whole = a.Concat(b).ToArray();
        for (var cut = 0; cut <= whole.Length; cut++)
        {
            var got = new List<byte[]>();
            var pending = Array.Empty<byte>();
            foreach (var part in new[] { whole[..cut], whole[cut..] })
            {
                // Bytes left from the first part go in front of the second. Cut at 9, frame a (7
                // bytes) comes out at once and 2 bytes of b's prefix wait, which works only if
                // TryRead leaves an incomplete frame in the buffer.
                var buffer = new ReadOnlySequence<byte>(pending.Concat(part).ToArray());
                while (FrameCodec.TryRead(ref buffer, 100, out var frame, out _) == FrameReadStatus.Frame) got.Add(frame.ToArray());
                pending = buffer.ToArray();
            }
            Assert.Equal([[1, 2, 3], [4]], got);
            Assert.Empty(pending);
        }
    }

    [Fact]
    public void RoomCountsFollowItsClientList()
    {
        var room = new Room("00042", "1.0", "0", 2, true);
        room.AddPlayer("a");
        room.AddPlayer("a");
        room.AddPlayer("b");
        room.AddPlayer("c");
        // The second "a" is ignored and "c" finds the room full at 2. Deleting the unknown "x"
        // changes nothing, so removing "a" leaves just "b".
        Assert.Equal(2, room.PlayersCount);
        room.DeletePlayer("x");
        room.DeletePlayer("a");
        Assert.Equal(["b"], room.Clients);
        Assert.Equal(1, room.PlayersCount);
        Assert.True(room.IsOpen);
    }
}
