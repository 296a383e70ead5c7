using System.Net;

namespace Quillmark.EndToEnd.Tests.Fixtures;

/// <summary>One machine on a <see cref="BridgedNetwork"/>: its namespace, its address on <c>eth1</c>, and its number (1, 2, …).</summary>
public sealed record LanHost(NetworkNamespace Namespace, IPAddress Address, int Number) : NetworkHost(Namespace)
{
    /// <summary>The host's interface, inside its namespace.</summary>
    public const string Interface = "eth1";
}

/// <summary>
/// N machines on one Ethernet segment: namespaces NAME-1 … NAME-N joined by bridge <c>br0</c>, which lives in a
/// namespace of its own (NAME-sw), so nothing is attached to the test machine's own network. Host i has
/// 10.X.0.i/24 on <c>eth1</c>, with the subnet's real broadcast address 10.X.0.255. Its link can be cut, made
/// lossy or delayed (see <see cref="EmulatedNetwork"/>).
/// </summary>
public sealed class BridgedNetwork : EmulatedNetwork
{
    private BridgedNetwork(int subnet) => Subnet = subnet;

    /// <summary>The second byte of the 10.X.0.0/24 subnet.</summary>
    public int Subnet { get; }

    /// <summary>The namespace that holds the bridge.</summary>
    public NetworkNamespace Switch { get; private set; } = null!;

    public IReadOnlyList<LanHost> Hosts { get; private set; } = [];

    /// <summary>The subnet's broadcast address, 10.X.0.255.</summary>
    public IPAddress BroadcastAddress => IPAddress.Parse($"10.{Subnet}.0.255");

    /// <summary>Builds the network; call <see cref="Fixtures.Namespaces.Require"/> first.</summary>
    /// <param name="hosts">Machines on the segment, 1 to 250.</param>
    /// <param name="subnet">The X of 10.X.0.0/24; any network may use any X, since each is closed in itself.</param>
    public static BridgedNetwork Create(int hosts, int subnet = 203)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(hosts, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(hosts, 250);
        ArgumentOutOfRangeException.ThrowIfNegative(subnet);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(subnet, 255);
        return Build(new BridgedNetwork(subnet), network => network.Connect(hosts));
    }

    private void Connect(int hosts)
    {
        Switch = AddNamespace("sw");
        AddBridge(Switch, 1);
        var made = new List<LanHost>();
        for (var i = 1; i <= hosts; i++)
        {
            var port = $"s{i}";
            var host = new LanHost(AddNamespace($"{i}"), IPAddress.Parse($"10.{Subnet}.0.{i}"), i) { Link = new LinkPort(Switch, "br0", port, i) };
            Plug(host.Namespace, LanHost.Interface, Switch, port);
            host.Namespace.Ip("addr", "add", $"{host.Address}/24", "brd", "+", "dev", LanHost.Interface);
            made.Add(host);
        }
        Hosts = made;
    }
}
