using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Engine;
using Quillmark.Engine.Platform;
using Quillmark.Engine.Testing;
using Quillmark.Game.Core;
using Quillmark.Game.Lan;
using Quillmark.Game.Menu;
using Quillmark.Game.Scenes;
using Quillmark.Online.Benchmarks;
using Quillmark.Relay.Protocol;
using Quillmark.Relay.Server;
using Quillmark.Skylark;
using Quillmark.Transports;

// A move's latency through our relay on loopback. Two "MultiPlayer" scenes run in this process at 60 frames
// per second against a relay in this process (reliable UDP); a tap on one board is counted in frames until
// the mark starts drawing on the other, in both directions. Goal: at most 2 frames.
// Then the relay's own share: the one-way time of a 32-byte payload from a host's relay transport to its
// joiner's, against the same over a direct reliable-UDP link, both sides polling without pause.
// Usage: dotnet run -c Release --project bench/Quillmark.Online.Benchmarks [-- MOVES]
var moves = args.Length > 0 ? int.Parse(args[0]) : 40;
const float FrameSeconds = 1f / 60f;

// Both ports are 0, so the system picks free ones; clients take the real numbers from the running
// relay.
var options = new RelayOptions { BindAddress = RelayConstants.LOCALHOST, Port = 0, EndpointPort = 0, NatPunchEnabled = false };
await using var relay = await RelayServer.StartAsync(options, NullLoggerFactory.Instance);

// The constructor returns only when both games are in the same room, so measuring can begin at
// once.
var frames = new MoveFrames(relay, options.AuthenticationKey, FrameSeconds);
var (hostToJoiner, joinerToHost) = frames.Measure(moves);
Console.WriteLine($"move, host to joiner: {Describe(hostToJoiner)}");
Console.WriteLine($"move, joiner to host: {Describe(joinerToHost)}");
// Max needs at least one count, so the number of moves asked for must be positive.
var worst = hostToJoiner.Concat(joinerToHost).Max();
Console.WriteLine(worst <= 2 ? "goal met: every move drew within 2 frames" : $"goal missed: a move took {worst} frames");

var share = RelayShare.Measure(relay, options.AuthenticationKey);
Console.WriteLine($"one way through the relay: median {share.RelayedMs:F3} ms; direct: median {share.DirectMs:F3} ms; the relay's share {share.RelayedMs - share.DirectMs:F3} ms");

// Groups equal counts in ascending order: 1, 2, 1 gives "2 in 1 frame, 1 in 2 frames".
static string Describe(List<int> counts) =>
    string.Join(", ", counts.GroupBy(c => c).OrderBy(g => g.Key).Select(g => $"{g.Count()} in {g.Key} frame{(g.Key == 1 ? "" : "s")}"));

namespace Quillmark.Online.Benchmarks
{
    /// <summary>Two game runtimes stepped in turn, each with its own match state, at a real 60 frames per second.</summary>
    internal sealed class MoveFrames
    {
        private readonly List<Machine> _running = new();
        private readonly Machine _host;
        private readonly Machine _joiner;
        private readonly RelayServer _relay;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly float _frameSeconds;
        private double _nextFrame;

        public MoveFrames(RelayServer relay, string key, float frameSeconds)
        {
            _frameSeconds = frameSeconds;
            _relay = relay;
            var settings = new NetworkSettings
            {
                RelayAddress = RelayConstants.LOCALHOST,
                RelayPort = (ushort)relay.Port,
                RelayEndpointPort = (ushort)relay.EndpointPort,
                RelayAuthenticationKey = key,
                MatchmakingSearchSeconds = 600,
            };
            _host = new Machine(settings);
            _running.Add(_host);
            RunUntil(HostsTheOnlyListedRoom);
            _joiner = new Machine(settings);
            _running.Add(_joiner);
            RunUntil(() => _host.Manager.PlayerCount == 2 && _joiner.Manager.IsClientConnected);
        }

