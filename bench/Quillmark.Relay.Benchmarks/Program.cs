using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quillmark.Relay.Benchmarks;
using Quillmark.Relay.Benchmarks.Capacity;

// Measures the relay from outside, as a player and an operator feel it: the relay runs in a process of its
// own, started here, and the measured clients (in this process) reach it over real loopback sockets; the
// rooms that load it in 2 to 4 run in processes of their own too.
//  1. Game-paced round trips (one 64-byte message every 10 ms) per transport: a direct pair, the same pair
//     through a plain forwarding process (the floor), and a room through the relay, in one run.
//  2. The same round trip through a relay carrying 1000 busy game-paced rooms, and through a second, idle
//     relay beside it: what the busy machine alone costs.
//  3. Forwarding throughput with every room sending as fast as a window of messages allows, in messages
//     (the relay's count) and in UDP datagrams (the machine's count, all processes).
//  4. 1000 idle rooms that send only the game's heartbeat (every 3 s, both players): the relay's CPU share
//     and its resident memory per room, on every transport.
//  5. Liveness: how soon a load balancer (its own process) stops naming a relay stopped by SIGTERM or
//     killed, and names it again once it has restarted.
// Usage: dotnet run -c Release --project bench/Quillmark.Relay.Benchmarks [-- [--quick] [--sections=1245] [--transports=udp,tcp]]
//        dotnet run -c Release --project bench/Quillmark.Relay.Benchmarks -- capacity [...]   (see CapacityRun)
//        (this program also runs as the processes these start: the forwarder, forward KIND LISTEN PORT TARGET
//        TARGET_PORT; a process of rooms, load relay|floor KIND ADDRESS PORT ROOMS PACE WINDOW; a floor server,
//        floor KIND ADDRESS PORT; and the capacity run's measuring pair, measure KIND ADDRESS RELAY PORT
//        FORWARDER_PORT TRIPS)
if (args is ["forward", var forwardedKind, var listen, var listenPort, var target, var targetPort])
{
    Forwarder.Run(forwardedKind, IPAddress.Parse(listen), int.Parse(listenPort), IPAddress.Parse(target), int.Parse(targetPort));
    return 0;
}
// Like the relay, this run and every process it starts from here on (the forwarder too, which inherits it) take
// socket completions on the socket's thread, so that they cost the machine no thread-pool hops (set before the
// first socket is made): every path of a run is measured alike.
Environment.SetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1");
if (args is ["load", var loadTarget, var loadKind, var loadAddress, var loadPort, var loadRooms, var loadPace, var loadWindow])
{
    Load.Serve(loadTarget, loadKind, loadAddress, int.Parse(loadPort), int.Parse(loadRooms), Load.ParsePace(loadPace), int.Parse(loadWindow));
    return 0;
}
if (args is ["floor", var floorKind, var floorAddress, var floorPort])
{
    Floors.Serve(floorKind, floorAddress, int.Parse(floorPort));
    return 0;
}
if (args is ["measure", var measuredKind, var measureAddress, var measuredRelay, var measuredRelayPort, var forwarderPort, var measuredTrips])
{
    PairMeasurement.Serve(measuredKind, measureAddress, measuredRelay, int.Parse(measuredRelayPort), int.Parse(forwarderPort), int.Parse(measuredTrips));
    return 0;
}
if (args is ["capacity", .. var capacityArgs])
    return await CapacityRun.RunAsync(capacityArgs);
var quick = args.Contains("--quick");
// --sections=135 runs only those parts.
var sections = args.FirstOrDefault(a => a.StartsWith("--sections=", StringComparison.Ordinal))?["--sections=".Length..] ?? "12345";
// --transports=udp,tcp runs only those transports.
var kinds = args.FirstOrDefault(a => a.StartsWith("--transports=", StringComparison.Ordinal))?["--transports=".Length..].Split(',') ?? Transports.Kinds;
var trips = quick ? 200 : 1000;
var busyRooms = quick ? 200 : 1000;
var idleRooms = quick ? 200 : 1000;
var window = TimeSpan.FromSeconds(quick ? 4 : 10);
var pace = TimeSpan.FromMilliseconds(10);
var key = Quillmark.Relay.Server.RelayOptions.DevelopmentKey;

