using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Quillmark.Engine;

namespace Quillmark.Networking.Discovery;

/// <summary>Where discovery requests are broadcast: the addresses a setting names, or those of the local subnets.</summary>
public static class BroadcastTargets
{
    /// <summary>The parsed <paramref name="configured"/> addresses (a text that is no IPv4 address is logged and
    /// skipped); when none are configured, <see cref="OfUpInterfaces"/>.</summary>
    public static IReadOnlyList<IPAddress> Resolve(IReadOnlyList<string> configured, Log log)
    {
        if (configured.Count == 0)
            return OfUpInterfaces();
        var addresses = new List<IPAddress>(configured.Count);
        foreach (var text in configured)
        {
            if (IPAddress.TryParse(text, out var address) && address.AddressFamily == AddressFamily.InterNetwork)
                addresses.Add(address);
            else
                log.Warning($"Discovery skips the broadcast address '{text}': it is no IPv4 address.");
        }
        return addresses;
    }

    /// <summary>The subnet broadcast address of every IPv4 address on an interface that is up, each once. A send
    /// to these leaves by every network the machine is on, which one to 255.255.255.255 does not.</summary>
    public static IReadOnlyList<IPAddress> OfUpInterfaces()
    {
        var found = new List<IPAddress>();
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up)
                continue;
            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
            {
                if (Subnet(unicast.Address, unicast.PrefixLength) is { } broadcast && !found.Contains(broadcast))
                    found.Add(broadcast);
            }
        }
        return found;
    }

    /// <summary>The broadcast address of the subnet of an IPv4 address with this prefix length; none for other
    /// addresses and for prefixes with no broadcast address (/31, /32) or none but the limited one (/0).</summary>
    public static IPAddress? Subnet(IPAddress address, int prefixLength)
    {
        if (address.AddressFamily != AddressFamily.InterNetwork || prefixLength is < 1 or > 30)
            return null;
        var bytes = address.GetAddressBytes();
        var value = (uint)(bytes[0] << 24 | bytes[1] << 16 | bytes[2] << 8 | bytes[3]);
        var broadcast = value | (uint.MaxValue >> prefixLength);
        return new IPAddress([(byte)(broadcast >> 24), (byte)(broadcast >> 16), (byte)(broadcast >> 8), (byte)broadcast]);
    }
}