        public (List<int> HostToJoiner, List<int> JoinerToHost) Measure(int moves)
        {
            var (hostToJoiner, joinerToHost) = (new List<int>(), new List<int>());
            while (hostToJoiner.Count + joinerToHost.Count < moves)
            {
                StartMatch();
                // Cells that never make a line before the board is full: every match is a draw.
                foreach (var cell in new[] { 0, 1, 2, 4, 3, 5, 7, 6, 8 })
                {
                    var (mover, other) = _host.IsMyTurn ? (_host, _joiner) : (_joiner, _host);
                    mover.State.Run(() => mover.Driver.Runtime.Input.Tap(mover.CellCentre(cell)));
                    var count = 0;
                    while (!other.HasMark(cell))
                    {
                        if (++count > 600)
                            throw new TimeoutException($"The move to cell {cell} did not reach the other board within 10 seconds.\n{mover.Journal}\n---\n{other.Journal}");
                        Frame();
                    }
                    // Frames after the one that handled the tap.
                    (mover == _host ? hostToJoiner : joinerToHost).Add(count - 1);
                    RunUntil(() => other.IsMyTurn || other.IsOver);
                }
                // The result shows on each board once its last mark is drawn, and a cross takes longer than a nought.
                RunUntil(() => _host.IsOver && _joiner.IsOver);
            }
            return (hostToJoiner, joinerToHost);
        }

        /// <summary>Both leave the board and search again: the host finds no room and hosts, the joiner joins it.</summary>
        private void StartMatch()
        {
            if (_host.IsOver)
            {
                _host.Reload();
                RunUntil(HostsTheOnlyListedRoom);
                _joiner.Reload();
                RunUntil(() => _host.Manager.PlayerCount == 2 && _joiner.Manager.IsClientConnected);
            }
            RunUntil(() => _host.CanChoose && _joiner.CanChoose);
            _host.ChooseSide();
            _joiner.ChooseSide();
            RunUntil(() => _host.IsMyTurn);
        }

        /// <summary>The host's room is the one the relay lists: a joiner that searched before it was listed would host a
        /// room of its own, and the two would then be joined the other way round.</summary>
        private bool HostsTheOnlyListedRoom() =>
            _host.Manager.IsServerActive && _host.Transport.serverId.Length > 0
            && _relay.Snapshot.PublicRooms is [{ } room] && room.serverId == _host.Transport.serverId;

        private void RunUntil(Func<bool> condition)
        {
            var deadline = _clock.Elapsed + TimeSpan.FromSeconds(30);
            while (!condition())
            {
                if (_clock.Elapsed > deadline)
                    throw new TimeoutException($"The machines did not get there within 30 seconds.\n{_host.Journal}\n---\n{_joiner.Journal}");
                Frame();
            }
        }

        /// <summary>One frame of each machine, then a wait for the next 60th of a second.</summary>
        private void Frame()
        {
            foreach (var machine in _running)
                machine.Step(_frameSeconds);
            // The due time advances by a fixed step, not from the moment of waking, so an
            // overslept frame shortens the next wait: due at 1.000 s but awake at 1.002 s, the
            // next wait aims at 1.0167 s. A frame that is already late resets the schedule to now,
            // which avoids a burst of unpaced frames to catch up.
            _nextFrame += _frameSeconds;
            var wait = _nextFrame - _clock.Elapsed.TotalSeconds;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            else
                _nextFrame = _clock.Elapsed.TotalSeconds;
        }
    }

