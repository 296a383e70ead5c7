using System.Diagnostics;
using System.Globalization;

namespace Quillmark.Relay.Benchmarks.Capacity;

/// <summary>
/// How many rooms one relay holds, measured from outside: the relay runs in a namespace of its own, pinned to
/// processors of its own, and its rooms come from load processes in namespaces of their own (one source address
/// each) on the other processors. Per transport and room count it takes the relay's CPU and resident memory with
/// every room idle (heartbeats only) and then game-paced (a move every 2 s each way, and the heartbeats), and,
/// under the game-paced load, the round trips of a measured pair through the relay and through a plain forwarder
/// beside it. Then, in the same run, the floor: a bare server of the transport's library with the same links, idle
/// and then game-paced (it echoes each move).
/// </summary>
internal static class CapacityRun
{
    private const int RelayPort = 7777;
    private const int EndpointPort = 8080;
    private const int ForwarderPort = 9000;
    private static readonly TimeSpan GamePace = TimeSpan.FromSeconds(2);

    /// <summary>How long the last rooms set up are left before anything is measured: longer than a UDP link's ping
    /// interval, so that every link has measured its round trip (its resend delays follow from it) and is as an
    /// established room's is.</summary>
    private static readonly TimeSpan Settling = TimeSpan.FromMilliseconds(Protocol.RelayConstants.UDP_LINK_PING_INTERVAL_MS + 2000);

    public static async Task<int> RunAsync(string[] args)
    {
        if (LoadNetwork.Missing() is { } missing)
        {
            Console.Error.WriteLine($"The capacity benchmark makes network namespaces, but {missing}.");
            return 1;
        }
        var quick = args.Contains("--quick");
        var counts = Option(args, "--rooms")?.Split(',').Select(int.Parse).ToArray() ?? (quick ? [1000] : [1000, 3000, 10_000]);
        var kinds = Option(args, "--transports")?.Split(',') ?? Transports.Kinds;
        var perLoad = int.Parse(Option(args, "--rooms-per-load") ?? "250", CultureInfo.InvariantCulture);
        var prefix = Option(args, "--prefix") ?? LoadNetwork.DefaultPrefix;
        if (!LoadNetwork.IsPrefix(prefix))
        {
            Console.Error.WriteLine($"--prefix must be one to eight letters or digits, not '{prefix}'.");
            return 2;
        }
        var settings = new Settings(
            Window: TimeSpan.FromSeconds(quick ? 5 : 10),
            Trips: quick ? 300 : 1500,
            RoomsPerLoad: perLoad,
            Cores: CoreLayout.For(Environment.ProcessorCount));

        var clock = Stopwatch.StartNew();
        Console.WriteLine($"Relay capacity on {Environment.ProcessorCount} cores: the server on cores {settings.Cores.Server}, the measured pair on {settings.Cores.Measure}, " +
            $"the forwarder on {settings.Cores.Forwarder}, the load on {settings.Cores.Load}; {perLoad} rooms (two links each) per load process and address; " +
            $"CPU over {settings.Window.TotalSeconds} s; {settings.Trips} round trips per path; load average {LoadAverage()}");
        using var network = LoadNetwork.Create(Math.Max(1, (counts.Max() + perLoad - 1) / perLoad), prefix);
        var report = new Report();
        foreach (var kind in kinds)
        {
            foreach (var asked in counts)
            {
                var rooms = Math.Min(asked, MostRooms(kind));
                if (rooms < asked)
                    Console.WriteLine($"  {kind,-9} {asked} rooms take a socket per link, more than the {OpenFileLimit()} files a process may open here: measured at {rooms} rooms instead");
                try
                {
                    report.Add(await RelayAsync(network, settings, kind, rooms));
                    report.Add(await FloorAsync(network, settings, kind, rooms));
                }
                catch (Exception error) when (error is InvalidOperationException or TimeoutException)
                {
                    // One count that the machine cannot set up leaves the others to measure.
                    Console.WriteLine($"  {kind,-9} {rooms,6} rooms: not measured: {error.Message}");
                }
            }
        }
        report.PrintSummary();
        Console.WriteLine($"The run took {clock.Elapsed.TotalMinutes:F1} minutes; load average at the end {LoadAverage()}.");
        return 0;
    }

