using Deadwave.Engine;
using Deadwave.Game.Combat;
using Deadwave.Game.Core;
using Deadwave.Game.Net;
using Deadwave.Game.Tests.Content;
using Deadwave.LobbyServer;
using Deadwave.Net.Tests.Support;

namespace Deadwave.Game.Tests.Net;

/// <summary>
/// The matches run one at a time and after the other tests: they measure in frames what crosses
/// real sockets and the server's threads, and a machine busy with the rest of the suite delays
/// those threads unevenly.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OnlineCollection
{
    public const string Name = "Online matches";
}

/// <summary>
/// The real lobby server on loopback and real game clients on the shipped content, each with its
/// own profile folder, stepped together one 1/60 s frame at a time. Conditions are waited for with
/// a generous wall-clock deadline; nothing sleeps for a fixed time.
/// </summary>
internal sealed class OnlineMatch : IAsyncDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "deadwave-match-" + Guid.NewGuid().ToString("N"));
    private readonly List<Runtime> _clients = [];
    private readonly List<Action> _everyFrame = [];
    private readonly Dictionary<Runtime, int> _payloadsRead = [];
    private Dictionary<Runtime, int>? _readBase;

    private OnlineMatch(LobbyServerHost server) => Server = server;

    public LobbyServerHost? Server { get; private set; }
    public int Port { get; private set; }
    public IReadOnlyList<Runtime> Clients => _clients;

    /// <summary>Frames stepped since the match began, the same on every client.</summary>
    public int Frame { get; private set; }

    public static async Task<OnlineMatch> StartAsync()
    {
        var server = await LobbyServerHost.StartAsync(new LobbyServerOptions { Port = 0, Address = "127.0.0.1" }, new ListLoggerProvider());
        return new OnlineMatch(server) { Port = server.Port };
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients) c.General.Scr?.GetComponent<LinkClient>()?._Client?.Dispose();
        if (Server is not null) await Server.DisposeAsync();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Stops the lobby server under the clients' feet.</summary>
    public async Task StopServerAsync()
    {
        if (Server is null) return;
        await Server.DisposeAsync();
        Server = null;
    }

    public Runtime Client(string name, ListLoggerProvider? log = null)
    {
        var rt = GameContent.NewRuntime(Path.Combine(_folder, name), seed: _clients.Count + 1,
            remote: RemoteConfig.FromValues([new("ip", "127.0.0.1:" + Port)]), log: log);
        rt.Device.SystemLanguage = "English";
        rt.Scenes.LoadScene(SceneNames.FirstMenu);
        rt.Step(1f / 60f);
        _payloadsRead[rt] = 0;
        rt.General.Scr!.GetComponent<LinkClient>()!.MessageReceived += m =>
        {
            if (m.Tag == Deadwave.Net.LobbyTags.GamePayload) _payloadsRead[rt]++;
        };
        rt.Step(1f / 60f);
        _clients.Add(rt);
        return rt;
    }

    /// <summary>Runs after every frame of every client (recording what a test compares).</summary>
    public void EveryFrame(Action action) => _everyFrame.Add(action);

    public void Step()
    {
        // Waited for after each client, not after all: what one sends in a frame would otherwise
        // reach the next one stepped in the same frame or in the one after, as the machine allows.
        foreach (var c in _clients)
        {
            c.Step(1f / 60f);
            if (_readBase is not null) WaitForDelivery();
        }
        Frame++;
        foreach (var a in _everyFrame) a();
    }

    /// <summary>
    /// From now on every frame waits until what the clients broadcast has reached the others'
    /// links, so what a test measures in frames of game time does not depend on how busy the
    /// machine is. Every client must be in one room, sending to all only.
    /// </summary>
    public void DeliverEachFrame()
    {
        // What was sent before now must be in before the count starts, or a late one would stand
        // in for one still on its way later. Nothing steps meanwhile, so the room falls quiet.
        var counts = _clients.Select(PayloadsArrived).ToArray();
        var quietSince = DateTime.UtcNow;
        var deadline = quietSince.AddSeconds(5);
        while (DateTime.UtcNow < deadline && DateTime.UtcNow - quietSince < TimeSpan.FromMilliseconds(150))
        {
            Thread.Sleep(5);
            var now = _clients.Select(PayloadsArrived).ToArray();
            if (!now.SequenceEqual(counts)) (counts, quietSince) = (now, DateTime.UtcNow);
        }
        _readBase = _clients.ToDictionary(c => c, PayloadsArrived);
        _sentBase = _clients.ToDictionary(c => c, c => _clients.ToDictionary(r => r, r => Expected(c, r)));
    }

    private Dictionary<Runtime, Dictionary<Runtime, int>>? _sentBase;

    /// <summary>What <paramref name="sender"/> has sent that reaches <paramref name="receiver"/>: its broadcasts and what it sent to it alone.</summary>
    private static int Expected(Runtime sender, Runtime receiver) =>
        sender == receiver ? 0 : NetStats.Of(sender).BroadcastsSent + NetStats.Of(sender).SentTo(Id(receiver));

    // Game payloads only: the lobby's own replies and the link's events waiting beside them are
    // not what the room's members sent, and counting them would end the wait too early.
    private int PayloadsArrived(Runtime rt) =>
        _payloadsRead[rt] + (rt.General.Scr!.GetComponent<LinkClient>()!._Client is Deadwave.Net.TcpMessageTransport t ? t.PendingMessages(IsPayload) : 0);

    private static bool IsPayload(ArraySegment<byte> data) =>
        data.Count >= Deadwave.Net.Message.HeaderSize && new Deadwave.Net.Message(data.ToArray()).Tag == Deadwave.Net.LobbyTags.GamePayload;

    private void WaitForDelivery()
    {
        // Generous: on a loaded machine the server's relay thread can lag for seconds, and a frame
        // stepped before the messages are in measures the machine, not the game.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (_clients.All(r => PayloadsArrived(r) - _readBase![r] >= _clients.Sum(s => Expected(s, r) - _sentBase![s][r]))) return;
            Thread.Sleep(0);
        }
    }

    public void StepUntil(Func<bool> done, string what, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"timed out waiting for {what}");
            Step();
            // The peers' messages cross threads: a millisecond a frame lets them through while the
            // game still runs many times faster than real time.
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps this many frames of game time.</summary>
    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
            Thread.Sleep(1);
        }
    }

    public static LobbyNetwork Net(Runtime rt) => rt.General.Scr!.GetComponent<LobbyNetwork>()!;
    public static string Scene(Runtime rt) => rt.Scenes.ActiveScene?.Name ?? "";
    public static int Id(Runtime rt) => rt.General.Scr!.GetComponent<ClientScr>()!.LocalPlayer;

    public void LogIn(Runtime rt)
    {
        Net(rt).Authenticate();
        StepUntil(() => Net(rt).IsAuthenticated, "the log-in");
    }

    /// <summary>Logs in and creates a room of game mode <paramref name="mode"/>; returns its name.</summary>
    public string Host(Runtime rt, int mode = 0)
    {
        LogIn(rt);
        rt.General.GameMode = mode;
        Net(rt).CreateMatch();
        StepUntil(() => rt.General.IsMultiplayer && Scene(rt) == SceneNames.LevelChoice, "the host's room");
        return Net(rt).RoomName;
    }

    public void Join(Runtime rt, string room)
    {
        LogIn(rt);
        Net(rt).ConnectToMatch(room);
        StepUntil(() => rt.General.IsMultiplayer && Net(rt).ServerUserID != 0, "the guest in the room");
    }

    /// <summary>The authority takes the room into <paramref name="level"/>; waits until every client has its hero there.</summary>
    public void Play(Runtime host, string level = "Level1")
    {
        host.General.Scr!.GoToLevel(level);
        StepUntil(() => _clients.All(c => Scene(c) == level && c.General.HeroObj.Exists()), "everyone in " + level);
    }

    /// <summary>Objects of a tag that are still there, not on their way out.</summary>
    public static List<GameObject> Alive(Runtime rt, string tag) =>
        [.. rt.FindGameObjectsWithTag(tag).Where(o => !o.IsDestroying)];

    public static List<ZombiesScr> Zombies(Runtime rt) =>
        [.. Alive(rt, "Zombies").Select(o => o.GetComponent<ZombiesScr>()!).Where(z => z.Hp > 0f)];

    public static ZombieRespawnSystemScr Spawner(Runtime rt) => rt.Find("ZombieRespawnSystem")!.GetComponent<ZombieRespawnSystemScr>()!;

    public static HeroScr? ReplicaOf(Runtime rt, Runtime owner) =>
        Alive(rt, "Heroes").Select(h => h.GetComponent<HeroScr>()!).FirstOrDefault(h => h.IsClient && h.ClientID == Id(owner));
}

/// <summary>What one client showed over the last frames, to tell whether another agreed with it within a time.</summary>
internal sealed class Recent<T>(int frames)
{
    private readonly Queue<T> _values = new();

    public void Add(T value)
    {
        _values.Enqueue(value);
        while (_values.Count > frames) _values.Dequeue();
    }

    public IEnumerable<T> Values => _values;
}
