using System.Diagnostics;
using System.IO.Pipelines;
using Deadwave.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace Deadwave.LobbyServer;

/// <summary>
/// One client as the server sees it. Frames for it are copied into a bounded pending buffer by
/// whichever connection produced them; its own writer loop hands them to the socket, so a slow
/// reader never stalls a sender, and one that stops reading is cut off at the bound.
/// </summary>
internal sealed class LobbyConnection
{
    private readonly ConnectionContext _context;
    private readonly ILogger _log;
    private readonly int _maxPending;
    private readonly object _sendLock = new();
    private readonly AsyncSignal _wake = new();
    private byte[] _pending = new byte[4096];
    private byte[] _writing = new byte[4096];
    private int _pendingCount;
    private volatile bool _closed;
    private long _pingUnansweredSince;
    private long _overBudgetSince;
    private long _lastOverBudgetAt;
    private volatile bool _draining;

    public LobbyConnection(int playerId, ConnectionContext context, LobbyServerOptions options, ILogger log)
    {
        PlayerId = playerId;
        _context = context;
        _log = log;
        _maxPending = options.MaxSendBufferBytes;
        ConnectedAt = Stopwatch.GetTimestamp();
        LastFrameAt = ConnectedAt;
        Endpoint = context.RemoteEndPoint?.ToString() ?? context.ConnectionId;
        // One frame of the largest size plus its prefix, reused for every relay this client sends.
        RelayScratch = new byte[FrameCodec.PrefixSize + options.MaxFrameSize];
        ReadScratch = new byte[options.MaxFrameSize];
        Budget = new FrameBudget(options, ConnectedAt);
        Throttle = new LogThrottle($"Player {playerId} ({Endpoint})", (long)(options.RepeatedLogInterval.TotalSeconds * Stopwatch.Frequency));
    }

    public int PlayerId { get; }
    public string Endpoint { get; }
    public bool IsIdentified { get; set; }
    public long ConnectedAt { get; }
    public long LastFrameAt { get; set; }
    public bool IsClosed => _closed;

    /// <summary>What this client may send; used by its read loop only.</summary>
    public FrameBudget Budget { get; }

    /// <summary>Every log line about this client goes through here first.</summary>
    public LogThrottle Throttle { get; }

    /// <summary>Set when a frame went over the budget; the read loop clears it after each batch.</summary>
    public bool WentOverBudget { get; set; }

    /// <summary>When the oldest ping still unanswered was sent; 0 when every ping has been answered.</summary>
    public long PingUnansweredSince => Interlocked.Read(ref _pingUnansweredSince);

    /// <summary>A ping goes out: the clock starts unless an earlier ping is still waiting for its answer.</summary>
    public void NotePingSent(long now) => Interlocked.CompareExchange(ref _pingUnansweredSince, now, 0);

    public void NotePingAnswered() => Interlocked.Exchange(ref _pingUnansweredSince, 0);

    /// <summary>
    /// A frame was dropped over the budget; returns how long the client has been over it. Drops
    /// separated by a quiet second are separate episodes, so a brief burst never adds up to a flood.
    /// </summary>
    public long NoteOverBudget(long now)
    {
        WentOverBudget = true;
        if (_lastOverBudgetAt == 0 || now - _lastOverBudgetAt > Stopwatch.Frequency) _overBudgetSince = now;
        _lastOverBudgetAt = now;
        return now - _overBudgetSince;
    }

    /// <summary>Written only by this connection's read loop; read under the lobby's room lock.</summary>
    public ServerRoom? Room { get; set; }

    public byte[] RelayScratch { get; }
    public byte[] ReadScratch { get; }

    /// <summary>Queues prefix and frame; false when the client is closed or is cut off for not reading.</summary>
    public bool Enqueue(ReadOnlySpan<byte> prefixedFrame)
    {
        var overflow = false;
        lock (_sendLock)
        {
            if (_closed || _draining) return false;
            var needed = _pendingCount + prefixedFrame.Length;
            if (needed > _maxPending)
            {
                overflow = true;
            }
            else
            {
                if (needed > _pending.Length) Array.Resize(ref _pending, Math.Min(_maxPending, Math.Max(needed, _pending.Length * 2)));
                prefixedFrame.CopyTo(_pending.AsSpan(_pendingCount));
                _pendingCount = needed;
            }
        }
        if (overflow)
        {
            // Several senders may overflow this client at once; one line says it.
            if (Throttle.Admit("not reading", LogLevel.Warning, Stopwatch.GetTimestamp()))
                _log.LogWarning("Player {Player} ({Endpoint}) is not reading: {Bytes} bytes waiting, limit {Limit}; disconnecting",
                    PlayerId, Endpoint, _pendingCount, _maxPending);
            Close();
            return false;
        }
        _wake.Set();
        return true;
    }

    public void Send(Message frame)
    {
        if (!frame.IsEnded)
        {
            frame.IsEnded = true;
            frame.EndWriting();
        }
        Span<byte> prefix = stackalloc byte[FrameCodec.PrefixSize];
        FrameCodec.WriteLength(prefix, frame.Bytes.Length);
        var whole = new byte[FrameCodec.PrefixSize + frame.Bytes.Length];
        prefix.CopyTo(whole);
        frame.Bytes.CopyTo(whole, FrameCodec.PrefixSize);
        Enqueue(whole);
    }

    /// <summary>
    /// Server stop: nothing more is queued; what was queued before goes out, then the connection
    /// ends in order (the client reads everything, then the end of the stream).
    /// </summary>
    public void Drain()
    {
        lock (_sendLock)
        {
            if (_closed || _draining) return;
            _draining = true;
        }
        _wake.Set();
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        _wake.Set();
        _context.Abort(new ConnectionAbortedException("closed by the lobby server"));
    }

    public async Task RunWriterAsync(PipeWriter output)
    {
        var drained = false;
        try
        {
            while (true)
            {
                // Once draining nothing wakes the loop again, so it runs until the queue is empty.
                if (!_draining) await _wake.WaitAsync();
                if (_closed) return;
                int count;
                lock (_sendLock)
                {
                    (_pending, _writing) = (_writing, _pending);
                    count = _pendingCount;
                    _pendingCount = 0;
                    if (_pending.Length < _writing.Length) _pending = new byte[_writing.Length];
                }
                if (count == 0)
                {
                    if (!_draining) continue;
                    // Completing the output lets the transport send what it holds before it closes
                    // the socket; an abort here would drop it.
                    await output.CompleteAsync();
                    drained = true;
                    return;
                }
                var result = await output.WriteAsync(_writing.AsMemory(0, count));
                if (result.IsCompleted || result.IsCanceled) return;
            }
        }
        catch (Exception ex) when (ex is IOException or ConnectionAbortedException or ConnectionResetException or InvalidOperationException or OperationCanceledException)
        {
            _log.LogDebug("Writer for player {Player} ended: {Error}", PlayerId, ex.Message);
        }
        finally
        {
            if (!drained) Close();
        }
    }
}