    private static async Task<Row[]> RelayAsync(LoadNetwork network, Settings settings, string kind, int rooms)
    {
        var address = network.ServerAddress.ToString();
        using var relay = await ChildProcess.RelayAsync(settings.Server(network), kind, address, RelayPort, EndpointPort);
        using var loads = await LoadedAsync(network, settings, relay, "relay", kind, rooms);
        var idle = Sample(settings, network, relay, loads, kind, rooms, "relay", "idle");
        loads.Tell($"pace {Load.FormatPace(GamePace)}");
        Thread.Sleep(TimeSpan.FromSeconds(3));
        var paced = Sample(settings, network, relay, loads, kind, rooms, "relay", "game-paced");
        paced = paced with { RoundTrips = await RoundTripsAsync(network, settings, kind) };
        Print(idle);
        Print(paced);
        return [idle, paced];
    }

    private static async Task<Row[]> FloorAsync(LoadNetwork network, Settings settings, string kind, int rooms)
    {
        using var floor = ChildProcess.Role(settings.Server(network), "floor", kind, network.ServerAddress.ToString(), RelayPort.ToString(CultureInfo.InvariantCulture));
        await floor.LineAsync(line => line == "READY", TimeSpan.FromSeconds(30));
        using var loads = await LoadedAsync(network, settings, floor, "floor", kind, rooms);
        var idle = Sample(settings, network, floor, loads, kind, rooms, "floor", "idle");
        loads.Tell($"pace {Load.FormatPace(GamePace)}");
        Thread.Sleep(TimeSpan.FromSeconds(3));
        var paced = Sample(settings, network, floor, loads, kind, rooms, "floor", "game-paced");
        Print(idle);
        Print(paced);
        return [idle, paced];
    }

    /// <summary>Sets up the rooms: a first tenth of the load processes, then, once the server's memory has been read, the rest.
    /// The memory per room is what the rest add, beyond what any running server holds (threads, compiled code, pools).</summary>
    private static async Task<LoadSet> LoadedAsync(LoadNetwork network, Settings settings, ChildProcess server, string target, string kind, int rooms)
    {
        var processes = (rooms + settings.RoomsPerLoad - 1) / settings.RoomsPerLoad;
        var sizes = Enumerable.Range(0, processes).Select(i => rooms / processes + (i < rooms % processes ? 1 : 0)).ToArray();
        var first = Math.Max(1, processes / 10);
        var address = network.ServerAddress.ToString();
        var set = new LoadSet();
        // Every process that started is kept, so that a failure of one ends them all.
        async Task StartAsync(IEnumerable<int> loads)
        {
            var started = loads.Select(i => ChildProcess.LoadAsync(new Placement(network.Loads[i], settings.Cores.Load), target, kind, address, RelayPort, sizes[i], pace: null, window: 1)).ToArray();
            try
            {
                await Task.WhenAll(started);
            }
            finally
            {
                set.AddRange(started.Where(t => t.IsCompletedSuccessfully).Select(t => t.Result));
            }
        }
        try
        {
            await StartAsync(Enumerable.Range(0, first));
            Thread.Sleep(TimeSpan.FromSeconds(2));
            set.Baseline = (server.ResidentBytes(), sizes[..first].Sum());
            await StartAsync(Enumerable.Range(first, processes - first));
            Thread.Sleep(Settling);
            return set;
        }
        catch
        {
            set.Dispose();
            throw;
        }
    }

    /// <summary>The server's and the load's CPU over one window, and the server's memory after it.</summary>
    private static Row Sample(Settings settings, LoadNetwork network, ChildProcess server, LoadSet loads, string kind, int rooms, string what, string pace)
    {
        var datagramsBefore = network.ServerDatagrams();
        var serverBefore = server.CpuTime();
        var loadBefore = loads.CpuTime();
        var machineBefore = MachineBusy();
        var clock = Stopwatch.StartNew();
        Thread.Sleep(settings.Window);
        var elapsed = clock.Elapsed;
        var resident = server.ResidentBytes();
        var datagrams = network.ServerDatagrams();
        var (baseline, baselineRooms) = loads.Baseline;
        return new Row(kind, rooms, what, pace,
            ServerCores: (server.CpuTime() - serverBefore) / elapsed,
            ResidentMiB: resident / 1048576.0,
            KiBPerRoom: rooms > baselineRooms ? (resident - baseline) / 1024.0 / (rooms - baselineRooms) : double.NaN,
            LoadCores: (loads.CpuTime() - loadBefore) / elapsed,
            MachineCores: (MachineBusy() - machineBefore) / elapsed,
            LoadAverage: LoadAverage(),
            DatagramsPerRoom: ((datagrams.In - datagramsBefore.In) / elapsed.TotalSeconds / rooms, (datagrams.Out - datagramsBefore.Out) / elapsed.TotalSeconds / rooms),
            RoundTrips: null);
    }

