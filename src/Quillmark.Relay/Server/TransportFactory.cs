using Quillmark.Transports;

namespace Quillmark.Relay.Server;

/// <summary>Makes the inner transport the settings name, listening where they say, with the relay's message limit.</summary>
internal static class TransportFactory
{
    public static Transport Create(RelayOptions options) => options.Transport.ToLowerInvariant() switch
    {
        "tcp" => new TcpTransport { BindAddress = options.BindAddress, Port = (ushort)options.Port, MaxMessageSize = options.MaxMessageSize },
        "websocket" => new WebSocketTransport { BindAddress = options.BindAddress, Port = (ushort)options.Port, MaxMessageSize = options.MaxMessageSize },
        _ => new ReliableUdpTransport { BindAddress = options.BindAddress, Port = (ushort)options.Port, MaxReliableMessageSize = options.MaxMessageSize },
    };
}
