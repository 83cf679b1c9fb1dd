using System.Runtime.InteropServices;
using Deadwave.LobbyServer;
using Deadwave.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

// Deadwave.LobbyServer [--port N] [--address any|IP] [--game-id ID]... [--MaxFrameSize N] [--IdleTimeout 00:01:00] ...
// Settings also come from lobbyserver.json beside the program and LOBBY_* environment variables.
if (args.Contains("--version"))
{
    Console.Out.WriteLine(ProductVersion.Of(typeof(LobbyServerHost).Assembly));
    return 0;
}
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.Out.WriteLine("Deadwave lobby server " + ProductVersion.Of(typeof(LobbyServerHost).Assembly));
    Console.Out.WriteLine("usage: Deadwave.LobbyServer [--port 2021] [--address any|IP] [--game-id ID]... [--Setting value]... [--version]");
    Console.Out.WriteLine("Settings come from lobbyserver.json beside the program, LOBBY_* variables and the command line; see README.md.");
    return 0;
}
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
    // The binder adds configured list items to the default list; the ids given are to replace it,
    // or a server set up for other ids would still take the default one.
    if (configuration.GetSection(nameof(LobbyServerOptions.GameIds)).Get<List<string>>() is { Count: > 0 } configured)
        options.GameIds = configured;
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

// One line per event with a UTC timestamp, and colours only on a terminal, so that a log
// collector (journald, a container runtime) can take the lines as they come. LogFormat=json
// writes each event as a JSON object on its own line instead.
var json = string.Equals(configuration["LogFormat"], "json", StringComparison.OrdinalIgnoreCase);
using var loggerFactory = LoggerFactory.Create(b =>
{
    b.AddConfiguration(configuration.GetSection("Logging"));
    b.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
    if (json)
    {
        b.AddJsonConsole(o =>
        {
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
        });
    }
    else
    {
        b.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
            o.ColorBehavior = Console.IsOutputRedirected ? LoggerColorBehavior.Disabled : LoggerColorBehavior.Default;
        });
    }
});
var log = loggerFactory.CreateLogger("LobbyServer");

await using var host = await LobbyServerHost.StartAsync(options, loggerFactory);
log.LogInformation("Lobby server {Version} listening on port {Port} for game ids {GameIds}",
    ProductVersion.Of(typeof(LobbyServerHost).Assembly), host.Port, string.Join(", ", options.GameIds));
if (statsOnStdin)
{
    // The load generator's cue, apart from the log so that its format may change.
    Console.Out.WriteLine($"listening {host.Port}");
    Console.Out.Flush();
}

// Not disposed: a signal may still arrive while the main body ends.
var stopping = new CancellationTokenSource();
var signal = "";
void OnSignal(PosixSignalContext context)
{
    // Handled here instead of by the runtime, which would end the process before the clients are told.
    context.Cancel = true;
    signal = context.Signal.ToString();
    stopping.Cancel();
}
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
using var onQuit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, OnSignal);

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
        signal = "the end of standard input";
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
log.LogInformation("Stopping on {Signal}: {Clients} clients in {Rooms} rooms", signal, host.ConnectionCount, host.RoomCount);
await host.StopAsync();
return 0;
