using System.Text;

namespace Deadwave.Engine;

/// <summary>
/// The 32-bit hash of animator state and parameter names. It crosses the wire (a zombie's or
/// hero's current state is sent as the hash of its short name), so it must never change:
/// FNV-1a over the name's UTF-8 bytes (offset basis 2166136261, prime 16777619), read as a
/// signed int. "" hashes to -2128831035 (0x811C9DC5), "a" to -468965076 (0xE40C292C),
/// "ZombieWalk" to 0xFFBD68DA. A state's full-path hash is that of "Base Layer." + its name.
/// </summary>
public static class AnimatorHash
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Span<byte> stack = stackalloc byte[256];
        var max = Encoding.UTF8.GetMaxByteCount(name.Length);
        var bytes = max <= stack.Length ? stack : new byte[max];
        var n = Encoding.UTF8.GetBytes(name, bytes);
        var h = OffsetBasis;
        for (var i = 0; i < n; i++)
        {
            h ^= bytes[i];
            h *= Prime;
        }
        return unchecked((int)h);
    }
}
