using System.Buffers.Binary;

namespace Deadwave.Net;

/// <summary>
/// Walks a received game payload field by field. Every read is bounds-checked: one that would run
/// past the end throws before moving <see cref="Position"/>, so the caller stops where it was.
/// </summary>
public sealed class NetReadPackage
{
    public int Position;
    public ushort _UShort;
    public byte _Byte;
    public float _Float;
    public int _Int;
    public byte[] GetTextArray = [];
    public byte[] Array = [];
    public byte ByteLenght;

    public void StartRead(byte[] array)
    {
        Array = array ?? [];
        Position = 0;
    }

    public byte ReadByte()
    {
        _Byte = Take(1)[0];
        return _Byte;
    }

    public ushort ReadUShort()
    {
        _UShort = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        return _UShort;
    }

    public int ReadInt()
    {
        _Int = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        return _Int;
    }

    public float ReadFloat()
    {
        _Float = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        return _Float;
    }

    public string ReadString()
    {
        Check(1);
        var length = Array[Position];
        // Length and text checked together: a length byte larger than what remains consumes nothing.
        Check(1 + length);
        ByteLenght = length;
        Position++;
        GetTextArray = Take(length).ToArray();
        return Ascii.Decode(GetTextArray);
    }

    public void SkipByte() => Take(1);
    public void SkipUShort() => Take(2);
    public void SkipFloat() => Take(4);
    public void SkipInt() => Take(4);

    private void Check(int count)
    {
        if (Position + count > Array.Length)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"reading {count} bytes at {Position} runs past a payload of {Array.Length}");
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        Check(count);
        var span = Array.AsSpan(Position, count);
        Position += count;
        return span;
    }
}
