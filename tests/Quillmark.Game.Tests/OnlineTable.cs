using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Engine;
using Quillmark.Engine.Platform;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Storage;
using Quillmark.Engine.Testing;
using Quillmark.Engine.Ui;
using Quillmark.Game.Core;
using Quillmark.Game.Lan;
using Quillmark.Game.Menu;
using Quillmark.Game.Online;
using Quillmark.Game.Scenes;
using Quillmark.Relay.Protocol;
using Quillmark.Relay.Server;
using Quillmark.Transports;

namespace Quillmark.Game.Tests;

/// <summary>
/// Our relay's hub in this process, on the in-memory transport, stepped with the machines' frames; its room
/// list is served to the machines' HTTP ports as the relay's endpoint would serve it.
/// </summary>
internal sealed class RelayInProcess
{
    public const string Address = "relay.test";
    /// <summary>
    /// RelayListHttp compares the whole address, so a request that differs in any part gets a 404.
    /// </summary>
    public const string ListUrl = $"http://{Address}:8080/api/compressed/servers";

    /// <summary>
    /// A fixed start makes the relay's time depend on the number of frames alone.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly RelayHub _hub;
    private readonly InMemoryTransport _server;
    private readonly RelayAddress _self = new() { address = Address, port = 7777, endpointPort = 8080 };
    private RelaySnapshot _snapshot = RelaySnapshot.Empty;
    /// <summary>
    /// Null unless the list is frozen; it then takes the place of the current snapshot in
    /// ListAnswer, while Rooms goes on showing the live one.
    /// </summary>
    private RelaySnapshot? _frozen;
    private long _frames;

    public RelayInProcess(InMemoryNetwork network)
    {
        _server = new InMemoryTransport { Network = network, Address = Address, Log = TransportLog.Silent };
        // The relay takes the same key as the machines' network settings; the two must agree for a
        // machine to be let in.
        var options = new RelayOptions { AuthenticationKey = OnlineMachine.Key, PublicAddress = Address, NatPunchEnabled = false };
        _hub = new RelayHub(_server, options, new RelayMetrics(), NullLogger.Instance);
        // The hub is attached before the server starts, so no connection can arrive unheard.
        _server.OnServerConnected += _hub.OnConnected;
        _server.OnServerDisconnected += _hub.OnDisconnected;
        _server.OnServerDataReceived += _hub.OnData;
        _server.ServerStart();
    }

    /// <summary>Whether the relay answers its room list; off, every list request fails.</summary>
    public bool ListServed { get; set; } = true;

    public IReadOnlyList<Room> Rooms => _snapshot.PublicRooms;

    /// <summary>Serves the list as it is now until <see cref="Thaw"/>, however the rooms change (a list gone stale).</summary>
    public void Freeze() => _frozen = _snapshot;

    public void Thaw() => _frozen = null;

    public void Step()
    {
        // The clock moves first, so the hub handles this frame's messages at this frame's time:
        // frame 90 is 1.5 seconds after the start.
        _hub.BeginStep(Start + TimeSpan.FromSeconds(++_frames / 60.0));
        _server.ServerEarlyUpdate();
        _hub.Expire();
        // Taken after messages and expiry, so it holds this frame's changes. A null result keeps
        // the previous snapshot, and Rooms is therefore never null.
        _snapshot = _hub.TakeSnapshot(_self) ?? _snapshot;
        _server.ServerLateUpdate();
    }

    /// <summary>The relay goes away: every link to it breaks.</summary>
    public void Stop() => _server.ServerStop();

    /// <summary>
    /// A stopped relay still answers here; only ListServed turns the answer into a 503.
    /// </summary>
    public HttpResponse ListAnswer() => ListServed ? new HttpResponse(200, (_frozen ?? _snapshot).CompressedRoomList) : new HttpResponse(503, "down");
}

/// <summary>The HTTP port of one machine: the relay's room list, answered on the machine's next frame.</summary>
internal sealed class RelayListHttp(RelayInProcess relay, Func<Runtime> runtime) : IHttpClient
{
    public void Get(string url, IReadOnlyDictionary<string, string> headers, TimeSpan timeout, Action<HttpResponse> completed)
    {
        // The answer is fixed at the moment of the request, so a later Freeze, Thaw or room change
        // doesn't alter it. Its delivery is posted to the runtime, and completed is not called
        // from within Get.
        var answer = url == RelayInProcess.ListUrl ? relay.ListAnswer() : new HttpResponse(404, "");
        runtime().Post(() => completed(answer));
    }
}

/// <summary>One machine with the real "MultiPlayer" scene on a headless runtime and a manual clock, linked to the relay in memory.</summary>
internal sealed class OnlineMachine
{
    public const string Key = "online-test-key";

    /// <summary>
    /// Match state is process-wide, so each machine keeps its own and swaps it in through Do.
    /// </summary>
    private readonly MachineMatchState _state = MachineMatchState.Networked();

