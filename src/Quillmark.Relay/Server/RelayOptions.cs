using System.Net;
using Quillmark.Relay.Hosting;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Server;

/// <summary>Settings of the relay role, bound from the configuration section "Relay".</summary>
public sealed class RelayOptions
{
    /// <summary>The key the game's relay transport uses unless a deployment sets another; not a secret.</summary>
    public const string DevelopmentKey = "quillmark-dev-key";

    /// <summary>The key relays present to the load balancer unless a deployment sets another.</summary>
    public const string DevelopmentRegistrationKey = "quillmark-dev-registration-key";

    public static readonly string[] Transports = ["udp", "tcp", "websocket"];

    /// <summary>The inner transport clients connect over: udp (reliable UDP), tcp or websocket.</summary>
    public string Transport { get; set; } = "udp";

    /// <summary>The local address every socket of the relay listens on.</summary>
    public string BindAddress { get; set; } = "0.0.0.0";

    /// <summary>The message port of the inner transport.</summary>
    public int Port { get; set; } = 7777;

    /// <summary>The HTTP port of the room list, health and metrics.</summary>
    public int EndpointPort { get; set; } = 8080;

    /// <summary>The address clients reach this relay at, as room lists and the load balancer name it.</summary>
    public string PublicAddress { get; set; } = RelayConstants.LOCALHOST;

    /// <summary>The relay's region, as its number (1 North America … 6 Oceania).</summary>
    public int Region { get; set; } = (int)SKLRegions.NorthAmerica;

    /// <summary>The key clients must answer the authentication request with.</summary>
    public string AuthenticationKey { get; set; } = DevelopmentKey;

    /// <summary>Seconds a new connection has to authenticate.</summary>
    public double AuthTimeoutSeconds { get; set; } = 10;

    /// <summary>Seconds of silence after which a connection is closed (three heartbeats of the game).</summary>
    public double HeartbeatTimeoutSeconds { get; set; } = 9;

    /// <summary>Whether authenticated clients are asked to punch through NAT towards the punch endpoint.</summary>
    public bool NatPunchEnabled { get; set; } = true;

    /// <summary>The UDP port of the NAT punch endpoint.</summary>
    public int NatPunchPort { get; set; } = 7778;

    /// <summary>The largest message accepted, in bytes; larger ones are dropped.</summary>
    public int MaxMessageSize { get; set; } = 16 * 1024;

    public int MaxRooms { get; set; } = 10_000;

    /// <summary>The most connections at once: two for each of the most rooms.</summary>
    public int MaxConnections { get; set; } = 20_000;

    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>The longest room id, room name, extra data or address accepted, in UTF-16 code units.</summary>
    public int MaxStringLength { get; set; } = 256;

    /// <summary>The load balancers to register with, as HOST[:PORT] separated by commas (a host without a port has
    /// <see cref="LoadBalancerPort"/>); empty for a relay that runs alone.</summary>
    public string LoadBalancerAddress { get; set; } = "";

    /// <summary>The HTTP port of a load balancer whose address names none.</summary>
    public int LoadBalancerPort { get; set; } = 7070;

    /// <summary>The key the load balancer asks of relays that register.</summary>
    public string LoadBalancerKey { get; set; } = DevelopmentRegistrationKey;

    /// <summary>Seconds between two registrations with the load balancer.</summary>
    public double RegistrationPeriodSeconds { get; set; } = 10;

    public TimeSpan AuthTimeout => TimeSpan.FromSeconds(AuthTimeoutSeconds);

    public TimeSpan HeartbeatTimeout => TimeSpan.FromSeconds(HeartbeatTimeoutSeconds);

    public TimeSpan RegistrationPeriod => TimeSpan.FromSeconds(RegistrationPeriodSeconds);

    /// <summary>The load balancers of <see cref="LoadBalancerAddress"/>; call on settings that passed <see cref="Validate"/>.</summary>
    public IReadOnlyList<HostPort> LoadBalancers() =>
        LoadBalancerAddress.Length == 0 ? [] : HostList.Parse(LoadBalancerAddress, (ushort)LoadBalancerPort);