Console.WriteLine($"Relay benchmark on {Environment.ProcessorCount} cores; game pace: one {Load.PayloadSize}-byte message every {pace.TotalMilliseconds} ms; {trips} round trips per path");
Console.WriteLine();
Console.WriteLine("1. Round trips (ms)              median     p99   | added over direct: median   p99");
var direct = new Dictionary<string, double[]>();
foreach (var kind in sections.Contains('1') ? kinds : [])
{
    var directTrips = RoundTrips.Measure(new DirectPath(kind, port => port), trips);
    ChildProcess? forwarder = null;
    var forwardedTrips = RoundTrips.Measure(new DirectPath(kind, port =>
    {
        var started = ChildProcess.Forwarder(kind, port);
        forwarder = started.Forwarder;
        return started.Port;
    }), trips);
    forwarder?.Dispose();
    var (relay, relayPort, http) = await ChildProcess.RelayAsync(kind, FreePort(kind), FreePort("tcp"));
    using (relay)
    using (http)
    {
        var relayedTrips = RoundTrips.Measure(new RelayedPath(kind, relayPort, key), trips);
        Row($"{kind,-9} direct pair", directTrips, directTrips);
        Row($"{kind,-9} plain forwarder", forwardedTrips, directTrips);
        Row($"{kind,-9} through the relay", relayedTrips, directTrips);
    }
    direct[kind] = directTrips;
}

Console.WriteLine();
Console.WriteLine($"2. Round trips beside {busyRooms} busy game-paced rooms (ms)");
foreach (var kind in sections.Contains('2') ? kinds.Except(["websocket"]) : [])
{
    // A second relay that carries only the measured room tells what the busy machine costs from what
    // the busy relay does.
    var (relay, relayPort, http) = await ChildProcess.RelayAsync(kind, FreePort(kind), FreePort("tcp"));
    var (quiet, quietPort, quietHttp) = await ChildProcess.RelayAsync(kind, FreePort(kind), FreePort("tcp"));
    using (relay)
    using (http)
    using (quiet)
    using (quietHttp)
    using (await LoadProcesses.StartAsync(kind, relayPort, busyRooms, pace))
    {
        var busy = RoundTrips.Measure(new RelayedPath(kind, relayPort, key), trips);
        var beside = RoundTrips.Measure(new RelayedPath(kind, quietPort, key), trips);
        Row($"{kind,-9} through the busy relay", busy, direct.GetValueOrDefault(kind, [0.0]));
        Row($"{kind,-9} through another relay", beside, direct.GetValueOrDefault(kind, [0.0]));
    }
}

Console.WriteLine();
Console.WriteLine("3. Forwarding throughput, 100 rooms flooding both ways (window of 32 messages per player)");
foreach (var kind in sections.Contains('3') ? kinds : [])
{
    var (relay, relayPort, http) = await ChildProcess.RelayAsync(kind, FreePort(kind), FreePort("tcp"));
    using (relay)
    using (http)
    using (await LoadProcesses.StartAsync(kind, relayPort, 100, TimeSpan.Zero, window: 32))
    {
        Thread.Sleep(500);
        var messagesBefore = await RelayHttp.ForwardedAsync(http);
        var datagramsBefore = UdpDatagrams();
        var clock = Stopwatch.StartNew();
        Thread.Sleep(window / 2);
        var messages = (await RelayHttp.ForwardedAsync(http) - messagesBefore) / clock.Elapsed.TotalSeconds;
        var datagrams = (UdpDatagrams() - datagramsBefore) / clock.Elapsed.TotalSeconds;
        Console.WriteLine(kind == "udp"
            ? $"  {kind,-9} {messages,12:N0} messages/s forwarded; {datagrams,12:N0} UDP datagrams/s sent on the machine"
            : $"  {kind,-9} {messages,12:N0} messages/s forwarded");
    }
}

