using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Quillmark.Meeting.Benchmarks;
using Quillmark.Relay.Protocol;
using Quillmark.Testing;

// How long two players take to meet online: from the second player's press of "Online" until both boards
// show, the first player having pressed before and its room being listed on its relay. Measured through one
// relay, through a load balancer that keeps its relays in memory, and (when redis-server is installed)
// through two load balancers that share Redis, each player given both; the modes take turns, so that all
// of them see the same machine. Everything runs as its own process on loopback: the relays (one per mode,
// each registering with its load balancers every 10 s, the default), the load balancers, and two headless
// games per mode driven through their automation channels.
// Usage: dotnet run -c Release --project bench/Quillmark.Meeting.Benchmarks [-- ROUNDS]
var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
var scratch = Directory.CreateTempSubdirectory("quillmark-meeting-");
var processes = new List<IDisposable>();
try
{
    var modes = new List<Mode> { await Mode.OneRelayAsync(scratch.FullName, processes), await Mode.BalancedAsync(scratch.FullName, processes, redis: false) };
    if (Server.Installed("redis-server"))
        modes.Add(await Mode.BalancedAsync(scratch.FullName, processes, redis: true));
    else
        Console.WriteLine("redis-server is not installed: no run through load balancers that share Redis.");
    foreach (var mode in modes)
        await mode.MeetAsync(); // once untimed, to warm up every process
    for (var round = 0; round < rounds; round++)
    {
        foreach (var mode in modes)
            mode.Times.Add(await mode.MeetAsync());
    }
    foreach (var mode in modes)
    {
        var times = mode.Times.Order().ToArray();
        Console.WriteLine($"{mode.Name}: median {Ms(times[times.Length / 2])}, fastest {Ms(times[0])}, slowest {Ms(times[^1])} ({times.Length} meetings)");
    }
    Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
}
finally
{
    foreach (var process in Enumerable.Reverse(processes))
        process.Dispose();
    scratch.Delete(recursive: true);
}

static string Ms(TimeSpan time) => $"{time.TotalMilliseconds:0} ms";

namespace Quillmark.Meeting.Benchmarks
{
    /// <summary>One way of meeting: its servers, its two games, and the meetings timed so far.</summary>
    internal sealed class Mode
    {
        private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
        private const string Menus = "Canvas/MenuScreens";
        private const string StatusPanel = "Canvas/NetworkStatusPanel";

        private readonly Server _relay;
        private readonly HeadlessGame _host;
        private readonly HeadlessGame _joiner;

        private Mode(string name, Server relay, HeadlessGame host, HeadlessGame joiner)
        {
            Name = name;
            _relay = relay;
            _host = host;
            _joiner = joiner;
        }

        public string Name { get; }

        public List<TimeSpan> Times { get; } = [];

        public static async Task<Mode> OneRelayAsync(string scratch, List<IDisposable> processes)
        {
            var relay = await Server.RelayAsync(processes);
            return await StartAsync("through one relay", scratch, processes, relay,
                ["--relay-address", "127.0.0.1", "--relay-port", relay.Port.ToString(), "--relay-endpoint-port", relay.HttpPort.ToString()]);
        }

        public static async Task<Mode> BalancedAsync(string scratch, List<IDisposable> processes, bool redis)
        {
            string[] shared = [];
            if (redis)
                shared = [$"--LoadBalancer:Redis={await Server.RedisAsync(scratch, processes)}"];
            var balancers = new List<Server>();
            for (var i = 0; i < (redis ? 2 : 1); i++)
                balancers.Add(await Server.BalancerAsync(processes, shared));
            var addresses = string.Join(",", balancers.Select(b => $"127.0.0.1:{b.Port}"));
            var relay = await Server.RelayAsync(processes, $"--Relay:LoadBalancerAddress={addresses}");
            return await StartAsync(redis ? "through two load balancers sharing Redis" : "through a load balancer", scratch, processes, relay,
                ["--use-load-balancer", "--load-balancer-address", addresses]);
        }

        /// <summary>Both press "Online", the joiner once the host's room is listed; the time from the joiner's press until both boards show.
        /// Both then go back to the menu, and the room closes.</summary>
        public async Task<TimeSpan> MeetAsync()
        {
            await ToMultiplayerMenuAsync(_host);
            await ToMultiplayerMenuAsync(_joiner);
            await PressOnlineAsync(_host);
            await UntilAsync(async () => (await _relay.RoomsAsync()).Length == 1, "the host's room on its relay");
            var sincePress = Stopwatch.StartNew();
            await PressOnlineAsync(_joiner);
            await UntilAsync(async () => await BoardShownAsync(_host) && await BoardShownAsync(_joiner), "both boards");
            var met = sincePress.Elapsed;
            foreach (var game in new[] { _host, _joiner })
                await ClickAsync(game, "Canvas/GameScreen/BackButton");
            await UntilAsync(async () => (await _relay.RoomsAsync()).Length == 0, "the room to close");
            return met;
        }

