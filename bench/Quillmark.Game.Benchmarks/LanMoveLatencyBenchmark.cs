using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quillmark.Engine;
using Quillmark.Engine.Hosting;
using Quillmark.Engine.Platform;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Storage;
using Quillmark.Game.Core;
using Quillmark.Game.Lan;
using Quillmark.Game.Menu;
using Quillmark.Game.Scenes;
using Quillmark.Transports;

namespace Quillmark.Game.Benchmarks;

/// <summary>
/// The latency of a networked move: two runtimes in the "LAN" scene over reliable UDP on loopback, both
/// run at 60 frames per second in real time; from the frame in which the host's tap on a cell is handled to
/// the frame in which the joiner starts drawing the mark, counted as frames after the tap's own frame (0: the
/// same frame). Goal: at most 2 frames. Each iteration starts a
/// fresh match (not measured) and times one move; the frame counts are printed when the run ends.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 30, invocationCount: 1)]
public class LanMoveLatencyBenchmark
{
    private const int MaxFrames = 600;
    private static readonly List<int> Frames = new();
    private Machine _host = null!;
    private Machine _joiner = null!;
    private FramePacer _pacer = null!;

    [IterationSetup]
    public void StartMatch()
    {
        _pacer = new FramePacer(1.0 / 60.0);
        _host = new Machine();
        _joiner = new Machine();
        _host.Do(() => _host.Manager.StartHost());
        var port = ((ReliableUdpTransport)_host.Manager.Transport!).Port;
        _joiner.Do(() => _joiner.Manager.StartClient(new Uri($"udp://127.0.0.1:{port}")));
        RunUntil(() => _host.Controller.playerX.button.Interactable && _joiner.Controller.playerX.button.Interactable);
        _host.Do(() => _host.Controller.SetStartingSide(_host.Controller.playerX.image));
        _joiner.Do(() => _joiner.Controller.SetStartingSide(_joiner.Controller.playerO.image));
        RunUntil(() => _joiner.CellButton(4).Interactable && _host.CellButton(4).Interactable);
    }

    [Benchmark]
    public int HostMoveDrawnOnJoiner()
    {
        _host.TapCell(4);
        // The first frame run is the one that handles the tap.
        var frames = RunUntil(() => _joiner.Controller.buttonList[4].Sprite is not null) - 1;
        Frames.Add(frames);
        return frames;
    }

    [IterationCleanup]
    public void EndMatch()
    {
        _joiner.Do(() => _joiner.Runtime.LoadSceneNow(SceneNames.Menu));
        _host.Do(() => _host.Runtime.LoadSceneNow(SceneNames.Menu));
    }

    [GlobalCleanup]
    public void Report()
    {
        var sorted = Frames.Order().ToList();
        if (sorted.Count > 0)
            Console.WriteLine($"// Frames after the host's tap until the joiner draws: min {sorted[0]}, median {sorted[sorted.Count / 2]}, max {sorted[^1]} over {sorted.Count} moves (goal: at most 2).");
    }

    /// <summary>Runs paced frames, the host's before the joiner's, until the condition holds; gives the frames it took.</summary>
    private int RunUntil(Func<bool> condition)
    {
        for (var frames = 0; frames < MaxFrames; frames++)
        {
            var read = false;
            _joiner.Do(() => read = condition());
            if (read)
                return frames;
            var elapsed = _pacer.WaitForNextFrame();
            _host.Do(() => _host.Runtime.RunFrame(elapsed));
            _joiner.Do(() => _joiner.Runtime.RunFrame(elapsed));
        }
        throw new TimeoutException($"The condition did not hold within {MaxFrames} frames.");
    }

    /// <summary>One game: the "LAN" scene on its own runtime, with its own match state.</summary>
    private sealed class Machine
    {
        private readonly MachineMatchState _state = MachineMatchState.Networked();

        public Machine()
        {
            var log = new Log { WritesToConsole = false };
            Runtime = new Runtime(new RuntimeOptions
            {
                Log = log,
                Settings = SettingsStore.InMemory(log),
                Network = new NetworkSettings { BindAddress = "127.0.0.1", GamePort = 0, DiscoveryPort = 0, LanBroadcastAddresses = ["127.0.0.1"] },
            });
            GameScenes.Register(Runtime.Scenes);
            Do(() =>
            {
                Runtime.LoadSceneNow(SceneNames.Lan);
                Runtime.RunFrame(1f / 60f);
                Runtime.Find(MenuNames.GameCanvas)!.FindChild(MenuNames.LanStartGamePanel)!.Hide();
            });
        }

        public Runtime Runtime { get; }

        public GameController Controller => Runtime.Find("GameController")!.GetComponent<GameController>()!;

        public CustomNetworkManager Manager => Runtime.Find("NetworkManager")!.GetComponent<CustomNetworkManager>()!;

        public Engine.Ui.Button CellButton(int cell) => Controller.buttonList[cell].Owner.GetComponentInParent<Engine.Ui.Button>()!;

        /// <summary>Queues a tap on the cell for the next frame, as the window would.</summary>
        public void TapCell(int cell)
        {
            var target = Controller.buttonList[cell].Owner.Parent!.FindChild("TapArea") ?? Controller.buttonList[cell].Owner;
            Runtime.Layout();
            Runtime.Input.Tap(Runtime.WorldToScreen(target.Placement.LaidOutCentre));
        }

        public void Do(Action action) => _state.Run(action);
    }
}
