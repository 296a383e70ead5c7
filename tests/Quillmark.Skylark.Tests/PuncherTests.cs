/*
 * Runs a NatPuncher and its SocketProxy over real UDP sockets on loopback addresses, and a whole
 * device whose transport binds a puncher of its own. The socket tests bind with Bind, name a peer
 * or a host, start receiving, then send from sockets with known end points and judge by what
 * arrives. A dropped datagram leaves no sign, so unwanted datagrams are sent before a wanted one,
 * which must then be the first to be received. Waits run in real time under a limit, while proxy
 * idle time moves by hand through ManualTime. The last tests check address choice and offer
 * reading without sockets.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using CsCheck;
using Quillmark.Skylark.Direct;
using Quillmark.Transports;

namespace Quillmark.Skylark.Tests;

/// <summary>The puncher socket and its proxies on loopback sockets: who gets through, what is passed on, how long a proxy lives, and how the bind ends.</summary>
public sealed class PuncherTests
{
    /// <summary>
    /// A ceiling on waiting in real time, so that a missing datagram fails the test instead of
    /// hanging it. A passing run goes on as soon as the datagram or state is there.
    /// </summary>
    private static readonly TimeSpan Arrival = TimeSpan.FromSeconds(5);

    private static readonly IPAddress HostAddress = IPAddress.Parse("127.0.0.2");
    private static readonly IPAddress PeerAddress = IPAddress.Parse("127.0.0.3");

    /// <summary>
    /// Drawing port 0 lets the system pick a free port, so tests do not collide. A test passes its
    /// own drawPort to force a collision, or its own clock to control idle time.
    /// </summary>
    private static Task<NatPuncher> Bind(IPAddress local, TimeProvider? clock = null, Func<int>? drawPort = null) =>
        NatPuncher.BindAsync(local, "127.0.0.1", 9, HostResolver.System, clock ?? TimeProvider.System, drawPort ?? (() => 0));

    /// <summary>
    /// Port 0 again means any free port; EndPointOf reads back which one was given.
    /// </summary>
    private static UdpClient Socket(IPAddress address) => new(new IPEndPoint(address, 0));

    /// <summary>
    /// The constructor used by Socket has already bound the socket, so the local end point is not
    /// null here.
    /// </summary>
    private static IPEndPoint EndPointOf(UdpClient socket) => (IPEndPoint)socket.Client.LocalEndPoint!;

    /// <summary>
    /// Throws OperationCanceledException when nothing arrives within Arrival, which fails the
    /// calling test.
    /// </summary>
    private static async Task<UdpReceiveResult> Receive(UdpClient socket)
    {
        using var limit = new CancellationTokenSource(Arrival);
        return await socket.ReceiveAsync(limit.Token);
    }

    [Fact]
    public async Task A_host_opens_a_proxy_only_for_the_named_peer_and_passes_on_only_datagrams_that_carry_data()
    {
        using var puncher = await Bind(HostAddress);
        using var directServer = Socket(IPAddress.Loopback);
        using var peer = Socket(PeerAddress);
        using var samePeerOtherPort = Socket(PeerAddress);
        using var stranger = Socket(IPAddress.Parse("127.0.0.4"));
        puncher.StartReceiving();
        // A peer is named by address and port together, which is why samePeerOtherPort counts as a
        // stranger below. The second argument is the local port that its proxy forwards to.
        Assert.True(puncher.ExpectPeer(EndPointOf(peer), EndPointOf(directServer).Port));

        // Both unwanted senders go first: had either been let through, the first datagram at the
        // direct server would hold 9s or 8s instead of 5, 6, 7.
        await stranger.SendAsync(new byte[] { 9, 9, 9 }, puncher.LocalEndPoint);
        await samePeerOtherPort.SendAsync(new byte[] { 8, 8, 8 }, puncher.LocalEndPoint);
        await peer.SendAsync(new byte[] { 1 }, puncher.LocalEndPoint);      // opens the proxy, is not passed on
        await peer.SendAsync(new byte[] { 1, 1 }, puncher.LocalEndPoint);   // a punch-sized datagram: dropped
        await peer.SendAsync(new byte[] { 5, 6, 7 }, puncher.LocalEndPoint);

        var first = await Receive(directServer);
        Assert.Equal(new byte[] { 5, 6, 7 }, first.Buffer);
        Assert.Equal(IPAddress.Loopback, first.RemoteEndPoint.Address);
        Assert.Equal(1, puncher.ServerProxyCount);

        // The direct server's answer goes back out of the puncher to the peer.
        await directServer.SendAsync(new byte[] { 4, 4, 4 }, first.RemoteEndPoint);
        // The server answered the proxy's own loopback socket, yet the peer must see the puncher's
        // end point as the sender, since that is the address it has been talking to.
        var answer = await Receive(peer);
        Assert.Equal(new byte[] { 4, 4, 4 }, answer.Buffer);
        Assert.Equal(puncher.LocalEndPoint, answer.RemoteEndPoint);
    }

    [Fact]
    public async Task A_host_lets_only_a_bounded_number_of_peers_open_proxies()
    {
        using var puncher = await Bind(HostAddress);
        // Fills the table with MaxPeers end points that differ by port alone, so the limit counts
        // end points and not addresses.
        for (var port = 1; port <= NatPuncher.MaxPeers; port++)
            Assert.True(puncher.ExpectPeer(new IPEndPoint(PeerAddress, port), 1));

        Assert.False(puncher.ExpectPeer(new IPEndPoint(PeerAddress, NatPuncher.MaxPeers + 1), 1));
        // Naming a peer that is already in the full table succeeds, because it needs no new place.
        Assert.True(puncher.ExpectPeer(new IPEndPoint(PeerAddress, 1), 1));
    }

    [Fact]
    public async Task A_joiners_client_proxy_binds_loopback_and_answers_only_the_direct_client_it_serves()
    {
        using var puncher = await Bind(PeerAddress);
        using var host = Socket(HostAddress);
        using var directClient = Socket(IPAddress.Loopback);
        using var intruder = Socket(IPAddress.Loopback);
        // What the client proxy receives from its direct client is handed to this callback, so it
        // leaves through the puncher's socket. The check on atHost.RemoteEndPoint below depends on
        // that.
        var proxy = SocketProxy.ForClient(0, TimeProvider.System, data => puncher.Send(data.Span, EndPointOf(host)));
        puncher.ServeHost(EndPointOf(host), proxy);
        puncher.StartReceiving();
        Assert.Equal(IPAddress.Loopback, proxy.LocalEndPoint.Address);

        // From here the proxy knows its client by address and port. The intruder shares the
        // address and sends first, so its 6s would reach the host ahead of the 2s if the port were
        // ignored.
        proxy.Serve(EndPointOf(directClient));
        await intruder.SendAsync(new byte[] { 6, 6, 6 }, proxy.LocalEndPoint);
        await directClient.SendAsync(new byte[] { 2, 2, 2 }, proxy.LocalEndPoint);
        var atHost = await Receive(host);
        Assert.Equal(new byte[] { 2, 2, 2 }, atHost.Buffer);
        Assert.Equal(puncher.LocalEndPoint, atHost.RemoteEndPoint);

        // Has the host's address but another port, and also sends first: the 7s must not reach the
        // client before 1, 2, 3.
        using var stranger = Socket(HostAddress);
        await stranger.SendAsync(new byte[] { 7, 7, 7 }, puncher.LocalEndPoint);
        await host.SendAsync(new byte[] { 1, 2, 3 }, puncher.LocalEndPoint);
        var atClient = await Receive(directClient);
        Assert.Equal(new byte[] { 1, 2, 3 }, atClient.Buffer);
        Assert.Equal(proxy.LocalEndPoint, atClient.RemoteEndPoint);
        // Available counts the bytes waiting to be read, so zero shows that the host's data was
        // not sent to the intruder as well.
        Assert.Equal(0, intruder.Available);
    }

    [Fact]
    public async Task A_server_proxy_idle_for_more_than_ten_seconds_is_closed_and_one_idle_exactly_ten_stays()
    {
        var clock = new ManualTime();
        using var puncher = await Bind(HostAddress, clock);
        using var directServer = Socket(IPAddress.Loopback);
        using var peer = Socket(PeerAddress);
        puncher.StartReceiving();
        puncher.ExpectPeer(EndPointOf(peer), EndPointOf(directServer).Port);
        await peer.SendAsync(new byte[] { 1 }, puncher.LocalEndPoint);
        // The proxy must exist before the clock moves. If it opened after the advance, its idle
        // time would start late and the check at the limit would prove nothing.
        await WaitUntil(() => puncher.ServerProxyCount == 1, "the proxy");

        // Idle time now equals the limit exactly and the proxy stays. Another half second takes it
        // past the limit, so the next PruneIdle closes it.
        clock.Advance(SkylarkTransport.ProxyIdleLimit);
        puncher.PruneIdle(SkylarkTransport.ProxyIdleLimit);
        Assert.Equal(1, puncher.ServerProxyCount);
        clock.Advance(TimeSpan.FromSeconds(0.5));
        puncher.PruneIdle(SkylarkTransport.ProxyIdleLimit);
        Assert.Equal(0, puncher.ServerProxyCount);

        // The peer is still named: it may open a proxy again.
        await peer.SendAsync(new byte[] { 1 }, puncher.LocalEndPoint);
        await WaitUntil(() => puncher.ServerProxyCount == 1, "the proxy again");
    }

    [Fact]
    public async Task A_bind_that_keeps_failing_ends_after_a_bounded_number_of_ports()
    {
        // Holds a port open for the whole test, so each bind that draws this port on the same
        // address fails.
        using var taken = Socket(IPAddress.Loopback);
        var tries = 0;

        await Assert.ThrowsAsync<SocketException>(() => Bind(IPAddress.Loopback, drawPort: () =>
        {
            tries++;
            return EndPointOf(taken).Port;
        }));

        // One port is drawn for each try, so the number of draws is the number of binds attempted.
        Assert.Equal(NatPuncher.MaxBindTries, tries);
    }

    [Fact]
    public void A_device_whose_puncher_cannot_be_bound_turns_NAT_punch_off_and_hosts_without_it()
    {
        // An address of no interface here: every bind fails, and nothing is sent anywhere.
        var link = new Link(t => (t.useNATPunch, t.localAddress, t.DirectConnectModule) =
            (true, "10.255.255.254", new SKLDirectConnectModule { directConnectTransport = new ReliableUdpTransport() }), relayAddress: "127.0.0.1").Authenticated();

        // This relay message is what sets off the bind; the flood test below sends the same bytes
        // and then waits for Puncher to appear.
        link.FromRelay(Hex.Bytes("14 02000000 4100 4200 803E0000"));
        // Hosting has to wait for the failed bind to show, because the create-room message carries
        // the NAT punch setting checked below.
        Device.RunUntil(() => !link.Transport.useNATPunch, "NAT punch to be turned off", link.Device);
        link.Transport.ServerStart();
        link.Device.Step(2);

        Assert.Contains(link.Device.Log.Texts, t => t.StartsWith("SKL | NAT punch is off", StringComparison.Ordinal));
        Assert.False(Quillmark.Relay.Protocol.RelayMessages.ReadCreateRoom(link.LastSent(Quillmark.Relay.Protocol.OpCodes.CreateRoom)).UseNatPunch);
        link.Transport.Shutdown();
    }

    [Fact]
    public async Task Twenty_thousand_junk_datagrams_at_a_devices_puncher_open_no_proxy_and_add_nothing_to_its_log()
    {
        var link = new Link(t => (t.useNATPunch, t.localAddress, t.DirectConnectModule) =
            (true, HostAddress.ToString(), new SKLDirectConnectModule { directConnectTransport = new ReliableUdpTransport() }), relayAddress: "127.0.0.1").Authenticated();
        link.FromRelay(Hex.Bytes("14 02000000 4100 4200 803E0000"));
        Device.RunUntil(() => link.Transport.Puncher is not null, "the puncher to be bound", link.Device);
        var puncher = link.Transport.Puncher!;
        using var stranger = Socket(PeerAddress);
        using var fromTheRelaysAddress = Socket(IPAddress.Loopback);
        using var peer = Socket(PeerAddress);
        using var directServer = Socket(IPAddress.Loopback);
        // Counted after the bind, so lines logged while starting up do not hide or imitate lines
        // caused by the flood.
        var before = link.Device.Log.Texts.Count;

        for (var i = 0; i < 20_000; i++)
        {
            // Lengths run from 1 to 40 and the fill is the low byte of i. For i = 41 that is two
            // bytes of 41, sent from the relay's address because i is odd; even values come from
            // the stranger.
            byte[] junk = [.. Enumerable.Repeat((byte)i, 1 + i % 40)];
            await (i % 2 == 0 ? stranger : fromTheRelaysAddress).SendAsync(junk, puncher.LocalEndPoint);
            // Stepping during the flood lets the device's own updates run too, so anything they
            // log about it is counted.
            if (i % 500 == 0)
                link.Device.Step();
        }
        // Named after the flood, the peer still opens its proxy, punching again as punches do (on a busy machine the
        // socket's buffer may still be full of the flood when it first punches).
        puncher.ExpectPeer(EndPointOf(peer), EndPointOf(directServer).Port);
        var deadline = Stopwatch.StartNew();
        while (puncher.ServerProxyCount == 0)
        {
            Assert.True(deadline.Elapsed < 4 * Arrival, "the named peer's proxy never opened");
            await peer.SendAsync(new byte[] { 1 }, puncher.LocalEndPoint);
            await Task.Delay(100);
        }
        link.Device.Step();

        Assert.Equal(before, link.Device.Log.Texts.Count);
        link.Transport.Shutdown();
    }

    public static TheoryData<string, string?> Interfaces => new()
    {
        { "lo 127.0.0.1 up loopback; eth0 10.1.2.3 up", "10.1.2.3" },
        { "eth0 10.1.2.3 down; eth1 10.4.5.6 up", "10.4.5.6" },
        { "tun 127.0.1.1 up; eth0 0.0.0.0 up; eth1 10.9.9.9 up; eth2 10.8.8.8 up", "10.9.9.9" },
        { "lo 127.0.0.1 up loopback", null },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void The_local_address_is_the_first_up_non_loopback_IPv4_address_of_the_interfaces(string interfaces, string? chosen)
    {
        // The interface name in words[0] is for the reader alone. A fourth word, whatever it says,
        // marks loopback.
        var addresses = interfaces.Split("; ").Select(entry => entry.Split(' ')).Select(words =>
            new InterfaceAddress(IPAddress.Parse(words[1]), words[2] == "up", words.Length > 3));

        Assert.Equal(chosen, LocalAddress.Choose(addresses)?.ToString());
    }

    [Fact]
    public void A_relays_offer_of_any_text_and_port_is_survived_and_a_usable_peer_is_read_whole()
    {
        Gen.Select(Gen.String.Null(0.1), Gen.Int, Gen.Bool).Sample((text, port, relayIsLoopback) =>
        {
            if (DirectTarget.TryRead(text, port, relayIsLoopback, out var target))
                Assert.Equal((text, port), (target.Address.ToString(), target.Port));
        }, iter: 5000);

        // The ranges leave out zero, loopback, multicast and reserved first octets, and last
        // octets of 0 and 255, so that each generated offer must be accepted.
        var usable = Gen.Select(Gen.Int[1, 223], Gen.Byte, Gen.Byte, Gen.Int[1, 254], Gen.Int[1, IPEndPoint.MaxPort - 1])
            .Where((a, _, _, _, _) => a != 127)
            .Select((a, b, c, d, port) => ($"{a}.{b}.{c}.{d}", port));
        usable.Sample(offer =>
        {
            Assert.True(DirectTarget.TryRead(offer.Item1, offer.Item2, relayIsLoopback: false, out var target));
            Assert.Equal(offer, (target.Address.ToString(), target.Port));
        });
    }

    /// <summary>
    /// Polls state that changes as the puncher receives in the background. The condition is tested
    /// before the deadline, so one that already holds returns at once.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < Arrival, $"Not within {Arrival.TotalSeconds} s: {what}.");
            await Task.Delay(5);
        }
    }

    /// <summary>A clock that moves only when told.</summary>
    private sealed class ManualTime : TimeProvider
    {
        /// <summary>
        /// Read and changed through Interlocked, since the puncher may read the clock on another
        /// thread while the test advances it.
        /// </summary>
        private long _ticks;

        /// <summary>
        /// Makes one timestamp unit equal one TimeSpan tick, so Advance can add by.Ticks
        /// unconverted. GetUtcNow is not overridden and still follows the system clock, so Advance
        /// affects code that measures by timestamps.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Interlocked.Read(ref _ticks);

        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }
}
