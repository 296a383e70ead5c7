/*
 * Checks how a joiner is brought to its host: directly, by NAT punch, or through the relay when
 * neither can work. Most tests start a relay on loopback, send punch datagrams from plain UDP
 * sockets and joins over the client connections, then read what both sides are told. Datagrams and
 * client messages travel separately, so the tests wait on the relay's metrics to know that one was
 * handled before they send the next or advance the clock. The address rules and the choice of
 * offers are also tested as plain calls, with public addresses that loopback cannot provide.
 */
using System.Net;
using System.Net.Sockets;
using Quillmark.Relay.Protocol;
using Quillmark.Relay.Server;

namespace Quillmark.Relay.Tests;

/// <summary>NAT punch end points and direct-connect offers, through a running relay and its punch endpoint on loopback.</summary>
public sealed class DirectConnectTests
{
    private const string HostLocal = "192.168.1.10";
    private const string JoinerLocal = "192.168.1.11";

    /// <summary>
    /// The first client authenticates step by step so that the NAT request itself can be read, port
    /// included; the second goes through the helper, which leaves only the token to compare.
    /// </summary>
    [Fact]
    public async Task Each_client_gets_its_own_token_and_the_punch_port()
    {
        await using var relay = await TestRelay.StartAsync(o => o.NatPunchEnabled = true);
        var first = relay.Connect();
        first.Send(Messages.Authenticate(TestRelay.Key));
        first.Expect(OpCodes.Authenticated);

        var request = RelayMessages.ReadRequestNATConnection(first.Expect(OpCodes.RequestNATConnection).Message);
        var second = relay.Authenticated();

        Assert.Equal(relay.Server.PunchPort, request.Port);
        // The anchors make this a check of the whole token: exactly 24 characters, with nothing
        // that would need escaping in a URL.
        Assert.Matches("^[A-Za-z0-9_-]{24}$", request.Token);
        Assert.NotEqual(request.Token, second.NatToken);
    }

    /// <summary>
    /// The two cases differ only in the joiner's token. The host's is right in both, so a single
    /// good punch must not be enough for an offer.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Both_sides_are_told_to_punch_only_when_both_punch_requests_carried_their_tokens(bool joinerSendsItsToken)
    {
        await using var relay = await TestRelay.StartAsync(o => o.NatPunchEnabled = true);
        var (host, roomId) = relay.Host(NatRoom());
        var joiner = relay.Authenticated();
        using var hostPuncher = Puncher();
        using var joinerPuncher = Puncher();

        Punch(relay, hostPuncher, host.NatToken);
        // The prefix turns a valid token into one the relay never gave out, so the datagram
        // arrives but is dropped as unknown.
        Punch(relay, joinerPuncher, joinerSendsItsToken ? joiner.NatToken : "not-" + joiner.NatToken);
        // Both counters are awaited because a refused datagram is not recorded: 2 recorded and 0
        // dropped with the right token, 1 and 1 with the wrong one. Joining earlier could overtake
        // the datagrams.
        Wait.Until(
            () => relay.Metrics.PunchesRecorded == (joinerSendsItsToken ? 2 : 1) && relay.Metrics.Drops(DropReason.UnknownPunchToken) == (joinerSendsItsToken ? 0 : 1),
            "both punch requests");
        joiner.Send(Messages.Join(roomId, directConnect: true, JoinerLocal));

        // Both are behind the same public address (loopback), so each is told the other's local address. Without the
        // joiner's punch end point the host's punch port leads nowhere: after a moment's wait for one, the join goes
        // through the relay.
        if (!joinerSendsItsToken)
        {
            // Serves as a marker. The joiner is in no room yet, so its data is refused, and as its
            // messages are handled in order, that refusal shows the join is already waiting.
            // Advancing the clock before then would not count towards the join's wait.
            joiner.Send(Messages.SendData([0]));
            Wait.Until(() => relay.Metrics.Drops(DropReason.NotAllowed) == 1, "the join");
            relay.Advance(TimeSpan.FromSeconds(1.5));
            joiner.Expect(OpCodes.ServerJoined);
            host.Expect(OpCodes.ServerJoined);
            return;
        }
        // The expected port is one no message names: the room gives 0 as its direct port and the
        // datagram is written from the token alone. The relay can only have taken it from the
        // datagram's source.
        Assert.Equal(
            new DirectConnectIPMessage(HostLocal, PortOf(hostPuncher), true),
            RelayMessages.ReadDirectConnectIP(joiner.Expect(OpCodes.DirectConnectIP).Message));
        Assert.Equal(
            new DirectConnectIPMessage(JoinerLocal, PortOf(joinerPuncher), true),
            RelayMessages.ReadDirectConnectIP(host.Expect(OpCodes.DirectConnectIP).Message));
    }

