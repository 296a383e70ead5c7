using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Balancer;

/// <summary>The answers made of what the registry holds: only relays no health check found down are listed.</summary>
internal static class RelayListing
{
    /// <summary>The listed relay of <paramref name="region"/> (any region for <see cref="SKLRegions.Any"/>) with the fewest connections.</summary>
    public static RelayAddress? LeastLoaded(IEnumerable<RegisteredRelay> relays, SKLRegions region) =>
        Listed(relays, region)
            .OrderBy(r => r.Registration.Load)
            .ThenBy(r => r.Relay.address, StringComparer.Ordinal)
            .ThenBy(r => r.Relay.port)
            .Select(r => (RelayAddress?)r.Relay)
            .FirstOrDefault();

    /// <summary>The public rooms of the listed relays of <paramref name="region"/>, each with the relay it was
    /// registered by as its <c>relayInfo</c>, whatever the room said of itself. Relays come in the order of their
    /// address and port, so that every load balancer lists the same rooms in the same order; each relay's rooms
    /// in the order it gave them, oldest first.</summary>
    public static Room[] Rooms(IEnumerable<RegisteredRelay> relays, SKLRegions region) =>
        Listed(relays, region)
            .OrderBy(r => r.Relay.address, StringComparer.Ordinal)
            .ThenBy(r => r.Relay.port)
            .SelectMany(r => r.Registration.Rooms.Select(room => room with { relayInfo = r.Relay }))
            .ToArray();

    private static IEnumerable<RegisteredRelay> Listed(IEnumerable<RegisteredRelay> relays, SKLRegions region) =>
        relays.Where(r => !r.Down && (region == SKLRegions.Any || r.Relay.serverRegion == region));
}
