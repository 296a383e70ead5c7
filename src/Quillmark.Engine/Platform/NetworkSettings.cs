namespace Quillmark.Engine.Platform;

/// <summary>
/// Where the networked scenes reach out to: the LAN ports and broadcast addresses, the relay and its load
/// balancer, matchmaking and the Bluetooth backend. The exe fills it from the command line; tests set what
/// they need (always loopback or a namespace's addresses).
/// </summary>
public sealed record NetworkSettings
{
    /// <summary>Where LAN searches are broadcast; empty means the subnet broadcast address of every up IPv4 interface.</summary>
    public IReadOnlyList<string> LanBroadcastAddresses { get; init; } = [];

    /// <summary>Local address of the game's sockets (the LAN host, discovery).</summary>
    public string BindAddress { get; init; } = "0.0.0.0";

    /// <summary>Port of a LAN host's game connection.</summary>
    public ushort GamePort { get; init; } = 7777;

    /// <summary>Port on which LAN hosts answer searches.</summary>
    public ushort DiscoveryPort { get; init; } = 47777;

    /// <summary>Host name or address of the relay server.</summary>
    public string RelayAddress { get; init; } = "127.0.0.1";

    /// <summary>Message port of the relay's inner transport.</summary>
    public ushort RelayPort { get; init; } = 7777;

    /// <summary>HTTP port of the relay's room list.</summary>
    public ushort RelayEndpointPort { get; init; } = 8080;

    /// <summary>Inner transport to the relay: "udp", "tcp" or "websocket".</summary>
    public string RelayTransport { get; init; } = "udp";

    /// <summary>The key the relay expects; the relay's default. Not a secret: a deployment sets its own.</summary>
    public string RelayAuthenticationKey { get; init; } = "quillmark-dev-key";

    public bool UseLoadBalancer { get; init; }

    public string LoadBalancerAddress { get; init; } = "127.0.0.1";

    public ushort LoadBalancerPort { get; init; } = 7070;

    /// <summary>Region asked of the load balancer (0: any).</summary>
    public int Region { get; init; } = 1;

    /// <summary>Whether online play tries a direct link through NAT punch-through (which needs the direct link).</summary>
    public bool UseNatPunch { get; init; }

    /// <summary>Whether online play offers a direct link beside the relay (without punching: to the host's <see cref="DirectPort"/>).</summary>
    public bool UseDirectConnect { get; init; }

    /// <summary>UDP port of an online host's direct server when it does not punch through NAT.</summary>
    public ushort DirectPort { get; init; } = 7778;

    /// <summary>The address online play gives the relay for this machine's own network; null: the first up, non-loopback IPv4 address of the interfaces.</summary>
    public string? LocalAddress { get; init; }

    /// <summary>Seconds an online host waits for an opponent.</summary>
    public float MatchmakingSearchSeconds { get; init; } = 30f;

    /// <summary>
    /// Bluetooth backend: "air" (the emulated radio between processes), "bluez" or "fake"; null: BlueZ where
    /// the system bus offers it, else the emulated radio.
    /// </summary>
    public string? BluetoothBackend { get; init; }

    /// <summary>Address (host:port) of the emulated radio's broker.</summary>
    public string BluetoothAirAddress { get; init; } = "127.0.0.1:47900";
}
