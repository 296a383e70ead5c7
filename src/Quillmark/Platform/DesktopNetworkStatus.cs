using System.Net.NetworkInformation;
using System.Net.Sockets;
using Quillmark.Engine.Platform;

namespace Quillmark.Platform;

/// <summary>
/// "Is there any network at all" on a desktop: some interface other than loopback is up (a network
/// namespace's own link counts). Runs on loopback alone can say they are online with --assume-online. The
/// answer is kept for a moment, since the networked scenes ask every frame and a look at the interfaces
/// costs far more than a frame should.
/// </summary>
internal sealed class DesktopNetworkStatus(bool assumeOnline) : INetworkStatus
{
    private const long KeepAnswerMilliseconds = 1000;

    private bool _online;
    private long? _askedAt;

    public bool HasNetworkConnection()
    {
        if (assumeOnline)
            return true;
        var now = Environment.TickCount64;
        if (_askedAt is not { } asked || now - asked >= KeepAnswerMilliseconds)
        {
            _online = AnyLinkUp();
            _askedAt = now;
        }
        return _online;
    }

    private static bool AnyLinkUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(IsUsableLink);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    /// <summary>Up and not loopback; a link whose state the system does not know (tunnels, VPNs) counts once it has a routable address.</summary>
    private static bool IsUsableLink(NetworkInterface link) =>
        link.NetworkInterfaceType != NetworkInterfaceType.Loopback
        && (link.OperationalStatus == OperationalStatus.Up
            || (link.OperationalStatus == OperationalStatus.Unknown && link.GetIPProperties().UnicastAddresses.Any(a => IsRoutable(a.Address))));

    private static bool IsRoutable(System.Net.IPAddress address) =>
        !System.Net.IPAddress.IsLoopback(address)
        && !(address.AddressFamily == AddressFamily.InterNetworkV6 && address.IsIPv6LinkLocal)
        && !(address.AddressFamily == AddressFamily.InterNetwork && address.GetAddressBytes() is [169, 254, ..]);
}
