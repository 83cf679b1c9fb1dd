using Microsoft.Extensions.Logging;

namespace Deadwave.Game.Net;

/// <summary>
/// Routes an arriving game message to the reader registered for its case number. Unknown cases,
/// cases without a reader, level messages outside a level and payloads that end early are dropped
/// here, so one bad message never stops the next.
/// </summary>
public sealed class NetDispatcher(ILogger log, NetStats? stats = null)
{
    public delegate void Reader(byte[] data, int sender);

    private readonly Dictionary<int, Reader> _readers = [];
    private readonly Dictionary<int, int> _arrived = [];
    private readonly HashSet<int> _noted = [];

    public void Register(int caseNumber, Reader reader)
    {
        if (NetCatalogue.Find(caseNumber) is not { } kind || kind.Case == NetCases.AuthorityAnnouncement)
            throw new ArgumentOutOfRangeException(nameof(caseNumber), caseNumber, "not a dispatched case of the catalogue");
        _readers[caseNumber] = reader;
    }

    public bool HasReader(int caseNumber) => _readers.ContainsKey(caseNumber);

    /// <summary>Messages of this catalogue case that reached the dispatcher, read or not.</summary>
    public int Arrived(int caseNumber) => _arrived.GetValueOrDefault(caseNumber);

    /// <summary>Messages of case numbers outside the catalogue, all together.</summary>
    public int UnknownArrived { get; private set; }

    /// <summary>True when a reader took the message and read it to the end.</summary>
    public bool Dispatch(int caseNumber, byte[]? data, int sender, bool inLevel)
    {
        if (NetCatalogue.Find(caseNumber) is not { } kind || kind.Case == NetCases.AuthorityAnnouncement)
        {
            // Counted together, so a peer inventing case numbers grows nothing; the log it is
            // given limits the repeats.
            UnknownArrived++;
            stats?.CountDropped(caseNumber);
            log.LogWarning("Dropped a game message of unknown case {Case} from player {Player}", caseNumber, sender);
            return false;
        }
        _arrived[caseNumber] = _arrived.GetValueOrDefault(caseNumber) + 1;
        if (!_readers.TryGetValue(caseNumber, out var reader))
        {
            stats?.CountDropped(caseNumber);
            if (_noted.Add(caseNumber)) log.LogWarning("Game message {Case} ({Name}) from player {Player} is not handled by this version", caseNumber, kind.Name, sender);
            return false;
        }
        if (kind.LevelOnly && !inLevel) return false;
        try
        {
            reader(data ?? [], sender);
            return true;
        }
        catch (ArgumentOutOfRangeException ex)
        {
            // A read past the payload's end: what was applied before stays.
            stats?.CountDropped(caseNumber);
            log.LogWarning("Game message {Case} ({Name}) from player {Player} ends early ({Length} bytes): {Error}",
                caseNumber, kind.Name, sender, data?.Length ?? 0, ex.Message);
            return false;
        }
    }
}
