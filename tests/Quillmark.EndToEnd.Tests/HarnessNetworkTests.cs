using System.Net;
using Quillmark.EndToEnd.Tests.Fixtures;

namespace Quillmark.EndToEnd.Tests;

/// <summary>The namespace fixtures themselves: what crosses a bridged network, what its faults let through, and what a NAT router does.</summary>
public sealed class HarnessNetworkTests
{
    private static readonly TimeSpan Arrival = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(500);

    [SkippableFact]
    public async Task Datagrams_cross_the_bridge_and_a_subnet_broadcast_reaches_every_other_host_but_not_the_machine()
    {
        Namespaces.Require();
        var linksBefore = MachineLinks();
        using var network = BridgedNetwork.Create(hosts: 3, subnet: 211);
        var (one, two, three) = (network.Hosts[0], network.Hosts[1], network.Hosts[2]);
        const int port = 47777;
        using var sender = one.Namespace.OpenUdp(one.Address);
        using var second = two.Namespace.OpenUdp(IPAddress.Any, port);
        using var third = three.Namespace.OpenUdp(IPAddress.Any, port);

        await Datagrams.SendAsync(sender, "to two", new IPEndPoint(two.Address, port));
        var direct = await Datagrams.ReceiveAsync(second, Arrival);
        Assert.Equal("to two", direct?.Text);
        Assert.Equal(one.Address, direct?.From.Address);

        Assert.Equal(IPAddress.Parse("10.211.0.255"), network.BroadcastAddress);
        await Datagrams.SendAsync(sender, "to all", new IPEndPoint(network.BroadcastAddress, port));
        Assert.Equal("to all", (await Datagrams.ReceiveAsync(second, Arrival))?.Text);
        Assert.Equal("to all", (await Datagrams.ReceiveAsync(third, Arrival))?.Text);

        // Nothing of the network is in the machine's own namespace.
        Assert.Equal(linksBefore, MachineLinks());
        Assert.DoesNotContain("10.211.0.", Command.Run("ip", "-o", "addr", "show"));
    }

    public static TheoryData<int, double, double> Losses => new()
    {
        // percent dropped each way, least and most share of datagrams that arrive (400 sent one way)
        { 100, 0.0, 0.0 },
        { 50, 0.3, 0.7 },
        { 0, 1.0, 1.0 },
    };

    [SkippableTheory]
    [MemberData(nameof(Losses))]
    public async Task A_lossy_link_drops_its_share_and_heals(int percent, double least, double most)
    {
        Namespaces.Require("nft");
        using var network = BridgedNetwork.Create(hosts: 2);
        var (lossy, other) = (network.Hosts[0], network.Hosts[1]);
        using var from = lossy.Namespace.OpenUdp(lossy.Address);
        using var to = other.Namespace.OpenUdp(other.Address);

        network.SetLoss(lossy, percent);
        var share = await Datagrams.CountDeliveredAsync(from, to, 400, Quiet) / 400.0;
        Assert.InRange(share, least, most);
        // The other way crosses the same port.
        var back = await Datagrams.CountDeliveredAsync(to, from, 400, Quiet) / 400.0;
        Assert.InRange(back, least, most);

        network.Heal(lossy);
        Assert.Equal(400, await Datagrams.CountDeliveredAsync(from, to, 400, Quiet));
    }

    [SkippableFact]
    public async Task A_delayed_link_holds_each_frame_back_until_the_delay_is_removed_and_loss_still_applies()
    {
        Namespaces.Require("nft", "vde_switch", "wirefilter");
        using var network = BridgedNetwork.Create(hosts: 2);
        var (slow, other) = (network.Hosts[0], network.Hosts[1]);
        using var from = slow.Namespace.OpenUdp(slow.Address);
        using var echo = other.Namespace.OpenUdp(other.Address);

        using (network.Delay(slow, milliseconds: 100, jitterMilliseconds: 20))
        {
            // Once the hub and the filter are joined, every round trip pays the delay twice, less the jitter.
            var first = await Datagrams.RoundTripAsync(from, echo, TimeSpan.FromSeconds(5));
            Assert.NotNull(first);
            for (var i = 0; i < 5; i++)
                Assert.True(await Datagrams.RoundTripAsync(from, echo, Arrival) >= TimeSpan.FromMilliseconds(160));

            network.Cut(slow);
            Assert.Null(await Datagrams.RoundTripAsync(from, echo, Quiet));
            network.Heal(slow);
        }

        var after = await Datagrams.RoundTripAsync(from, echo, Arrival);
        Assert.NotNull(after);
        Assert.True(after < TimeSpan.FromMilliseconds(160), $"the round trip still took {after?.TotalMilliseconds} ms");
    }

