using System.Buffers;
using System.Buffers.Binary;

namespace Deadwave.Net;

public enum FrameReadStatus
{
    NeedMore,
    Frame,
    BadLength,
}

/// <summary>
/// The transport's framing: each message is a 4-byte big-endian signed length L, 1 ≤ L ≤ max,
/// then L bytes. Big-endian on purpose, although everything inside a frame is little-endian.
/// </summary>
public static class FrameCodec
{
    public const int PrefixSize = 4;

    public static bool IsValidLength(int length, int maxSize) => length >= 1 && length <= maxSize;

    public static int ReadLength(ReadOnlySpan<byte> prefix) => BinaryPrimitives.ReadInt32BigEndian(prefix);

    public static void WriteLength(Span<byte> destination, int length) => BinaryPrimitives.WriteInt32BigEndian(destination, length);

    /// <summary>Writes prefix and message into <paramref name="destination"/>; returns the bytes written.</summary>
    public static int Encode(ReadOnlySpan<byte> message, Span<byte> destination)
    {
        WriteLength(destination, message.Length);
        message.CopyTo(destination[PrefixSize..]);
        return PrefixSize + message.Length;
    }

    public static byte[] Encode(ReadOnlySpan<byte> message)
    {
        var bytes = new byte[PrefixSize + message.Length];
        Encode(message, bytes);
        return bytes;
    }

    /// <summary>
    /// Cuts the next message off <paramref name="buffer"/>. On <see cref="FrameReadStatus.BadLength"/>
    /// the stream cannot be resynchronised and the connection must be closed; <paramref name="length"/>
    /// then names the offending prefix.
    /// </summary>
    public static FrameReadStatus TryRead(ref ReadOnlySequence<byte> buffer, int maxSize, out ReadOnlySequence<byte> frame, out int length)
    {
        frame = default;
        length = 0;
        if (buffer.Length < PrefixSize) return FrameReadStatus.NeedMore;
        Span<byte> prefix = stackalloc byte[PrefixSize];
        buffer.Slice(0, PrefixSize).CopyTo(prefix);
        length = ReadLength(prefix);
        if (!IsValidLength(length, maxSize)) return FrameReadStatus.BadLength;
        if (buffer.Length < PrefixSize + (long)length) return FrameReadStatus.NeedMore;
        frame = buffer.Slice(PrefixSize, length);
        buffer = buffer.Slice(frame.End);
        return FrameReadStatus.Frame;
    }
}
