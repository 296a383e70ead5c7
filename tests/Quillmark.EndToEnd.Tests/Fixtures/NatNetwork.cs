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
public sealed record NatHost(NetworkNamespace Namespace, IPAddress LanAddress, NetworkNamespace Router, IPAddress PublicAddress)
{
    /// <summary>The host's interface, inside its namespace.</summary>
    public const string Interface = "eth0";
}

/// <summary>
/// Two home networks behind two Linux NAT routers, joined by a routed "internet" namespace:
/// host A 10.78.1.2 behind router A (public 10.77.1.2), host B 10.78.2.2 behind router B (public
/// 10.77.2.2), private addresses only; the internet namespace <see cref="Internet"/> routes between them and holds
/// <see cref="ServerAddress"/> on its loopback, the one address a relay there binds (a relay bound to
/// 0.0.0.0 would answer from another of its addresses, which the clients' NATs drop). Each router lets in
/// only replies to what went out. A host's link beyond its router can be cut or made lossy. Disposing kills every process left in the namespaces and deletes them.
/// </summary>
public sealed class NatNetwork : IDisposable
{
    private const string RouterWan = "wan";
    private const string RouterLan = "lan";
    private readonly List<NetworkNamespace> _namespaces = new();
    private readonly Dictionary<string, LinkFaults> _faults = new();
    private bool _disposed;

    private NatNetwork(string name, NatKind kind)
    {
        Name = name;
        Kind = kind;
        Internet = new NetworkNamespace($"{name}-pub");
    }

    /// <summary>The common start of this network's namespace names.</summary>
    public string Name { get; }

    public NatKind Kind { get; }

    /// <summary>The routed middle, where a relay or a load balancer runs.</summary>
    public NetworkNamespace Internet { get; }

    /// <summary>The server address in <see cref="Internet"/>, reachable from both hosts.</summary>
    public IPAddress ServerAddress { get; } = IPAddress.Parse("10.77.0.1");

    public NatHost HostA { get; private set; } = null!;

    public NatHost HostB { get; private set; } = null!;

    /// <summary>Every namespace of this network.</summary>
    public IReadOnlyList<NetworkNamespace> Namespaces => _namespaces;

    /// <summary>Builds the network; call <see cref="Fixtures.Namespaces.Require"/> with <c>nft</c> first.</summary>
    public static NatNetwork Create(NatKind kind)
    {
        var network = new NatNetwork(Fixtures.Namespaces.NewName(), kind);
        Fixtures.Namespaces.Track(network);
        try
        {
            network.Build();
            return network;
        }
        catch
        {
            network.Dispose();
            throw;
        }
    }

    /// <summary>Drops <paramref name="percent"/> of the packets the host's router forwards to and from it, at
    /// random (0 heals; 100 cuts the host off from everything beyond its router).</summary>
    public void SetLoss(NatHost host, int percent) => _faults[host.Router.Name].SetLoss(RouterLan, percent);

    /// <summary>Cuts the host off from everything beyond its router until <see cref="Heal"/>.</summary>
    public void Cut(NatHost host) => SetLoss(host, 100);

    /// <summary>Cuts only what the host's router forwards between the host and <paramref name="peer"/>, until <see cref="Heal"/>;
    /// the host keeps everything else (a relay, say).</summary>
    public void CutFrom(NatHost host, IPAddress peer) => _faults[host.Router.Name].Block(peer);

    /// <summary>Ends the host's loss or cut.</summary>
    public void Heal(NatHost host) => SetLoss(host, 0);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var space in Enumerable.Reverse(_namespaces))
            NetworkNamespace.Remove(space.Name);
        Fixtures.Namespaces.Untrack(this);
    }

    private void Build()
    {
        Add(Internet);
        Internet.SetSysctl("net/ipv4/ip_forward", "1");
        Internet.Ip("addr", "add", $"{ServerAddress}/32", "dev", "lo");
        HostA = BuildHome("a", wan: "10.77.1", lan: "10.78.1");
        HostB = BuildHome("b", wan: "10.77.2", lan: "10.78.2");
    }

    private NatHost BuildHome(string side, string wan, string lan)
    {
        var router = Add(new NetworkNamespace($"{Name}-r{side}"));
        var host = Add(new NetworkNamespace($"{Name}-h{side}"));
        var internetPort = $"p{side}";
        Command.Run("ip", "link", "add", RouterWan, "netns", router.Name, "type", "veth", "peer", "name", internetPort, "netns", Internet.Name);
        Command.Run("ip", "link", "add", RouterLan, "netns", router.Name, "type", "veth", "peer", "name", NatHost.Interface, "netns", host.Name);
        Internet.Ip("addr", "add", $"{wan}.1/24", "dev", internetPort);
        Internet.Ip("link", "set", internetPort, "up");
        router.Ip("addr", "add", $"{wan}.2/24", "dev", RouterWan);
        router.Ip("addr", "add", $"{lan}.1/24", "dev", RouterLan);
        router.Ip("link", "set", RouterWan, "up");
        router.Ip("link", "set", RouterLan, "up");
        router.SetSysctl("net/ipv4/ip_forward", "1");
        router.Ip("route", "add", "default", "via", $"{wan}.1");
        host.Ip("addr", "add", $"{lan}.2/24", "dev", NatHost.Interface);
        host.Ip("link", "set", NatHost.Interface, "up");
        host.Ip("route", "add", "default", "via", $"{lan}.1");
        var random = Kind == NatKind.Symmetric ? " random" : "";
        router.Exec("nft", ["-f", "-"], $$"""
            table ip qmnat {
              chain post { type nat hook postrouting priority srcnat; policy accept; oifname "{{RouterWan}}" masquerade{{random}}; }
              chain inbound { type filter hook forward priority filter; policy drop; ct state established,related accept; iifname != "{{RouterWan}}" accept; }
            }

            """);
        _faults[router.Name] = new LinkFaults(router, "inet");
        return new NatHost(host, IPAddress.Parse($"{lan}.2"), router, IPAddress.Parse($"{wan}.2"));
    }

    private NetworkNamespace Add(NetworkNamespace space)
    {
        Command.Run("ip", "netns", "add", space.Name);
        space.Ip("link", "set", "lo", "up");
        _namespaces.Add(space);
        return space;
    }
}
