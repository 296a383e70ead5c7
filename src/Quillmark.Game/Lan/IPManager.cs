using System.Net;
using System.Net.Sockets;

namespace Quillmark.Game.Lan;

/// <summary>This machine's address as its own host name resolves, for the log of a LAN host.</summary>
public static class IPManager
{
    /// <summary>The first IPv4 address the host name resolves to.</summary>
    /// <exception cref="InvalidOperationException">No IPv4 address.</exception>
    public static string GetLocalIPAddress()
    {
        foreach (var address in Dns.GetHostEntry(Dns.GetHostName()).AddressList)
        {
            if (address.AddressFamily == AddressFamily.InterNetwork)
                return address.ToString();
        }
        throw new InvalidOperationException("No network adapters with an IPv4 address in the system!");
    }
}
