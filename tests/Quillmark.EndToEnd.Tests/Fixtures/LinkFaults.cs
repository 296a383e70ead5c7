namespace Quillmark.EndToEnd.Tests.Fixtures;

/// <summary>
/// Packet loss on the ports of one namespace (a switch's bridge ports, a router's LAN side), kept as an
/// nftables table that is rewritten whole at each change. A share below 100 drops only IPv4 packets, so a
/// bridge still passes ARP and the loss is only the share asked for; 100 drops everything on the port.
/// </summary>
internal sealed class LinkFaults
{
    private const string Table = "qmfaults";
    private readonly NetworkNamespace _space;
    private readonly string _family;
    private readonly Dictionary<string, int> _loss = new();
    private readonly HashSet<System.Net.IPAddress> _blocked = new();

    /// <param name="space">Where the ports are.</param>
    /// <param name="family"><c>bridge</c> for frames crossing a bridge, <c>inet</c> for packets a router forwards.</param>
    public LinkFaults(NetworkNamespace space, string family)
    {
        _space = space;
        _family = family;
    }

    public void SetLoss(string port, int percent)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(percent);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(percent, 100);
        if (percent == 0)
        {
            _loss.Remove(port);
            _blocked.Clear();
        }
        else
        {
            _loss[port] = percent;
        }
        Write();
    }

    /// <summary>Drops every IPv4 packet forwarded to or from <paramref name="peer"/>, on every port, until the next heal.</summary>
    public void Block(System.Net.IPAddress peer)
    {
        _blocked.Add(peer);
        Write();
    }

    private void Write()
    {
        var onlyIp = _family == "bridge" ? "ether type ip " : "";
        var rules = string.Concat(_loss.Select(entry =>
        {
            var drop = entry.Value == 100 ? "drop" : $"{onlyIp}numgen random mod 100 < {entry.Value} drop";
            return $"    iifname \"{entry.Key}\" {drop}\n    oifname \"{entry.Key}\" {drop}\n";
        })) + string.Concat(_blocked.Select(peer => $"    ip saddr {peer} drop\n    ip daddr {peer} drop\n"));
        // Declaring the table first makes the delete valid whether or not it exists yet.
        _space.Exec("nft", ["-f", "-"], $$"""
            table {{_family}} {{Table}}
            delete table {{_family}} {{Table}}
            table {{_family}} {{Table}} {
              chain forward {
                type filter hook forward priority filter; policy accept;
            {{rules}}  }
            }

            """);
    }
}
