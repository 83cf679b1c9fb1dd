/*
 * Runs the lobby server as a child process and reads its counters over the standard streams. Start
 * reads the output itself until the server names its port, then leaves the stream to a background
 * thread in ReadOutput. StatsAsync queues a waiter and writes a request, and ReadOutput gives each
 * answer to the oldest waiter, so answers must come in the order of the requests. Dispose closes
 * the server's input and kills the process if it has not ended within 5 s.
 */
using System.Diagnostics;
using System.Globalization;

namespace Deadwave.LobbyLoad;

internal sealed record ServerStats(long Relayed, long Dropped, long OverBudget, long Allocated, double CpuMs, double UserMs, long WorkingSet, long PeakWorkingSet, int Gc0, int Gc2);

/// <summary>The lobby server in its own process, so its CPU, memory and allocations are its own.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Shared by callers of StatsAsync and the reader thread, hence the lock around each use.
    /// </summary>
    private readonly Queue<TaskCompletionSource<ServerStats>> _waiting = new();

    private ServerProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }
    public int Pid => _process.Id;
    public Process Process => _process;

    /// <summary>Starts <paramref name="program"/>: a .dll through dotnet, anything else (a published executable) as it is.</summary>
    public static ServerProcess Start(string? program, IEnumerable<string> extraArgs)
    {
        program ??= Path.Combine(AppContext.BaseDirectory, "Deadwave.LobbyServer.dll");
        var isDll = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(isDll ? "dotnet" : Path.GetFullPath(program))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // dotnet takes the .dll first; what follows it goes to the server.
        if (isDll) info.ArgumentList.Add(program);
        // Warnings only, but for the lines that say how the server starts and stops. Every client
        // of the run shares loopback, so loopback is let past the per-address cap (servers that
        // have no such cap ignore the setting).
        foreach (var a in new[] { "--port", "0", "--address", "127.0.0.1", "--stats-on-stdin", "--Logging:LogLevel:Default", "Warning",
                     "--Logging:LogLevel:LobbyServer", "Information", "--Logging:LogLevel:Deadwave.LobbyServer.LobbyServerHost", "Information",
                     "--UncappedAddresses:0", "127.0.0.1" }.Concat(extraArgs))
            info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start the lobby server");
        string? line;
        // Port 0 leaves the choice to the system, so the real port is learned here: "listening
        // 5000" gives 5000. A null line means the output ended first.
        while ((line = process.StandardOutput.ReadLine()) is not null && !line.StartsWith("listening ", StringComparison.Ordinal))
        {
            Console.WriteLine($"server: {line}");
        }
        if (line is null) throw new InvalidOperationException("the lobby server ended before listening");
        var server = new ServerProcess(process, int.Parse(line["listening ".Length..], CultureInfo.InvariantCulture));
        // Started only once the loop above is done, so two readers never compete for lines. It
        // also keeps the pipe drained, as a full one would stall the server.
        var reader = new Thread(server.ReadOutput) { IsBackground = true };
        reader.Start();
        return server;
    }

    public Task<ServerStats> StatsAsync()
    {
        // Keeps the awaiting code from running on the reader thread, where it would hold up
        // further output.
        var tcs = new TaskCompletionSource<ServerStats>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Queued before the request is written, so the answer cannot arrive to an empty queue.
        lock (_waiting) _waiting.Enqueue(tcs);
        _process.StandardInput.WriteLine("stats");
        _process.StandardInput.Flush();
        // Throws TimeoutException after 10 s. The waiter stays queued, so a late answer goes to it
        // and not to the next request.
        return tcs.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    private void ReadOutput()
    {
        string? line;
        while ((line = _process.StandardOutput.ReadLine()) is not null)
        {
            if (!line.StartsWith("stats ", StringComparison.Ordinal))
            {
                Console.WriteLine($"server: {line}");
                continue;
            }
            // Turns "stats relayed=5 dropped=0" into a map of names to texts.
            var fields = line[6..].Split(' ').Select(f => f.Split('=')).ToDictionary(p => p[0], p => p[1]);
            long L(string k) => long.Parse(fields[k], CultureInfo.InvariantCulture);
            // A server that does not report over_budget counts as 0.
            var stats = new ServerStats(L("relayed"), L("dropped"), fields.ContainsKey("over_budget") ? L("over_budget") : 0, L("allocated"), double.Parse(fields["cpu_ms"], CultureInfo.InvariantCulture), double.Parse(fields["user_ms"], CultureInfo.InvariantCulture),
                L("ws"), L("peak_ws"), (int)L("gc0"), (int)L("gc2"));
            TaskCompletionSource<ServerStats>? tcs;
            lock (_waiting) _waiting.TryDequeue(out tcs);
            tcs?.TrySetResult(stats);
        }
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
            // Returns at once if the server has already exited, as after a SIGTERM stop.
            if (!_process.WaitForExit(5000)) _process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
