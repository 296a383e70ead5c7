using System.Diagnostics;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Tests;

/// <summary>
/// Over UDP an idle room costs the relay few datagrams and passes: the relay pings every 10 s and passes over its
/// peers every 100 ms, the game's link pings every 3 s beside its heartbeat. Idle rooms still live on, and a peer
/// that vanishes is still noticed within LiteNetLib's timeout of 5 s after it last sent, as before.
/// </summary>
public sealed class IdleUdpLinkTests
{
    /// <summary>The link's timeout, the relay's pass, and time for the news to travel on a loaded test machine.</summary>
    private static readonly TimeSpan NoticedWithin = TimeSpan.FromSeconds(5 + 0.1 + 0.9);

    [Fact]
    public async Task A_room_that_only_heartbeats_as_the_game_does_outlives_the_timeouts_and_the_relays_pings()
    {
        await using var relay = await TestRelay.StartAsync();
        var (host, roomId) = relay.Host();
        var joiner = relay.Join(host, roomId);

        // More than two link timeouts and a ping of the relay's, the players heartbeating every 3 s.
        for (var heartbeat = 0; heartbeat < 5; heartbeat++)
        {
            host.Send(Messages.Heartbeat());
            joiner.Send(Messages.Heartbeat());
            Thread.Sleep(TimeSpan.FromSeconds(3));
        }

        Assert.False(host.WasDisconnected || joiner.WasDisconnected);
        Assert.Equal(0, host.Pending);
        joiner.Send(Messages.SendData([7]));
        Assert.Equal([7], RelayMessages.ReadGetDataAsHost(host.Expect(OpCodes.GetData).Message).Payload.ToArray());
    }

    [Fact]
    public async Task A_joiner_that_vanishes_is_reported_to_its_host_within_the_link_timeout()
    {
        await using var relay = await TestRelay.StartAsync();
        var (host, roomId) = relay.Host();
        var joiner = relay.Join(host, roomId);

        joiner.Freeze();
        var clock = Stopwatch.StartNew();

        Assert.Equal(joiner.Id, RelayMessages.ReadPlayerDisconnected(host.Expect(OpCodes.PlayerDisconnected).Message).ClientId);
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, NoticedWithin);
        Assert.False(host.WasDisconnected);
    }

    [Fact]
    public void A_relay_that_vanishes_is_noticed_by_its_clients_within_the_link_timeout()
    {
        using var relay = new RelayProcess("--Relay:BindAddress=127.0.0.1", "--Relay:Port=0", "--Relay:EndpointPort=0", "--Relay:NatPunchEnabled=false");
        using var client = ConnectOnceListening(relay);
        client.Send(Messages.Authenticate(Server.RelayOptions.DevelopmentKey));
        client.Expect(OpCodes.Authenticated);

        relay.Kill();
        var clock = Stopwatch.StartNew();

        client.WaitUntilDisconnected(within: NoticedWithin + TimeSpan.FromSeconds(1));
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, NoticedWithin);
    }

    /// <summary>A client of the relay process once it says it listens: its UDP managers join their shared port one by
    /// one as it starts, and the kernel may hand a client that came earlier to another of them halfway.</summary>
    private static RawRelayClient ConnectOnceListening(RelayProcess relay)
    {
        var client = new RawRelayClient(relay.WaitUntilListening().Port);
        client.Expect(OpCodes.AuthenticationRequest);
        return client;
    }
}
