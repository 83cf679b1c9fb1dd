using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Running;
using Deadwave.LobbyLoad;

// Load generator: N rooms of 12 lobby clients on loopback against the lobby server in a child
// process, at the game's rates. `--transport threads` uses the game's own transport (two threads
// per client) instead of polled sockets. `--flood` makes one member of the first room relay as
// fast as it can from the start of the measured window. Arguments after `--` go to the server
// (`-- --FloodTimeout 01:00:00`). `--server PATH` runs that server (a .dll through dotnet, or a
// published executable); `--stop sigterm` ends the run by sending the server SIGTERM while every
// client is still connected, and counts the clients told. `--micro` runs the BenchmarkDotNet codec benchmarks instead.
if (args.Contains("--micro"))
{
    BenchmarkSwitcher.FromAssembly(typeof(CodecBenchmarks).Assembly).Run(args.Where(a => a != "--micro").ToArray());
    return 0;
}

var split = Array.IndexOf(args, "--");
var options = LoadOptions.Parse(split < 0 ? args : args[..split], split < 0 ? [] : args[(split + 1)..]);
return await LoadRun.RunAsync(options);

internal sealed record LoadOptions(int Rooms, int Players, double WarmupSeconds, double Seconds, int Zombies, int Drivers, string? ServerDll, bool Threaded,
    bool Flood, string[] ServerArgs, bool StopWithSigterm = false)
{
    public static LoadOptions Parse(string[] args, string[] serverArgs)
    {
        string? Get(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }
        int Int(string name, int fallback) => Get(name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
        double Real(string name, double fallback) => Get(name) is { } v ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;
        var rooms = Int("--rooms", 100);
        // Bounded on purpose: this tool only ever talks to a server it started on loopback.
        var seconds = Math.Clamp(Real("--seconds", 20), 1, 300);
        return new LoadOptions(rooms, Math.Clamp(Int("--players", 12), 2, 12), Math.Clamp(Real("--warmup", 5), 0, 60), seconds,
            Int("--zombies", 20), Math.Max(1, Int("--drivers", Math.Max(1, Math.Min(8, Environment.ProcessorCount / 2)))), Get("--server"),
            Get("--transport") == "threads", args.Contains("--flood"), serverArgs, Get("--stop") == "sigterm");
    }
}

internal static class Payloads
{
    // Sizes from the game's message catalogue: hero state sub-kind 1 with an 8-letter nickname
    // (34 bytes of fields + 9 of text), a zombie list of n 29-byte records after a 4-byte count,
    // and the 9-byte wave timer.
    public const int HeroState = 43;
    public const int WaveTimer = 9;
    public static int ZombieStates(int zombies) => 4 + 29 * zombies;

    public const int HeroCase = 2, ZombieCase = 3, WaveCase = 7;
    public static readonly long HeroPeriod = Stopwatch.Frequency / 5;
    public static readonly long ZombiePeriod = Stopwatch.Frequency / 5;
    public static readonly long WavePeriod = Stopwatch.Frequency / 10;
}
