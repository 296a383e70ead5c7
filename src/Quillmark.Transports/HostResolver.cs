using System.Net;
using System.Net.Sockets;

namespace Quillmark.Transports;

/// <summary>
/// Turns a host name or an address text into an IPv4 address. Address texts are parsed at once; names are
/// looked up by the system resolver on a thread-pool thread, so nobody's frame waits for a name server.
/// Names under the reserved "invalid" domain are refused at once, without asking any name server.
/// </summary>
public class HostResolver
{
    public static HostResolver System { get; } = new();

    /// <summary>The first IPv4 address of <paramref name="host"/>; fails with a <see cref="SocketException"/> (host not found) when there is none.</summary>
    public async Task<IPAddress> ResolveAsync(string host, CancellationToken cancellation)
    {
        if (IPAddress.TryParse(host, out var address))
            return address;
        var name = host.TrimEnd('.');
        if (name.Equals("invalid", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".invalid", StringComparison.OrdinalIgnoreCase))
            throw NotFound(host);
        var found = await LookUpAsync(name, cancellation).ConfigureAwait(false);
        return found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? throw NotFound(host);
    }

    /// <summary>The addresses the system's resolver knows for a name.</summary>
    protected virtual Task<IPAddress[]> LookUpAsync(string name, CancellationToken cancellation) =>
        Dns.GetHostAddressesAsync(name, AddressFamily.InterNetwork, cancellation);

    private static SocketException NotFound(string host) =>
        new((int)SocketError.HostNotFound, $"No IPv4 address is known for '{host}'.");
}
