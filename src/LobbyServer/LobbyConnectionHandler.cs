using System.Buffers;
using Deadwave.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace Deadwave.LobbyServer;

/// <summary>Kestrel's entry for each accepted socket: a read loop here, a writer loop in the connection.</summary>
internal sealed class LobbyConnectionHandler : ConnectionHandler
{
    private static readonly TimeSpan OverBudgetPause = TimeSpan.FromMilliseconds(100);

    private readonly Lobby _lobby;
    private readonly LobbyServerOptions _options;
    private readonly ILogger _log;

    public LobbyConnectionHandler(Lobby lobby, LobbyServerOptions options, ILogger<LobbyConnectionHandler> log)
    {
        _lobby = lobby;
        _options = options;
        _log = log;
    }

    public override async Task OnConnectedAsync(ConnectionContext context)
    {
        // Refused before it gets an id or a greeting; returning closes the socket.
        if (!_lobby.Addresses.TryAdmit(context.RemoteEndPoint, out var address)) return;
        try
        {
            await ServeAsync(context);
        }
        finally
        {
            _lobby.Addresses.Release(address);
        }
    }

    private async Task ServeAsync(ConnectionContext context)
    {
        var connection = new LobbyConnection(_lobby.NextPlayerId(), context, _options, _log);
        var writer = connection.RunWriterAsync(context.Transport.Output);
        _lobby.Add(connection);
        try
        {
            await ReadLoopAsync(connection, context);
        }
        catch (Exception ex) when (ex is IOException or ConnectionAbortedException or ConnectionResetException or OperationCanceledException or InvalidOperationException)
        {
            _log.LogDebug("Read loop of player {Player} ended: {Error}", connection.PlayerId, ex.Message);
        }
        finally
        {
            _lobby.Remove(connection);
            connection.Close();
            await writer;
            _lobby.FlushLog(connection);
            _log.LogInformation("Player {Player} ({Endpoint}) disconnected", connection.PlayerId, connection.Endpoint);
        }
    }

    private async Task ReadLoopAsync(LobbyConnection connection, ConnectionContext context)
    {
        var input = context.Transport.Input;
        while (!connection.IsClosed)
        {
            var result = await input.ReadAsync(context.ConnectionClosed);
            var buffer = result.Buffer;
            var bad = false;
            // A client closed while its frames are handled (a flood, a false identity) reads no further.
            while (!connection.IsClosed)
            {
                var status = FrameCodec.TryRead(ref buffer, _options.MaxFrameSize, out var frame, out var length);
                if (status == FrameReadStatus.NeedMore) break;
                if (status == FrameReadStatus.BadLength)
                {
                    _log.LogWarning("Player {Player} ({Endpoint}) sent length prefix {Length} (limit {Max}); disconnecting",
                        connection.PlayerId, connection.Endpoint, length, _options.MaxFrameSize);
                    bad = true;
                    break;
                }
                frame.CopyTo(connection.ReadScratch);
                _lobby.Handle(connection, connection.ReadScratch.AsSpan(0, length));
            }
            input.AdvanceTo(buffer.Start, buffer.End);
            if (bad || result.IsCompleted || result.IsCanceled) return;
            if (connection.WentOverBudget)
            {
                // A flooder is read in gulps with pauses between: its frames are dropped all the
                // same, but the socket's backpressure slows it instead of a core doing the dropping.
                connection.WentOverBudget = false;
                await Task.Delay(OverBudgetPause, context.ConnectionClosed);
            }
        }
    }
}