    /// <summary>
    /// Only the host's socket sends keep-alives. Four beats of 3 s bring the clock to 12 s, past
    /// the 9 s limit for the joiner's punch, while the host's was refreshed at 3, 6, 9 and 12 s.
    /// </summary>
    [Fact]
    public async Task A_punch_end_point_lasts_while_keep_alives_come()
    {
        await using var relay = await TestRelay.StartAsync(o => (o.NatPunchEnabled, o.HeartbeatTimeoutSeconds) = (true, 9));
        var (host, roomId) = relay.Host(NatRoom());
        var joiner = relay.Authenticated();
        using var hostPuncher = Puncher();
        using var joinerPuncher = Puncher();
        Punch(relay, hostPuncher, host.NatToken);
        Punch(relay, joinerPuncher, joiner.NatToken);
        Wait.Until(() => relay.Metrics.PunchesRecorded == 2, "both punch requests");

        for (var beat = 1; beat <= 4; beat++)
        {
            // Steps of 3 s stay below the 9 s timeout, so both clients remain connected; a single
            // step of 12 s would pass it before a heartbeat could be sent.
            relay.Advance(TimeSpan.FromSeconds(3));
            // Each connection's messages are handled in order: once data the relay refuses after the heartbeat is
            // counted, the heartbeat was heard, before the clock moves on.
            foreach (var client in new[] { host, joiner })
            {
                client.Send(Messages.Heartbeat());
                client.Send(Messages.SendData([0], target: 9999));
            }
            // Two clients have one message refused per beat, so the count runs 2, 4, 6, 8. The
            // total must match exactly, and the ninth refusal, after the loop, is the waiting
            // joiner's.
            Wait.Until(() => relay.Metrics.Drops(DropReason.NotAllowed) == 2 * beat, "the heartbeats");
            // Sent from the socket that punched, since a keep-alive is a single byte without a
            // token: only its source can tell the relay which end point to keep.
            hostPuncher.Send([NatPunchDatagrams.KEEP_ALIVE], PunchEndpoint(relay));
            // The relay handles punch datagrams in order: once a wrong token after the keep-alive is counted, the keep-alive was heard.
            Punch(relay, hostPuncher, "no-such-token");
            Wait.Until(() => relay.Metrics.Drops(DropReason.UnknownPunchToken) == beat, "the keep-alive");
        }
        joiner.Send(Messages.Join(roomId, directConnect: true, JoinerLocal));
        joiner.Send(Messages.SendData([0]));
        Wait.Until(() => relay.Metrics.Drops(DropReason.NotAllowed) == 9, "the join, and the data of a joiner waiting for its punch refused");
        // Ends the join's wait for a punch; the 12 s already passed do not count, because the join
        // came after them.
        relay.Advance(TimeSpan.FromSeconds(1.5));

        // 12 s after its punch request the joiner's end point, without keep-alives, is forgotten; the host's is not.
        // The join waits a moment for a punch of the joiner's, but one side alone cannot punch: it goes through the relay.
        joiner.Expect(OpCodes.ServerJoined);
        host.Expect(OpCodes.ServerJoined);
    }

    /// <summary>
    /// The reverse order of the other punch tests: the join comes first and the joiner's punch
    /// second. The clock is not advanced in between, so the wait is still open when the punch
    /// arrives.
    /// </summary>
    [Fact]
    public async Task A_join_that_overtakes_the_joiners_punch_request_waits_for_it_and_both_are_offered_the_punch()
    {
        await using var relay = await TestRelay.StartAsync(o => o.NatPunchEnabled = true);
        var (host, roomId) = relay.Host(NatRoom());
        var joiner = relay.Authenticated();
        using var hostPuncher = Puncher();
        using var joinerPuncher = Puncher();
        Punch(relay, hostPuncher, host.NatToken);
        // With the host's punch recorded first, the joiner's is the only thing the join can be
        // waiting for.
        Wait.Until(() => relay.Metrics.PunchesRecorded == 1, "the host's punch request");

        joiner.Send(Messages.Join(roomId, directConnect: true, JoinerLocal));
        joiner.Send(Messages.SendData([0]));
        // The punch may go out only after this. Sent straight after the join, it could arrive
        // first over its own socket, and the test would no longer cover a waiting join.
        Wait.Until(() => relay.Metrics.Drops(DropReason.NotAllowed) == 1, "the join, and the data of a joiner waiting for its punch refused");
        Punch(relay, joinerPuncher, joiner.NatToken);

        Assert.Equal(new DirectConnectIPMessage(HostLocal, PortOf(hostPuncher), true), RelayMessages.ReadDirectConnectIP(joiner.Expect(OpCodes.DirectConnectIP).Message));
        Assert.Equal(new DirectConnectIPMessage(JoinerLocal, PortOf(joinerPuncher), true), RelayMessages.ReadDirectConnectIP(host.Expect(OpCodes.DirectConnectIP).Message));
    }