    /// <summary>One game with the real "MultiPlayer" scene on a headless runtime.</summary>
    internal sealed class Machine
    {
        public Machine(NetworkSettings settings)
        {
            var log = new Log { WritesToConsole = false };
            // The lock lets a line be added on one thread while Journal reads on another. The list
            // exists by now, since field initializers run before the constructor body.
            log.Written += (_, line) => { lock (_journal) _journal.Add(line); };
            // Declared before it is assigned because the HTTP callback below captures it; the
            // callback needs the runtime only when an answer is posted.
            Runtime? runtime = null;
            runtime = new Runtime(new RuntimeOptions
            {
                Log = log,
                Network = settings,
                Settings = Engine.Storage.SettingsStore.InMemory(log),
                Http = new LoopbackHttp(action => runtime!.Post(action)),
            });
            Driver = new HeadlessDriver(runtime);
            GameScenes.Register(runtime.Scenes);
            Reload();
        }

        private readonly List<string> _journal = new();

        public MachineMatchState State { get; } = MachineMatchState.Networked();

        /// <summary>The last lines of this machine's log, for a failure's report.</summary>
        public string Journal { get { lock (_journal) return string.Join("\n", _journal.TakeLast(30)); } }

        public HeadlessDriver Driver { get; }

        public CustomNetworkManager Manager => Driver.Runtime.Find("NetworkManager")!.GetComponent<CustomNetworkManager>()!;

        public SkylarkTransport Transport => (SkylarkTransport)Manager.Transport!;

        private GameController Controller => Driver.Runtime.Find("GameController")!.GetComponent<GameController>()!;

        /// <summary>
        /// Turn state is read from the label the player sees, so this depends on the exact text. A
        /// finished game is ruled out first, whatever the label still says.
        /// </summary>
        public bool IsMyTurn => !IsOver && Controller.restartButton.GetComponentInChildren<Engine.Ui.Text>()!.Value == "Your Turn!";

        public bool CanChoose => Controller.playerX.button.Interactable;

        public bool IsOver => Controller.gameOverPanel.IsShown;

        public bool HasMark(int cell) => Controller.buttonList[cell].Sprite is not null;

        public System.Numerics.Vector2 CellCentre(int cell)
        {
            // Lays the scene out first so that the centre read next matches the current placement.
            Driver.Runtime.Layout();
            return Driver.Runtime.WorldToScreen(Controller.buttonList[cell].Owner.Placement.LaidOutCentre);
        }

        /// <summary>
        /// Clears the game-over flag within this machine's own state, and before the load, so that
        /// the new scene does not start with the last match's result.
        /// </summary>
        public void Reload() => State.Run(() =>
        {
            GameValues.isGameOver = false;
            Driver.Runtime.LoadSceneNow(SceneNames.MultiPlayer);
        });

        public void ChooseSide() => State.Run(() => Driver.Tap(Controller.playerX.button.Owner));

        public void Step(float seconds) => State.Run(() => Driver.Runtime.RunFrame(seconds));
    }

    /// <summary>HTTP GET for the room list, answered on the runtime's main thread.</summary>
    internal sealed class LoopbackHttp(Action<Action> post) : IHttpClient
    {
        private static readonly HttpClient Client = new();

        /// <summary>
        /// Returns at once. The work runs on a pool thread, and completed is invoked only through
        /// post, which for a game means its runtime's queue.
        /// </summary>
        public void Get(string url, IReadOnlyDictionary<string, string> headers, TimeSpan timeout, Action<HttpResponse> completed) =>
            _ = Task.Run(async () =>
            {
                HttpResponse response;
                try
                {
                    // One time limit covers both the request and the reading of the body; running
                    // out of it cancels either one and ends as a failed response.
                    using var limit = new CancellationTokenSource(timeout);
                    using var answer = await Client.GetAsync(url, limit.Token);
                    response = new HttpResponse((int)answer.StatusCode, await answer.Content.ReadAsStringAsync(limit.Token));
                }
                catch (Exception error) when (error is HttpRequestException or OperationCanceledException)
                {
                    response = HttpResponse.Failed(error.Message);
                }
                post(() => completed(response));
            });
    }

    internal readonly record struct Share(double RelayedMs, double DirectMs);

    /// <summary>One-way times of a payload through the relay and over a direct link, both ends polling continuously.</summary>
    internal static class RelayShare
    {
        private const int Warmup = 500;
        private const int Measured = 5_000;

