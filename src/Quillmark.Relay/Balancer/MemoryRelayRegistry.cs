/*
 * Holds the relays in one dictionary keyed by address and port, each entry with an expiry time and
 * a flag that a health check can set. One lock guards every access to the dictionary. No timer
 * runs: reads, registrations and deregistrations drop expired entries before they do their work.
 * Registering again replaces the entry and so renews its expiry. The returned tasks are already
 * complete.
 */
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Balancer;

/// <summary>The registry of a load balancer that runs alone: the relays in this process's memory, timed by <paramref name="time"/>.</summary>
internal sealed class MemoryRelayRegistry(RegistryLimits limits, TimeProvider time) : IRelayRegistry
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _relays = new();

    public Task<RelayRegistration?> AtAsync(string address, ushort port)
    {
        lock (_gate)
        {
            Prune();
            var held = _relays.GetValueOrDefault(RegistryLimits.KeyOf(address, port));
            // Rooms are left out, as in the Redis registry, so callers see the same from both.
            return Task.FromResult(held is null ? null : held.Registration with { Rooms = [] });
        }
    }

    public Task<bool> RegisterAsync(RelayRegistration registration)
    {
        var key = RegistryLimits.KeyOf(registration.Relay);
        lock (_gate)
        {
            Prune();
            var held = _relays.GetValueOrDefault(key);
            // The limit applies only to a new key; a listed relay can still renew when the
            // registry is full.
            if (held is null && _relays.Count >= limits.MaxRelays)
                return Task.FromResult(false);
            // A health check's finding holds for the run it was made of, not for a new one at the same address.
            var down = held is not null && held.Down && held.Registration.Instance == registration.Instance;
            _relays[key] = new Entry(registration, time.GetUtcNow() + limits.TimeToLive(registration)) { Down = down };
            return Task.FromResult(true);
        }
    }

    public Task<bool> DeregisterAsync(string address, ushort port, string instance)
    {
        var key = RegistryLimits.KeyOf(address, port);
        lock (_gate)
        {
            Prune();
            return Task.FromResult(_relays.TryGetValue(key, out var held) && held.Registration.Instance == instance && _relays.Remove(key));
        }
    }

    public Task<IReadOnlyList<RegisteredRelay>> RelaysAsync(bool withRooms)
    {
        lock (_gate)
        {
            Prune();
            // ToArray runs the query while the lock is held; a lazy one would read the dictionary
            // after its release.
            IReadOnlyList<RegisteredRelay> relays = _relays.Values
                .Select(e => new RegisteredRelay(withRooms ? e.Registration : e.Registration with { Rooms = [] }, e.Down))
                .ToArray();
            return Task.FromResult(relays);
        }
    }

    public Task<bool> MarkAsync(RelayAddress relay, string instance, bool up)
    {
        lock (_gate)
        {
            // True means the state changed: marking up a relay whose Down is already false returns
            // false.
            if (!_relays.TryGetValue(RegistryLimits.KeyOf(relay), out var held) || held.Registration.Instance != instance || held.Down == !up)
                return Task.FromResult(false);
            held.Down = !up;
            return Task.FromResult(true);
        }
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    private void Prune()
    {
        var now = time.GetUtcNow();
        // Removing entries while enumerating a Dictionary is allowed in modern .NET; adding would
        // throw.
        foreach (var (key, entry) in _relays)
        {
            if (now > entry.Expires)
                _relays.Remove(key);
        }
    }

    private sealed record Entry(RelayRegistration Registration, DateTimeOffset Expires)
    {
        public bool Down { get; set; }
    }
}