    /// <summary>The measured pair through the relay and through a forwarder beside it, in turns, under the load as it runs.</summary>
    private static async Task<PairTimes> RoundTripsAsync(LoadNetwork network, Settings settings, string kind)
    {
        string server = network.ServerAddress.ToString(), measure = network.MeasureAddress.ToString();
        using var forwarder = ChildProcess.Role(new Placement(network.Server, settings.Cores.Forwarder),
            "forward", kind, server, ForwarderPort.ToString(CultureInfo.InvariantCulture), measure, PairMeasurement.EchoPort.ToString(CultureInfo.InvariantCulture));
        await forwarder.LineAsync(line => line.StartsWith("PORT ", StringComparison.Ordinal), TimeSpan.FromSeconds(20));
        using var pair = ChildProcess.Role(new Placement(network.Measure, settings.Cores.Measure),
            "measure", kind, measure, server, RelayPort.ToString(CultureInfo.InvariantCulture), ForwarderPort.ToString(CultureInfo.InvariantCulture), settings.Trips.ToString(CultureInfo.InvariantCulture));
        var result = await pair.LineAsync(line => line.StartsWith("RESULT ", StringComparison.Ordinal), TimeSpan.FromSeconds(60 + settings.Trips * 0.03));
        var figures = result.Split(' ')[1..].Select(f => double.Parse(f, CultureInfo.InvariantCulture)).ToArray();
        return new PairTimes(figures[0], figures[1], figures[2], figures[3]);
    }

    private static void Print(Row row)
    {
        var trips = row.RoundTrips is { } t
            ? $"; round trips (median/p99 ms) relay {t.RelayMedian:F2}/{t.RelayP99:F2}, forwarder {t.ForwarderMedian:F2}/{t.ForwarderP99:F2}, added p99 {t.RelayP99 - t.ForwarderP99:+0.00;-0.00}"
            : "";
        var datagrams = row.Kind == "udp" ? $", {row.DatagramsPerRoom.In:F2} datagrams in and {row.DatagramsPerRoom.Out:F2} out per room and second" : "";
        Console.WriteLine($"  {row.Kind,-9} {row.Rooms,6} rooms {row.Server,-5} {row.Pace,-10}: CPU {row.ServerCores,5:F3} cores, {row.ResidentMiB,6:F0} MiB, {row.KiBPerRoom,5:F1} KiB per room{datagrams}; " +
            $"the load took {row.LoadCores:F2} cores, the machine {row.MachineCores:F1} busy, load average {row.LoadAverage}{trips}");
    }

    /// <summary>The most rooms a server of this transport can hold under this machine's limit on open files: one socket per
    /// link over TCP and WebSocket, with a thousand to spare for the server's own and for links that are still closing.</summary>
    private static int MostRooms(string kind) => kind == "udp" ? int.MaxValue : (OpenFileLimit() - 1000) / 2 / 100 * 100;

    /// <summary>The limit on open files of a process started here: the runtime raises it to the hard one, as in this process.</summary>
    private static int OpenFileLimit() => (int)Math.Min(int.MaxValue, Hosting.OpenFileLimit.Current() ?? int.MaxValue);

    private static string? Option(string[] args, string name) =>
        args.FirstOrDefault(a => a.StartsWith(name + "=", StringComparison.Ordinal))?[(name.Length + 1)..];

    private static string LoadAverage() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ')[..3]);

