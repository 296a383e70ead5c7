using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Quillmark.Skylark.Direct;

/// <summary>One IPv4 address of an interface, as the choice of the local address sees it.</summary>
public readonly record struct InterfaceAddress(IPAddress Address, bool IsUp, bool IsLoopback);

/// <summary>
/// The address this device gives the relay for its own network. It is read from the interfaces (the first up,
/// non-loopback IPv4 address), not from a lookup of the host name, which on many machines answers 127.0.0.1.
/// </summary>
public static class LocalAddress
{
    /// <summary>The first up, non-loopback IPv4 address of <paramref name="addresses"/>, in their order; null when there is none.</summary>
    public static IPAddress? Choose(IEnumerable<InterfaceAddress> addresses) =>
        addresses.FirstOrDefault(a => a.IsUp && !a.IsLoopback && a.Address.AddressFamily == AddressFamily.InterNetwork
            && !IPAddress.IsLoopback(a.Address) && !a.Address.Equals(IPAddress.Any)).Address;

    /// <summary>The machine's IPv4 addresses, interface by interface.</summary>
    public static IEnumerable<InterfaceAddress> OfThisMachine()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            var isUp = nic.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown;
            var isLoopback = nic.NetworkInterfaceType == NetworkInterfaceType.Loopback;
            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
            {
                if (unicast.Address.AddressFamily == AddressFamily.InterNetwork)
                    yield return new InterfaceAddress(unicast.Address, isUp, isLoopback);
            }
        }
    }
}