        private static async Task<Mode> StartAsync(string name, string scratch, List<IDisposable> processes, Server relay, string[] settings)
        {
            async Task<HeadlessGame> GameAsync(string role)
            {
                var folder = Directory.CreateDirectory(Path.Combine(scratch, $"{name.GetHashCode():x}-{role}")).FullName;
                var game = await HeadlessGame.StartAsync(folder, "0", ["--assume-online", "--search-time", "120", .. settings]);
                processes.Add(new Disposal(() => game.DisposeAsync().AsTask().GetAwaiter().GetResult()));
                return game;
            }
            return new Mode(name, relay, await GameAsync("host"), await GameAsync("joiner"));
        }

        private static async Task ToMultiplayerMenuAsync(HeadlessGame game)
        {
            await game.WaitForSceneAsync("Menu", Limit);
            if (await game.SendAsync($"shown {Menus}/MultiPlayerCanvas") == "ok true")
                return;
            await ClickAsync(game, $"{Menus}/StartCanvas/PlayButton");
            await ClickAsync(game, $"{Menus}/MenuCanvas/Buttons/MultiPlayerButton/Face");
        }

        private static async Task PressOnlineAsync(HeadlessGame game)
        {
            await ClickAsync(game, $"{Menus}/MultiPlayerCanvas/Buttons/OnlineButton/Face");
            await game.WaitForSceneAsync("MultiPlayer", Limit);
        }

        private static async Task<bool> BoardShownAsync(HeadlessGame game) => await game.SendAsync($"shown {StatusPanel}") == "ok false";

        private static async Task ClickAsync(HeadlessGame game, string path)
        {
            var reply = await game.SendAsync($"click {path}");
            if (!reply.StartsWith("ok ", StringComparison.Ordinal))
                throw new InvalidOperationException($"click {path}: {reply}\n{game.Process.Output}");
        }

        /// <summary>Polls every millisecond or so: the poll's own delay is part of what is measured.</summary>
        private static async Task UntilAsync(Func<Task<bool>> condition, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!await condition())
            {
                if (clock.Elapsed > Limit)
                    throw new TimeoutException($"{what} did not happen within {Limit.TotalSeconds} s.");
                await Task.Delay(1);
            }
        }
    }

    /// <summary>A relay, load balancer or Redis process on loopback, with the ports it listens on.</summary>
    internal sealed partial class Server(ChildProcess process, int port, int httpPort) : IDisposable
    {
        private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
        private static readonly HttpClient Http = new();

        public int Port { get; } = port;

        public int HttpPort { get; } = httpPort;

        public static async Task<Server> RelayAsync(List<IDisposable> processes, params string[] settings)
        {
            var process = ChildProcess.StartAssembly("Quillmark.Relay.dll",
                ["--Relay:BindAddress=127.0.0.1", "--Relay:Port=0", "--Relay:EndpointPort=0", "--Relay:NatPunchEnabled=false", .. settings]);
            processes.Add(process);
            var line = await process.WaitForLineAsync(RelayListening(), StartLimit);
            return new Server(process, int.Parse(line.Groups["port"].Value), int.Parse(line.Groups["http"].Value));
        }

        public static async Task<Server> BalancerAsync(List<IDisposable> processes, params string[] settings)
        {
            var process = ChildProcess.StartAssembly("Quillmark.Relay.dll",
                ["--role", "loadbalancer", "--LoadBalancer:BindAddress=127.0.0.1", "--LoadBalancer:Port=0", .. settings]);
            processes.Add(process);
            var port = int.Parse((await process.WaitForLineAsync(BalancerListening(), StartLimit)).Groups["port"].Value);
            return new Server(process, port, port);
        }

        /// <summary>A redis-server of its own on a port that was free, keeping nothing on disk; its address.</summary>
        public static async Task<string> RedisAsync(string scratch, List<IDisposable> processes)
        {
            var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
            listener.Start();
            var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            var process = ChildProcess.StartProgram("redis-server", ["--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", scratch]);
            processes.Add(process);
            await process.WaitForOutputAsync("Ready to accept connections", StartLimit);
            return $"127.0.0.1:{port}";
        }

        public static bool Installed(string program) =>
            (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(folder => File.Exists(Path.Combine(folder, program)));

        /// <summary>The relay's public rooms, from its own room list.</summary>
        public async Task<Room[]> RoomsAsync() =>
            JsonUtilityHelper.FromJson<Room>((await Http.GetStringAsync($"http://127.0.0.1:{HttpPort}/api/compressed/servers")).Decompress());

        public void Dispose() => process.Dispose();

        [GeneratedRegex(@"Relay listening: \S+ on \S+:(?<port>\d+), HTTP on (?<http>\d+)")]
        private static partial Regex RelayListening();

        [GeneratedRegex(@"Load balancer listening on \S+:(?<port>\d+)\.")]
        private static partial Regex BalancerListening();
    }

    internal sealed class Disposal(Action dispose) : IDisposable
    {
        public void Dispose() => dispose();
    }
}
