/*
 * Starts a server inside the test process and hands out its host, its port and the log lines it
 * wrote; the test that starts it must also dispose it.
 */
using Deadwave.Net.Tests.Support;

namespace Deadwave.LobbyServer.Tests;

/// <summary>A real lobby server on a free loopback port, with short timeouts so tests stay quick.</summary>
public sealed class ServerFixture : IAsyncDisposable
{
    private ServerFixture(LobbyServerHost host, ListLoggerProvider log)
    {
        Host = host;
        Log = log;
    }

    public LobbyServerHost Host { get; }
    public ListLoggerProvider Log { get; }
    /// <summary>
    /// Taken from the host, since the options ask for port 0 and the real number exists only after
    /// the start.
    /// </summary>
    public int Port => Host.Port;

    public static async Task<ServerFixture> StartAsync(Action<LobbyServerOptions>? configure = null)
    {
        var options = new LobbyServerOptions
        {
            Port = 0,
            Address = "127.0.0.1",
            IdentifyTimeout = TimeSpan.FromSeconds(1),
            PingInterval = TimeSpan.FromMilliseconds(300),
        };
        // Runs after the defaults are set, so a test's own value wins, and before the start, which
        // needs the finished options.
        configure?.Invoke(options);
        var log = new ListLoggerProvider();
        return new ServerFixture(await LobbyServerHost.StartAsync(options, log), log);
    }

    /// <summary>
    /// Polls without stepping game clients, so it suits conditions the server reaches by itself.
    /// </summary>
    public static void WaitFor(Func<bool> condition, int timeoutMs = 5000, string what = "condition")
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"timed out waiting for {what}");
            Thread.Sleep(2);
        }
    }

    public ValueTask DisposeAsync() => Host.DisposeAsync();
}
