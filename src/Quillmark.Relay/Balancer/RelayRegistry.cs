using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Balancer;

/// <summary>
/// The relays the load balancer knows, each with its last registration. A relay is listed while it is live:
/// registered within its time limit and not found down by a health check since. A relay that deregisters,
/// or whose registrations stop, is forgotten; one found down is left out of every answer until it
/// registers again or answers a later health check.
/// </summary>
internal sealed class RelayRegistry(TimeSpan timeout, int maxRelays, TimeProvider time)
{
    /// <summary>Registrations a relay may miss before it counts as gone.</summary>
    private const int MissedRegistrations = 3;

    private readonly object _gate = new();
    private readonly Dictionary<(string Address, ushort Port), Entry> _relays = new();

    /// <summary>Records or refreshes a relay and lists it; false when it is new and the registry is full.</summary>
    public bool Register(RelayRegistration registration)
    {
        var relay = registration.Relay;
        // Every room is listed with the relay it registered from, whatever it said of itself.
        var rooms = registration.Rooms.Select(r => r with { relayInfo = relay }).ToArray();
        var limit = registration.PeriodSeconds > 0 ? TimeSpan.FromSeconds(registration.PeriodSeconds * MissedRegistrations) : timeout;
        lock (_gate)
        {
            Prune();
            var key = KeyOf(relay);
            if (!_relays.ContainsKey(key) && _relays.Count >= maxRelays)
                return false;
            _relays[key] = new Entry(relay, registration.Load, rooms, time.GetUtcNow(), limit < timeout ? limit : timeout);
            return true;
        }
    }

    /// <summary>Forgets a relay that says it is stopping; false when it was not known.</summary>
    public bool Deregister(string address, ushort port)
    {
        lock (_gate)
            return _relays.Remove((address.ToLowerInvariant(), port));
    }

    /// <summary>The relays known now, listed or not, for the health checks.</summary>
    public RelayAddress[] Known()
    {
        lock (_gate)
        {
            Prune();
            return _relays.Values.Select(e => e.Relay).ToArray();
        }
    }

    /// <summary>Records the answer of a health check of <paramref name="relay"/>: a relay found down is left out until it
    /// is up again. True when this changed whether it is listed.</summary>
    public bool Checked(RelayAddress relay, bool up)
    {
        lock (_gate)
        {
            if (!_relays.TryGetValue(KeyOf(relay), out var entry) || entry.Relay != relay || entry.Down == !up)
                return false;
            entry.Down = !up;
            return true;
        }
    }

    /// <summary>The live relay of <paramref name="region"/> (any region for <see cref="SKLRegions.Any"/>) with the fewest connections.</summary>
    public RelayAddress? LeastLoaded(SKLRegions region)
    {
        lock (_gate)
        {
            Prune();
            return Listed(region)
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
            return Listed(region).SelectMany(e => e.Rooms).ToArray();
        }
    }

    private static (string, ushort) KeyOf(RelayAddress relay) => (relay.address!.ToLowerInvariant(), relay.port);

    private IEnumerable<Entry> Listed(SKLRegions region) =>
        _relays.Values.Where(e => !e.Down && (region == SKLRegions.Any || e.Relay.serverRegion == region));

    private void Prune()
    {
        var now = time.GetUtcNow();
        foreach (var (key, entry) in _relays)
        {
            if (now - entry.LastSeen > entry.Timeout)
                _relays.Remove(key);
        }
    }

    private sealed record Entry(RelayAddress Relay, int Load, Room[] Rooms, DateTimeOffset LastSeen, TimeSpan Timeout)
    {
        /// <summary>The last health check found the relay not answering.</summary>
        public bool Down { get; set; }
    }
}
