/*
 * Walks the fields of a frame with a cursor that moves only when a read succeeds, so a false
 * return leaves it on the same field; pass the reader by ref, since a copy advances only its own
 * cursor.
 */
using System.Buffers.Binary;

namespace Deadwave.LobbyServer;

/// <summary>Little-endian reader over one received frame; every read reports whether the bytes were there.</summary>
internal ref struct SpanReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _at;

    public SpanReader(ReadOnlySpan<byte> data, int start)
    {
        _data = data;
        _at = start;
    }

    public bool TryUShort(out ushort value)
    {
        value = 0;
        if (_at + 2 > _data.Length) return false;
        value = BinaryPrimitives.ReadUInt16LittleEndian(_data[_at..]);
        _at += 2;
        return true;
    }

    public bool TryInt(out int value)
    {
        value = 0;
        if (_at + 4 > _data.Length) return false;
        value = BinaryPrimitives.ReadInt32LittleEndian(_data[_at..]);
        _at += 4;
        return true;
    }

    public bool TryBool(out bool value)
    {
        value = false;
        if (_at + 1 > _data.Length) return false;
        // Any byte other than 1 reads as false, yet the read itself still succeeds and consumes
        // it.
        value = _data[_at] == 1;
        _at++;
        return true;
    }

    /// <summary>A text or byte block: 2-byte length, then the bytes.</summary>
    public bool TryBlock(out ReadOnlySpan<byte> value)
    {
        value = default;
        if (_at + 2 > _data.Length) return false;
        var length = BinaryPrimitives.ReadUInt16LittleEndian(_data[_at..]);
        // Checked before the cursor moves: with 5 bytes left and a length of 4, 2 + 4 exceeds 5,
        // so even the length stays unread.
        if (_at + 2 + length > _data.Length) return false;
        value = _data.Slice(_at + 2, length);
        _at += 2 + length;
        return true;
    }

    public bool TryText(out string value)
    {
        value = "";
        if (!TryBlock(out var raw)) return false;
        value = Deadwave.Net.Ascii.Decode(raw);
        return true;
    }
}
