using Quillmark.Relay.Protocol;
using Quillmark.Relay.Server;

namespace Quillmark.Relay.Tests;

/// <summary>The relay's handshake and time limits, with a raw client over loopback and the relay's clock moved by hand.</summary>
public sealed class AuthenticationTests
{
    [Fact]
    public async Task The_right_key_is_accepted_and_the_client_may_host()
    {
        await using var relay = await TestRelay.StartAsync();
        var client = relay.Connect();

        client.Send(Messages.Authenticate(TestRelay.Key));

        Assert.Equal([(byte)OpCodes.Authenticated], client.Expect(OpCodes.Authenticated).Message);
        client.Send(Messages.CreateRoom(Messages.Room()));
        client.Expect(OpCodes.RoomCreated);
    }

    /// <summary>
    /// Null, a trailing space and other letter case must be refused like an unrelated word: the key
    /// has to match exactly.
    /// </summary>
    [Theory]
    [InlineData("wrong")]
    [InlineData(null)]
    [InlineData("test-ke")]
    [InlineData("test-key ")]
    [InlineData("TEST-KEY")]
    public async Task A_wrong_key_ends_the_connection(string? key)
    {
        await using var relay = await TestRelay.StartAsync();
        var client = relay.Connect();

        client.Send(Messages.Authenticate(key));

        client.WaitUntilDisconnected();
        Assert.Equal(1, relay.Metrics.Closes(CloseReason.WrongKey));
        Assert.Equal(0, client.Pending);
    }

    [Fact]
    public async Task Before_the_key_only_the_heartbeat_is_heard_and_silence_past_the_limit_ends_the_connection()
    {
        // With the heartbeat limit at 30 s, well beyond the 10.1 s that pass here, only the key's
        // limit can end the connection.
        await using var relay = await TestRelay.StartAsync(o => (o.AuthTimeoutSeconds, o.HeartbeatTimeoutSeconds) = (10, 30));
        var client = relay.Connect();

        client.Send(Messages.CreateRoom(Messages.Room()));
        client.Send(Messages.Heartbeat());
        // A key cut short is malformed: once it is counted, the relay has handled all that came before it.
        client.Send([(byte)OpCodes.AuthenticationResponse, 1]);
        Wait.Until(() => relay.Metrics.Drops(DropReason.Malformed) == 1, "the cut key to be dropped");
        // One drop for two messages: the room request is counted, the heartbeat is not.
        Assert.Equal(1, relay.Metrics.Drops(DropReason.Unauthenticated));
        relay.Advance(TimeSpan.FromSeconds(9.9));
        // Connected at 9.9 s, it is 0.2 s old when the first client reaches 10.1 s, so the limit
        // must run from each connection's own start.
        var inTime = relay.Connect();
        relay.Advance(TimeSpan.FromSeconds(0.2));

        client.WaitUntilDisconnected();
        Assert.Equal(0, client.Pending);
        Assert.Equal(1, relay.Metrics.Closes(CloseReason.AuthTimeout));
        inTime.Send(Messages.Authenticate(TestRelay.Key));
        inTime.Expect(OpCodes.Authenticated);
    }

    [Fact]
    public async Task Heartbeats_keep_a_connection_open_and_a_silent_one_is_closed()
    {
        await using var relay = await TestRelay.StartAsync(o => o.HeartbeatTimeoutSeconds = 9);
        var beating = relay.Authenticated();
        var silent = relay.Authenticated();

        for (var beat = 0; beat < 4; beat++)
        {
            relay.Advance(TimeSpan.FromSeconds(3));
            beating.Send(Messages.Heartbeat());
            // A refused join answers at once, so the heartbeat before it has been heard.
            beating.Send(Messages.Join("NoSuchId"));
            beating.Expect(OpCodes.ServerLeft);
        }

        silent.WaitUntilDisconnected();
        Assert.False(beating.WasDisconnected);
        Assert.Equal(1, relay.Metrics.Closes(CloseReason.Silent));

        // Heard from long after its first limit would have passed, it falls silent too: the limit counts from the last it said.
        relay.Advance(TimeSpan.FromSeconds(8.9));
        beating.Send(Messages.Join("NoSuchId"));
        beating.Expect(OpCodes.ServerLeft);
        relay.Advance(TimeSpan.FromSeconds(9.2));
        beating.WaitUntilDisconnected();
        Assert.Equal(2, relay.Metrics.Closes(CloseReason.Silent));
    }

    [Theory]
    [InlineData(2, 10, CloseReason.ConnectionLimit)]
    [InlineData(10, 2, CloseReason.AddressLimit)]
    public async Task A_connection_over_a_limit_is_refused_and_the_others_go_on(int maxConnections, int maxPerAddress, CloseReason reason)
    {
        // Host and joiner fill the limit of 2; the other limit, 10, stays out of reach, so the
        // close reason shows which one was applied.
        await using var relay = await TestRelay.StartAsync(o => (o.MaxConnections, o.MaxConnectionsPerAddress) = (maxConnections, maxPerAddress));
        var (host, roomId) = relay.Host();
        var joiner = relay.Join(host, roomId);

        // The second attempt comes after the first has gone: a refused connection must not free a place it never took.
        foreach (var attempt in new[] { 1, 2 })
        {
            using var refused = new RawRelayClient(relay.Server.Port);
            refused.WaitUntilDisconnected();
            Assert.Equal(attempt, relay.Metrics.Closes(reason));
        }

        joiner.Send(Messages.SendData([5]));
        host.Expect(OpCodes.GetData);
    }
}
