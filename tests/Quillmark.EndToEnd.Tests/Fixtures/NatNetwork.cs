using System.Net;

namespace Quillmark.EndToEnd.Tests.Fixtures;

/// <summary>How a <see cref="NatNetwork"/>'s routers map ports.</summary>
public enum NatKind
{
    /// <summary>Linux's default masquerade: a socket keeps its port (and so one public end point) towards every peer.</summary>
    Cone,

    /// <summary>Masquerade with random ports: each new peer sees another public port, so punching through fails.</summary>
    Symmetric,
}

/// <summary>A machine behind a NAT router: its namespace and LAN address, and the router with its public (WAN) address.</summary>
public sealed record NatHost(NetworkNamespace Namespace, IPAddress LanAddress, NetworkNamespace Router, IPAddress PublicAddress) : NetworkHost(Namespace)
{
    /// <summary>The host's interface, inside its namespace.</summary>
    public const string Interface = "eth0";
}

/// <summary>
/// Two home networks behind two Linux NAT routers, joined by a routed "internet" namespace (NAME-pub).
/// Home A is 10.78.1.0/24 behind router A (NAME-ra, public 10.77.1.2), home B 10.78.2.0/24 behind
/// router B (NAME-rb, public 10.77.2.2), private addresses only; a home's hosts (NAME-ha1, NAME-ha2, …) have .2, .3, … on a bridge
/// in their router, whose own address .1 is their gateway. <see cref="Internet"/> routes between the routers
/// and holds <see cref="ServerAddress"/> on its loopback, the one address a relay there binds (a relay bound
/// to 0.0.0.0 would answer from another of its addresses, which the clients' NATs drop). Each router lets in
/// only replies to what went out. A host's link to its router can be cut, made lossy or delayed (see
/// <see cref="EmulatedNetwork"/>).
/// </summary>
public sealed class NatNetwork : EmulatedNetwork
{
    private const string RouterWan = "wan";

    private NatNetwork(NatKind kind) => Kind = kind;

    public NatKind Kind { get; }

    /// <summary>The routed middle, where a relay or a load balancer runs.</summary>
    public NetworkNamespace Internet { get; private set; } = null!;

    /// <summary>The server address in <see cref="Internet"/>, reachable from every host.</summary>
    public IPAddress ServerAddress { get; } = IPAddress.Parse("10.77.0.1");

    /// <summary>The hosts of home A, behind one router (so with one public address).</summary>
    public IReadOnlyList<NatHost> HomeA { get; private set; } = [];

    /// <summary>The hosts of home B.</summary>
    public IReadOnlyList<NatHost> HomeB { get; private set; } = [];

    /// <summary>The first host of home A.</summary>
    public NatHost HostA => HomeA[0];

    /// <summary>The first host of home B.</summary>
    public NatHost HostB => HomeB[0];

    /// <summary>Builds the network; call <see cref="Fixtures.Namespaces.Require"/> with <c>nft</c> first.</summary>
    /// <param name="hostsPerHome">Hosts in each home network, 1 to 250.</param>
    public static NatNetwork Create(NatKind kind, int hostsPerHome = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(hostsPerHome, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(hostsPerHome, 250);
        return Build(new NatNetwork(kind), network => network.Connect(hostsPerHome));
    }

    private void Connect(int hostsPerHome)
    {
        Internet = AddNamespace("pub");
        Internet.SetSysctl("net/ipv4/ip_forward", "1");
        Internet.Ip("addr", "add", $"{ServerAddress}/32", "dev", "lo");
        HomeA = BuildHome("a", wan: "10.77.1", lan: "10.78.1", hostsPerHome);
        HomeB = BuildHome("b", wan: "10.77.2", lan: "10.78.2", hostsPerHome);
    }

    /// <summary>
    /// Drops what <paramref name="host"/>'s router forwards to or from <paramref name="peer"/> until disposed; the
    /// host keeps everything else (its relay, say).
    /// </summary>
    public IDisposable CutFrom(NatHost host, IPAddress peer)
    {
        host.Router.Exec("nft", ["-f", "-"], $$"""
            table ip qmcut {
              chain forward { type filter hook forward priority filter - 1; policy accept; ip saddr {{peer}} drop; ip daddr {{peer}} drop; }
            }

            """);
        return new Healing(() => host.Router.Exec("nft", ["delete", "table", "ip", "qmcut"]));
    }

    private sealed class Healing(Action heal) : IDisposable
    {
        public void Dispose() => heal();
    }

    private List<NatHost> BuildHome(string side, string wan, string lan, int hosts)
    {
        var router = AddNamespace($"r{side}");
        var internetPort = $"p{side}";
        Command.Run("ip", "link", "add", RouterWan, "netns", router.Name, "type", "veth", "peer", "name", internetPort, "netns", Internet.Name);
        Internet.Ip("addr", "add", $"{wan}.1/24", "dev", internetPort);
        Internet.Ip("link", "set", internetPort, "up");
        router.Ip("addr", "add", $"{wan}.2/24", "dev", RouterWan);
        router.Ip("link", "set", RouterWan, "up");
        AddBridge(router, side == "a" ? 0xa : 0xb);
        router.Ip("addr", "add", $"{lan}.1/24", "dev", "br0");
        router.SetSysctl("net/ipv4/ip_forward", "1");
        router.Ip("route", "add", "default", "via", $"{wan}.1");
        var random = Kind == NatKind.Symmetric ? " random" : "";
        router.Exec("nft", ["-f", "-"], $$"""
            table ip qmnat {
              chain post { type nat hook postrouting priority srcnat; policy accept; oifname "{{RouterWan}}" masquerade{{random}}; }
              chain inbound { type filter hook forward priority filter; policy drop; ct state established,related accept; iifname != "{{RouterWan}}" accept; }
            }

            """);
        var made = new List<NatHost>();
        for (var i = 1; i <= hosts; i++)
        {
            var port = $"h{i}";
            var address = IPAddress.Parse($"{lan}.{i + 1}");
            var host = new NatHost(AddNamespace($"h{side}{i}"), address, router, IPAddress.Parse($"{wan}.2")) { Link = new LinkPort(router, "br0", port, i) };
            Plug(host.Namespace, NatHost.Interface, router, port);
            host.Namespace.Ip("addr", "add", $"{address}/24", "dev", NatHost.Interface);
            host.Namespace.Ip("route", "add", "default", "via", $"{lan}.1");
            made.Add(host);
        }
        return made;
    }
}
