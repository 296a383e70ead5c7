/*
 * Runs the UDP server with one and with three threads against real loopback sockets. The first
 * test has twelve clients each send their number and checks that the answers come back to the
 * right client over distinct connections. The second starts another server on a port already in
 * use and expects the start to fail.
 */
using System.Net.Sockets;

namespace Quillmark.Transports.Tests;

/// <summary>A UDP server on LiteNetLib's own threads, its peers spread over several managers on one port.</summary>
public sealed class ThreadedUdpServerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Every_client_gets_its_own_connection_and_hears_only_its_own_answers(int threads)
    {
        // Disposed on leaving the method, which is after the finally block has shut down the
        // server that uses it.
        using var signal = new WorkSignal();
        var server = new ReliableUdpTransport { Port = 0, BindAddress = "127.0.0.1", ServerWork = signal, ServerThreads = threads };
        var connected = new HashSet<int>();
        server.OnServerConnected += id => Assert.True(connected.Add(id), $"Connection id {id} was given twice.");
        // Each answer carries the connection id it went to, after the client's own number.
        server.OnServerDataReceived += (id, message, _) => server.ServerSend(id, new byte[] { message[0], (byte)id });
        server.ServerStart();
        var clients = Enumerable.Range(0, 12).Select(_ => new ReliableUdpTransport { Port = server.Port, Log = TransportLog.Silent }).ToArray();
        var answers = new List<(int Number, int Connection)>[clients.Length];
        for (var i = 0; i < clients.Length; i++)
        {
            // The lambdas need a copy per client: they would share the loop variable i, which is
            // 12 by the time they run.
            var number = i;
            answers[i] = [];
            clients[i].OnClientConnected += () => clients[number].ClientSend(new byte[] { (byte)number });
            clients[i].OnClientDataReceived += (message, _) => answers[number].Add((message[0], message[1]));
            clients[i].ClientConnect("127.0.0.1");
        }
        try
        {
            // Waits for exactly one answer each. A client that already holds two can never satisfy
            // this, so the wait would time out.
            TestTransports.PumpUntil(() => answers.All(a => a.Count == 1), [server, .. clients]);

            Assert.Equal(clients.Length, connected.Count);
            for (var i = 0; i < clients.Length; i++)
                Assert.Equal(i, answers[i][0].Number);
            // The ids compared here were cut to their low byte when sent, which is enough to tell
            // twelve connections apart as long as those bytes differ.
            Assert.Equal(clients.Length, answers.Select(a => a[0].Connection).Distinct().Count());
        }
        finally
        {
            foreach (var client in clients)
                client.Shutdown();
            server.Shutdown();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_server_sharing_its_port_among_managers_keeps_a_second_server_off_it(int secondThreads)
    {
        using var signal = new WorkSignal();
        var first = new ReliableUdpTransport { Port = 0, BindAddress = "127.0.0.1", ServerWork = signal, ServerThreads = 3 };
        first.ServerStart();
        var second = new ReliableUdpTransport { Port = first.Port, BindAddress = "127.0.0.1", ServerWork = signal, ServerThreads = secondThreads };
        try
        {
            // The bind error must reach the caller as it is, whether the second server uses one
            // manager or three, and must leave that server inactive.
            var refused = Assert.Throws<SocketException>(second.ServerStart);
            Assert.Equal(SocketError.AddressAlreadyInUse, refused.SocketErrorCode);
            Assert.False(second.ServerActive());
        }
        finally
        {
            second.Shutdown();
            first.Shutdown();
        }
    }
}
