using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Quillmark.Engine.Platform;

namespace Quillmark.Game.Lan;

/// <summary>Where LAN searches go: the configured address, else the subnet broadcast address of the first up IPv4 interface.</summary>
public static class LanBroadcast
{
    /// <summary>Used when no interface but loopback is up.</summary>
    public const string LoopbackBroadcast = "127.255.255.255";

    public static string Address(NetworkSettings settings) =>
        settings.LanBroadcastAddresses.Count > 0 ? settings.LanBroadcastAddresses[0] : SubnetBroadcasts().FirstOrDefault() ?? LoopbackBroadcast;

    /// <summary>The directed broadcast address of every up, non-loopback IPv4 interface.</summary>
    public static IEnumerable<string> SubnetBroadcasts()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                continue;
            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
            {
                if (unicast.Address.AddressFamily != AddressFamily.InterNetwork || unicast.PrefixLength is <= 0 or >= 32)
                    continue;
                var address = BitConverter.ToUInt32(unicast.Address.GetAddressBytes().Reverse().ToArray());
                var hostBits = uint.MaxValue >> unicast.PrefixLength;
                yield return new IPAddress(BitConverter.GetBytes(address | hostBits).Reverse().ToArray()).ToString();
            }
        }
    }
}
