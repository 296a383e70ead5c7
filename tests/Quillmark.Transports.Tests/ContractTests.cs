/*
 * Drives a server and a client in one process, with no threads of its own: nothing moves until
 * PumpUntil or an explicit update call runs the transports. Handlers record what they hear in
 * lists, and the assertions compare content and order. The tests cover a throwing subscriber, a
 * message sent from inside the connect handler, and a timeout governed by a hand-moved clock.
 */
namespace Quillmark.Transports.Tests;

/// <summary>What every transport owes its owner beyond moving messages: events with several subscribers, and time from the clock it is handed.</summary>
public sealed class ContractTests
{
    [Fact]
    public void Every_subscriber_hears_an_event_even_when_one_before_it_throws()
    {
        var network = new InMemoryNetwork();
        var server = TestTransports.Create(TransportKind.InMemory, network);
        var client = TestTransports.Create(TransportKind.InMemory, network);
        var log = new RecordingLog();
        server.Log = log;
        var heard = new List<string>();
        // The throwing handler is subscribed first, so the two after it are heard only if the
        // transport calls each subscriber separately.
        server.OnServerConnected += _ => throw new InvalidOperationException("first subscriber broke");
        server.OnServerConnected += id => heard.Add($"second {id}");
        server.OnServerConnected += id => heard.Add($"third {id}");
        server.ServerStart();

        client.ClientConnect("127.0.0.1");
        TestTransports.PumpUntil(client.ClientConnected, server, client);

        // The order of subscription is kept, and the exception ends up as exactly one error in the
        // log instead of escaping from the pump.
        Assert.Equal(["second 1", "third 1"], heard);
        Assert.Contains("first subscriber broke", Assert.Single(log.Messages(TransportLogLevel.Error)));
    }

    [Theory]
    [InlineData(TransportKind.InMemory)]
    [InlineData(TransportKind.ReliableUdp)]
    [InlineData(TransportKind.Tcp)]
    public void What_a_server_sends_as_it_hears_of_a_client_reaches_a_client_that_knows_it_is_connected(TransportKind kind)
    {
        var network = new InMemoryNetwork();
        var server = TestTransports.Create(kind, network);
        var client = TestTransports.Create(kind, network);
        // Sending from inside the handler is the earliest a server can address this client, which
        // makes it the hardest case for the order of events on the client.
        server.OnServerConnected += id => server.ServerSend(id, new byte[] { 13 });
        var heard = new List<string>();
        client.OnClientConnected += () => heard.Add("connected");
        client.OnClientDataReceived += (message, _) => heard.Add($"data {message[0]}");
        server.ServerStart();
        TestTransports.Aim(client, server);

        client.ClientConnect("127.0.0.1");
        // Waits for any two events, so data arriving before the connection still ends the wait and
        // then fails the comparison of order.
        TestTransports.PumpUntil(() => heard.Count == 2, server, client);

        Assert.Equal(["connected", "data 13"], heard);
        server.Shutdown();
        client.Shutdown();
    }

    [Fact]
    public void A_reliable_udp_link_times_out_by_the_clock_it_was_handed()
    {
        var serverClock = new ManualClock();
        var clientClock = new ManualClock();
        // Port 0 lets the system pick the port, so the server has to start before the client is
        // aimed at it.
        var server = new ReliableUdpTransport { Port = 0, BindAddress = "127.0.0.1", Clock = serverClock };
        var client = new ReliableUdpTransport { DisconnectTimeoutMs = 60_000, Clock = clientClock, Log = TransportLog.Silent };
        var errors = new List<string>();
        var disconnects = 0;
        client.OnClientError += e => errors.Add(e.Message);
        client.OnClientDisconnected += () => disconnects++;
        server.ServerStart();
        TestTransports.Aim(client, server);
        client.ClientConnect("127.0.0.1");
        TestTransports.PumpUntil(client.ClientConnected, server, client);

        // The server falls silent. While the client's clock stands still, nothing on it expires, however long the frames take.
        for (var i = 0; i < 200; i++)
        {
            // Only the client is updated, so the server answers nothing, and the client's clock
            // shows no time passing against its 60,000 ms limit.
            client.ClientEarlyUpdate();
            client.ClientLateUpdate();
        }
        Assert.True(client.ClientConnected());

        // A minute on its clock times the link out well within the wall-clock deadline of the wait.
        TestTransports.PumpUntil(() =>
        {
            // The condition itself moves the clock: at one second per check, about 60 checks reach
            // the limit without a real minute passing.
            clientClock.Advance(TimeSpan.FromSeconds(1));
            return disconnects == 1;
        }, client);
        // The timeout must be reported as one error as well as one disconnect.
        Assert.Contains("Timeout", Assert.Single(errors));
        server.Shutdown();
    }
}
