using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Balancer;

/// <summary>
/// Where the load balancer keeps the relays that registered: in this process (<see cref="MemoryRelayRegistry"/>),
/// or in Redis (<see cref="RedisRelayRegistry"/>), where every load balancer of a deployment shares them. A
/// relay is held, under its address and message port, until its registration's time to live runs out or it
/// deregisters; a health check that finds it down marks it so, until a later check finds it up. Every method
/// may throw <see cref="RegistryUnavailableException"/>.
/// </summary>
internal interface IRelayRegistry : IAsyncDisposable
{
    /// <summary>The registration (without its rooms) held at an address and message port, or null when none is.</summary>
    Task<RelayRegistration?> AtAsync(string address, ushort port);

    /// <summary>Holds or refreshes <paramref name="registration"/> in the place of whatever was registered at its
    /// address; false when that place is new and the registry holds its most relays.</summary>
    Task<bool> RegisterAsync(RelayRegistration registration);

    /// <summary>Forgets the relay at the address and port when it is <paramref name="instance"/>; false when it was not held.</summary>
    Task<bool> DeregisterAsync(string address, ushort port, string instance);

    /// <summary>Every relay held now, with or without its rooms (<see cref="RelayRegistration.Rooms"/> empty).</summary>
    Task<IReadOnlyList<RegisteredRelay>> RelaysAsync(bool withRooms);

    /// <summary>Records what a health check found of <paramref name="instance"/> at the relay's address; true when
    /// this changed whether it is listed.</summary>
    Task<bool> MarkAsync(RelayAddress relay, string instance, bool up);
}

/// <summary>A relay the registry holds: its last registration, and whether a health check found it down since.</summary>
internal sealed record RegisteredRelay(RelayRegistration Registration, bool Down)
{
    public RelayAddress Relay => Registration.Relay;
}

/// <summary>The registry's store cannot be reached; <see cref="Exception.Message"/> says why, in one line.</summary>
internal sealed class RegistryUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The bounds every registry holds relays to.</summary>
/// <param name="RelayTimeout">The longest a registration is held without being refreshed.</param>
/// <param name="MaxRelays">The most relays held at once.</param>
internal sealed record RegistryLimits(TimeSpan RelayTimeout, int MaxRelays)
{
    /// <summary>Registrations a relay may miss before it counts as gone.</summary>
    private const int MissedRegistrations = 3;

    /// <summary>How long <paramref name="registration"/> is held: three of its periods, and never past the time limit.</summary>
    public TimeSpan TimeToLive(RelayRegistration registration)
    {
        if (!(registration.PeriodSeconds > 0))
            return RelayTimeout;
        var threePeriods = TimeSpan.FromSeconds(registration.PeriodSeconds * MissedRegistrations);
        return threePeriods < RelayTimeout ? threePeriods : RelayTimeout;
    }

    /// <summary>The name a relay is held under: its address, in lower case, and its message port.</summary>
    public static string KeyOf(RelayAddress relay) => KeyOf(relay.address!, relay.port);

    /// <inheritdoc cref="KeyOf(RelayAddress)"/>
    public static string KeyOf(string address, ushort port) => $"{address.ToLowerInvariant()}:{port}";
}