        public static Share Measure(RelayServer relay, string key)
        {
            var host = Relayed(relay, key);
            var joiner = Relayed(relay, key);
            // Each step needs the one before: both ends authenticate, the host opens a room, and
            // the joiner connects with that room's id.
            PumpUntil(() => host.IsAuthenticated() && joiner.IsAuthenticated(), host, joiner);
            host.ServerStart();
            PumpUntil(() => host.serverId.Length > 0, host, joiner);
            var joined = false;
            joiner.joinedRoom += () => joined = true;
            joiner.ClientConnect(host.serverId);
            // Waits for both sides of the join, since the host is about to send to client 1 and
            // must know it first.
            PumpUntil(() => joined && host.ServerGetClientAddress(1) != "?", host, joiner);
            var relayed = OneWay(payload => host.ServerSend(1, payload), joiner, host, joiner);

            var server = new ReliableUdpTransport { Port = 0, BindAddress = RelayConstants.LOCALHOST, Log = TransportLog.Silent };
            var client = new ReliableUdpTransport { Log = TransportLog.Silent };
            // 0 means that no client has connected yet; the server's event supplies the id to send
            // to.
            var connection = 0;
            server.OnServerConnected += id => connection = id;
            server.ServerStart();
            client.Port = server.Port;
            client.ClientConnect(RelayConstants.LOCALHOST);
            PumpUntil(() => connection != 0 && client.ClientConnected(), server, client);
            // Only the direct pair is pumped here, so the relayed transports add no work to this
            // loop.
            var direct = OneWay(payload => server.ServerSend(connection, payload), client, server, client);
            foreach (var transport in new Transport[] { host, joiner, server, client })
                transport.Shutdown();
            return new Share(relayed, direct);
        }

        private static SkylarkTransport Relayed(RelayServer relay, string key) => new()
        {
            clientToServerTransport = new ReliableUdpTransport(),
            serverIP = RelayConstants.LOCALHOST,
            serverPort = (ushort)relay.Port,
            endpointServerPort = (ushort)relay.EndpointPort,
            authenticationKey = key,
            // Room lists play no part here: their answers are dropped.
            Http = new LoopbackHttp(_ => { }),
            Log = TransportLog.Silent,
        };

        /// <summary>The median milliseconds from a send to its arrival at <paramref name="receiver"/>.</summary>
        private static double OneWay(Action<ArraySegment<byte>> send, Transport receiver, params Transport[] all)
        {
            var payload = new byte[32];
            var arrived = false;
            // Subscribed once for the whole series. One flag is enough because a payload is sent
            // only after the previous one has arrived.
            receiver.OnClientDataReceived += (_, _) => arrived = true;
            var times = new List<double>(Measured);
            for (var i = 0; i < Warmup + Measured; i++)
            {
                arrived = false;
                var start = Stopwatch.GetTimestamp();
                send(payload);
                PumpUntil(() => arrived, all);
                // The first 500 sends are left out, and the median is then index 2,500 of the
                // 5,000 sorted times.
                if (i >= Warmup)
                    times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            times.Sort();
            return times[times.Count / 2];
        }

        /// <summary>Late updates first (they flush what was sent), then early updates (they receive).</summary>
        private static void PumpUntil(Func<bool> condition, params Transport[] transports)
        {
            var deadline = Stopwatch.StartNew();
            while (!condition())
            {
                if (deadline.Elapsed > TimeSpan.FromSeconds(30))
                    throw new TimeoutException("The link did not get there within 30 seconds.");
                // The sending side is listed first by both OneWay calls, so its flush comes before
                // the receiver's read within one pass.
                foreach (var transport in transports)
                {
                    transport.ServerLateUpdate();
                    transport.ClientLateUpdate();
                    transport.ServerEarlyUpdate();
                    transport.ClientEarlyUpdate();
                }
            }
        }
    }
}
