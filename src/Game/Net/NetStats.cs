using System.Globalization;
using Deadwave.Engine;

namespace Deadwave.Game.Net;

/// <summary>
/// What this client saw of online play, for the run report's "online" entry: the room, the players,
/// heroes and player zombies seen, authority changes, and game messages sent, received and dropped
/// by case. One per runtime; the report holds the live tables, so they are current whenever it is written.
/// </summary>
public sealed class NetStats
{
    public const string ReportKey = "online";

    private readonly SortedDictionary<string, object?> _table = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, int> _sent = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, int> _received = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, int> _dropped = new(StringComparer.Ordinal);
    private readonly SortedSet<int> _players = [];
    private readonly SortedSet<int> _heroes = [];
    private readonly SortedSet<int> _playerZombies = [];
    private readonly Runtime _runtime;
    private bool _published;

    private NetStats(Runtime runtime) => _runtime = runtime;

    public static NetStats Of(Runtime runtime) => runtime.State(static rt => new NetStats(rt));

    public string Room { get; private set; } = "";
    public int AuthorityChanges { get; private set; }
    public IReadOnlyCollection<int> PlayersSeen => _players;
    public IReadOnlyCollection<int> HeroesSeen => _heroes;

    /// <summary>Players whose own zombie (the zombie side of a mode-1 room) walked on this screen.</summary>
    public IReadOnlyCollection<int> PlayerZombiesSeen => _playerZombies;

    public int Sent(int caseNumber) => _sent.GetValueOrDefault(Key(caseNumber));
    public int Received(int caseNumber) => _received.GetValueOrDefault(Key(caseNumber));
    public int Dropped(int caseNumber) => _dropped.GetValueOrDefault(Key(caseNumber));
    public int DroppedTotal { get; private set; }

    /// <summary>This client's own player id in the room, 0 before it entered one.</summary>
    public int Self { get; private set; }

    public void EnteredRoom(string name, int self, IEnumerable<int> players)
    {
        Room = name;
        Self = self;
        foreach (var p in players) _players.Add(p);
        Publish();
    }

    public void PlayerSeen(int id)
    {
        _players.Add(id);
        Publish();
    }

    public void HeroSeen(int id)
    {
        _heroes.Add(id);
        Publish();
    }

    public void PlayerZombieSeen(int id)
    {
        if (_playerZombies.Add(id)) Publish();
    }

    public void AuthorityChanged()
    {
        AuthorityChanges++;
        Publish();
    }

    /// <summary>Game messages sent to every other member of the room, all cases together.</summary>
    public int BroadcastsSent { get; private set; }

    private readonly Dictionary<int, int> _sentToOne = [];

    /// <summary>Game messages sent to this one member of the room alone, all cases together.</summary>
    public int SentTo(int user) => _sentToOne.GetValueOrDefault(user);

    public void CountSent(int caseNumber, bool toAll, int toUser = 0)
    {
        if (toAll) BroadcastsSent++;
        else _sentToOne[toUser] = _sentToOne.GetValueOrDefault(toUser) + 1;
        Bump(_sent, caseNumber);
    }

    public void CountReceived(int caseNumber) => Bump(_received, caseNumber);

    public void CountDropped(int caseNumber)
    {
        DroppedTotal++;
        Bump(_dropped, caseNumber);
    }

    private void Bump(SortedDictionary<string, int> table, int caseNumber)
    {
        var key = Key(caseNumber);
        table[key] = table.GetValueOrDefault(key) + 1;
        if (!_published) Publish();
        else _table["messagesDropped"] = DroppedTotal;
    }

    // Case numbers from a peer are unbounded: anything outside the catalogue counts under one key.
    private static string Key(int caseNumber) =>
        NetCatalogue.Find(caseNumber) is null ? "other" : caseNumber.ToString(CultureInfo.InvariantCulture);

    private void Publish()
    {
        _published = true;
        _table["room"] = Room;
        _table["self"] = Self;
        _table["playersSeen"] = _players.ToArray();
        _table["heroesSeen"] = _heroes.ToArray();
        _table["playerZombiesSeen"] = _playerZombies.ToArray();
        _table["authorityChanges"] = AuthorityChanges;
        _table["sent"] = _sent;
        _table["received"] = _received;
        _table["dropped"] = _dropped;
        _table["messagesDropped"] = DroppedTotal;
        _runtime.Report[ReportKey] = _table;
    }
}
