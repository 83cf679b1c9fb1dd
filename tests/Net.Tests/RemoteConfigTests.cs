/*
 * Tests how RemoteConfig layers its sources and how ClientScr turns the "ip" setting into a host
 * and port. Build reads a JSON file, then environment variables with a prefix, then command-line
 * arguments, and a later source overrides an earlier one key by key. A missing file is skipped
 * quietly, while an unreadable one is skipped with a LoadError that the client logs. The tests
 * touch the real environment and temp folder, so names are unique and Dispose clears them.
 */
using Deadwave.Engine;

namespace Deadwave.Net.Tests;

public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a fresh Guid keeps cases from seeing one
    /// another's variables and files.
    /// </summary>
    private readonly string _prefix = $"DWTEST_{Guid.NewGuid():N}_";
    private readonly string _json = Path.Combine(Path.GetTempPath(), $"remote-config-{Guid.NewGuid():N}.json");

    public void Dispose()
    {
        // Setting a variable to null removes it. File.Delete accepts a file that was never
        // written, as in the address tests.
        Environment.SetEnvironmentVariable(_prefix + "ip", null);
        File.Delete(_json);
    }

    [Fact]
    public void LaterSourcesWinAndAMissingFileIsNoError()
    {
        Assert.Null(RemoteConfig.Build(_json, [], _prefix).GetString("ip"));

        File.WriteAllText(_json, """{ "ip": "10.0.0.1", "other": "x" }""");
        Assert.Equal("10.0.0.1", RemoteConfig.Build(_json, [], _prefix).GetString("ip"));

        Environment.SetEnvironmentVariable(_prefix + "ip", "10.0.0.2");
        Assert.Equal("10.0.0.2", RemoteConfig.Build(_json, [], _prefix).GetString("ip"));
        var config = RemoteConfig.Build(_json, ["--ip", "10.0.0.3"], _prefix);
        Assert.Equal("10.0.0.3", config.GetString("ip"));
        // Only "ip" was overridden; "other" still comes from the file beneath.
        Assert.Equal("x", config.GetString("other"));

        RemoteConfig? fetched = null;
        // The callback has to run before Fetch returns, as the next line checks its result without
        // waiting.
        config.Fetch(c => fetched = c);
        Assert.Same(config, fetched);
    }

    [Fact]
    public void ABrokenFileIsLeftOutAndReported()
    {
        File.WriteAllText(_json, "{ ip: ");
        var config = RemoteConfig.Build(_json, ["--ip", "10.0.0.3"], _prefix);
        Assert.Equal("10.0.0.3", config.GetString("ip"));
        Assert.Contains(_json, config.LoadError);

        var game = new Support.GameClient(new Support.FakeTransport());
        // With no argument this time, nothing supplies "ip", so the client must take its fallback
        // address and log why the file was left out.
        game.Client.SetValues(RemoteConfig.Build(_json, [], _prefix));
        Assert.Equal(Game.Net.ClientScr.FallbackServerIP, game.Client.ServerIP);
        Assert.True(game.Log.Has("Remote configuration file ignored"));
    }

    /// <summary>The "ip" setting may carry the port, so a lobby hosted on another port can be reached.</summary>
    [Theory]
    [InlineData("10.0.0.5", "10.0.0.5", 2021, false)]
    [InlineData("127.0.0.1:40123", "127.0.0.1", 40123, false)]
    [InlineData(" lobby.example:7000 ", "lobby.example", 7000, false)]
    [InlineData("::1", "::1", 2021, false)]
    [InlineData("[::1]:9000", "::1", 9000, false)]
    [InlineData("127.0.0.1:0", "127.0.0.1", 2021, true)]
    [InlineData("127.0.0.1:70000", "127.0.0.1", 2021, true)]
    [InlineData("127.0.0.1:port", "127.0.0.1", 2021, true)]
    [InlineData(":2021", "127.0.0.1", 2021, true)]
    public void TheAddressSettingGivesTheHostAndMaybeThePort(string ip, string host, int port, bool refused)
    {
        // Passing null leaves "ip" out of the first configuration, so the outcome comes from the
        // SetValues call below.
        var game = new Support.GameClient(new Support.FakeTransport(), ip: null);
        game.Client.SetValues(RemoteConfig.FromValues([new("ip", ip)]));
        Assert.Equal((host, port), (game.Client.ServerIP, game.Client.ServerPort));
        Assert.Equal(refused, game.Log.Has("is neither a host nor host:port"));
    }
}