    [SkippableTheory]
    [InlineData(NatKind.Cone)]
    [InlineData(NatKind.Symmetric)]
    public async Task A_nat_router_masquerades_its_homes_hosts_and_lets_in_only_replies_and_their_links_take_faults(NatKind kind)
    {
        Namespaces.Require("nft", "vde_switch", "wirefilter");
        using var network = NatNetwork.Create(kind, hostsPerHome: 2);
        var host = network.HostA;
        using var client = host.Namespace.OpenUdp(IPAddress.Any);
        using var serverOne = network.Internet.OpenUdp(network.ServerAddress, 7000);
        using var serverTwo = network.Internet.OpenUdp(network.ServerAddress, 7001);
        using var stranger = network.Internet.OpenUdp(network.ServerAddress, 7002);

        await Datagrams.SendAsync(client, "hello one", (IPEndPoint)serverOne.LocalEndPoint!);
        var seenByOne = (await Datagrams.ReceiveAsync(serverOne, Arrival))?.From;
        await Datagrams.SendAsync(client, "hello two", (IPEndPoint)serverTwo.LocalEndPoint!);
        var seenByTwo = (await Datagrams.ReceiveAsync(serverTwo, Arrival))?.From;
        Assert.NotNull(seenByOne);
        Assert.NotNull(seenByTwo);
        Assert.Equal(host.PublicAddress, seenByOne.Address);
        Assert.Equal(host.PublicAddress, seenByTwo.Address);
        var localPort = ((IPEndPoint)client.LocalEndPoint!).Port;
        if (kind == NatKind.Cone)
            Assert.Equal((localPort, localPort), (seenByOne.Port, seenByTwo.Port));
        else
            Assert.NotEqual(seenByOne.Port, seenByTwo.Port);

        // A reply comes back through the mapping; a datagram from anyone else to the same public end point does not.
        await Datagrams.SendAsync(serverOne, "reply", seenByOne);
        Assert.Equal("reply", (await Datagrams.ReceiveAsync(client, Arrival))?.Text);
        await Datagrams.SendAsync(stranger, "unasked", seenByOne);
        Assert.Null(await Datagrams.ReceiveAsync(client, Quiet));

        // The other home network is behind its own router: its host's datagrams come from that router.
        using var other = network.HostB.Namespace.OpenUdp(IPAddress.Any);
        await Datagrams.SendAsync(other, "from b", (IPEndPoint)serverOne.LocalEndPoint!);
        Assert.Equal(network.HostB.PublicAddress, (await Datagrams.ReceiveAsync(serverOne, Arrival))?.From.Address);

        // A neighbour in the same home is reached directly by its LAN address, and goes out by the same public address.
        var neighbour = network.HomeA[1];
        using (var next = neighbour.Namespace.OpenUdp(neighbour.LanAddress))
        {
            await Datagrams.SendAsync(client, "next door", (IPEndPoint)next.LocalEndPoint!);
            Assert.Equal(host.LanAddress, (await Datagrams.ReceiveAsync(next, Arrival))?.From.Address);
            await Datagrams.SendAsync(next, "out", (IPEndPoint)serverTwo.LocalEndPoint!);
            Assert.Equal(host.PublicAddress, (await Datagrams.ReceiveAsync(serverTwo, Arrival))?.From.Address);
        }

        // The host's link to its router can be delayed like a LAN host's.
        using (var echo = network.Internet.OpenUdp(network.ServerAddress, 7003))
        using (network.Delay(host, milliseconds: 100))
        {
            Assert.NotNull(await Datagrams.RoundTripAsync(client, echo, TimeSpan.FromSeconds(5)));
            for (var i = 0; i < 3; i++)
                Assert.True(await Datagrams.RoundTripAsync(client, echo, Arrival) >= TimeSpan.FromMilliseconds(190));
        }

        // Cut from its router, the host reaches nothing until the cut heals.
        network.Cut(host);
        await Datagrams.SendAsync(client, "cut off", (IPEndPoint)serverOne.LocalEndPoint!);
        Assert.Null(await Datagrams.ReceiveAsync(serverOne, Quiet));
        network.Heal(host);
        await Datagrams.SendAsync(client, "back", (IPEndPoint)serverOne.LocalEndPoint!);
        Assert.Equal("back", (await Datagrams.ReceiveAsync(serverOne, Arrival))?.Text);
    }

    /// <summary>The names of the links in the test machine's own namespace.</summary>
    private static string[] MachineLinks() =>
        [.. Command.Run("ip", "-o", "link", "show").Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split(':')[1].Trim()).Order()];
}
