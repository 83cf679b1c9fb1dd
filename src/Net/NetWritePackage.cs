using System.Buffers.Binary;

namespace Deadwave.Net;

/// <summary>
/// Builds one game payload field by field, little-endian and unaligned. One instance per sender,
/// reused: each <see cref="StartPackage"/> allocates a fresh buffer, so a payload already handed on
/// is never overwritten by the next one.
/// </summary>
public sealed class NetWritePackage
{
    public int Position;
    public int SizeOfArray;
    public byte[] Array = [];
    public byte[] newarr = [];
    public byte[] StringBytes = [];

    public void StartPackage(int sizeOfBuffer)
    {
        Array = new byte[sizeOfBuffer];
        SizeOfArray = sizeOfBuffer;
        Position = 0;
    }

    public void AddBytes(byte bytes) => Take(1)[0] = bytes;

    public void AddBytes(ushort bytes) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), bytes);

    public void AddBytes(int bytes) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), bytes);

    public void AddBytes(float bytes) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), bytes);

    /// <summary>Text with a one-byte length; longer than 255 bytes is cut so the length byte stays true.</summary>
    public void AddBytes(string text)
    {
        var encoded = Ascii.Encode(text);
        if (encoded.Length > 255) encoded = encoded.AsSpan(0, 255).ToArray();
        StringBytes = encoded;
        // Both checked before either is written, so a text that does not fit leaves nothing behind.
        Check(1 + encoded.Length);
        AddBytes((byte)encoded.Length);
        encoded.CopyTo(Take(encoded.Length));
    }

    /// <summary>Patches 4 bytes written earlier (a count reserved before the list was known).</summary>
    public void ChangeBytes(int bytes, int index)
    {
        if (index < 0 || index > Array.Length - 4)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"no 4 bytes at {index} in a buffer of {Array.Length}");
        BinaryPrimitives.WriteInt32LittleEndian(Array.AsSpan(index, 4), bytes);
    }

    public void EndPackage()
    {
        newarr = Array.AsSpan(0, Position).ToArray();
        Array = newarr;
        Position = 0;
    }

    private void Check(int count)
    {
        if (Position + count > Array.Length)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"writing {count} bytes at {Position} overruns a buffer of {Array.Length}");
    }

    private Span<byte> Take(int count)
    {
        Check(count);
        var span = Array.AsSpan(Position, count);
        Position += count;
        return span;
    }
}