    /// <param name="firstFrame">Runs the scene's first frame (a plain step by default), before any of its components has started.</param>
    public OnlineMachine(InMemoryNetwork network, RelayInProcess relay, float searchSeconds, int width, int height, Action<HeadlessDriver>? firstFrame = null)
    {
        var log = new Log { WritesToConsole = false };
        Log = new LogRecorder(log);
        Runtime? made = null;
        made = new Runtime(new RuntimeOptions
        {
            Log = log,
            RandomSeed = 1,
            ScreenWidth = width,
            ScreenHeight = height,
            Settings = SettingsStore.InMemory(log),
            Network = new NetworkSettings { RelayAddress = RelayInProcess.Address, RelayAuthenticationKey = Key, MatchmakingSearchSeconds = searchSeconds },
            Http = new RelayListHttp(relay, () => made!),
        });
        Driver = new HeadlessDriver(made);
        GameScenes.Register(Runtime.Scenes);
        Runtime.Scenes.Register(SceneNames.MultiPlayer, s => OnlineSceneBuilder.Build(s, _ => new InMemoryTransport { Network = network }));
        Do(() =>
        {
            Runtime.LoadSceneNow(SceneNames.MultiPlayer);
            (firstFrame ?? (d => d.Step()))(Driver);
        });
    }

    public HeadlessDriver Driver { get; }

    public Runtime Runtime => Driver.Runtime;

    public LogRecorder Log { get; }

    public GameController Controller => Runtime.Find("GameController")!.GetComponent<GameController>()!;

    public CustomNetworkManager Manager => Runtime.Find("NetworkManager")!.GetComponent<CustomNetworkManager>()!;

    public OnlineTransport Transport => (OnlineTransport)Manager.Transport!;

    public bool IsHost => Manager.IsServerActive;

    /// <summary>
    /// A serving machine is ruled out even if its client is connected, so IsHost and IsJoined are
    /// never both true.
    /// </summary>
    public bool IsJoined => Manager.IsClientConnected && !Manager.IsServerActive;

    /// <summary>The status line, or null while the status panel is hidden.</summary>
    public string? StatusLine => Controller.networkStatusPanel!.IsShown ? Controller.networkStatusPanel.GetChild(3).GetComponent<Text>()!.Value : null;

    public bool SpinnerShown => Controller.radialLoadingObject!.IsShown;

    /// <summary>The line under the status that says how long the search has left.</summary>
    public string TimeLeft => Controller.networkStatusPanel!.FindChild("TimeLeft")!.GetComponent<Text>()!.Value;

    public bool BoardShown => Controller.boardPanel.IsShownInTree;

    /// <summary>
    /// The turn is written on the restart button, so its label is what tells whose move it is.
    /// </summary>
    public string TurnLabel => Controller.restartButton.GetComponentInChildren<Text>()!.Value;

    /// <summary>
    /// Null until the game over panel is shown, which lets a test wait for a result and not read a
    /// leftover text.
    /// </summary>
    public string? Result => Controller.gameOverPanel.IsShown ? Controller.gameOverText.Value : null;

    public void Do(Action action) => _state.Run(action);

    public void Step() => Do(() => Driver.Step());

    public void Tap(SceneObject target) => Do(() => Driver.Tap(target));

    public void ChooseSide(bool cross) => Tap((cross ? Controller.playerX : Controller.playerO).button.Owner);

    public void TapCell(int cell) => Tap(Controller.buttonList[cell].Owner);
}

/// <summary>The relay and the machines, run frame by frame together on the manual clock.</summary>
internal sealed class OnlineWorld
{
    /// <summary>
    /// Property initializers run before the constructor body, so Network already exists here.
    /// </summary>
    public OnlineWorld() => Relay = new RelayInProcess(Network);

    public InMemoryNetwork Network { get; } = new();

    public RelayInProcess Relay { get; }

    public List<OnlineMachine> Machines { get; } = new();

    public OnlineMachine Add(float searchSeconds = 30f, int width = 1080, int height = 1920, Action<HeadlessDriver>? firstFrame = null)
    {
        var machine = new OnlineMachine(Network, Relay, searchSeconds, width, height, firstFrame);
        Machines.Add(machine);
        return machine;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // With the relay first, what a machine sends in this frame can reach the relay in the
            // next one at the earliest.
            Relay.Step();
            foreach (var machine in Machines)
                machine.Step();
        }
    }

    /// <summary>
    /// Rounds up, so the time run is not cut short: 0.01 seconds is 0.6 of a frame and runs one.
    /// </summary>
    public void RunFor(float seconds) => Step((int)Math.Ceiling(seconds * 60f));

    public void RunUntil(Func<bool> condition, string what, float seconds = 20f)
    {
        // The condition is tested before each frame, so one already true costs no frame, and one
        // more time after the last. The default 20 seconds allow 1200 frames; after that the wait
        // fails with the logs of all machines.
        for (var frames = (int)(seconds * 60f); !condition(); frames--)
        {
            Assert.True(frames > 0, $"Not within {seconds} s: {what}. Logs:\n" + string.Join("\n---\n", Machines.Select(m => string.Join("\n", m.Log.Lines.Select(l => l.Message)))));
            Step();
        }
    }
}