    /// <summary>
    /// Covers both halves of a direct connect without punching: the offer built from the room's own
    /// port, 7000, and the way back when the joiner gives up on it. Both clients come from
    /// loopback, so the offer names the host's local address.
    /// </summary>
    [Fact]
    public async Task Without_NAT_punch_the_joiner_gets_the_direct_port_and_may_fall_back_to_the_relay()
    {
        await using var relay = await TestRelay.StartAsync();
        var (host, roomId) = relay.Host(Messages.Room() with { DirectConnect = true, LocalAddress = HostLocal, DirectPort = 7000 });
        var joiner = relay.Authenticated();

        joiner.Send(Messages.Join(roomId, directConnect: true, JoinerLocal));
        Assert.Equal(new DirectConnectIPMessage(HostLocal, 7000, false), RelayMessages.ReadDirectConnectIP(joiner.Expect(OpCodes.DirectConnectIP).Message));
        // Sent to the host directly, it is no relayed player: what it sends through the relay meanwhile goes nowhere.
        joiner.Send(Messages.SendData([3]));
        Wait.Until(() => relay.Metrics.Drops(DropReason.NotAllowed) == 1, "the data of a joiner sent to connect directly to be refused");
        // A second join from the same connection, in the form that asks for no direct connect,
        // makes the joiner a relayed player after all.
        joiner.Send(Messages.JoinShort(roomId));

        // Host and joiner must be told the same id, and the data sent afterwards must reach the
        // host under it; otherwise the host could not tell whose data it got.
        var joined = RelayMessages.ReadServerJoined(host.Expect(OpCodes.ServerJoined).Message).ClientId;
        Assert.Equal(joined, RelayMessages.ReadServerJoined(joiner.Expect(OpCodes.ServerJoined).Message).ClientId);
        joiner.Send(Messages.SendData([4]));
        Assert.Equal(joined, RelayMessages.ReadGetDataAsHost(host.Expect(OpCodes.GetData).Message).SenderId);
    }

    /// <summary>
    /// Each case takes away one thing a direct connect needs, on the joiner's side in the first two
    /// and on the host's in the last. The join must still succeed.
    /// </summary>
    [Theory]
    [InlineData("the joiner has no direct connect")]
    [InlineData("the short form")]
    [InlineData("the host has no local address to share")]
    public async Task A_join_that_cannot_go_direct_goes_through_the_relay(string why)
    {
        await using var relay = await TestRelay.StartAsync();
        // Both clients share the loopback address, so only a local address could be offered;
        // without the host's there is nothing to send the joiner to.
        var hostLocal = why == "the host has no local address to share" ? RelayConstants.NO_LOCAL_ADDRESS : HostLocal;
        var (host, roomId) = relay.Host(Messages.Room() with { DirectConnect = true, LocalAddress = hostLocal, DirectPort = 7000 });
        var joiner = relay.Authenticated();

        // The last arm is the case of the host without a local address: there the joiner does ask
        // for a direct connect, so the host's side alone decides.
        joiner.Send(why switch
        {
            "the joiner has no direct connect" => Messages.Join(roomId, directConnect: false, JoinerLocal),
            "the short form" => Messages.JoinShort(roomId),
            _ => Messages.Join(roomId, directConnect: true, JoinerLocal),
        });

        joiner.Expect(OpCodes.ServerJoined);
        host.Expect(OpCodes.ServerJoined);
    }

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", "127.0.0.1")]
    [InlineData("10.9.0.5", "127.0.0.1", null)]
    [InlineData("10.9.0.5", "0.0.0.0", null)]
    [InlineData("10.9.0.5", "255.255.255.255", null)]
    [InlineData("10.9.0.5", "224.0.0.251", null)]
    [InlineData("10.9.0.5", "192.168.1.10", "192.168.1.10")]
    public void A_local_address_no_peer_could_be_sent_to_counts_as_none(string connectsFrom, string given, string? used)
    {
        // Built by hand because a client of a relay on loopback could not come from 10.9.0.5.
        var client = new RelayClient(1, IPAddress.Parse(connectsFrom), DateTimeOffset.UnixEpoch);

        Assert.Equal(used, RelayHub.UsableLocalAddress(client, IPAddress.Parse(given))?.ToString());
    }

    /// <summary>
    /// Takes the address rule through a whole join: the room is accepted with its broadcast
    /// address, but that address counts as none, so the joiner's wish for a direct connect ends at
    /// the relay.
    /// </summary>
    [Fact]
    public async Task A_host_giving_a_broadcast_local_address_gets_its_joiners_through_the_relay()
    {
        await using var relay = await TestRelay.StartAsync();
        var (host, roomId) = relay.Host(Messages.Room() with { DirectConnect = true, LocalAddress = "255.255.255.255", DirectPort = 7000 });
        var joiner = relay.Authenticated();

        joiner.Send(Messages.Join(roomId, directConnect: true, JoinerLocal));

        joiner.Expect(OpCodes.ServerJoined);
        host.Expect(OpCodes.ServerJoined);
    }

