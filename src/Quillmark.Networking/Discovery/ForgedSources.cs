using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Quillmark.Networking.Discovery;

/// <summary>
/// Tells requests whose source must be forged: an answer there would reach a whole network (the limited
/// broadcast, a multicast group, a subnet broadcast of this machine's), go nowhere, or come back to the host
/// as a request of its own (the unspecified address is this machine, as is the host's own socket), over and
/// over. This machine's addresses are listed afresh every few seconds, since listing them costs more than a
/// request may.
/// </summary>
internal sealed class ForgedSources(Func<double> realSeconds)
{
    private const double ListLifetimeSeconds = 10;

    private IReadOnlyCollection<IPAddress> _own = [];
    private IReadOnlyCollection<IPAddress> _broadcasts = [];
    private double _listedAt = double.NegativeInfinity;

    /// <summary>Whether a request from <paramref name="from"/> to a host listening on <paramref name="hostPort"/> is forged.</summary>
    public bool IsForged(IPEndPoint from, int hostPort)
    {
        if (realSeconds() - _listedAt > ListLifetimeSeconds)
        {
            (_own, _broadcasts) = ListThisMachine();
            _listedAt = realSeconds();
        }
        return IsForged(from, hostPort, _own, _broadcasts);
    }

    /// <param name="own">This machine's unicast addresses (loopback counts as its own anyway).</param>
    /// <param name="broadcasts">The broadcast addresses of its subnets.</param>
    public static bool IsForged(IPEndPoint from, int hostPort, IReadOnlyCollection<IPAddress> own, IReadOnlyCollection<IPAddress> broadcasts)
    {
        var address = from.Address;
        if (from.Port == 0 || address.Equals(IPAddress.Any) || address.Equals(IPAddress.Broadcast) || IsMulticast(address) || broadcasts.Contains(address))
            return true;
        return from.Port == hostPort && (IPAddress.IsLoopback(address) || own.Contains(address));
    }

    private static bool IsMulticast(IPAddress address) =>
        address.AddressFamily == AddressFamily.InterNetwork && (address.GetAddressBytes()[0] & 0xF0) == 0xE0;

    private static (IReadOnlyCollection<IPAddress> Own, IReadOnlyCollection<IPAddress> Broadcasts) ListThisMachine()
    {
        var own = new HashSet<IPAddress>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                    own.Add(unicast.Address);
            }
        }
        catch (NetworkInformationException)
        {
            // Without the list, the fixed addresses above are still refused.
        }
        return (own, BroadcastTargets.OfUpInterfaces().ToHashSet());
    }
}
