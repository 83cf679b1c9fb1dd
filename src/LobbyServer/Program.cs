using Deadwave.LobbyServer;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

// dotnet run --project src/LobbyServer -- [--port N] [--game-id ID]... [--MaxFrameSize N] [--IdleTimeout 00:01:00] ...
// Settings also come from lobbyserver.json beside the program and LOBBY_* environment variables.
var gameIds = new List<string>();
var rest = new List<string>();
var statsOnStdin = false;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--game-id" && i + 1 < args.Length) gameIds.Add(args[++i]);
    else if (args[i] == "--stats-on-stdin") statsOnStdin = true;
    else rest.Add(args[i]);
}

var configuration = new ConfigurationBuilder()
    .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "lobbyserver.json"), optional: true)
    .AddEnvironmentVariables("LOBBY_")
    .AddCommandLine(rest.ToArray(), new Dictionary<string, string> { ["--port"] = "Port", ["--address"] = "Address" })
    .Build();

LobbyServerOptions options;
try
{
    options = configuration.Get<LobbyServerOptions>() ?? new LobbyServerOptions();
    options.Validate();
}
catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.DataAnnotations.ValidationException)
{
    Console.Error.WriteLine($"Bad setting: {ex.Message}");
    return 2;
}
if (gameIds.Count > 0) options.GameIds = gameIds;
var badId = options.GameIds.FirstOrDefault(id => id.Length != 12 || !id.All(char.IsAsciiLetterOrDigit));
if (badId is not null)
{
    Console.Error.WriteLine($"Game id \"{badId}\" is not 12 ASCII letters and digits");
    return 2;
}

using var loggerFactory = LoggerFactory.Create(b => b
    .AddConfiguration(configuration.GetSection("Logging"))
    .AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning)
    .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; }));
var log = loggerFactory.CreateLogger("LobbyServer");

await using var host = await LobbyServerHost.StartAsync(options, loggerFactory);
log.LogInformation("Lobby server listening on port {Port} for game ids {GameIds}", host.Port, string.Join(", ", options.GameIds));
Console.Out.WriteLine($"listening {host.Port}");
Console.Out.Flush();

// Not disposed: the exit hook may still fire after the main body has ended.
var stopping = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stopping.Cancel();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stopping.Cancel();

if (statsOnStdin)
{
    // For the load generator: each "stats" line is answered with the server's own counters.
    _ = Task.Run(() =>
    {
        string? line;
        while ((line = Console.In.ReadLine()) is not null)
        {
            if (line.Trim() != "stats") continue;
            var process = System.Diagnostics.Process.GetCurrentProcess();
            Console.Out.WriteLine($"stats relayed={host.Stats.Relayed} received={host.Stats.FramesReceived} dropped={host.Stats.DroppedRequests} over_budget={host.Stats.DroppedOverBudget} " +
                $"allocated={GC.GetTotalAllocatedBytes(true)} cpu_ms={process.TotalProcessorTime.TotalMilliseconds:F0} " +
                $"user_ms={process.UserProcessorTime.TotalMilliseconds:F0} " +
                $"ws={process.WorkingSet64} peak_ws={process.PeakWorkingSet64} gc0={GC.CollectionCount(0)} gc2={GC.CollectionCount(2)} " +
                $"connections={host.ConnectionCount} rooms={host.RoomCount}");
            Console.Out.Flush();
        }
        stopping.Cancel();
    });
}

try
{
    await Task.Delay(Timeout.Infinite, stopping.Token);
}
catch (OperationCanceledException)
{
}
log.LogInformation("Stopping");
return 0;
