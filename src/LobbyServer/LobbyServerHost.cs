using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Deadwave.LobbyServer;

/// <summary>
/// The lobby server as an object: started by the standalone program, or inside the game so a
/// player can host on their own machine. Dispose or <see cref="StopAsync"/> ends every connection.
/// </summary>
public sealed class LobbyServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Lobby _lobby;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ILogger _log;
    private Task? _sweeper;
    private int _stopping;

    private LobbyServerHost(WebApplication app, Lobby lobby, LobbyServerOptions options)
    {
        _app = app;
        _lobby = lobby;
        Options = options;
        _log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<LobbyServerHost>();
    }

    public LobbyServerOptions Options { get; }

    /// <summary>The port actually listened on (the chosen one when <see cref="LobbyServerOptions.Port"/> is 0).</summary>
    public int Port { get; private set; }

    public LobbyStats Stats => _lobby.Stats;
    public int ConnectionCount => _lobby.ConnectionCount;
    public int RoomCount => _lobby.RoomCount;

    public static async Task<LobbyServerHost> StartAsync(LobbyServerOptions? options = null, ILoggerFactory? loggerFactory = null, CancellationToken cancellationToken = default)
    {
        options ??= new LobbyServerOptions();
        options.Validate();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        if (loggerFactory is not null)
        {
            builder.Logging.ClearProviders();
            builder.Services.AddSingleton(loggerFactory);
        }
        // The owner (the program or the game) decides when to stop; no Ctrl+C hook, no status lines.
        builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(sp => new Lobby(options, sp.GetRequiredService<ILoggerFactory>().CreateLogger<Lobby>()));
        // Frame handling never blocks, so it may run on the socket threads: one thread hop less per frame.
        builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = options.InlineScheduling);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxConcurrentConnections = options.MaxConnections;
            kestrel.AddServerHeader = false;
            void Configure(ListenOptions listen) => listen.UseConnectionHandler<LobbyConnectionHandler>();
            if (options.Address is "any" or "*") kestrel.ListenAnyIP(options.Port, Configure);
            else kestrel.Listen(IPAddress.Parse(options.Address), options.Port, Configure);
        });
        var app = builder.Build();
        var host = new LobbyServerHost(app, app.Services.GetRequiredService<Lobby>(), options);
        await app.StartAsync(cancellationToken);
        host.Port = ListenedPort(app) ?? options.Port;
        host._sweeper = host.SweepAsync();
        return host;
    }

    /// <summary>
    /// Stops in order: no new connection is taken, every client gets what was queued for it and
    /// then a clean end of its connection, the rooms empty; a client that does not take its last
    /// frames within <see cref="LobbyServerOptions.StopTimeout"/> is cut off.
    /// </summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopping, 1) == 1)
        {
            await _stopped.Task;
            return;
        }
        try
        {
            await _stop.CancelAsync();
            if (_sweeper is not null)
            {
                try { await _sweeper; } catch (OperationCanceledException) { }
            }
            var rooms = _lobby.RoomCount;
            var told = _lobby.BeginStop();
            using var deadline = new CancellationTokenSource(Options.StopTimeout);
            // Kestrel stops listening at once, then waits for the connections the lobby is ending.
            var server = _app.StopAsync(CancellationToken.None);
            var drained = await WaitUntilAsync(() => _lobby.ConnectionCount == 0, deadline.Token);
            var cut = _lobby.ConnectionCount;
            if (!drained)
            {
                // Lobby clients never end on their own, and Kestrel would wait for them.
                _lobby.CloseAll();
                using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                await WaitUntilAsync(() => _lobby.ConnectionCount == 0, grace.Token);
            }
            await server;
            if (_lobby.RoomCount > 0) _log.LogWarning("Stopped with {Rooms} rooms still open", _lobby.RoomCount);
            _log.LogInformation("Stopped: {Told} clients told and {Rooms} rooms closed; {Cut} clients cut off after {Timeout} s",
                told, rooms, cut, Options.StopTimeout.TotalSeconds);
        }
        finally
        {
            _stopped.TrySetResult();
        }
    }

    private static async Task<bool> WaitUntilAsync(Func<bool> condition, CancellationToken token)
    {
        while (!condition())
        {
            try { await Task.Delay(10, token); }
            catch (OperationCanceledException) { return condition(); }
        }
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
        _stop.Dispose();
    }

    private async Task SweepAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(250));
        var lastPing = DateTime.UtcNow;
        while (await timer.WaitForNextTickAsync(_stop.Token))
        {
            var now = DateTime.UtcNow;
            var ping = now - lastPing >= Options.PingInterval;
            if (ping) lastPing = now;
            _lobby.Sweep(ping);
        }
    }

    private static int? ListenedPort(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        if (addresses is null) return null;
        foreach (var address in addresses)
        {
            var colon = address.LastIndexOf(':');
            if (colon > 0 && int.TryParse(address.AsSpan(colon + 1).TrimEnd('/'), out var port)) return port;
        }
        return null;
    }
}

/// <summary>A host lifetime that leaves start and stop to whoever created the server.</summary>
internal sealed class OwnerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
