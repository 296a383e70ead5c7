using Quillmark.Networking.Messages;

namespace Quillmark.Networking.Discovery;

/// <summary>The plain discovery request: no fields (on the wire, the handshake number alone).</summary>
public struct DiscoveryRequest : INetworkMessage
{
    public readonly void Write(NetworkWriter writer) { }

    public void Read(NetworkReader reader) { }
}
