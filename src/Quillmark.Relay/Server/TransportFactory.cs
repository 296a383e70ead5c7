using Quillmark.Relay.Protocol;
using Quillmark.Transports;

namespace Quillmark.Relay.Server;

/// <summary>Makes the inner transport the settings name, listening where they say, with the relay's message limit.</summary>
/// <remarks>
/// Over UDP what an idle room costs is LiteNetLib's: the datagrams that keep its links alive, and the pass over
/// every peer in which it resends, acknowledges and checks the time limits. The relay pings every 10 s, as its
/// clients' heartbeats and their own pings keep every link alive both ways well within LiteNetLib's timeout, and
/// its pass runs every 100 ms: a peer that vanishes is noticed that much later at most, after the same timeout.
/// Forwarded messages still leave at once, each send asking for a pass of its own.
/// </remarks>
internal static class TransportFactory
{
    /// <summary>The relay's own ping interval over UDP.</summary>
    private const int UdpPingIntervalMs = 10_000;

    /// <summary>Connections per LiteNetLib manager a relay is made for.</summary>
    private const int ConnectionsPerUdpManager = 500;

    public static Transport Create(RelayOptions options) => options.Transport.ToLowerInvariant() switch
    {
        "tcp" => new TcpTransport { BindAddress = options.BindAddress, Port = (ushort)options.Port, MaxMessageSize = options.MaxMessageSize },
        "websocket" => new WebSocketServerTransport { BindAddress = options.BindAddress, Port = (ushort)options.Port, MaxMessageSize = options.MaxMessageSize },
        _ => new ReliableUdpTransport
        {
            BindAddress = options.BindAddress,
            Port = (ushort)options.Port,
            MaxReliableMessageSize = options.MaxMessageSize,
            PingIntervalMs = UdpPingIntervalMs,
            ServerUpdatePeriodMs = RelayConstants.UDP_RELAY_PASS_MS,
            ServerThreads = UdpManagers(options.MaxConnections, Environment.ProcessorCount),
        },
    };

    /// <summary>
    /// LiteNetLib receives and sends on one thread each per manager, and every message a manager sends at once
    /// takes a pass over all of its peers: a relay made for many connections spreads them over managers of a few
    /// hundred each, so that a busy room's message costs a short pass, not one over thousands of quiet peers.
    /// A quiet manager costs little (its logic thread wakes ten times a second), but not nothing.
    /// </summary>
    internal static int UdpManagers(int maxConnections, int processors) =>
        Math.Clamp((maxConnections + ConnectionsPerUdpManager - 1) / ConnectionsPerUdpManager, Math.Clamp(processors / 6, 1, 4), 64);
}
