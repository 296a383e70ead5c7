using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Balancer;

/// <summary>What a relay tells the load balancer each time it registers: where it is, how busy, and its public rooms.</summary>
/// <param name="Relay">Its address, ports and region.</param>
/// <param name="Load">Its open connections.</param>
/// <param name="Rooms">Its public rooms.</param>
public sealed record RelayRegistration(RelayAddress Relay, int Load, Room[] Rooms)
{
    /// <summary>The path relays post their registration to.</summary>
    public const string Path = "/api/relays";

    /// <summary>The request header that carries the registration key.</summary>
    public const string KeyHeader = "x-Relay-Key";
}
