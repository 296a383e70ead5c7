using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Transports;
using Quillmark.Relay.Benchmarks;
using Quillmark.Relay.Protocol;
using Quillmark.Relay.Server;

// One relay in this process, on its own loop thread, over reliable UDP on loopback, with 100 two-player
// rooms. Measures the latency the relay adds to one message (half the difference between a round trip
// through the relay and a round trip to a plain echo server of the same transport, median and 99th
// percentile), then SendData messages forwarded per second with every room sending both ways at once.
// Usage: dotnet run -c Release --project bench/Quillmark.Relay.Benchmarks [-- ROOMS SECONDS]
var rooms = args.Length > 0 ? int.Parse(args[0]) : 100;
var seconds = args.Length > 1 ? double.Parse(args[1]) : 5;
const int Workers = 4;
const int PayloadSize = 32;
const int WarmupTrips = 2_000;
const int MeasuredTrips = 20_000;
const int Window = 64;

var options = new RelayOptions
{
    BindAddress = RelayConstants.LOCALHOST,
    Port = 0,
    EndpointPort = 0,
    NatPunchEnabled = false,
    MaxConnectionsPerAddress = 4 * rooms,
};
await using var relay = await RelayServer.StartAsync(options, NullLoggerFactory.Instance);
var pairs = Enumerable.Range(0, rooms).Select(_ => new RoomPair(relay.Port, options.AuthenticationKey)).ToArray();
var groups = pairs.Chunk((rooms + Workers - 1) / Workers).ToArray();

// Every group is pumped by its own thread; a phase tells the threads what to do between pumps.
var phase = (int)Phase.Setup;
var measuring = new CountdownEvent(groups.Length);
var threads = groups.Select(group => new Thread(() =>
{
    var ready = false;
    while ((Phase)Volatile.Read(ref phase) != Phase.Done)
    {
        var current = (Phase)Volatile.Read(ref phase);
        foreach (var pair in group)
        {
            if (current == Phase.Setup)
                pair.Advance();
            else if (current == Phase.Throughput)
                pair.Flood(Window, PayloadSize);
            // During the latency phase room 0 is pumped by the measuring thread alone.
            if (current != Phase.Latency || pair != pairs[0])
                pair.Pump();
        }
        if (!ready && current == Phase.Setup && group.All(p => p.IsReady))
        {
            ready = true;
            measuring.Signal();
        }
    }
}) { IsBackground = true }).ToArray();
foreach (var thread in threads)
    thread.Start();
if (!measuring.Wait(TimeSpan.FromSeconds(60)))
    throw new TimeoutException("The rooms were not all set up within 60 s.");

Volatile.Write(ref phase, (int)Phase.Latency);
Thread.Sleep(50); // lets the group threads see the phase before room 0 changes hands
var throughRelay = RoundTrips(pairs[0]);
var direct = DirectRoundTrips();

Volatile.Write(ref phase, (int)Phase.Throughput);
Thread.Sleep(1000); // warm-up
var forwardedBefore = relay.Metrics.MessagesForwarded;
var clock = Stopwatch.StartNew();
Thread.Sleep(TimeSpan.FromSeconds(seconds));
var rate = (relay.Metrics.MessagesForwarded - forwardedBefore) / clock.Elapsed.TotalSeconds;
Volatile.Write(ref phase, (int)Phase.Done);
foreach (var thread in threads)
    thread.Join();
foreach (var pair in pairs)
    pair.Shutdown();

Console.WriteLine($"{rooms} rooms, reliable UDP on loopback, {PayloadSize}-byte payloads");
Console.WriteLine($"round trip through the relay: median {Median(throughRelay):F3} ms, p99 {P99(throughRelay):F3} ms");
Console.WriteLine($"round trip to a direct echo:  median {Median(direct):F3} ms, p99 {P99(direct):F3} ms");
Console.WriteLine($"added by the relay per message: median {(Median(throughRelay) - Median(direct)) / 2:F3} ms, p99 {(P99(throughRelay) - P99(direct)) / 2:F3} ms");
Console.WriteLine($"forwarded: {rate:N0} SendData messages/s");
return 0;

