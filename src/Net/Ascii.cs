/*
 * Maps one char to one byte in both directions, so the encoded size equals text.Length; a
 * character stored as a surrogate pair therefore becomes two '?' bytes.
 */
namespace Deadwave.Net;

/// <summary>The 7-bit text both wire formats use: anything outside 0..127 travels as '?'.</summary>
public static class Ascii
{
    public const byte Unknown = (byte)'?';

    public static byte[] Encode(string? text)
    {
        // Null encodes like empty text, to zero bytes.
        text ??= "";
        var bytes = new byte[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            bytes[i] = c < 128 ? (byte)c : Unknown;
        }
        return bytes;
    }

    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return "";
        return string.Create(bytes.Length, bytes.ToArray(), static (span, src) =>
        {
            for (var i = 0; i < src.Length; i++) span[i] = src[i] < 128 ? (char)src[i] : '?';
        });
    }
}
