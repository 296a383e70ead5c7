/*
 * Runs the peer-to-peer link that can stand in for relay forwarding through its successes,
 * refusals and fallbacks. Two tests start a real RelayServer and drive several Device instances
 * through it in real time; the others script a RelayDouble through Link, which brings one device
 * to a known state before an offer is sent. In those offers the last argument tells the sides
 * apart: true goes to a host, false to a joiner. Tests with real sockets or background binding
 * wait with Device.RunUntil on the wall clock, while purely scripted ones step the manual clock.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Relay.Protocol;
using Quillmark.Relay.Server;
using Quillmark.Skylark.Direct;
using Quillmark.Transports;

namespace Quillmark.Skylark.Tests;

/// <summary>
/// The direct link beside the relay: devices with a direct module and our relay in this process, each device on
/// an address of its own in 127.0.0.0/8 so that the punched path runs through the puncher sockets and the proxies
/// as it does behind real routers; and the offers a joiner refuses, on a scripted relay.
/// </summary>
public sealed class DirectLinkTests
{
    /// <summary>
    /// Given to both the relay and the devices in DeviceOn; the two must match for IsAuthenticated
    /// to come true.
    /// </summary>
    private const string Key = "direct-key";

    /// <summary>
    /// Port 0 lets the system pick free ports, so runs do not collide on fixed ones. DeviceOn must
    /// therefore read the link and endpoint ports back from the started server.
    /// </summary>
    private static async Task<RelayServer> StartRelay() =>
        await RelayServer.StartAsync(new RelayOptions
        {
            Transport = "udp",
            BindAddress = RelayConstants.LOCALHOST,
            Port = 0,
            EndpointPort = 0,
            NatPunchPort = 0,
            NatPunchEnabled = true,
            AuthenticationKey = Key,
        }, NullLoggerFactory.Instance);

    /// <summary>A device on <paramref name="address"/>; with <paramref name="direct"/> it has a direct module and punches.</summary>
    private static Device DeviceOn(RelayServer relay, string address, bool direct, int maxPlayers = 2)
    {
        // The relay link and the direct link each get a transport instance of their own, because
        // both can be up at the same time on one device.
        var device = new Device(new ReliableUdpTransport { DisconnectTimeoutMs = 3000 }, t =>
        {
            t.serverIP = RelayConstants.LOCALHOST;
            t.serverPort = (ushort)relay.Port;
            t.endpointServerPort = (ushort)relay.EndpointPort;
            t.authenticationKey = Key;
            t.maxServerPlayers = maxPlayers;
            t.localAddress = address;
            t.useNATPunch = direct;
            if (direct)
                t.DirectConnectModule = new SKLDirectConnectModule { directConnectTransport = new ReliableUdpTransport { DisconnectTimeoutMs = 3000 } };
        });
        // Replaced after construction because LoopbackHttp needs the device's runtime, which
        // exists only once the Device is built. The default FakeHttp would leave a URL it has no
        // answer for pending.
        device.Transport.Http = new LoopbackHttp(device.Runtime);
        return device;
    }

    /// <summary>
    /// The joins run one after the other, each waited for, so that the punched joiner is member 1
    /// and the relayed one member 2. The later assertions rely on those ids.
    /// </summary>
    [Fact]
    public async Task A_punched_joiner_and_a_relayed_joiner_play_side_by_side_on_one_host_and_the_direct_one_leaving_is_told_to_the_relay()
    {
        await using var relay = await StartRelay();
        // The host takes a place itself: three places are the host and two joiners.
        var host = DeviceOn(relay, "127.0.0.2", direct: true, maxPlayers: 3);
        var punched = DeviceOn(relay, "127.0.0.3", direct: true);
        var relayed = DeviceOn(relay, "127.0.0.4", direct: false);
        Device[] all = [host, punched, relayed];
        // Two of the three devices punch, and each sends NAT_PUNCH_ATTEMPTS requests, hence the
        // factor of 2. Hosting or joining before the relay has recorded them would make the kind
        // of link depend on timing.
        Device.RunUntil(() => all.All(d => d.Transport.IsAuthenticated()) && host.Transport.NatEndPoint is not null
            && punched.Transport.NatEndPoint is not null && relay.Metrics.PunchesRecorded >= 2 * SkylarkTransport.NAT_PUNCH_ATTEMPTS,
            "all accepted and both punch end points known", all);
        Assert.Equal(IPAddress.Parse("127.0.0.2"), host.Transport.NatEndPoint!.Address);
        // The port comes from the puncher's own range, which shows that the end point belongs to
        // the puncher socket and not to the relay link.
        Assert.InRange(host.Transport.NatEndPoint.Port, NatPuncher.FirstPort, NatPuncher.LastPort);

        host.Transport.ServerStart();
        Device.RunUntil(() => host.Transport.serverId.Length > 0, "the room", all);
        punched.Transport.ClientConnect(host.Transport.serverId);
        Device.RunUntil(() => punched.Events.Contains("joined") && host.Events.Contains("server connected 1"), "the direct join", all);
        relayed.Transport.ClientConnect(host.Transport.serverId);
        Device.RunUntil(() => relayed.Events.Contains("joined") && host.Events.Contains("server connected 2"), "the relayed join", all);

        Assert.True(punched.Transport.IsDirectConnected);
        // The host's address text tells the two kinds of member apart: a DIRECT- prefix for a
        // direct link, digits alone for a relayed player.
        Assert.StartsWith("DIRECT-", host.Transport.ServerGetClientAddress(1));
        Assert.Matches("^[0-9]+$", host.Transport.ServerGetClientAddress(2));
        // Only the punched joiner needs a proxy on the host; the relayed one arrives over the
        // relay link.
        Assert.Equal(1, host.Transport.Puncher!.ServerProxyCount);
        // Read after both joins, so that the difference taken below counts game data only.
        var forwardedBefore = relay.Metrics.MessagesForwarded;

        // Each message has bytes of its own, so an event shows who sent it and a mix-up between
        // the two paths cannot pass.
        punched.Transport.ClientSend(new byte[] { 1, 1, 1 });
        relayed.Transport.ClientSend(new byte[] { 2, 2, 2 });
        host.Transport.ServerSend(1, new byte[] { 3, 3 });
        host.Transport.ServerSend(2, new byte[] { 4, 4 });
        Device.RunUntil(() => host.Events.Contains("server data 1 010101 on 0") && host.Events.Contains("server data 2 020202 on 0")
            && punched.Events.Contains("client data 0303 on 0") && relayed.Events.Contains("client data 0404 on 0"), "data both ways to both", all);
        // Only the relayed player's two messages crossed the relay.
        Assert.Equal(forwardedBefore + 2, relay.Metrics.MessagesForwarded);

        // The host ends the direct link: the joiner hears its client is gone and leaves the relay's room too.
        host.Transport.ServerDisconnect(1);
        Device.RunUntil(() => punched.Events.Contains("client disconnected") && host.Events.Contains("server disconnected 1"), "the direct link's end", all);
        // The count falls from 3 to 2, the host and the relayed joiner. The relay carries no
        // traffic of the direct link, so it learns of the departure only by being told.
        Device.RunUntil(() => relay.Snapshot.PublicRooms.Single().currentPlayers == 2, "the relay's room without the direct joiner", all);
        Assert.DoesNotContain("server disconnected 2", host.Events);
        foreach (var device in all)
            device.Transport.Shutdown();
    }

    /// <summary>
    /// With both devices on the relay's own address, the join must still end as a direct link, here
    /// without asserting any puncher proxy.
    /// </summary>
    [Fact]
    public async Task Hosts_and_joiners_on_the_relays_own_loopback_address_connect_straight_to_the_direct_server()
    {
        await using var relay = await StartRelay();
        var host = DeviceOn(relay, RelayConstants.LOCALHOST, direct: true);
        var joiner = DeviceOn(relay, RelayConstants.LOCALHOST, direct: true);
        Device.RunUntil(() => host.Transport.IsAuthenticated() && joiner.Transport.IsAuthenticated()
            && relay.Metrics.PunchesRecorded >= 2 * SkylarkTransport.NAT_PUNCH_ATTEMPTS, "both accepted and punched", host, joiner);
        host.Transport.ServerStart();
        Device.RunUntil(() => host.Transport.serverId.Length > 0, "the room", host, joiner);

        joiner.Transport.ClientConnect(host.Transport.serverId);
        Device.RunUntil(() => joiner.Events.Contains("joined") && host.Events.Contains("server connected 1"), "the direct join", host, joiner);

        Assert.True(joiner.Transport.IsDirectConnected);
        Assert.Equal("DIRECT-1", host.Transport.ServerGetClientAddress(1));
        host.Transport.Shutdown();
        joiner.Transport.Shutdown();
    }

    [Fact]
    public void A_direct_link_that_does_not_come_up_gives_way_to_the_relay_in_time_and_the_join_is_told_once()
    {
        // A bound socket that never answers keeps the port taken, so the direct attempt meets
        // silence and has to run into its time limit.
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var silentPort = ((IPEndPoint)silent.Client.LocalEndPoint!).Port;
        // The relay is put on loopback because a loopback peer offered by a relay elsewhere is
        // refused at once, and the time limit would not be reached.
        var link = new Link(t => t.DirectConnectModule = new SKLDirectConnectModule { directConnectTransport = new ReliableUdpTransport() },
            relayAddress: RelayConstants.LOCALHOST).Joining();

        link.Relay.Send(link.Relay.Last, (Span<byte> b, ref int p) => RelayMessages.WriteDirectConnectIP(b, ref p, RelayConstants.LOCALHOST, silentPort, false));
        // The first JoinServer is the one Joining waited for; the second is the fallback. At 60
        // frames a second the budget is one second more than the limit: a limit of n whole seconds
        // gives 60 × (n + 1) frames.
        link.Device.StepUntil(() => link.Relay.Of(OpCodes.JoinServer).Count() == 2, "the fallback join", maxFrames: 60 * (int)(SkylarkTransport.DirectConnectLimitSeconds + 1));

        // The short form: opcode, the room id, and direct connect off.
        Assert.Equal(1 + 4 + 2 * "AbCd1234".Length + 1, link.LastSent(OpCodes.JoinServer).Length);
        // The length checked above comes to 22 bytes for the eight-character room id: 1 + 4 + 16 +
        // 1.
        Assert.True(RelayMessages.ReadJoinServer(link.LastSent(OpCodes.JoinServer)).IsShortForm);
        // The failed direct attempt must stay unseen by listeners; they hear of the join only when
        // the relay grants it.
        Assert.Empty(link.Events);
        link.Relay.Send(link.Relay.Last, (Span<byte> b, ref int p) => RelayMessages.WriteServerJoined(b, ref p, Link.JoinedRelayId));
        link.Device.StepUntil(() => link.Events.Contains("joined"), "the relayed join");
        Assert.Equal(["client connected", "joined"], link.Events);
        Assert.False(link.Transport.IsDirectConnected);
        link.Transport.Shutdown();
    }

    /// <summary>
    /// The first case pairs a loopback peer with a relay that is not on this machine. The others
    /// keep a loopback relay and vary the peer: unspecified, broadcast, multicast, a name in place
    /// of an address, and the two ends of the port range.
    /// </summary>
    [Theory]
    [InlineData("relay.test", "127.0.0.1", 7000)]
    [InlineData("127.0.0.1", "0.0.0.0", 7000)]
    [InlineData("127.0.0.1", "255.255.255.255", 7000)]
    [InlineData("127.0.0.1", "224.0.0.251", 7000)]
    [InlineData("127.0.0.1", "somewhere.test", 7000)]
    [InlineData("127.0.0.1", "127.0.0.1", 0)]
    [InlineData("127.0.0.1", "127.0.0.1", 65535)]
    public void A_joiner_offered_a_peer_that_cannot_be_goes_through_the_relay_at_once(string relayAddress, string peer, int port)
    {
        var module = new SKLDirectConnectModule { directConnectTransport = new ReliableUdpTransport() };
        var link = new Link(t => t.DirectConnectModule = module, relayAddress).Joining();

        link.Relay.Send(link.Relay.Last, (Span<byte> b, ref int p) => RelayMessages.WriteDirectConnectIP(b, ref p, peer, port, false));
        // Three frames are far fewer than the direct link's time limit takes, so a fallback seen
        // here comes from refusing the offer, not from waiting it out.
        link.Device.Step(3);

        Assert.True(RelayMessages.ReadJoinServer(link.LastSent(OpCodes.JoinServer)).IsShortForm);
        // A local port of 0 shows that the direct client was never started towards the refused
        // peer.
        Assert.Equal(0, module.ClientLocalPort);
        Assert.Contains(link.Device.Log.Texts, t => t.Contains("where no peer can be"));
    }

    /// <summary>
    /// The host has no direct module at all; the joiner has one, but its join was already granted
    /// through the relay.
    /// </summary>
    [Fact]
    public void A_host_without_a_direct_server_or_a_joiner_already_in_its_room_ignores_an_offer()
    {
        var host = new Link().Hosting();
        host.Relay.Send(host.Relay.Last, (Span<byte> b, ref int p) => RelayMessages.WriteDirectConnectIP(b, ref p, "127.0.0.1", 7000, true));
        var joined = new Link(t => t.DirectConnectModule = new SKLDirectConnectModule { directConnectTransport = new ReliableUdpTransport() },
            RelayConstants.LOCALHOST).Joined();
        joined.Relay.Send(joined.Relay.Last, (Span<byte> b, ref int p) => RelayMessages.WriteDirectConnectIP(b, ref p, "127.0.0.1", 7000, false));
        host.Device.Step(3);
        joined.Device.Step(3);

        Assert.Empty(host.Events);
        Assert.Empty(joined.Events);
        // The single join is the one Joined sent. A second would mean that the offer had restarted
        // the join.
        Assert.Single(joined.Relay.Of(OpCodes.JoinServer));
    }

    /// <summary>
    /// Follows one free place through its states: awaited, taken by a relayed player, free, awaited
    /// again, and given up after the limit. Each step depends on the one before, so the order of
    /// the offers matters.
    /// </summary>
    [Fact]
    public void A_host_takes_an_offer_only_for_a_free_place_once_per_joiner_and_while_the_joiner_is_awaited()
    {
        var link = new Link(t => (t.useNATPunch, t.localAddress, t.maxServerPlayers, t.DirectConnectModule) =
            (true, "127.0.0.2", 2, new SKLDirectConnectModule { directConnectTransport = new ReliableUdpTransport() }), RelayConstants.LOCALHOST).Authenticated();
        link.FromRelay(Hex.Bytes("14 02000000 4100 4200 803E0000"));
        // The puncher is bound in the background, so this waits in real time; StepUntil could use
        // up its frames before the bind completes.
        Device.RunUntil(() => link.Transport.Puncher is not null, "the puncher to be bound", link.Device);
        link.Transport.ServerStart();
        link.Device.StepUntil(() => link.Relay.Of(OpCodes.CreateRoom).Any(), "the room to be asked for");
        link.Relay.Send(link.Relay.Last, (Span<byte> b, ref int p) => RelayMessages.WriteRoomCreated(b, ref p, "HostRoom"));
        // Real sockets play the joiners, each on its own loopback address, so that Offer can see
        // whether the host's datagrams arrive.
        using var joiner = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.3"), 0));
        using var other = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.4"), 0));
        using var forged = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.5"), 0));
        var ignored = new List<string>();

        // The room of two has one place: the first joiner offered takes it, once.
        Assert.True(Offer(link, joiner, ignored));
        Assert.False(Offer(link, joiner, ignored));
        Assert.False(Offer(link, other, ignored));
        Assert.Equal(["that joiner is awaited already", "the room has no place left"], ignored);

        // It gave up and came through the relay: mid-match, an offer in the relay's name opens nothing.
        link.Relay.Send(link.Relay.Last, (Span<byte> b, ref int p) => RelayMessages.WriteServerJoined(b, ref p, Link.FirstPlayerRelayId));
        link.Device.StepUntil(() => link.Events.Contains("server connected 1"), "the relayed joiner");
        // The relayed player now fills the only place, so the room is full although no direct
        // joiner is awaited.
        Assert.False(Offer(link, forged, ignored));
        // The first joiner was awaited earlier. Its datagram must open no proxy now that the place
        // went to the relayed player.
        joiner.Send([1], link.Transport.NatEndPoint!);
        link.Device.Step(5);
        Assert.Equal(0, link.Transport.Puncher!.ServerProxyCount);

        // Its place free again, a joiner whose link never comes up is awaited for a while only.
        link.Relay.Send(link.Relay.Last, (Span<byte> b, ref int p) => RelayMessages.WritePlayerDisconnected(b, ref p, Link.FirstPlayerRelayId));
        link.Device.StepUntil(() => link.Events.Contains("server disconnected 1"), "the joiner to leave");
        Assert.True(Offer(link, other, ignored));
        // An awaited joiner holds the place just as a connected one does.
        Assert.False(Offer(link, forged, ignored));
        // Runs the manual clock through the waiting limit, which frees the place held for the
        // joiner that never came.
        link.Device.Driver.RunFor(SkylarkTransport.AwaitedJoinerLimitSeconds);
        Assert.True(Offer(link, forged, ignored));
        // One refusal for the repeated joiner, then three for a full room: the second joiner at
        // the start, and the last one both mid-match and while the second was awaited.
        Assert.Equal(["that joiner is awaited already", "the room has no place left", "the room has no place left", "the room has no place left"], ignored);
        link.Transport.Shutdown();
    }

    /// <summary>
    /// Both ways of entering a room are tried, as each must be held back until the punch requests
    /// are out.
    /// </summary>
    [Theory]
    [InlineData(OpCodes.JoinServer)]
    [InlineData(OpCodes.CreateRoom)]
    public void A_join_or_a_room_asked_for_while_the_puncher_is_being_bound_reaches_the_relay_after_the_punch_requests(OpCodes asked)
    {
        // The relay's name resolves only when the test says: the puncher's bind is as slow as on a busy machine.
        var resolver = new GatedResolver();
        var link = new Link(t => (t.useNATPunch, t.localAddress, t.Resolver, t.DirectConnectModule) =
            (true, "127.0.0.2", resolver, new SKLDirectConnectModule { directConnectTransport = new ReliableUdpTransport() })).Authenticated();
        // Stands for the relay's punch port and collects the requests, so that they can be
        // counted.
        using var punchEndPoint = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var punchPort = ((IPEndPoint)punchEndPoint.Client.LocalEndPoint!).Port;
        link.Relay.Send(link.Relay.Last, (Span<byte> b, ref int p) => RelayMessages.WriteRequestNATConnection(b, ref p, "AB", punchPort));
        link.Device.Step(2);

        if (asked == OpCodes.JoinServer)
            link.Transport.ClientConnect("AbCd1234");
        else
            link.Transport.ServerStart();
        link.Device.Step(5);
        // Five frames pass with the lookup still closed, and the message must not have been sent.
        Assert.Empty(link.Relay.Of(asked));

        resolver.Open.SetResult();
        Device.RunUntil(() => link.Relay.Of(asked).Any(), "the held message", link.Device);
        var requests = 0;
        // Receive blocks on an empty socket, so Available is checked before each call. The count
        // is taken as soon as the held message is seen, so a full count shows that the requests
        // went first.
        for (var from = new IPEndPoint(IPAddress.Any, 0); punchEndPoint.Available > 0; requests++)
            punchEndPoint.Receive(ref from);
        Assert.Equal(SkylarkTransport.NAT_PUNCH_ATTEMPTS, requests);
        if (asked == OpCodes.CreateRoom)
            Assert.True(RelayMessages.ReadCreateRoom(link.LastSent(OpCodes.CreateRoom)).UseNatPunch);
        link.Transport.Shutdown();
    }

    /// <summary>Resolves every name to loopback once <see cref="Open"/> is set.</summary>
    private sealed class GatedResolver : HostResolver
    {
        /// <summary>
        /// Without this option SetResult could run the waiting lookup's continuation inside the
        /// test's own call.
        /// </summary>
        public TaskCompletionSource Open { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// WaitAsync lets a cancelled lookup end even when the gate is never opened.
        /// </summary>
        protected override async Task<IPAddress[]> LookUpAsync(string name, CancellationToken cancellation)
        {
            await Open.Task.WaitAsync(cancellation);
            return [IPAddress.Loopback];
        }
    }

    /// <summary>The relay offers the host <paramref name="peer"/>'s address; whether the host punches it.</summary>
    private static bool Offer(Link link, UdpClient peer, List<string> ignored)
    {
        var at = (IPEndPoint)peer.Client.LocalEndPoint!;
        // Remembered so that only lines logged by this offer are searched for a reason.
        var logged = link.Device.Log.Texts.Count;
        link.Relay.Send(link.Relay.Last, (Span<byte> b, ref int p) => RelayMessages.WriteDirectConnectIP(b, ref p, at.Address.ToString(), at.Port, true));
        link.Device.Step(2);
        ignored.AddRange(link.Device.Log.Texts.Skip(logged)
            .Where(t => t.StartsWith($"SKL | A direct-connect offer for {at} was ignored: ", StringComparison.Ordinal))
            .Select(t => t[(t.IndexOf(": ", StringComparison.Ordinal) + 2)..^1]));
        // The opening datagrams go out at once; whatever came from an earlier offer is taken away first.
        var punched = false;
        // Polls for up to 200 ms of real time and stops at the first datagram, so only a refused
        // offer costs the full wait.
        for (var deadline = DateTime.UtcNow.AddMilliseconds(200); DateTime.UtcNow < deadline && !punched;)
            punched = peer.Available > 0;
        // Empties the socket, since datagrams left in it would make a later offer to the same peer
        // look punched.
        while (peer.Available > 0)
        {
            var from = new IPEndPoint(IPAddress.Any, 0);
            peer.Receive(ref from);
        }
        return punched;
    }

    /// <summary>
    /// Both links still reach the Joining state, which shows that a bad module does not stop the
    /// device from using the relay.
    /// </summary>
    [Fact]
    public void A_module_without_a_usable_direct_transport_stays_inert_and_the_device_plays_relayed()
    {
        var none = new Link(t => (t.DirectConnectModule, t.useNATPunch) = (new SKLDirectConnectModule(), true)).Joining();
        var relay = new Link(t => t.DirectConnectModule = new SKLDirectConnectModule { directConnectTransport = new SkylarkTransport() }).Joining();

        Assert.Contains("Direct Connect Transport is null!", none.Device.Log.Texts);
        Assert.Contains("Direct Connect Transport Cannot be the relay, silly. :P", relay.Device.Log.Texts);
        // The join says this device has no direct link to offer.
        Assert.False(RelayMessages.ReadJoinServer(none.LastSent(OpCodes.JoinServer)).DirectConnect);
        // Setting a port is refused with an exception for a transport type the module cannot
        // handle, rather than being passed over in silence.
        Assert.Throws<InvalidOperationException>(() => new SKLDirectConnectModule { directConnectTransport = new TcpTransport() }.SetTransportPort(1));
    }
}
