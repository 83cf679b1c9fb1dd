using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Deadwave.LobbyServer;

/// <summary>
/// Connections per remote address, so one machine cannot take every slot of the server. An IPv6
/// /64 counts as one address: a single household or host is handed a whole /64.
/// </summary>
internal sealed class AddressCap
{
    private readonly Dictionary<IPAddress, Entry> _open = [];
    private readonly IPNetwork[] _uncapped;
    private readonly int _max;
    private readonly long _logInterval;
    private readonly ILogger _log;

    public AddressCap(LobbyServerOptions options, ILogger log)
    {
        _max = options.MaxConnectionsPerAddress;
        _uncapped = options.UncappedAddresses.Select(s => TryParseNetwork(s, out var n) ? n : throw new ArgumentException($"bad address \"{s}\"", nameof(options))).ToArray();
        _logInterval = (long)(options.RepeatedLogInterval.TotalSeconds * Stopwatch.Frequency);
        _log = log;
    }

    /// <summary>
    /// Counts a new connection from <paramref name="remote"/>; false when its address is at the cap.
    /// <paramref name="key"/> is what <see cref="Release"/> takes back (null: not counted).
    /// </summary>
    public bool TryAdmit(EndPoint? remote, out IPAddress? key)
    {
        key = null;
        if (remote is not IPEndPoint { Address: var address }) return true;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        foreach (var network in _uncapped)
        {
            if (network.Contains(address)) return true;
        }
        var group = Group(address);
        Entry? refused = null;
        lock (_open)
        {
            if (!_open.TryGetValue(group, out var entry))
            {
                entry = new Entry(new LogThrottle($"address {FormatGroup(group)}", _logInterval));
                _open[group] = entry;
            }
            if (entry.Count >= _max) refused = entry;
            else entry.Count++;
        }
        if (refused is not null)
        {
            if (_log.IsEnabled(LogLevel.Warning) && refused.Throttle.Admit("connection cap", LogLevel.Warning, Stopwatch.GetTimestamp()))
                _log.LogWarning("Refused a connection from {Address}: it already holds {Max} connections", FormatGroup(group), _max);
            return false;
        }
        key = group;
        return true;
    }

    public void Release(IPAddress? key)
    {
        if (key is null) return;
        Entry? gone = null;
        lock (_open)
        {
            if (!_open.TryGetValue(key, out var entry)) return;
            if (--entry.Count > 0) return;
            _open.Remove(key);
            gone = entry;
        }
        gone.Throttle.Flush(_log, Stopwatch.GetTimestamp(), all: true);
    }

    /// <summary>Writes the refusal counts that are due.</summary>
    public void Flush(long now)
    {
        lock (_open)
        {
            foreach (var (_, entry) in _open) entry.Throttle.Flush(_log, now, all: false);
        }
    }

    /// <summary>An address ("10.0.0.1", "::1") or a CIDR network ("10.0.0.0/8").</summary>
    public static bool TryParseNetwork(string text, out IPNetwork network)
    {
        if (IPAddress.TryParse(text, out var address))
        {
            network = new IPNetwork(address, address.AddressFamily == AddressFamily.InterNetwork ? 32 : 128);
            return true;
        }
        return IPNetwork.TryParse(text, out network);
    }

    private static IPAddress Group(IPAddress address)
    {
        // Link-local addresses share fe80::/64 across a whole network segment; each is its own host.
        if (address.AddressFamily != AddressFamily.InterNetworkV6 || address.IsIPv6LinkLocal) return address;
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }

    private static string FormatGroup(IPAddress group) =>
        group.AddressFamily == AddressFamily.InterNetworkV6 && !group.IsIPv6LinkLocal ? $"{group}/64" : group.ToString();

    private sealed class Entry(LogThrottle throttle)
    {
        public int Count;
        public LogThrottle Throttle { get; } = throttle;
    }
}
