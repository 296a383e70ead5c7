namespace Quillmark.EndToEnd.Tests.Fixtures;

/// <summary>
/// What the emulated networks share: their namespaces (all named NAME-…, NAME being PREFIX-PID-N), the
/// faults on a host's link, and the clean-up. Faults act on the port the host's link ends in, both ways:
/// <see cref="SetLoss"/> drops a share of the packets (nftables; 100 cuts the link), <see cref="Delay"/>
/// holds every frame back with jitter (vde_switch and wirefilter). Disposing ends the delays, kills every
/// process left in the namespaces (all of them ours) and deletes the namespaces.
/// </summary>
public abstract class EmulatedNetwork : IDisposable
{
    private readonly List<NetworkNamespace> _namespaces = new();
    private readonly Dictionary<NetworkNamespace, LinkFaults> _faults = new();
    private readonly Dictionary<LinkPort, LinkDelay> _delays = new();
    private bool _disposed;

    private protected EmulatedNetwork() => Name = Fixtures.Namespaces.NewName();

    /// <summary>The common start of this network's namespace names.</summary>
    public string Name { get; }

    /// <summary>Every namespace of this network, in the order they were made.</summary>
    public IReadOnlyList<NetworkNamespace> Namespaces => _namespaces;

    /// <summary>Drops <paramref name="percent"/> of the IPv4 packets to and from the host at random, each way
    /// (ARP still passes). 0 heals; 100 cuts the link, ARP included.</summary>
    public void SetLoss(NetworkHost host, int percent)
    {
        if (!_faults.TryGetValue(host.Link.Space, out var faults))
            _faults[host.Link.Space] = faults = new LinkFaults(host.Link.Space);
        faults.SetLoss(host.Link.Port, percent);
    }

    /// <summary>Cuts the host's link: nothing passes either way until <see cref="Heal"/>.</summary>
    public void Cut(NetworkHost host) => SetLoss(host, 100);

    /// <summary>Ends the host's loss or cut (a delay stays until it is disposed).</summary>
    public void Heal(NetworkHost host) => SetLoss(host, 0);

    /// <summary>
    /// Delays every frame to and from the host by <paramref name="milliseconds"/>, give or take up to
    /// <paramref name="jitterMilliseconds"/>, each way, until the returned delay is disposed. Loss and cuts
    /// still apply meanwhile.
    /// </summary>
    public IDisposable Delay(NetworkHost host, int milliseconds, int jitterMilliseconds = 0)
    {
        if (_delays.ContainsKey(host.Link))
            throw new InvalidOperationException($"{host.Namespace} is delayed already.");
        var delay = LinkDelay.Start(host.Link, milliseconds, jitterMilliseconds, () => _delays.Remove(host.Link));
        _delays[host.Link] = delay;
        return delay;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var delay in _delays.Values.ToArray())
            delay.Dispose();
        foreach (var space in Enumerable.Reverse(_namespaces))
            NetworkNamespace.Remove(space.Name);
        Fixtures.Namespaces.Untrack(this);
    }

    /// <summary>Runs a subclass's set-up, disposing whatever it made when it fails.</summary>
    private protected static T Build<T>(T network, Action<T> build)
        where T : EmulatedNetwork
    {
        Fixtures.Namespaces.Track(network);
        try
        {
            build(network);
            return network;
        }
        catch
        {
            network.Dispose();
            throw;
        }
    }

    /// <summary>Makes namespace NAME-<paramref name="suffix"/> with its loopback up.</summary>
    private protected NetworkNamespace AddNamespace(string suffix)
    {
        var space = new NetworkNamespace($"{Name}-{suffix}");
        Command.Run("ip", "netns", "add", space.Name);
        _namespaces.Add(space);
        space.Ip("link", "set", "lo", "up");
        return space;
    }

    /// <summary>Makes bridge <c>br0</c> in <paramref name="space"/>, up, with a fixed MAC address (a bridge left to
    /// itself takes the lowest of its ports', so adding a delay's tap would change the address its hosts know).</summary>
    private protected static void AddBridge(NetworkNamespace space, int number)
    {
        space.Ip("link", "add", "br0", "address", $"02:00:00:00:00:{number:x2}", "type", "bridge");
        space.Ip("link", "set", "br0", "up");
        // Where br_netfilter is loaded, bridged frames also pass the namespace's IP hooks: a router's conntrack
        // would meet a delayed host's packets on their way through the delay's bridge and bind them to no NAT.
        space.Open(() =>
        {
            foreach (var hook in (string[])["iptables", "ip6tables", "arptables"])
            {
                var path = $"/proc/sys/net/bridge/bridge-nf-call-{hook}";
                if (File.Exists(path))
                    File.WriteAllText(path, "0");
            }
            return true;
        });
    }

    /// <summary>Joins <paramref name="host"/> (interface <paramref name="hostInterface"/>) to bridge <c>br0</c> of
    /// <paramref name="bridgeSpace"/> through port <paramref name="port"/>. The veth pair is made straight inside
    /// the two namespaces, so it never appears in the machine's own network.</summary>
    private protected static void Plug(NetworkNamespace host, string hostInterface, NetworkNamespace bridgeSpace, string port)
    {
        Command.Run("ip", "link", "add", hostInterface, "netns", host.Name, "type", "veth", "peer", "name", port, "netns", bridgeSpace.Name);
        bridgeSpace.Ip("link", "set", port, "master", "br0", "up");
        host.Ip("link", "set", hostInterface, "up");
    }
}
