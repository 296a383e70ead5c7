using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Balancer;

/// <summary>What a relay tells the load balancer each time it registers: where it is, which run of it this is, how busy, and its public rooms.</summary>
/// <param name="Relay">Its address, ports and region. The address is the one players are sent to, and the one the load balancer checks.</param>
/// <param name="Load">Its open connections.</param>
/// <param name="Rooms">Its public rooms.</param>
/// <param name="PeriodSeconds">Seconds until its next registration; 0 when it does not say, and the load balancer's own time limit holds.</param>
/// <param name="Instance">The id this run of the relay drew at start, which its health endpoint answers with.</param>
public sealed record RelayRegistration(RelayAddress Relay, int Load, Room[] Rooms, double PeriodSeconds = 0, string Instance = "")
{
    /// <summary>The path relays post their registration to, and send their deregistration to as a DELETE.</summary>
    public const string Path = "/api/relays";

    /// <summary>The request header that carries the registration key.</summary>
    public const string KeyHeader = "x-Relay-Key";

    /// <summary>The query parameters of a deregistration, naming the relay by its address, message port and instance.</summary>
    public const string AddressParameter = "address";

    public const string PortParameter = "port";

    public const string InstanceParameter = "instance";
}
