using System.Buffers.Binary;

namespace Deadwave.Net;

/// <summary>
/// One lobby frame: check number 22222, total length, tag, then the tag's fields, all
/// little-endian. Texts and byte blocks carry a 2-byte length (unlike the 1-byte text length of
/// game payloads). A write past the capacity or a read past the end throws.
/// </summary>
public sealed class Message
{
    public const ushort CheckNumber = 22222;
    public const int HeaderSize = 6;

    public byte[] Bytes = [];
    public ushort Tag;
    public byte[] LocalBytes = [];
    public int Size;
    public byte[] StringBytes = [];
    public bool IsEnded;
    public int CheckNumb;

    public byte _ByteVal;
    public ushort _UshortVal;
    public int _IntVal;
    public string _StringVal = "";
    public ushort _StringSize;
    public byte[] _StringBytes = [];

    private readonly bool _reading;

    /// <summary>A frame to write, with room for <paramref name="size"/> bytes including the header.</summary>
    public Message(ushort tag, int size)
        : this(tag, size >= HeaderSize ? new byte[size] : throw new ArgumentOutOfRangeException(nameof(size), size, "a frame needs at least its 6-byte header"))
    {
    }

    /// <summary>
    /// A frame written into <paramref name="scratch"/>, whose length is the room it has: a sender
    /// that builds one frame at a time keeps one buffer for all of them. <see cref="EndWriting"/>
    /// copies the frame out, so the buffer is free again once the frame is finished.
    /// </summary>
    public Message(ushort tag, byte[] scratch)
    {
        ArgumentNullException.ThrowIfNull(scratch);
        if (scratch.Length < HeaderSize) throw new ArgumentOutOfRangeException(nameof(scratch), scratch.Length, "a frame needs at least its 6-byte header");
        LocalBytes = scratch;
        BinaryPrimitives.WriteUInt16LittleEndian(LocalBytes, CheckNumber);
        BinaryPrimitives.WriteUInt16LittleEndian(LocalBytes.AsSpan(4), tag);
        Tag = tag;
        Size = HeaderSize;
    }

    /// <summary>A received frame to read. Check number and length field are kept but not trusted.</summary>
    public Message(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < HeaderSize) throw new ArgumentException($"a frame of {bytes.Length} bytes has no header", nameof(bytes));
        Bytes = bytes;
        CheckNumb = BinaryPrimitives.ReadUInt16LittleEndian(bytes);
        Tag = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4));
        Size = HeaderSize;
        _reading = true;
    }

    public void Write(bool value) => Take(1)[0] = value ? (byte)1 : (byte)0;
    public void Write(byte value) => Take(1)[0] = value;
    public void Write(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);
    public void Write(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

    public void Write(string value)
    {
        var encoded = Ascii.Encode(value);
        StringBytes = encoded;
        WriteBlock(encoded);
    }

    public void Write(byte[] value) => WriteBlock(value ?? []);

    public void EndWriting()
    {
        if (_reading) throw new InvalidOperationException("a received frame cannot be finished");
        BinaryPrimitives.WriteUInt16LittleEndian(LocalBytes.AsSpan(2), (ushort)Size);
        Bytes = LocalBytes.AsSpan(0, Size).ToArray();
    }

    // Only a byte of exactly 1 is true: anything else a peer sends reads as false.
    public bool ReadBoolean() => ReadByte() == 1;

    public byte ReadByte()
    {
        _ByteVal = Read(1)[0];
        return _ByteVal;
    }

    public ushort ReadUshort()
    {
        _UshortVal = BinaryPrimitives.ReadUInt16LittleEndian(Read(2));
        return _UshortVal;
    }

    public int ReadInt()
    {
        _IntVal = BinaryPrimitives.ReadInt32LittleEndian(Read(4));
        return _IntVal;
    }

    public string ReadString()
    {
        var raw = ReadBlock();
        _StringSize = (ushort)raw.Length;
        _StringBytes = raw;
        _StringVal = Ascii.Decode(raw);
        return _StringVal;
    }

    public byte[] ReadBytes() => ReadBlock();

    private void WriteBlock(byte[] value)
    {
        if (value.Length > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(value), value.Length, "a block carries at most 65535 bytes");
        if (Size + 2 + value.Length > LocalBytes.Length)
            throw new ArgumentOutOfRangeException(nameof(value), value.Length, $"a block of {value.Length} bytes at {Size} overruns a frame of {LocalBytes.Length}");
        Write((ushort)value.Length);
        value.CopyTo(Take(value.Length));
    }

    private byte[] ReadBlock()
    {
        if (Size + 2 > Bytes.Length) throw Overrun(2);
        var length = BinaryPrimitives.ReadUInt16LittleEndian(Bytes.AsSpan(Size));
        // Length and content checked together so a lying length consumes nothing.
        if (Size + 2 + length > Bytes.Length) throw Overrun(2 + length);
        Size += 2;
        return Read(length).ToArray();
    }

    private Span<byte> Take(int count)
    {
        if (_reading) throw new InvalidOperationException("a received frame is read-only");
        if (Size + count > LocalBytes.Length)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"writing {count} bytes at {Size} overruns a frame of {LocalBytes.Length}");
        var span = LocalBytes.AsSpan(Size, count);
        Size += count;
        return span;
    }

    private ReadOnlySpan<byte> Read(int count)
    {
        if (Size + count > Bytes.Length) throw Overrun(count);
        var span = Bytes.AsSpan(Size, count);
        Size += count;
        return span;
    }

    private ArgumentOutOfRangeException Overrun(int count) =>
        new(nameof(count), count, $"reading {count} bytes at {Size} runs past a frame of {Bytes.Length} (tag {Tag})");
}
