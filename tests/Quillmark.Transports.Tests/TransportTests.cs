/*
 * Runs the same behaviour checks against the transport kinds: delivery, disconnects, stopping and
 * the size limit, plus a client-only WebSocket check. Most tests start from Connect, which returns
 * a server and client that have both reported the connection; the others set up by hand because
 * they need an earlier state or another client type. Tests subscribe handlers, act, then call
 * PumpUntil, since events surface while updates run, and assert on what the handlers collected.
 */
namespace Quillmark.Transports.Tests;

/// <summary>Transports on their own, with no runtime, as a standalone server program uses them.</summary>
public sealed class TransportTests
{
    /// <summary>
    /// Built from the enum, so a new kind joins these theories at once; it also needs its own arm
    /// in TestTransports.Create, whose default builds the in-memory transport.
    /// </summary>
    public static TheoryData<TransportKind> AllTransports => new(Enum.GetValues<TransportKind>());

    [Theory]
    [MemberData(nameof(AllTransports))]
    public void Messages_arrive_whole_and_in_order_on_the_thread_that_runs_the_updates(TransportKind kind)
    {
        var (server, client, connectionId) = Connect(kind);
        var atServer = new List<byte[]>();
        var atClient = new List<byte[]>();
        var threads = new HashSet<int>();
        server.OnServerDataReceived += (id, message, channel) =>
        {
            Assert.Equal((connectionId, Channels.Reliable), (id, channel));
            // Copied, so the later comparison doesn't depend on the buffer once the callback has
            // returned.
            atServer.Add(message.ToArray());
            threads.Add(Environment.CurrentManagedThreadId);
        };
        client.OnClientDataReceived += (message, _) =>
        {
            atClient.Add(message.ToArray());
            threads.Add(Environment.CurrentManagedThreadId);
        };
        // From a single byte up to 16 KiB; the sizes from 1500 up don't fit, with headers, in one
        // standard Ethernet packet, so pieces must be put back together.
        var sizes = new[] { 1, 2, 300, 1500, 4000, 16 * 1024 };
        // Byte b of message i is b * 7 + i modulo 256, so the second message is 1, 8. Neighbouring
        // bytes differ and each message starts on another value, which makes shifted, swapped or
        // mixed content show up.
        var messages = sizes.Select((size, i) => Enumerable.Range(0, size).Select(b => (byte)(b * 7 + i)).ToArray()).ToArray();

        foreach (var message in messages)
        {
            client.ClientSend(message);
            server.ServerSend(connectionId, message);
        }
        // Waits on counts only, so wrong content fails in the comparisons below with a useful diff
        // instead of as a timeout.
        TestTransports.PumpUntil(() => atServer.Count == messages.Length && atClient.Count == messages.Length, server, client);

        Assert.Equal(messages, atServer);
        Assert.Equal(messages, atClient);
        // The set must hold exactly this thread's id, because PumpUntil runs the updates here; a
        // callback raised on a socket thread would add a second one.
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
        Assert.NotEqual("", server.ServerGetClientAddress(connectionId));
        server.Shutdown();
        client.Shutdown();
    }

    [Theory]
    [MemberData(nameof(AllTransports))]
    public void A_server_disconnect_reaches_both_sides(TransportKind kind)
    {
        var (server, client, connectionId) = Connect(kind);
        var serverSaw = new List<int>();
        var clientSaw = 0;
        // Collects ids rather than a count, so the test also proves which connection was reported.
        server.OnServerDisconnected += serverSaw.Add;
        client.OnClientDisconnected += () => clientSaw++;

        server.ServerDisconnect(connectionId);
        TestTransports.PumpUntil(() => serverSaw.Count == 1 && clientSaw == 1, server, client);

        Assert.Equal([connectionId], serverSaw);
        Assert.False(client.ClientConnected());
        server.Shutdown();
    }

