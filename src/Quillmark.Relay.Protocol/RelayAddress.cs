namespace Quillmark.Relay.Protocol;

/// <summary>
/// One relay server as the load balancer names it. The member names are those of the JSON objects
/// that the relay and its load balancer serve.
/// </summary>
public readonly record struct RelayAddress
{
    /// <summary>Port of the relay's message endpoint.</summary>
    public ushort port { get; init; }

    /// <summary>Port of the relay's HTTP endpoint that serves the compressed room list.</summary>
    public ushort endpointPort { get; init; }

    /// <summary>Host name or IPv4 address of the relay.</summary>
    public string? address { get; init; }

    /// <summary>The relay's region, as its integer value in JSON.</summary>
    public SKLRegions serverRegion { get; init; }
}