Console.WriteLine();
Console.WriteLine($"4. {idleRooms} idle rooms, heartbeats only: the relay's CPU over {window.TotalSeconds} s and resident memory per room");
foreach (var kind in sections.Contains('4') ? kinds : [])
{
    var (relay, relayPort, http) = await ChildProcess.RelayAsync(kind, FreePort(kind), FreePort("tcp"));
    using (relay)
    using (http)
    {
        // Memory per room is what the rooms beyond a first tenth add: the first ones also pay for threads,
        // compiled code and pooled buffers that any running relay has.
        using var first = await LoadProcesses.StartAsync(kind, relayPort, idleRooms / 10, pace: null);
        Thread.Sleep(2000);
        var before = relay.ResidentBytes();
        using var load = await LoadProcesses.StartAsync(kind, relayPort, idleRooms, pace: null);
        Thread.Sleep(2000);
        var cpuBefore = relay.CpuTime();
        var clock = Stopwatch.StartNew();
        Thread.Sleep(window);
        var share = (relay.CpuTime() - cpuBefore) / clock.Elapsed;
        var after = relay.ResidentBytes();
        var perRoom = (after - before) / (double)idleRooms / 1024;
        Console.WriteLine($"  {kind,-9} CPU {share * 100,5:F1} % of one core with {idleRooms + idleRooms / 10} rooms; {perRoom,6:F1} KiB per room ({before / 1048576.0:F0} MiB with {idleRooms / 10} rooms, {after / 1048576.0:F0} MiB with {idleRooms + idleRooms / 10})");
    }
}

Console.WriteLine();
Console.WriteLine("5. Liveness at the load balancer (default settings): seconds until /api/join/ stops or starts naming the relay");
foreach (var period in sections.Contains('5') ? [10, 1] : Array.Empty<int>())
{
    var balancerPort = FreePort("tcp");
    var (balancer, balancerHttp) = await ChildProcess.BalancerAsync(balancerPort);
    using (balancer)
    using (balancerHttp)
    {
        var relayArgs = new[] { "--Relay:LoadBalancerAddress=127.0.0.1", $"--Relay:LoadBalancerPort={balancerPort}", $"--Relay:RegistrationPeriodSeconds={period}" };
        var ports = (FreePort("udp"), FreePort("tcp"));
        var timings = new List<string>();
        foreach (var stop in new[] { "SIGTERM", "killed" })
        {
            var (relay, _, relayHttp) = await ChildProcess.RelayAsync("udp", ports.Item1, ports.Item2, relayArgs);
            using (relay)
            using (relayHttp)
            {
                await Listed(balancerHttp, true);
                var clock = Stopwatch.StartNew();
                if (stop == "SIGTERM")
                    relay.Terminate();
                else
                    relay.Kill();
                await Listed(balancerHttp, false);
                timings.Add($"{stop}: gone after {clock.Elapsed.TotalSeconds:F2} s");
                relay.WaitForExit();
            }
            var restarted = Stopwatch.StartNew();
            var (again, _, againHttp) = await ChildProcess.RelayAsync("udp", ports.Item1, ports.Item2, relayArgs);
            using (again)
            using (againHttp)
            {
                await Listed(balancerHttp, true);
                timings.Add($"back {restarted.Elapsed.TotalSeconds:F2} s after its restart");
                again.Terminate();
                again.WaitForExit();
            }
        }
        Console.WriteLine($"  registration every {period,2} s: {string.Join("; ", timings)}");
    }
}
return 0;

// Waits until the load balancer's join answer names a relay (or names none), within 30 s.
static async Task Listed(HttpClient balancer, bool named)
{
    var clock = Stopwatch.StartNew();
    while (true)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/join/");
        request.Headers.Add("x-Region", "0");
        using var answer = await balancer.SendAsync(request);
        if (answer.IsSuccessStatusCode == named)
            return;
        if (clock.Elapsed > TimeSpan.FromSeconds(30))
            throw new TimeoutException($"The load balancer did not {(named ? "name" : "drop")} the relay within 30 s.");
        await Task.Delay(10);
    }
}

static void Row(string name, double[] sorted, double[] direct) =>
    Console.WriteLine($"  {name,-27} {RoundTrips.Median(sorted),7:F3} {RoundTrips.P99(sorted),7:F3}   |                  {RoundTrips.Median(sorted) - RoundTrips.Median(direct),7:F3} {RoundTrips.P99(sorted) - RoundTrips.P99(direct),7:F3}");

static int FreePort(string kind)
{
    using var socket = kind == "udp"
        ? new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
        : new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    return ((IPEndPoint)socket.LocalEndPoint!).Port;
}

// UDP datagrams sent on this machine so far (all processes), from /proc/net/snmp.
static long UdpDatagrams()
{
    var lines = File.ReadAllLines("/proc/net/snmp").Where(l => l.StartsWith("Udp:", StringComparison.Ordinal)).ToArray();
    var names = lines[0].Split(' ');
    var values = lines[1].Split(' ');
    return long.Parse(values[Array.IndexOf(names, "OutDatagrams")]);
}
