using System.Diagnostics;

namespace Deadwave.LobbyServer;

/// <summary>
/// What one client may send: two token buckets, frames and bytes, refilled at the sustained rates
/// up to their bursts. Touched only by the client's own read loop, so it takes no lock.
/// </summary>
internal sealed class FrameBudget
{
    private readonly double _messagesPerTick;
    private readonly double _bytesPerTick;
    private readonly double _messageBurst;
    private readonly double _byteBurst;
    private double _messages;
    private double _bytes;
    private long _at;

    public FrameBudget(LobbyServerOptions options, long now)
    {
        _messagesPerTick = options.MessagesPerSecond / Stopwatch.Frequency;
        _bytesPerTick = options.BytesPerSecond / Stopwatch.Frequency;
        _messageBurst = options.MessageBurst;
        _byteBurst = options.ByteBurst;
        _messages = _messageBurst;
        _bytes = _byteBurst;
        _at = now;
    }

    /// <summary>Takes one frame of <paramref name="bytes"/> if both buckets hold enough; takes nothing otherwise.</summary>
    public bool TryTake(int bytes, long now)
    {
        var elapsed = now - _at;
        if (elapsed > 0)
        {
            _at = now;
            _messages = Math.Min(_messageBurst, _messages + elapsed * _messagesPerTick);
            _bytes = Math.Min(_byteBurst, _bytes + elapsed * _bytesPerTick);
        }
        if (_messages < 1 || _bytes < bytes) return false;
        _messages -= 1;
        _bytes -= bytes;
        return true;
    }
}