    /// <summary>This relay as room lists and the load balancer name it.</summary>
    public RelayAddress Address(int port, int endpointPort) => new()
    {
        address = PublicAddress,
        port = (ushort)port,
        endpointPort = (ushort)endpointPort,
        serverRegion = (SKLRegions)Region,
    };

    /// <summary>What is wrong with these settings, one line per fault; empty when they can run.</summary>
    public IReadOnlyList<string> Validate()
    {
        var faults = new List<string>();
        if (!Transports.Contains(Transport, StringComparer.OrdinalIgnoreCase))
            faults.Add($"Relay:Transport must be one of {string.Join(", ", Transports)}.");
        if (!IPAddress.TryParse(BindAddress, out var bind))
            faults.Add("Relay:BindAddress must be an IP address.");
        else if (!LocalAddresses.IsBindable(bind))
            faults.Add($"Relay:BindAddress {BindAddress} is not an address of this machine.");
        CheckPort(faults, nameof(Port), Port);
        CheckPort(faults, nameof(EndpointPort), EndpointPort);
        CheckPort(faults, nameof(NatPunchPort), NatPunchPort);
        CheckPort(faults, nameof(LoadBalancerPort), LoadBalancerPort);
        // Two of the relay's sockets on one port of one protocol would take each other's traffic.
        var udp = Transport.Equals("udp", StringComparison.OrdinalIgnoreCase);
        if (udp && NatPunchEnabled && Port != 0 && Port == NatPunchPort)
            faults.Add("Relay:NatPunchPort must differ from Relay:Port: both are UDP ports of the relay.");
        if (!udp && Port != 0 && Port == EndpointPort)
            faults.Add("Relay:EndpointPort must differ from Relay:Port: both are TCP ports of the relay.");
        if (!ServerConfiguration.IsHost(PublicAddress))
            faults.Add("Relay:PublicAddress must be a host name or IP address.");
        if (!Enum.IsDefined((SKLRegions)Region))
            faults.Add("Relay:Region must be a region number from 0 to 6.");
        if (string.IsNullOrEmpty(AuthenticationKey))
            faults.Add("Relay:AuthenticationKey must be set.");
        if (LoadBalancerAddress.Length > 0 && ListFault(LoadBalancerAddress) is { } list)
            faults.Add($"Relay:LoadBalancerAddress must be HOST[:PORT] entries separated by commas, or empty: {list}.");
        if (LoadBalancerAddress.Length > 0 && LoadBalancerPort == 0)
            faults.Add("Relay:LoadBalancerPort must be a port from 1 to 65535 to register with a load balancer.");
        if (LoadBalancerAddress.Length > 0 && string.IsNullOrEmpty(LoadBalancerKey))
            faults.Add("Relay:LoadBalancerKey must be set to register with a load balancer.");
        CheckPositive(faults, nameof(AuthTimeoutSeconds), AuthTimeoutSeconds);
        CheckPositive(faults, nameof(HeartbeatTimeoutSeconds), HeartbeatTimeoutSeconds);
        CheckPositive(faults, nameof(RegistrationPeriodSeconds), RegistrationPeriodSeconds);
        // The smallest message that must fit is a RoomCreated with its id; 64 bytes leaves room for any control message.
        if (MaxMessageSize < 64)
            faults.Add("Relay:MaxMessageSize must be at least 64.");
        CheckPositive(faults, nameof(MaxRooms), MaxRooms);
        CheckPositive(faults, nameof(MaxConnections), MaxConnections);
        CheckPositive(faults, nameof(MaxConnectionsPerAddress), MaxConnectionsPerAddress);
        CheckPositive(faults, nameof(MaxStringLength), MaxStringLength);
        return faults;
    }

    private static string? ListFault(string list)
    {
        try
        {
            HostList.Parse(list, 1);
            return null;
        }
        catch (FormatException error)
        {
            return error.Message;
        }
    }

    private static void CheckPort(List<string> faults, string name, int port)
    {
        if (port is < 0 or > ushort.MaxValue)
            faults.Add($"Relay:{name} must be a port from 0 to 65535.");
    }

    private static void CheckPositive(List<string> faults, string name, double value)
    {
        if (!(value > 0))
            faults.Add($"Relay:{name} must be greater than 0.");
    }
}
