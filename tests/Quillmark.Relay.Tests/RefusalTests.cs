/*
 * Checks that a relay closes the connection of a host it refuses, and does so promptly, for each
 * pairing of transport and reason. Every case fills a small relay first, provokes one refusal with
 * a RawRelayClient, then waits for the disconnect and reads the metric for that reason.
 */
using Quillmark.Relay.Protocol;
using Quillmark.Relay.Server;

namespace Quillmark.Relay.Tests;

/// <summary>A host the relay will not serve hears of it at once, over every transport: a client left waiting would wait for ever.</summary>
public sealed class RefusalTests
{
    private static readonly TimeSpan Promptly = TimeSpan.FromSeconds(1);

    public static TheoryData<string, CloseReason> Refusals()
    {
        var cases = new TheoryData<string, CloseReason>();
        foreach (var transport in RelayOptions.Transports)
        {
            foreach (var reason in new[] { CloseReason.RoomLimit, CloseReason.ConnectionLimit, CloseReason.WrongKey })
                cases.Add(transport, reason);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_host_is_disconnected_within_a_second_with_the_reason_counted(string transport, CloseReason reason)
    {
        await using var relay = await TestRelay.StartAsync(o =>
        {
            o.Transport = transport;
            (o.MaxRooms, o.MaxConnections) = (1, 2);
        });
        // Takes the only room and one of the two connections, leaving space for one more client to
        // connect and be refused.
        relay.Host();
        RawRelayClient refused;
        switch (reason)
        {
            case CloseReason.RoomLimit:
                refused = relay.Authenticated();
                refused.Send(Messages.CreateRoom(Messages.Room("Over the limit")));
                break;
            case CloseReason.WrongKey:
                refused = relay.Connect();
                refused.Send(Messages.Authenticate("guess"));
                break;
            default:
                // Fills the second and last connection, so the next client is one too many. Its
                // constructor returns even if the relay ends the connection at once.
                relay.Authenticated();
                refused = new RawRelayClient(relay.Server.Port, transport);
                break;
        }

        using (refused)
            refused.WaitUntilDisconnected(Promptly);
        Assert.Equal(1, relay.Metrics.Closes(reason));
    }
}
