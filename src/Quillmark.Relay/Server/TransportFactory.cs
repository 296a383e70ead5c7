using Quillmark.Transports;

namespace Quillmark.Relay.Server;

/// <summary>Makes the inner transport the settings name, listening where they say, with the relay's message limit.</summary>
/// <remarks>Over UDP the relay pings every 3 s, not every second: its clients' own pings keep their links
/// alive, and with thousands of peers the relay's pings and their answers were a third of its idle work. Its
/// resend and keep-alive pass runs every 30 ms; forwarded messages leave at once all the same.</remarks>
internal static class TransportFactory
{
    /// <summary>LiteNetLib receives and sends on one thread each per manager; a relay on a larger machine
    /// spreads its UDP peers over several. Each costs a little when all is quiet, so there are few.</summary>
    private static readonly int UdpThreads = Math.Clamp(Environment.ProcessorCount / 6, 1, 4);

    public static Transport Create(RelayOptions options) => options.Transport.ToLowerInvariant() switch
    {
        "tcp" => new TcpTransport { BindAddress = options.BindAddress, Port = (ushort)options.Port, MaxMessageSize = options.MaxMessageSize },
        "websocket" => new WebSocketServerTransport { BindAddress = options.BindAddress, Port = (ushort)options.Port, MaxMessageSize = options.MaxMessageSize },
        _ => new ReliableUdpTransport { BindAddress = options.BindAddress, Port = (ushort)options.Port, MaxReliableMessageSize = options.MaxMessageSize, PingIntervalMs = 3000, ServerUpdatePeriodMs = 30, ServerThreads = UdpThreads },
    };
}
