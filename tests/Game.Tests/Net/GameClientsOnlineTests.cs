/*
 * Runs two game runtimes against a real lobby server on the loopback address and follows one shot
 * from the host's weapon to the guest's dispatcher. The server starts first; Client then builds
 * runtimes that use its port and adds them to a shared list. PumpUntil steps that whole list on
 * the test's own thread, so the games move on only while a wait is running. Each wait in the test
 * reaches the state that the next call needs: log-in, room, level, shot.
 */
using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Deadwave.Game.Net;
using Deadwave.Game.Tests.Content;
using Deadwave.LobbyServer;
using Deadwave.Net.Tests.Support;

namespace Deadwave.Game.Tests.Net;

/// <summary>Two real game clients (shipped content, their own profiles) in one room of the real lobby server.</summary>
public sealed class GameClientsOnlineTests : IAsyncLifetime
{
    private LobbyServerHost _server = null!;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "deadwave-online-" + Guid.NewGuid().ToString("N"));
    private readonly List<Runtime> _clients = [];

    /// <summary>
    /// Port 0 lets the system pick a free port, so Client has to read the real one back from the
    /// running server.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await LobbyServerHost.StartAsync(new LobbyServerOptions { Port = 0, Address = "127.0.0.1" }, new ListLoggerProvider());

    public async Task DisposeAsync()
    {
        foreach (var c in _clients) c.General.Scr?.GetComponent<LinkClient>()?._Client?.Dispose();
        await _server.DisposeAsync();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private Runtime Client(string name)
    {
        // The name gives each client its own profile folder, and the count before adding gives its
        // seed: 1 for the first, 2 for the second.
        var rt = GameContent.NewRuntime(Path.Combine(_folder, name), seed: _clients.Count + 1,
            remote: RemoteConfig.FromValues([new("ip", "127.0.0.1")]));
        rt.Scenes.LoadScene("Main1Menu");
        rt.Step(1f / 60f);
        rt.Step(1f / 60f);
        // The component exists only once the menu scene is up, and the port must be set before the
        // test calls Authenticate.
        rt.General.Scr!.GetComponent<ClientScr>()!.ServerPort = _server.Port;
        _clients.Add(rt);
        return rt;
    }

    private void PumpUntil(Func<bool> done, string what)
    {
        // The limit is ten seconds of real time, not game time, because the server answers at its
        // own pace; the short sleep below leaves it room to do so.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"timed out waiting for {what}");
            foreach (var c in _clients) c.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    private static LobbyNetwork Net(Runtime rt) => rt.General.Scr!.GetComponent<LobbyNetwork>()!;
    private static string Scene(Runtime rt) => rt.Scenes.ActiveScene?.Name ?? "";

    [Fact]
    public void AShotFiredByOneReachesTheOthersDispatcher()
    {
        var host = Client("host");
        var guest = Client("guest");

        Net(host).Authenticate();
        PumpUntil(() => Net(host).IsAuthenticated, "host log-in");
        Net(host).CreateMatch();
        PumpUntil(() => host.General.IsMultiplayer && Scene(host) == "Main2Menu", "the host's room");
        Assert.True(host.General.IsServer);

        Net(guest).Authenticate();
        PumpUntil(() => Net(guest).IsAuthenticated, "guest log-in");
        Net(guest).ConnectToMatch(Net(host).RoomName);
        PumpUntil(() => guest.General.IsMultiplayer && Net(guest).ServerUserID != 0, "the guest in the room");
        Assert.False(guest.General.IsServer);
        Assert.False(guest.General.HoldsAuthority);

        // The authority's level choice takes the room with it.
        host.General.Scr!.GoToLevel("Level1");
        PumpUntil(() => Scene(host) == "Level1" && Scene(guest) == "Level1" && guest.General.HeroObj.Exists(), "both in the level");

        var weapon = host.General.HeroObj!.GetComponentsInChildren<WeaponScr>().First(w => w.GameObject.ActiveInHierarchy);
        // Arrivals are a running total, so the test waits for a rise above this value.
        var shotsBefore = guest.General.Scr!.Dispatcher.Arrived(NetCases.Shot);
        weapon.IsShooting = true;
        weapon.Shoot(false);
        PumpUntil(() => guest.General.Scr!.Dispatcher.Arrived(NetCases.Shot) > shotsBefore, "the shot at the guest");

        // The two clients kept their own state throughout.
        Assert.NotSame(host.General.HeroObj, guest.General.HeroObj);
        Assert.Equal(0, host.ErrorCount);
        Assert.Equal(0, guest.ErrorCount);
    }
}