// Host → relay → joiner, which answers at once → relay → host.
static double[] RoundTrips(RoomPair pair)
{
    var payload = new byte[PayloadSize];
    var trips = new double[MeasuredTrips];
    pair.Joiner.OnPayload = segment => pair.Joiner.SendPayload(segment, RelayConstants.HOST_TARGET);
    for (var i = -WarmupTrips; i < MeasuredTrips; i++)
    {
        var expected = pair.Host.Received + 1;
        var started = Stopwatch.GetTimestamp();
        pair.Host.SendPayload(payload, pair.Host.PeerId);
        while (pair.Host.Received < expected)
            pair.Pump();
        if (i >= 0)
            trips[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }
    pair.Joiner.OnPayload = null;
    Array.Sort(trips);
    return trips;
}

// The same transport's round trip with no relay: a client and an echo server polling on its own thread.
static double[] DirectRoundTrips()
{
    var server = new ReliableUdpTransport { Port = 0, BindAddress = RelayConstants.LOCALHOST };
    server.OnServerDataReceived += (id, message, channel) => server.ServerSend(id, message, channel);
    server.ServerStart();
    using var stop = new CancellationTokenSource();
    var echo = new Thread(() =>
    {
        while (!stop.IsCancellationRequested)
        {
            server.ServerEarlyUpdate();
            server.ServerLateUpdate();
        }
    });
    echo.Start();
    var client = new ReliableUdpTransport { Port = server.Port };
    var connected = false;
    var echoes = 0;
    client.OnClientConnected += () => connected = true;
    client.OnClientDataReceived += (_, _) => echoes++;
    client.ClientConnect(RelayConstants.LOCALHOST);
    while (!connected)
        Pump(client);
    var payload = new ArraySegment<byte>(new byte[PayloadSize + RelayConstants.SEND_DATA_FRAMING]);
    var trips = new double[MeasuredTrips];
    for (var i = -WarmupTrips; i < MeasuredTrips; i++)
    {
        var expected = echoes + 1;
        var started = Stopwatch.GetTimestamp();
        client.ClientSend(payload);
        while (echoes < expected)
            Pump(client);
        if (i >= 0)
            trips[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }
    stop.Cancel();
    echo.Join();
    client.Shutdown();
    server.Shutdown();
    Array.Sort(trips);
    return trips;

    static void Pump(Transport client)
    {
        client.ClientEarlyUpdate();
        client.ClientLateUpdate();
    }
}

static double Median(double[] sorted) => sorted[sorted.Length / 2];

static double P99(double[] sorted) => sorted[(int)(sorted.Length * 0.99)];

internal enum Phase { Setup, Latency, Throughput, Done }

/// <summary>A host and its joiner, set up step by step, then flooding each other with payloads.</summary>
internal sealed class RoomPair(int relayPort, string key)
{
    private readonly byte[] _payload = new byte[64];
    private long _hostSent;
    private long _joinerSent;
    private bool _created;
    private bool _joined;
    private bool _flooding;

    public BenchClient Host { get; } = new(relayPort, key);

    public BenchClient Joiner { get; } = new(relayPort, key);

    public bool IsReady => Host.PeerId != 0 && Joiner.PeerId != 0;

    public void Pump()
    {
        Host.Pump();
        Joiner.Pump();
    }

    /// <summary>The next step of the set-up that the last messages allow.</summary>
    public void Advance()
    {
        if (!_created && Host.IsAuthenticated)
        {
            _created = true;
            Host.Send((Span<byte> b, ref int p) => RelayMessages.WriteCreateRoom(b, ref p, new CreateRoomMessage(2, "Bench", true, null, false, null, false, 1)));
        }
        if (!_joined && Joiner.IsAuthenticated && Host.RoomId is { } roomId)
        {
            _joined = true;
            Joiner.Send((Span<byte> b, ref int p) => RelayMessages.WriteJoinServer(b, ref p, roomId, false, RelayConstants.NO_LOCAL_ADDRESS));
        }
    }

    /// <summary>Sends both ways, keeping at most <paramref name="window"/> payloads in flight in each direction.</summary>
    public void Flood(int window, int payloadSize)
    {
        if (!_flooding)
        {
            // Room 0 has carried the latency round trips already: the window counts only what is sent from here on.
            _flooding = true;
            _hostSent = Joiner.Received;
            _joinerSent = Host.Received;
        }
        var payload = _payload.AsSpan(0, payloadSize);
        while (_hostSent - Joiner.Received < window)
        {
            Host.SendPayload(payload, Host.PeerId);
            _hostSent++;
        }
        while (_joinerSent - Host.Received < window)
        {
            Joiner.SendPayload(payload, RelayConstants.HOST_TARGET);
            _joinerSent++;
        }
    }

    public void Shutdown()
    {
        Host.Shutdown();
        Joiner.Shutdown();
    }
}
