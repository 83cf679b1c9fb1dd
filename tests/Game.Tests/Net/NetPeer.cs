using Deadwave.Engine;
using Deadwave.Game.Core;
using Deadwave.Game.Net;
using Deadwave.Net;
using Deadwave.Game.Tests.Core;
using Deadwave.Net.Tests.Support;

namespace Deadwave.Game.Tests.Net;

/// <summary>
/// One player: a headless runtime whose "GeneralObj" carries the facade, the link and the lobby
/// client, and, when asked, the game manager. Every facade event is recorded with the thread it
/// was raised on.
/// </summary>
internal sealed class NetPeer
{
    public static readonly string[] Scenes = ["Main1Menu", "Multiplayer1Menu", "Multiplayer2Menu", "Main2Menu", "Level1"];

    public NetPeer(int port, bool withManager = false)
    {
        Runtime = new Runtime(new RuntimeOptions { ThrowOnComponentError = true, LoggerFactory = Log });
        GameObject? made = null;
        if (withManager)
        {
            var hero = Runtime.CreateTemplate("Hero");
            hero.Tag = "Heroes";
            hero.AddComponent<TestHeroScr>();
            foreach (var name in Scenes)
            {
                var scene = name;
                Runtime.Scenes.Register(scene, (rt, _) =>
                {
                    // Only the first scene brings the manager; it survives every later load.
                    if (made is not null) return;
                    made = Build(rt, port);
                    var m = made.AddComponent<GeneralScr>();
                    m.HeroesToCreate = [hero];
                });
            }
            Runtime.Scenes.LoadScene(Scenes[0]);
        }
        else
        {
            made = Build(Runtime, port);
        }
        // The scene loads at the end of the first step, its components start in the second.
        Step();
        Step();
        Object = made ?? throw new InvalidOperationException("no GeneralObj");
        Network = Object.GetComponent<LobbyNetwork>()!;
        Link = Object.GetComponent<LinkClient>()!;
        Client = Object.GetComponent<ClientScr>()!;
        Record();
    }

    public ListLoggerProvider Log { get; } = new();
    public Runtime Runtime { get; }
    public GameObject Object { get; }
    public LobbyNetwork Network { get; }
    public LinkClient Link { get; }
    public ClientScr Client { get; }
    public int Id => Client.LocalPlayer;
    public GeneralScr? Manager => Object.GetComponent<GeneralScr>();
    public string SceneName => Runtime.Scenes.ActiveScene?.Name ?? "";

    public List<string> Events { get; } = [];
    /// <summary>Events raised anywhere but inside this runtime's step on the stepping thread.</summary>
    public int EventsOffTheStep { get; private set; }
    /// <summary>Game messages as raised, the payload as hex.</summary>
    public List<(int Case, string Data, int From)> Messages { get; } = [];

    private int _steppingThread = -1;

    public void Step()
    {
        _steppingThread = Environment.CurrentManagedThreadId;
        try
        {
            Runtime.Step(1f / 60f);
        }
        finally
        {
            _steppingThread = -1;
        }
    }

    public int Count(string evt) => Events.Count(e => e == evt);

    private static GameObject Build(Runtime rt, int port)
    {
        var obj = rt.CreateObject(GeneralScr.ObjectName);
        obj.AddComponent<LobbyNetwork>();
        obj.AddComponent<LinkClient>();
        var client = obj.AddComponent<ClientScr>();
        client.Config = RemoteConfig.FromValues([new("ip", "127.0.0.1")]);
        client.ServerPort = port;
        return obj;
    }

    private void Record()
    {
        var n = Network;
        void Add(string e)
        {
            Events.Add(e);
            if (Environment.CurrentManagedThreadId != _steppingThread) EventsOffTheStep++;
        }
        n.OnConnected += () => Add("connected");
        n.OnLinkDisconnected += () => Add("link lost");
        n.OnMatchConnected += () => Add("in room");
        n.OnMatchFound += rooms => Add($"rooms {rooms.Count}");
        n.OnError += text => Add($"error {text}");
        n.OnMessage += (c, data, from) =>
        {
            Add($"mess {c} from {from}");
            Messages.Add((c, Convert.ToHexString(data), from));
        };
        n.OnUserJoin += id => Add($"join {id}");
        n.OnUserLeft += id => Add($"left {id}");
        n.OnChangeServerToMe += () => Add("authority");
        n.OnConnectFailed += () => Add("refused");
    }
}
