using System.Globalization;

namespace Quillmark.Relay.Protocol;

/// <summary>One server of a list: a host name or IP address, and a port.</summary>
public readonly record struct HostPort(string Host, ushort Port)
{
    /// <summary>The form a URL takes it in: an IPv6 address goes in brackets.</summary>
    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}

/// <summary>
/// A list of servers as a setting gives it: entries <c>HOST[:PORT]</c> separated by commas, an IPv6 address
/// in brackets when it has a port (<c>[::1]:7070</c>). An entry without a port takes the default port.
/// </summary>
public static class HostList
{
    /// <exception cref="FormatException">An entry is empty, names no host, or has a port that is not 1 to 65535;
    /// the message names the entry.</exception>
    public static IReadOnlyList<HostPort> Parse(string text, ushort defaultPort)
    {
        var list = new List<HostPort>();
        foreach (var raw in text.Split(','))
        {
            var entry = raw.Trim();
            list.Add(ParseEntry(entry, defaultPort) ?? throw new FormatException($"'{entry}' is not HOST or HOST:PORT"));
        }
        return list;
    }

    private static HostPort? ParseEntry(string entry, ushort defaultPort)
    {
        string host;
        string? port = null;
        if (entry.StartsWith('['))
        {
            var close = entry.IndexOf(']');
            if (close < 0)
                return null;
            host = entry[1..close];
            var rest = entry[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':')
                    return null;
                port = rest[1..];
            }
            if (Uri.CheckHostName(host) != UriHostNameType.IPv6)
                return null;
        }
        else if (entry.Count(c => c == ':') == 1)
        {
            var colon = entry.IndexOf(':');
            (host, port) = (entry[..colon], entry[(colon + 1)..]);
        }
        else
        {
            // No colon, or a bare IPv6 address.
            host = entry;
        }
        if (Uri.CheckHostName(host) == UriHostNameType.Unknown)
            return null;
        if (port is null)
            return new HostPort(host, defaultPort);
        return ushort.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number > 0
            ? new HostPort(host, number)
            : null;
    }
}
