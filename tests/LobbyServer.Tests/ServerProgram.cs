/*
 * Launches the server as a child process and collects its standard output. Start waits for the
 * line that names the port, so clients can connect as soon as it returns; Run returns immediately
 * and suits a program that ends by itself. Stop or Finish then waits for the exit and returns the
 * full output. Dispose kills a process that is still running, so a failed test leaves none behind.
 */
using System.Diagnostics;

namespace Deadwave.LobbyServer.Tests;

/// <summary>The built server program in a process of its own, as an operator runs it.</summary>
internal sealed class ServerProgram : IDisposable
{
    private readonly Task<string> _output;

    private ServerProgram(Process process, int port, string firstLines)
    {
        Process = process;
        Port = port;
        // Reading starts at once and goes on in the background, because a child whose output pipe
        // is full would block. The lines already consumed while waiting for the port are put back
        // in front.
        _output = process.StandardOutput.ReadToEndAsync().ContinueWith(t => firstLines + t.Result, TaskScheduler.Default);
    }

    public Process Process { get; }
    public int Port { get; }

    /// <summary>Listening on a free loopback port; <paramref name="args"/> are added to the command line.</summary>
    public static ServerProgram Start(params string[] args) =>
        Launch(["--port", "0", "--address", "127.0.0.1", "--stats-on-stdin", .. args], waitForPort: true);

    /// <summary>
    /// Port stays 0 here, as no output is examined for it.
    /// </summary>
    public static ServerProgram Run(params string[] args) => Launch(args, waitForPort: false);

    private static ServerProgram Launch(string[] args, bool waitForPort)
    {
        // Reuses the dotnet host that runs the tests if there is one, and otherwise looks for
        // dotnet on the path.
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Deadwave.LobbyServer.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits the test's environment, where such variables could change its
        // settings. ToList copies the keys first, since the collection is changed inside the loop.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("LOBBY_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        var process = Process.Start(psi)!;
        if (!waitForPort) return new ServerProgram(process, 0, "");
        var seen = new System.Text.StringBuilder();
        string? line;
        // Ends at a line such as "listening 40123", which gives port 40123, or at null when the
        // output closes first; the exception then shows what was printed.
        while ((line = process.StandardOutput.ReadLine()) is not null)
        {
            seen.Append(line).Append('\n');
            if (line.StartsWith("listening ", StringComparison.Ordinal))
                return new ServerProgram(process, int.Parse(line["listening ".Length..], System.Globalization.CultureInfo.InvariantCulture), seen.ToString());
        }
        throw new Xunit.Sdk.XunitException("the server ended before listening: " + seen);
    }

    /// <summary>Ends standard input, which stops a server started with --stats-on-stdin; its output.</summary>
    public string Stop()
    {
        Process.StandardInput.Close();
        return Finish();
    }

    /// <summary>Waits for the exit; everything it wrote to standard output.</summary>
    public string Finish()
    {
        // After 15 s the process and its children are killed, so that a hanging server fails the
        // test and does not block the run.
        if (!Process.WaitForExit(15_000))
        {
            Process.Kill(true);
            throw new Xunit.Sdk.XunitException("the server did not exit");
        }
        // Waits for the end of the stream, so output written just before the exit is included.
        return _output.Result;
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(true);
        Process.Dispose();
    }
}