    /// <summary>Processor time every core of the machine has spent busy so far (all processes, the kernel included).</summary>
    private static TimeSpan MachineBusy()
    {
        var fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..].Select(long.Parse).ToArray();
        // user nice system idle iowait irq softirq steal …, in clock ticks of 1/100 s.
        var busy = fields[..8].Sum() - fields[3] - fields[4];
        return TimeSpan.FromSeconds(busy / 100.0);
    }

    private sealed record Settings(TimeSpan Window, int Trips, int RoomsPerLoad, CoreLayout Cores)
    {
        /// <summary>Where the server under test runs.</summary>
        public Placement Server(LoadNetwork network) => new(network.Server, Cores.Server);
    }

    /// <summary>Which processors each part of the run may use, as <c>taskset</c> lists them.</summary>
    private sealed record CoreLayout(string Server, string Measure, string Forwarder, string Load)
    {
        /// <summary>A quarter of the machine for the server (at least two cores), one core each for the measured pair and
        /// the forwarder, the rest for the load.</summary>
        public static CoreLayout For(int cores)
        {
            var server = Math.Max(2, cores / 4);
            if (cores < server + 3)
                throw new InvalidOperationException($"The capacity benchmark needs at least {server + 3} cores; this machine has {cores}.");
            return new CoreLayout($"0-{server - 1}", $"{server}", $"{server + 1}", $"{server + 2}-{cores - 1}");
        }
    }

    private sealed record PairTimes(double RelayMedian, double RelayP99, double ForwarderMedian, double ForwarderP99);

    private sealed record Row(string Kind, int Rooms, string Server, string Pace, double ServerCores, double ResidentMiB, double KiBPerRoom,
        double LoadCores, double MachineCores, string LoadAverage, (double In, double Out) DatagramsPerRoom, PairTimes? RoundTrips);

    /// <summary>The load processes of one server.</summary>
    private sealed class LoadSet : IDisposable
    {
        private readonly List<ChildProcess> _processes = [];

        /// <summary>The server's resident bytes once the first load processes were set up, and their rooms.</summary>
        public (long Bytes, int Rooms) Baseline { get; set; }

        public void AddRange(IEnumerable<ChildProcess> processes) => _processes.AddRange(processes);

        public TimeSpan CpuTime() => _processes.Aggregate(TimeSpan.Zero, (sum, p) => sum + p.CpuTime());

        public void Tell(string line)
        {
            foreach (var process in _processes)
                process.Tell(line);
        }

        public void Dispose()
        {
            foreach (var process in _processes)
                process.Dispose();
        }
    }

    /// <summary>The rows of the run, and their comparison with the goals at the end.</summary>
    private sealed class Report
    {
        private readonly List<Row> _rows = [];

        public void Add(IEnumerable<Row> rows) => _rows.AddRange(rows);

        public void PrintSummary()
        {
            Console.WriteLine();
            Console.WriteLine("Relay against its floor (goals at 10,000 rooms: idle CPU at most 0.25 core; memory at most the floor's + 2 KiB per room;");
            Console.WriteLine("game-paced added p99 at most the forwarder's + 1 ms)");
            Console.WriteLine("  transport   rooms | idle CPU relay  floor | KiB/room relay  floor  over | paced CPU relay  floor | p99 relay  forwarder  added");
            foreach (var group in _rows.GroupBy(r => (r.Kind, r.Rooms)).Where(g => g.Count() == 4))
            {
                Row Find(string server, string pace) => group.Single(r => r.Server == server && r.Pace == pace);
                var (relay, floor) = (Find("relay", "idle"), Find("floor", "idle"));
                var (relayPaced, floorPaced) = (Find("relay", "game-paced"), Find("floor", "game-paced"));
                var trips = relayPaced.RoundTrips!;
                Console.WriteLine($"  {group.Key.Kind,-9} {group.Key.Rooms,7} |         {relay.ServerCores,6:F3} {floor.ServerCores,6:F3} | " +
                    $"        {relay.KiBPerRoom,6:F1} {floor.KiBPerRoom,6:F1} {relay.KiBPerRoom - floor.KiBPerRoom,5:+0.0;-0.0;0.0} |          {relayPaced.ServerCores,6:F3} {floorPaced.ServerCores,6:F3} | " +
                    $"   {trips.RelayP99,6:F2}     {trips.ForwarderP99,6:F2}  {trips.RelayP99 - trips.ForwarderP99,5:+0.00;-0.00;0.00}");
            }
        }
    }
}
