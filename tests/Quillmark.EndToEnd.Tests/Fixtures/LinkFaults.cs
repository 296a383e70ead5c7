namespace Quillmark.EndToEnd.Tests.Fixtures;

/// <summary>
/// Packet loss on the bridge ports of one namespace, kept as an nftables bridge table that is rewritten whole
/// at each change. Frames are matched where they enter the bridge from the port and where they leave by it,
/// so traffic between hosts and traffic to the bridge's own address (a router's) are both caught. A share
/// below 100 drops only IPv4 packets, so ARP still passes and the loss is only the share asked for; 100
/// drops everything on the port.
/// </summary>
internal sealed class LinkFaults
{
    private const string Table = "qmfaults";
    private readonly NetworkNamespace _space;
    private readonly Dictionary<string, int> _loss = new();

    public LinkFaults(NetworkNamespace space) => _space = space;

    public void SetLoss(string port, int percent)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(percent);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(percent, 100);
        if (percent == 0)
            _loss.Remove(port);
        else
            _loss[port] = percent;
        string Drop(int share) => share == 100 ? "drop" : $"ether type ip numgen random mod 100 < {share} drop";
        var entering = string.Concat(_loss.Select(entry => $"    iifname \"{entry.Key}\" {Drop(entry.Value)}\n"));
        var leaving = string.Concat(_loss.Select(entry => $"    oifname \"{entry.Key}\" {Drop(entry.Value)}\n"));
        // Declaring the table first makes the delete valid whether or not it exists yet.
        _space.Exec("nft", ["-f", "-"], $$"""
            table bridge {{Table}}
            delete table bridge {{Table}}
            table bridge {{Table}} {
              chain entering {
                type filter hook prerouting priority filter; policy accept;
            {{entering}}  }
              chain leaving {
                type filter hook postrouting priority filter; policy accept;
            {{leaving}}  }
            }

            """);
    }
}
