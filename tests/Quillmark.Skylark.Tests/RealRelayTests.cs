/*
 * Runs a RelayServer and one or two devices in the same process and steps the devices with
 * Device.RunUntil until an event or a state appears. The relay has to be started first, because
 * DeviceOn copies the ports it was given into the transport. The tests cover a whole session on
 * each inner transport, a refused key, and a relay that stops while a joiner is in the room.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Relay.Protocol;
using Quillmark.Relay.Server;
using Quillmark.Transports;

namespace Quillmark.Skylark.Tests;

/// <summary>Two devices and our relay, in this process over loopback sockets, on each inner transport the relay serves.</summary>
public sealed class RealRelayTests
{
    private const string Key = "loopback-key";

    /// <summary>
    /// Port 0 lets the system choose both ports, so runs do not collide. The chosen ones are read
    /// back from the relay in DeviceOn.
    /// </summary>
    private static async Task<RelayServer> StartRelay(string transport) =>
        await RelayServer.StartAsync(new RelayOptions
        {
            Transport = transport,
            BindAddress = RelayConstants.LOCALHOST,
            Port = 0,
            EndpointPort = 0,
            NatPunchEnabled = false,
            AuthenticationKey = Key,
        }, NullLoggerFactory.Instance);

    /// <summary>
    /// Any kind other than tcp or websocket gives the UDP transport. Its shortened disconnect
    /// timeout keeps the wait brief when a relay falls silent.
    /// </summary>
    private static Transport Inner(string kind) => kind switch
    {
        "tcp" => new TcpTransport(),
        "websocket" => new WebSocketTransport(),
        _ => new ReliableUdpTransport { DisconnectTimeoutMs = 1500 },
    };

    private static Device DeviceOn(RelayServer relay, string kind, string key = Key)
    {
        Device? device = null;
        device = new Device(Inner(kind), t =>
        {
            t.serverIP = RelayConstants.LOCALHOST;
            t.serverPort = (ushort)relay.Port;
            t.endpointServerPort = (ushort)relay.EndpointPort;
            t.authenticationKey = key;
            t.maxServerPlayers = 2;
        });
        // Set after construction because LoopbackHttp needs the device's own runtime. It must
        // happen before the device is stepped, since the acceptance by the relay already requests
        // a room list.
        device.Transport.Http = new LoopbackHttp(device.Runtime);
        return device;
    }

    [Theory]
    [InlineData("udp")]
    [InlineData("tcp")]
    [InlineData("websocket")]
    public async Task A_host_and_a_joiner_meet_in_a_listed_room_and_exchange_data(string kind)
    {
        await using var relay = await StartRelay(kind);
        var host = DeviceOn(relay, kind);
        var joiner = DeviceOn(relay, kind);
        Device.RunUntil(() => host.Transport.IsAuthenticated() && joiner.Transport.IsAuthenticated(), "both accepted", host, joiner);

        host.Transport.ServerStart();
        // The id stays empty until the relay has answered the host, and the joiner needs it to
        // look the room up.
        Device.RunUntil(() => host.Transport.serverId.Length > 0, "the room", host);
        joiner.Events.Clear();
        Device.RunUntil(() =>
        {
            // One player means that the host is alone in the room. A room not yet listed gives
            // null, which does not match the pattern either.
            if (joiner.Transport.GetServerForID(host.Transport.serverId) is { currentPlayers: 1 })
                return true;
            // Asks again only after an answer has been logged, so that requests do not pile up
            // while one is under way. An answer of none or one room without a match clears the log
            // and leads to the next request.
            if (!joiner.Events.Contains("list 0") && !joiner.Events.Contains("list 1"))
                return false;
            joiner.Events.Clear();
            joiner.Transport.RequestServerList(SKLRegions.Any);
            return false;
        }, "the room in the joiner's list", host, joiner);

        joiner.Transport.ClientConnect(host.Transport.serverId);
        Device.RunUntil(() => joiner.Events.Contains("joined") && host.Events.Contains("server connected 1"), "the join", host, joiner);

        joiner.Transport.ClientSend(new byte[] { 1, 2, 3 });
        host.Transport.ServerSend(1, new byte[] { 4, 5 });
        // The events show payloads in hex: the bytes 1, 2, 3 appear as 010203 on the host, and 4,
        // 5 as 0405 on the joiner.
        Device.RunUntil(() => host.Events.Contains("server data 1 010203 on 0") && joiner.Events.Contains("client data 0405 on 0"),
            "data both ways", host, joiner);

        joiner.Transport.ClientDisconnect();
        Device.RunUntil(() => host.Events.Contains("server disconnected 1"), "the joiner to leave", host, joiner);
    }

    [Fact]
    public async Task A_wrong_key_ends_the_link()
    {
        await using var relay = await StartRelay("udp");
        var device = DeviceOn(relay, "udp", key: "wrong");
        Device.RunUntil(() => device.Events.Contains("unlinked"), "the refusal", device);
        Assert.False(device.Transport.IsAuthenticated());
    }

    [Fact]
    public async Task A_relay_that_stops_mid_match_is_reported_to_both_sides()
    {
        // Held without "await using", because the test stops the relay itself in the middle of the
        // session.
        var relay = await StartRelay("udp");
        var host = DeviceOn(relay, "udp");
        var joiner = DeviceOn(relay, "udp");
        Device.RunUntil(() => host.Transport.IsAuthenticated() && joiner.Transport.IsAuthenticated(), "both accepted", host, joiner);
        host.Transport.ServerStart();
        Device.RunUntil(() => host.Transport.serverId.Length > 0, "the room", host);
        joiner.Transport.ClientConnect(host.Transport.serverId);
        Device.RunUntil(() => joiner.Events.Contains("joined"), "the join", host, joiner);

        await relay.DisposeAsync();
        Device.RunUntil(() => host.Events.Contains("unlinked") && joiner.Events.Contains("unlinked"), "both links lost", host, joiner);

        // Earlier events are skipped and the rest must match exactly, so the loss of the peer
        // comes before the loss of the link and nothing follows either.
        Assert.Equal(["server disconnected 1", "unlinked"], host.Events.SkipWhile(e => e != "server disconnected 1"));
        Assert.Equal(["client disconnected", "unlinked"], joiner.Events.SkipWhile(e => e != "client disconnected"));
    }
}
