/*
 * Lets tests play Bluetooth matches between simulated devices and read what each screen shows.
 * AddDevice builds a device and gives it a first frame; tests then advance all devices with Step,
 * RunFor or RunUntil. Work that touches the process-wide match state goes through On, which loads
 * the right device's copy first, so frames, taps and turn checks are routed there. BluetoothDevice
 * wraps the scene's objects: most of its properties read them directly, and its methods turn a
 * role, side or cell into a tap on the matching button.
 */
using Quillmark.Bluetooth;
using Quillmark.Bluetooth.Fake;
using Quillmark.Engine;
using Quillmark.Engine.Storage;
using Quillmark.Engine.Testing;
using Quillmark.Engine.Ui;
using Quillmark.Game.Bluetooth;
using Quillmark.Game.Core;
using Quillmark.Game.Scenes;

namespace Quillmark.Game.Tests.Bluetooth;

/// <summary>
/// Devices in one process, each a headless runtime with the real "BluetoothScene" on a fake radio, sharing
/// one fake air and stepped together on the manual clock. The match state is process-wide, so each
/// device's copy of it is swapped in while that device runs.
/// </summary>
internal sealed class MatchBench
{
    private readonly List<BluetoothDevice> _devices = new();
    /// <summary>
    /// The device whose match state sits in the process-wide fields now, or null until the first
    /// device is built. Its State copy can be out of date until the next Save.
    /// </summary>
    private BluetoothDevice? _loaded;

    public MatchBench() => ProcessState.Reset();

    public FakeAir Air { get; } = new();

    public BluetoothDevice AddDevice(Action<FakeRadio>? radioSwitches = null, SettableReadiness? readiness = null, int width = 1080, int height = 1920)
    {
        // Saved before the reset, which would otherwise wipe the loaded device's latest match
        // state.
        Save();
        ProcessState.Reset();
        GameValues.isBluetoothPlayer = true;
        var driver = HeadlessDriver.Create(width, height, settings: SettingsStore.InMemory(new Log { WritesToConsole = false }));
        var log = new LogRecorder(driver.Runtime.Log);
        var radio = Air.AddRadio(driver.Runtime.Post);
        // Applied before the scene is built, so that a preset such as InitializeError is in place
        // when the scene first uses the radio.
        radioSwitches?.Invoke(radio);
        readiness ??= new SettableReadiness();
        GameScenes.Register(driver.Runtime.Scenes);
        driver.Runtime.Scenes.Register(Menu.SceneNames.Bluetooth, s => BluetoothSceneBuilder.Build(s, radio, readiness));
        driver.Runtime.LoadSceneNow(Menu.SceneNames.Bluetooth);
        var device = new BluetoothDevice(this, driver, radio, readiness, log);
        _devices.Add(device);
        // Set before Save, because Save writes the process-wide state into whichever device this
        // field names.
        _loaded = device;
        Save();
        Step();
        return device;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            foreach (var device in _devices)
                On(device, () => device.Driver.Step());
        }
    }

    /// <summary>
    /// Counts 60 frames to a second, rounds up and adds one, so that a timer due exactly at the end
    /// has passed: 1 second runs 61 frames.
    /// </summary>
    public void RunFor(float seconds) => Step((int)MathF.Ceiling(seconds * 60f) + 1);

    /// <summary>
    /// Checks before each frame and once more after the last, so a condition that already holds
    /// costs no frame. The default of 20 seconds allows 1200 frames before the result is false.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float seconds = 20f)
    {
        for (var i = 0; i < seconds * 60f; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs <paramref name="action"/> with this device's match state in place.</summary>
    public T On<T>(BluetoothDevice device, Func<T> action)
    {
        // Swaps only on a change of device. Nothing is swapped back afterwards: the device stays
        // loaded until another one runs.
        if (_loaded != device)
        {
            Save();
            device.State.Restore();
            _loaded = device;
        }
        return action();
    }

    public void On(BluetoothDevice device, Action action) => On(device, () =>
    {
        action();
        return 0;
    });

    private void Save() => _loaded?.State.Save();

}

internal sealed class BluetoothDevice
{
    private readonly MatchBench _bench;

    public BluetoothDevice(MatchBench bench, HeadlessDriver driver, FakeRadio radio, SettableReadiness readiness, LogRecorder log)
    {
        Log = log;
        _bench = bench;
        Driver = driver;
        Radio = radio;
        Readiness = readiness;
        // These lookups need the scene's objects, so a device can only be constructed after
        // LoadSceneNow.
        var networkObject = driver.Runtime.Find("BluetoothNetworking")!;
        Match = networkObject.GetComponent<MyBluetoothNetworking>()!;
        Link = networkObject.GetComponent<MyNetworking>()!;
        Controller = driver.Runtime.Find("GameController")!.GetComponent<GameController>()!;
    }

    public MachineMatchState State { get; } = MachineMatchState.Bluetooth();
    public LogRecorder Log { get; }
    public HeadlessDriver Driver { get; }
    public Runtime Runtime => Driver.Runtime;
    public FakeRadio Radio { get; }
    public SettableReadiness Readiness { get; }
    public MyBluetoothNetworking Match { get; }
    public MyNetworking Link { get; }
    public GameController Controller { get; }

    public string Status => Match.TextStatus.Value;
    public bool BoardShown => Match.GamePanel.IsShown && !Match.BluetoothNetworkPanel.IsShown;
    public bool DialogShown => Match.BluetoothSettingsDialog.IsShownInTree;
    public string DialogText => Match.BluetoothSettingsDialog.GetComponentInChildren<Text>()!.Value;
    public string TurnLabel => Controller.restartButton.GetComponentInChildren<Text>()!.Value;
    public string? Result => Controller.gameOverPanel.IsShown ? Controller.gameOverText.Value : null;
    /// <summary>
    /// The turn is a static value, so it is read through On; a direct read would give the turn of
    /// whichever device ran last.
    /// </summary>
    public bool IsPlayerTurn => _bench.On(this, () => GameValues.isPlayerTurn);
    public bool IsMarked(int cell) => Controller.buttonList[cell].Sprite is not null;
    public bool CellOpen(int cell) => Controller.buttonList[cell].Owner.GetComponentInParent<Button>()!.Interactable;

    public void Tap(string path) => _bench.On(this, () => Driver.Tap(path));

    public void Tap(Engine.Scenes.SceneObject target) => _bench.On(this, () => Driver.Tap(target));

    /// <summary>
    /// Overwrites both fields, so Host, which passes no client name, also clears one entered
    /// earlier.
    /// </summary>
    public void Names(string network, string client = "")
    {
        Match.NetworkName.Text = network;
        Match.ClientName.Text = client;
    }

    public void Host(string network)
    {
        Names(network);
        Tap($"Canvas/BluetoothNetworkPanel/Column/Roles/{MyBluetoothNetworking.ButtonStartServer}");
    }

    public void Join(string network, string client)
    {
        Names(network, client);
        Tap($"Canvas/BluetoothNetworkPanel/Column/Roles/{MyBluetoothNetworking.ButtonStartClient}");
    }

    public void Stop() => Tap($"Canvas/BluetoothNetworkPanel/Column/Roles/{MyBluetoothNetworking.ButtonStopNetwork}");

    public void ChooseSide(bool cross) => Tap((cross ? Controller.playerX : Controller.playerO).button.Owner);

    public void TapCell(int cell) => Tap(Controller.buttonList[cell].Owner);
}
