using System.Net;
using System.Net.Sockets;

namespace Quillmark.Skylark.Direct;

/// <summary>
/// The peer a relay's direct-connect offer names, read with care: the text must be a dotted IPv4 address that
/// a peer can have (not unspecified, broadcast or multicast; loopback only when the relay itself is on
/// loopback, that is on this machine), and the port must leave room for the ports beside it.
/// </summary>
public static class DirectTarget
{
    public static bool TryRead(string? address, int port, bool relayIsLoopback, out IPEndPoint target)
    {
        target = null!;
        if (port is < 1 or > IPEndPoint.MaxPort - 1 || address is null
            || !IPAddress.TryParse(address, out var parsed) || parsed.AddressFamily != AddressFamily.InterNetwork
            || parsed.ToString() != address)
            return false;
        var bytes = parsed.GetAddressBytes();
        var unusable = parsed.Equals(IPAddress.Any) || parsed.Equals(IPAddress.Broadcast) || bytes[0] >= 224
            || (IPAddress.IsLoopback(parsed) && !relayIsLoopback);
        if (unusable)
            return false;
        target = new IPEndPoint(parsed, port);
        return true;
    }
}
