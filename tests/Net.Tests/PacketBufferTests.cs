/*
 * Pins the wire format of the game payloads that NetWritePackage builds and NetReadPackage parses.
 * A writer goes through StartPackage with a capacity, AddBytes calls and EndPackage, after which
 * Array holds the trimmed result. A reader takes such an array in StartRead and moves Position
 * forward by the width of what it reads. The bytes carry no field types, so reads must follow the
 * order and widths of the writes.
 */
namespace Deadwave.Net.Tests;

public class PacketBufferTests
{
    /// <summary>
    /// Runs one whole package cycle. Array is fetched after EndPackage because only then is it cut
    /// to the bytes written instead of the capacity.
    /// </summary>
    private static byte[] Written(Action<NetWritePackage> write, int capacity = 64)
    {
        var w = new NetWritePackage();
        w.StartPackage(capacity);
        write(w);
        w.EndPackage();
        return w.Array;
    }

    [Theory]
    [InlineData(-1, "FFFFFFFF")]
    [InlineData(0, "00000000")]
    [InlineData(int.MaxValue, "FFFFFF7F")]
    [InlineData(int.MinValue, "00000080")]
    [InlineData(0x01020304, "04030201")]
    public void IntsAreLittleEndianAndReadBackUnchanged(int value, string hex)
    {
        var bytes = Written(w => w.AddBytes(value));
        Assert.Equal(hex, Convert.ToHexString(bytes));
        var r = new NetReadPackage();
        r.StartRead(bytes);
        Assert.Equal(value, r.ReadInt());
        Assert.Equal(value, r._Int);
        Assert.Equal(4, r.Position);
    }

    [Fact]
    public void FloatsUshortsAndBytesHaveTheirWidths()
    {
        var bytes = Written(w =>
        {
            w.AddBytes(1.0f);
            w.AddBytes((ushort)0xBEEF);
            w.AddBytes((byte)7);
        });
        // 1.0f is 0x3F800000 and lands as 0000803F, 0xBEEF as EFBE, then 07: 4 + 2 + 1 bytes, low
        // byte first.
        Assert.Equal("0000803FEFBE07", Convert.ToHexString(bytes));
        var r = new NetReadPackage();
        r.StartRead(bytes);
        Assert.Equal(1.0f, r.ReadFloat());
        Assert.Equal(0xBEEF, r.ReadUShort());
        Assert.Equal(7, r.ReadByte());
    }

    /// <summary>
    /// The length is one byte, so 300 characters are cut to 255 (FF) rather than rejected. A
    /// character outside ASCII turns into one question mark, which keeps the length at one byte per
    /// character.
    /// </summary>
    public static TheoryData<string, string, string> Texts => new()
    {
        { "", "00", "" },
        { "abc", "03616263", "abc" },
        { "aé", "02613F", "a?" },
        { new string('x', 300), "FF" + string.Concat(Enumerable.Repeat("78", 255)), new string('x', 255) },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void TextsCarryAOneByteLengthAndAscii(string text, string hex, string readBack)
    {
        var bytes = Written(w => w.AddBytes(text), 300);
        Assert.Equal(hex, Convert.ToHexString(bytes));
        var r = new NetReadPackage();
        r.StartRead(bytes);
        Assert.Equal(readBack, r.ReadString());
        Assert.Equal(bytes.Length, r.Position);
        Assert.Equal(readBack.Length, r.ByteLenght);
    }

    [Fact]
    public void BytesAbove127ReadAsQuestionMarks()
    {
        var r = new NetReadPackage();
        r.StartRead([2, (byte)'a', 200]);
        Assert.Equal("a?", r.ReadString());
    }

    [Fact]
    public void ChangeBytesPatchesOnlyItsFourBytes()
    {
        var w = new NetWritePackage();
        w.StartPackage(64);
        w.AddBytes((byte)9);
        w.AddBytes(0);
        w.AddBytes(0x11111111);
        w.AddBytes((byte)8);
        w.AddBytes(0x22222222);
        var position = w.Position;
        // The second argument is an absolute offset: 1 is just past the leading 09, so the zero
        // written there becomes FEFFFFFF (-2). Position stays at the end, and later writes would
        // continue from there.
        w.ChangeBytes(-2, 1);
        Assert.Equal(position, w.Position);
        w.EndPackage();
        Assert.Equal("09FEFFFFFF111111110822222222", Convert.ToHexString(w.Array));
    }

    [Fact]
    public void EndPackageTrimsAndTheNextPackageNeverOverwritesIt()
    {
        var w = new NetWritePackage();
        w.StartPackage(64);
        w.AddBytes(1);
        w.AddBytes(2);
        w.AddBytes((byte)3);
        w.EndPackage();
        // Keeps the reference to the finished array (4 + 4 + 1 = 9 bytes). The second package must
        // go to other storage, or the last assertion would see FFFFFFFF at the start.
        var first = w.Array;
        Assert.Equal(9, first.Length);
        Assert.Same(w.newarr, first);
        Assert.Equal(0, w.Position);

        w.StartPackage(64);
        w.AddBytes(-1);
        w.EndPackage();
        Assert.Equal("010000000200000003", Convert.ToHexString(first));
    }

    [Fact]
    public void WritingPastTheCapacityFails()
    {
        var w = new NetWritePackage();
        w.StartPackage(5);
        w.AddBytes(1);
        // Four of five bytes are used. The int needs 4 and "ab" needs 3 with its length byte, so
        // both fail, and Position stays at 4: no lone length byte is left behind. The patch
        // further down fails as well, since offset 2 plus 4 passes 5.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.AddBytes(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.AddBytes("ab"));
        Assert.Equal(4, w.Position);
        w.AddBytes((byte)1);
        Assert.Throws<ArgumentOutOfRangeException>(() => w.ChangeBytes(0, 2));
    }

    /// <summary>
    /// Payloads one or more bytes too short for the read beside them. In the text case the length
    /// byte says 5 but 2 characters follow; Position must still be 0 afterwards, so the length byte
    /// is given back too.
    /// </summary>
    public static TheoryData<byte[], Action<NetReadPackage>> Overruns => new()
    {
        { new byte[] { 1, 2, 3 }, r => r.ReadInt() },
        { Array.Empty<byte>(), r => r.ReadByte() },
        { new byte[] { 1 }, r => r.ReadUShort() },
        { new byte[] { 1, 2 }, r => r.ReadFloat() },
        { new byte[] { 5, 65, 66 }, r => r.ReadString() },
        { new byte[] { 1, 2, 3 }, r => r.SkipInt() },
    };

    [Theory]
    [MemberData(nameof(Overruns))]
    public void ReadsPastTheEndFailWithoutConsuming(byte[] payload, Action<NetReadPackage> read)
    {
        var r = new NetReadPackage();
        r.StartRead(payload);
        Assert.Throws<ArgumentOutOfRangeException>(() => read(r));
        Assert.Equal(0, r.Position);
    }

    [Fact]
    public void SkipsAdvanceByTheirWidths()
    {
        var r = new NetReadPackage();
        r.StartRead(new byte[12]);
        r.SkipByte();
        r.SkipUShort();
        r.SkipFloat();
        r.SkipInt();
        // 1 + 2 + 4 + 4 = 11, which leaves exactly one of the 12 bytes to read.
        Assert.Equal(11, r.Position);
        Assert.Equal(0, r.ReadByte());
    }
}