    [Theory]
    [InlineData(TransportKind.Tcp)]
    [InlineData(TransportKind.WebSocket)]
    [InlineData(TransportKind.InMemory)]
    public void A_server_that_stops_ends_the_connections_it_has_not_reported_yet(TransportKind kind)
    {
        // Connect can't be used here: it pumps the server until the connection is reported, and
        // this test needs one that is not.
        var network = new InMemoryNetwork();
        var server = TestTransports.Create(kind, network);
        var client = TestTransports.Create(kind, network);
        var serverSaw = 0;
        var clientDisconnected = false;
        server.OnServerConnected += _ => serverSaw++;
        client.OnClientDisconnected += () => clientDisconnected = true;
        server.ServerStart();
        TestTransports.Aim(client, server);
        client.ClientConnect(server.ServerUri());
        // A socket server has accepted (and done the upgrade) once its client is open, with no server update run;
        // an in-memory connect waits in the server's inbox.
        if (kind != TransportKind.InMemory)
            TestTransports.PumpUntil(client.ClientConnected, client);

        // No server update has run so far, so OnServerConnected can't have been raised from one.
        server.ServerStop();
        // The stopped server is pumped as well, which gives a late connect report the chance to
        // appear and fail the zero check below.
        TestTransports.PumpUntil(() => clientDisconnected, server, client);

        Assert.Equal(0, serverSaw);
        client.Shutdown();
    }

    [Fact]
    public void The_client_only_websocket_transport_talks_to_a_websocket_server_and_refuses_to_serve()
    {
        var server = TestTransports.Create(TransportKind.WebSocket, new InMemoryNetwork());
        var client = new WebSocketTransport();
        var echoed = new List<byte[]>();
        // Replies from inside the receive callback, so sending during an update has to work too.
        server.OnServerDataReceived += (id, message, _) => server.ServerSend(id, message);
        client.OnClientDataReceived += (message, _) => echoed.Add(message.ToArray());
        server.ServerStart();
        TestTransports.Aim(client, server);
        // Only the host is given, so the port comes from the Aim call above.
        client.ClientConnect("127.0.0.1");
        TestTransports.PumpUntil(client.ClientConnected, server, client);

        client.ClientSend(new byte[] { 1, 2, 3 });
        TestTransports.PumpUntil(() => echoed.Count == 1, server, client);

        Assert.Equal([1, 2, 3], echoed[0]);
        // Uses a fresh instance, so the refusal doesn't disturb the connected client. The message
        // must name the transport that can serve.
        var refused = Assert.Throws<NotSupportedException>(new WebSocketTransport { Port = 0 }.ServerStart);
        Assert.Contains("WebSocketServerTransport", refused.Message);
        client.Shutdown();
        server.Shutdown();
    }

    [Theory]
    [MemberData(nameof(AllTransports))]
    public void A_message_over_the_limit_is_not_sent_and_is_logged(TransportKind kind)
    {
        var (server, client, connectionId) = Connect(kind);
        var lines = new RecordingLog();
        // Set after Connect, so lines from connecting don't count towards the single error
        // expected below.
        client.Log = lines;
        var received = new List<int>();
        server.OnServerDataReceived += (_, message, _) => received.Add(message.Count);

        // One byte over is the smallest size that must be refused.
        client.ClientSend(new byte[client.GetMaxPacketSize() + 1]);
        // The small message acts as a marker: had the large one been sent, it would arrive first,
        // and the list would not be just 3.
        client.ClientSend(new byte[3]);
        TestTransports.PumpUntil(() => received.Count == 1, server, client);

        Assert.Equal([3], received);
        Assert.Contains("over the limit", Assert.Single(lines.Messages(TransportLogLevel.Error)));
        server.Shutdown();
        client.Shutdown();
    }

    /// <summary>A started server and a client connected to it by the URI the server reports, outside any scene.</summary>
    internal static (Transport Server, Transport Client, int ConnectionId) Connect(TransportKind kind)
    {
        var network = new InMemoryNetwork();
        var server = TestTransports.Create(kind, network);
        var client = TestTransports.Create(kind, network);
        var connectionId = 0;
        var connected = false;
        // Zero means not connected yet in the wait below, so this relies on servers giving out
        // non-zero ids.
        server.OnServerConnected += id => connectionId = id;
        client.OnClientConnected += () => connected = true;
        server.ServerStart();
        TestTransports.Aim(client, server);
        // The URI is read after the start, because the system picks the port only then.
        client.ClientConnect(server.ServerUri());
        // The two sides learn of the connection in separate updates, so both are awaited;
        // otherwise a test could send before the server has an id to answer to.
        TestTransports.PumpUntil(() => connected && connectionId != 0, server, client);
        return (server, client, connectionId);
    }
}
