using System.Net;

namespace Quillmark.EndToEnd.Tests.Fixtures;

/// <summary>One machine on a <see cref="BridgedNetwork"/>: its namespace, its address on <c>eth1</c>, and its bridge port.</summary>
public sealed record LanHost(NetworkNamespace Namespace, IPAddress Address, int Number)
{
    /// <summary>The host's interface, inside its namespace.</summary>
    public const string Interface = "eth1";

    /// <summary>The host's veth end on the switch, inside the switch's namespace.</summary>
    internal string SwitchPort => $"s{Number}";
}

/// <summary>
/// N machines on one Ethernet segment: namespaces PREFIX-PID-N-1 … joined by a bridge that lives in a
/// namespace of its own (PREFIX-PID-N-sw), so nothing is attached to the test machine's own network.
/// Host i has 10.X.0.i/24 on <c>eth1</c>, with the subnet's real broadcast address 10.X.0.255.
/// Faults act on one host's link: <see cref="SetLoss"/> drops a share of its packets both ways (nftables on
/// the bridge; 100 cuts it), <see cref="Delay"/> holds them back with jitter (vde_switch and wirefilter).
/// Disposing kills every process left in the namespaces and deletes them.
/// </summary>
public sealed class BridgedNetwork : IDisposable
{
    private readonly LinkFaults _faults;
    private readonly Dictionary<int, LinkDelay> _delays = new();
    private readonly List<NetworkNamespace> _namespaces = new();
    private bool _disposed;

    private BridgedNetwork(string name, int subnet)
    {
        Name = name;
        Subnet = subnet;
        Switch = new NetworkNamespace($"{name}-sw");
        _faults = new LinkFaults(Switch, "bridge");
    }

    /// <summary>The common start of this network's namespace names.</summary>
    public string Name { get; }

    /// <summary>The second byte of the 10.X.0.0/24 subnet.</summary>
    public int Subnet { get; }

    /// <summary>The namespace that holds the bridge <c>br0</c>.</summary>
    public NetworkNamespace Switch { get; }

    public IReadOnlyList<LanHost> Hosts { get; private set; } = [];

    /// <summary>The subnet's broadcast address, 10.X.0.255.</summary>
    public IPAddress BroadcastAddress => IPAddress.Parse($"10.{Subnet}.0.255");

    /// <summary>Every namespace of this network, the switch first.</summary>
    public IReadOnlyList<NetworkNamespace> Namespaces => _namespaces;

    /// <summary>Builds the network; call <see cref="Fixtures.Namespaces.Require"/> first.</summary>
    /// <param name="hosts">Machines on the segment, 1 to 250.</param>
    /// <param name="subnet">The X of 10.X.0.0/24; any network may use any X, since each is closed in itself.</param>
    public static BridgedNetwork Create(int hosts, int subnet = 203)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(hosts, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(hosts, 250);
        var network = new BridgedNetwork(Fixtures.Namespaces.NewName(), subnet);
        Fixtures.Namespaces.Track(network);
        try
        {
            network.Build(hosts);
            return network;
        }
        catch
        {
            network.Dispose();
            throw;
        }
    }

    /// <summary>Drops <paramref name="percent"/> of the IPv4 packets to and from the host at random, each way; ARP
    /// still passes, so the loss is only the share asked for. 0 heals; 100 cuts the link, ARP included.</summary>
    /// <remarks>Frames are matched on the host's own switch port, which they cross whether or not the link is delayed.</remarks>
    public void SetLoss(LanHost host, int percent) => _faults.SetLoss(host.SwitchPort, percent);

    /// <summary>Cuts the host's link: nothing passes either way until <see cref="Heal"/>.</summary>
    public void Cut(LanHost host) => SetLoss(host, 100);

    /// <summary>Ends the host's loss or cut (a delay stays until it is disposed).</summary>
    public void Heal(LanHost host) => SetLoss(host, 0);

    /// <summary>
    /// Delays every frame to and from the host by <paramref name="milliseconds"/> plus or minus up to
    /// <paramref name="jitterMilliseconds"/>, each way, until the returned delay is disposed.
    /// </summary>
    public IDisposable Delay(LanHost host, int milliseconds, int jitterMilliseconds = 0)
    {
        if (_delays.ContainsKey(host.Number))
            throw new InvalidOperationException($"Host {host.Number} is delayed already.");
        var delay = LinkDelay.Start(this, host, milliseconds, jitterMilliseconds);
        _delays[host.Number] = delay;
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

    internal void Forget(LinkDelay delay) => _delays.Remove(delay.Host.Number);

    private void Build(int hosts)
    {
        Add(Switch);
        Switch.Ip("link", "add", "br0", "type", "bridge");
        Switch.Ip("link", "set", "br0", "up");
        var made = new List<LanHost>();
        for (var i = 1; i <= hosts; i++)
        {
            var host = new LanHost(new NetworkNamespace($"{Name}-{i}"), IPAddress.Parse($"10.{Subnet}.0.{i}"), i);
            Add(host.Namespace);
            // Made straight inside the two namespaces: the pair never appears in the machine's own network.
            Command.Run("ip", "link", "add", LanHost.Interface, "netns", host.Namespace.Name, "type", "veth", "peer", "name", host.SwitchPort, "netns", Switch.Name);
            Switch.Ip("link", "set", host.SwitchPort, "master", "br0", "up");
            host.Namespace.Ip("addr", "add", $"{host.Address}/24", "brd", "+", "dev", LanHost.Interface);
            host.Namespace.Ip("link", "set", "lo", "up");
            host.Namespace.Ip("link", "set", LanHost.Interface, "up");
            made.Add(host);
        }
        Hosts = made;
    }

    private void Add(NetworkNamespace space)
    {
        Command.Run("ip", "netns", "add", space.Name);
        _namespaces.Add(space);
    }
}
