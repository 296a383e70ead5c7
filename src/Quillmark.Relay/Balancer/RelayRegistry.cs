using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Balancer;

/// <summary>
/// The relays the load balancer knows, each with its last registration. A relay not heard from within
/// the time limit is no longer live: it is left out of every answer and forgotten.
/// </summary>
internal sealed class RelayRegistry(TimeSpan timeout, int maxRelays, TimeProvider time)
{
    private readonly object _gate = new();
    private readonly Dictionary<(string Address, ushort Port), Entry> _relays = new();

    /// <summary>Records or refreshes a relay; false when it is new and the registry is full.</summary>
    public bool Register(RelayRegistration registration)
    {
        var relay = registration.Relay;
        var key = (relay.address!.ToLowerInvariant(), relay.port);
        // Every room is listed with the relay it registered from, whatever it said of itself.
        var rooms = registration.Rooms.Select(r => r with { relayInfo = relay }).ToArray();
        lock (_gate)
        {
            Prune();
            if (!_relays.ContainsKey(key) && _relays.Count >= maxRelays)
                return false;
            _relays[key] = new Entry(relay, registration.Load, rooms, time.GetUtcNow());
            return true;
        }
    }

    /// <summary>The live relay of <paramref name="region"/> (any region for <see cref="SKLRegions.Any"/>) with the fewest connections.</summary>
    public RelayAddress? LeastLoaded(SKLRegions region)
    {
        lock (_gate)
        {
            Prune();
            return InRegion(region)
                .OrderBy(e => e.Load)
                .ThenBy(e => e.Relay.address, StringComparer.Ordinal)
                .ThenBy(e => e.Relay.port)
                .Select(e => (RelayAddress?)e.Relay)
                .FirstOrDefault();
        }
    }

    /// <summary>The public rooms of the live relays of <paramref name="region"/>, each with its relay as <c>relayInfo</c>.</summary>
    public Room[] Rooms(SKLRegions region)
    {
        lock (_gate)
        {
            Prune();
            return InRegion(region).SelectMany(e => e.Rooms).ToArray();
        }
    }

    private IEnumerable<Entry> InRegion(SKLRegions region) =>
        _relays.Values.Where(e => region == SKLRegions.Any || e.Relay.serverRegion == region);

    private void Prune()
    {
        var now = time.GetUtcNow();
        foreach (var (key, entry) in _relays)
        {
            if (now - entry.LastSeen > timeout)
                _relays.Remove(key);
        }
    }

    private sealed record Entry(RelayAddress Relay, int Load, Room[] Rooms, DateTimeOffset LastSeen);
}
