/*
 * Measures each transport named on the command line in two phases and prints one line for each.
 * TransportBench.Run builds a server and a client, pumps the server on its own thread and the
 * client on the calling thread. It first times single echoed messages, then turns the server's
 * handler from echoing to counting and times a one-way stream. The threads meet in the echo flag,
 * the received count and the stop token.
 */
using System.Diagnostics;
using Quillmark.Networking.Benchmarks;
using Quillmark.Transports;

// Loopback figures of the socket transports, both sides polling continuously on their own threads:
// round trip of a 32-byte message (median, 99th percentile) and 32-byte messages per second one way.
// Usage: Quillmark.Networking.Benchmarks [udp|tcp|ws ...]; reliable UDP alone by default.
var kinds = args.Length > 0 ? args : ["udp"];
foreach (var kind in kinds)
{
    // Run takes a factory because it needs two transports of the kind; any word other than tcp or
    // ws selects reliable UDP.
    var figures = TransportBench.Run(kind switch
    {
        "tcp" => () => new TcpTransport { Port = 0, BindAddress = "127.0.0.1" },
        "ws" => () => new WebSocketServerTransport { Port = 0, BindAddress = "127.0.0.1" },
        _ => () => new ReliableUdpTransport { Port = 0, BindAddress = "127.0.0.1" },
    });
    Console.WriteLine($"{kind}: round trip median {figures.MedianMs:F3} ms, p99 {figures.P99Ms:F3} ms; one way {figures.MessagesPerSecond:N0} messages/s");
}

namespace Quillmark.Networking.Benchmarks
{
    internal readonly record struct Figures(double MedianMs, double P99Ms, double MessagesPerSecond);

    internal static class TransportBench
    {
        private const int MessageSize = 32;
        private const int WarmupTrips = 2_000;
        private const int MeasuredTrips = 20_000;
        private const int OneWayMessages = 2_000_000;
        private const int SendsPerLoop = 64;

        /// <summary>Messages sent and not yet counted by the server, at most: the sender keeps pace with the receiver
        /// as a game would, instead of piling up more than a transport lets wait for one peer.</summary>
        private const int InFlight = 20_000;

        public static Figures Run(Func<Transport> create)
        {
            var server = create();
            var client = create();
            var received = 0L;
            var echo = true;
            server.OnServerDataReceived += (id, message, channel) =>
            {
                if (Volatile.Read(ref echo))
                    server.ServerSend(id, message, channel);
                else
                    received++;
            };
            // Port 0 lets the system pick a free port, so the client can copy the real number only
            // after the server has started.
            server.ServerStart();
            ((IPortTransport)client).Port = ((IPortTransport)server).Port;

            using var stop = new CancellationTokenSource();
            var serverLoop = new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    server.ServerEarlyUpdate();
                    server.ServerLateUpdate();
                }
            });

            var connected = false;
            client.OnClientConnected += () => connected = true;
            var echoes = 0;
            client.OnClientDataReceived += (_, _) => echoes++;
            // The server thread owns the server transport once it runs; ServerStart came before.
            serverLoop.Start();
            client.ClientConnect("127.0.0.1");
            PumpUntil(client, () => connected);

            var payload = new ArraySegment<byte>(new byte[MessageSize]);
            var trips = new double[MeasuredTrips];
            // Negative indices are the warm-up: 2,000 trips go unrecorded, then 0 to 19,999 fill
            // the array.
            for (var i = -WarmupTrips; i < MeasuredTrips; i++)
            {
                var expected = echoes + 1;
                var started = Stopwatch.GetTimestamp();
                client.ClientSend(payload);
                PumpUntil(client, () => echoes == expected);
                if (i >= 0)
                    trips[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            }
            Array.Sort(trips);

            // The last echo is already back, so none is still due when the handler turns to
            // counting.
            Volatile.Write(ref echo, false);
            var clock = Stopwatch.StartNew();
            for (var sent = 0; sent < OneWayMessages;)
            {
                // With 19,970 sent and none counted, room is 30, so 30 go out instead of 64; at
                // 20,000 it is 0 and the loop only pumps until the count rises.
                var room = InFlight - (sent - Interlocked.Read(ref received));
                for (var i = 0; i < SendsPerLoop && i < room && sent < OneWayMessages; i++, sent++)
                    client.ClientSend(payload);
                client.ClientEarlyUpdate();
                client.ClientLateUpdate();
            }
            // The time runs until the server has counted the last message, so the rate covers
            // delivery and not just sending.
            PumpUntil(client, () => Interlocked.Read(ref received) == OneWayMessages);
            var rate = OneWayMessages / clock.Elapsed.TotalSeconds;

            // The server's thread must end before Shutdown, or two threads would use that
            // transport at once.
            stop.Cancel();
            serverLoop.Join();
            client.Shutdown();
            server.Shutdown();
            // Of 20,000 sorted trips, index 10,000 gives the median and index 19,800 the 99th
            // percentile.
            return new Figures(trips[trips.Length / 2], trips[(int)(trips.Length * 0.99)], rate);
        }

        /// <summary>
        /// Checks the condition before each pump, so one that already holds costs no update; a wait
        /// beyond 60 seconds throws.
        /// </summary>
        private static void PumpUntil(Transport client, Func<bool> done)
        {
            var deadline = Stopwatch.StartNew();
            while (!done())
            {
                if (deadline.Elapsed > TimeSpan.FromSeconds(60))
                    throw new TimeoutException("The transport stopped answering.");
                client.ClientEarlyUpdate();
                client.ClientLateUpdate();
            }
        }
    }
}