    /// <summary>
    /// Public addresses as the relay would see them, from ranges reserved for documentation. Two
    /// peers with Home count as behind one NAT; a joiner with Away is on another network.
    /// </summary>
    private static readonly IPAddress Home = IPAddress.Parse("203.0.113.5");
    private static readonly IPAddress Away = IPAddress.Parse("198.51.100.7");
    private static readonly IPAddress HostLan = IPAddress.Parse(HostLocal);
    private static readonly IPAddress JoinerLan = IPAddress.Parse(JoinerLocal);

    /// <summary>Host and joiner of each case, and whether the room punches through NAT.</summary>
    private static readonly Dictionary<string, (DirectPeer Host, DirectPeer Joiner, bool UsesNatPunch)> Cases = new()
    {
        ["same network, no NAT punch"] = (new(Home, HostLan, null), new(Home, JoinerLan, null), false),
        ["other networks, no NAT punch"] = (new(Home, HostLan, null), new(Away, JoinerLan, null), false),
        ["same network, host without a local address"] = (new(Home, null, null), new(Home, JoinerLan, null), false),
        ["other networks, both punched"] = (new(Home, HostLan, new(Home, 16001)), new(Away, JoinerLan, new(Away, 16500)), true),
        ["same network, both punched"] = (new(Home, HostLan, new(Home, 16001)), new(Home, JoinerLan, new(Home, 16500)), true),
        ["joiner not punched"] = (new(Home, HostLan, new(Home, 16001)), new(Away, JoinerLan, null), true),
        ["host not punched"] = (new(Home, HostLan, null), new(Away, JoinerLan, new(Away, 16500)), true),
    };

    [Theory]
    [InlineData("same network, no NAT punch", "192.168.1.10:7000 direct", null)]
    [InlineData("other networks, no NAT punch", "203.0.113.5:7000 direct", null)]
    [InlineData("same network, host without a local address", null, null)]
    [InlineData("other networks, both punched", "203.0.113.5:16001 punch", "198.51.100.7:16500 punch")]
    [InlineData("same network, both punched", "192.168.1.10:16001 punch", "192.168.1.11:16500 punch")]
    [InlineData("joiner not punched", null, null)]
    [InlineData("host not punched", null, null)]
    public void Direct_offers_use_local_addresses_behind_one_public_address_and_punch_ports_with_NAT_punch(
        string situation, string? toJoiner, string? toHost)
    {
        // Looked up by name because attribute arguments must be constants, which peers and
        // addresses are not.
        var (host, joiner, usesNatPunch) = Cases[situation];

        var plan = DirectConnectPlan.For(host, joiner, usesNatPunch, directPort: 7000);

        // A missing plan gives null on both lines, whereas a plan without punching has only ToHost
        // null; checking both tells the two apart.
        Assert.Equal(toJoiner, plan is { } p ? Describe(p.ToJoiner) : null);
        Assert.Equal(toHost, plan?.ToHost is { } h ? Describe(h) : null);
    }

    private static string Describe(DirectConnectOffer offer) => $"{offer.Address}:{offer.Port} {(offer.AttemptNatPunch ? "punch" : "direct")}";

    /// <summary>
    /// The direct port is 0 so that a port in an offer can only come from a punch.
    /// </summary>
    private static CreateRoomMessage NatRoom() =>
        Messages.Room() with { DirectConnect = true, LocalAddress = HostLocal, UseNatPunch = true, DirectPort = 0 };

    /// <summary>
    /// Port 0 lets the system pick a free one, so tests do not collide. The socket is bound at
    /// once, which is why PortOf can read its end point before anything is sent.
    /// </summary>
    private static UdpClient Puncher() => new(new IPEndPoint(IPAddress.Loopback, 0));

    private static int PortOf(UdpClient socket) => ((IPEndPoint)socket.Client.LocalEndPoint!).Port;

    private static IPEndPoint PunchEndpoint(TestRelay relay) => new(IPAddress.Loopback, relay.Server.PunchPort);

    /// <summary>
    /// The buffer has a fixed size, but only the bytes written are sent. The relay learns the end
    /// point from the datagram's source, so the socket must stay open and be the one whose port the
    /// test expects.
    /// </summary>
    private static void Punch(TestRelay relay, UdpClient socket, string? token)
    {
        var datagram = new byte[RelayConstants.PUNCH_REQUEST_BUFFER_SIZE];
        var length = 0;
        NatPunchDatagrams.WritePunchRequest(datagram, ref length, token);
        socket.Send(datagram, length, PunchEndpoint(relay));
    }
}
