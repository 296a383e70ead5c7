using Quillmark.Engine;
using Quillmark.Engine.Platform;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Storage;
using Quillmark.Engine.Testing;
using Quillmark.Engine.Ui;
using Quillmark.Game.Core;
using Quillmark.Game.Lan;
using Quillmark.Game.Menu;
using Quillmark.Game.Scenes;
using Quillmark.Transports;

namespace Quillmark.Game.Tests;

/// <summary>One machine with the real "LAN" scene on a headless runtime and a manual clock, on the in-memory transport.
/// Discovery uses real UDP sockets on loopback, on ports the system picks.</summary>
internal sealed class LanMachine
{
    private readonly MachineMatchState _state = MachineMatchState.Networked();

    /// <param name="udp">On the game's own reliable UDP transport (loopback, a port the system picks) instead of in memory.</param>
    public LanMachine(string address, InMemoryNetwork network, int width = 1080, int height = 1920, bool udp = false)
    {
        Address = address;
        var log = new Log { WritesToConsole = false };
        Log = new LogRecorder(log);
        Driver = new HeadlessDriver(new Runtime(new RuntimeOptions
        {
            Log = log,
            RandomSeed = 1,
            ScreenWidth = width,
            ScreenHeight = height,
            Settings = SettingsStore.InMemory(log),
            NetworkStatus = Online,
            Network = new NetworkSettings { BindAddress = "127.0.0.1", GamePort = 0, DiscoveryPort = 0, LanBroadcastAddresses = ["127.0.0.1"] },
        }));
        GameScenes.Register(Driver.Runtime.Scenes);
        if (!udp)
            Driver.Runtime.Scenes.Register(SceneNames.Lan, s => LanSceneBuilder.Build(s, _ => new InMemoryTransport { Network = network, Address = address }));
        Do(() =>
        {
            Runtime.LoadSceneNow(SceneNames.Lan);
            Driver.Step();
        });
    }

    public string Address { get; }

    public HeadlessDriver Driver { get; }

    public Runtime Runtime => Driver.Runtime;

    public LogRecorder Log { get; }

    public SettableNetworkStatus Online { get; } = new();

    public GameController Controller => Runtime.Find("GameController")!.GetComponent<GameController>()!;

    public CustomNetworkManager Manager => Runtime.Find("NetworkManager")!.GetComponent<CustomNetworkManager>()!;

    public NewNetworkDiscovery Discovery => Runtime.Find(CustomNetworkManager.DiscoveryObjectName)!.GetComponent<NewNetworkDiscovery>()!;

    public MyNetworkDiscoveryHUD Lobby => Runtime.Find(MenuNames.GameCanvas)!.GetComponent<MyNetworkDiscoveryHUD>()!;

    public IReadOnlyList<MultiplayerScript> MatchObjects => Manager.Objects.Values.OfType<MultiplayerScript>().ToList();

    public string TurnLabel => Controller.restartButton.GetComponentInChildren<Text>()!.Value;

    public string? Result => Controller.gameOverPanel.IsShown ? Controller.gameOverText.Value : null;

    /// <summary>The status line, or null while the status panel is hidden.</summary>
    public string? StatusLine => Controller.networkStatusPanel!.IsShown ? Controller.networkStatusPanel.GetChild(3).GetComponent<Text>()!.Value : null;

    public bool SidesClickable => Controller.playerX.button.Interactable && Controller.playerO.button.Interactable;

    public bool BoardClickable => Controller.buttonList.All(c => c.Owner.GetComponentInParent<Button>()!.Interactable);

    public bool IsCrossHighlighted => Controller.playerX.panel.Color == Controller.activePlayerColor.panelColor;

    public bool IsNoughtHighlighted => Controller.playerO.panel.Color == Controller.activePlayerColor.panelColor;

    /// <summary>Hosts without the lobby's name check (the lobby's first panel goes, as it would there).</summary>
    public void StartHosting() => Do(() =>
    {
        Lobby.LANStartGamePanel.Hide();
        Manager.StartHost();
    });

    /// <summary>Joins a host by its in-memory address, without the lobby's search.</summary>
    public void JoinDirectly(string hostAddress) => Do(() =>
    {
        Lobby.LANStartGamePanel.Hide();
        Manager.StartClient(new Uri("memory://" + hostAddress));
    });

    /// <summary>Runs something with this machine's match state in place.</summary>
    public void Do(Action action) => _state.Run(action);

    public T Read<T>(Func<T> read)
    {
        var value = default(T)!;
        Do(() => value = read());
        return value;
    }

    public void Step() => Do(() => Driver.Step());

    public void Tap(SceneObject target) => Do(() => Driver.Tap(target));

    public void ChooseSide(bool cross) => Tap((cross ? Controller.playerX : Controller.playerO).button.Owner);

    public void TapCell(int cell) => Tap(Controller.buttonList[cell].Owner);

    public Engine.Assets.Sprite? Mark(int cell) => Controller.buttonList[cell].Sprite;

    public bool IsCross(int cell) => Sides.IsCross(Mark(cell));
}

/// <summary>Machines that run frame by frame together.</summary>
internal sealed class LanNetwork
{
    public InMemoryNetwork Network { get; } = new();

    public List<LanMachine> Machines { get; } = new();

    public LanMachine Add(string address, int width = 1080, int height = 1920, bool udp = false)
    {
        var machine = new LanMachine(address, Network, width, height, udp);
        Machines.Add(machine);
        return machine;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            foreach (var machine in Machines)
                machine.Step();
        }
    }

    public void RunFor(float seconds) => Step((int)Math.Ceiling(seconds * 60f));

    public bool RunUntil(Func<bool> condition, int maxFrames = 1200)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    /// <summary>A host and a joiner whose match objects exist on both machines, the joiner connected straight to the host.</summary>
    public static (LanNetwork Net, LanMachine Host, LanMachine Joiner) Connected()
    {
        ProcessState.Reset();
        var net = new LanNetwork();
        var host = net.Add("host");
        var joiner = net.Add("joiner");
        host.StartHosting();
        joiner.JoinDirectly("host");
        Assert.True(net.RunUntil(() => host.MatchObjects.Count == 2 && joiner.MatchObjects.Count == 2 && joiner.SidesClickable && host.SidesClickable),
            "the two match objects did not reach both machines");
        return (net, host, joiner);
    }

    /// <summary>Both players choose a side and play starts on both machines.</summary>
    public static (LanNetwork Net, LanMachine Host, LanMachine Joiner) Started(bool hostCross = true, bool joinerCross = false)
    {
        var (net, host, joiner) = Connected();
        host.ChooseSide(hostCross);
        joiner.ChooseSide(joinerCross);
        Assert.True(net.RunUntil(() => host.BoardClickable && joiner.BoardClickable), "play did not start");
        return (net, host, joiner);
    }

    /// <summary>Taps cells in turn, host first, each once the move has reached the other machine.</summary>
    public void Play(LanMachine first, LanMachine second, params int[] cells)
    {
        var movers = new[] { first, second };
        for (var i = 0; i < cells.Length; i++)
        {
            var mover = movers[i % 2];
            var other = movers[(i + 1) % 2];
            mover.TapCell(cells[i]);
            Assert.True(RunUntil(() => other.Mark(cells[i]) is not null), $"move {i} to cell {cells[i]} did not reach the other machine");
        }
    }
}
