using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using Quillmark.Bluetooth;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Timing;
using Quillmark.Engine.Ui;
using Quillmark.Game.Core;

namespace Quillmark.Game.Bluetooth;

/// <summary>
/// The Bluetooth match: the network panel (names, server / client / stop buttons, status line, found
/// devices), the readiness checks when the screen opens, the 5-byte moves both ways and whose turn it is.
/// The server device scans, connects to the first ready client and moves first; the client advertises and
/// waits. Each side plays only with its first peer.
/// </summary>
public sealed class MyBluetoothNetworking : Component
{
    public const string ProductLabel = "Quillmark";
    public const string ButtonStartServer = "ButtonStartServer";
    public const string ButtonStartClient = "ButtonStartClient";
    public const string ButtonStopNetwork = "ButtonStopNetwork";

    public const string InitializingText = "Initializing..";
    public const string CantConnectText = "Error: Cant Connect. Try again";
    public const string OpponentLeftText = "Opponent Disconnected";
    /// <summary>A desktop asks for the right to use the radio, not for location.</summary>
    public const string NoPermissionText = "No permission to use Bluetooth";
    public const string LocationTimedOutText = "Please use your device settings to enable Location";
    public const string NamesTooLongText = "Network and client names are too long";

    /// <summary>What a legacy advertisement has room for after its flags and the name's own header.</summary>
    public const int MaxAdvertisedNameBytes = 26;

    private const int LocationWaits = 5;

    public Text TextStatus = null!;
    public SceneObject BluetoothSettingsDialog = null!;
    public TextField NetworkName = null!;
    public TextField ClientName = null!;
    public SceneObject GamePanel = null!;
    public SceneObject BluetoothNetworkPanel = null!;

    /// <summary>The found devices, shown under the server's status line.</summary>
    public Text? DeviceList;

    public GameController gameController = null!;
    public IBluetoothReadiness readiness = null!;

    /// <summary>The opponent of the server role: the first device that became ready.</summary>
    public List<NetworkDevice>? connectedDeviceList;

    public MyNetworking? networking;
    public bool isServer = true;

    public readonly List<string> bluetoothErrors =
    [
        BluetoothErrorTexts.NotEnabled,
        BluetoothErrorTexts.NotPoweredOff,
        BluetoothErrorTexts.NotAvailable,
        BluetoothErrorTexts.NotSupported,
    ];

    /// <summary>A write to the opponent is waiting for its confirmation; later moves queue behind it.</summary>
    public bool sendingCubeRotation;

    /// <summary>The cell number of the last local move.</summary>
    public int index;

    public int fetchedData;
    public bool fetchedBool;
    public bool isServerInitialized;
    public bool isClientInitialized;
    public int maxWait;

    private readonly Queue<(NetworkDevice Device, byte[] Message)> _outgoing = new();

    /// <summary>What the radio last said is wrong with it ("Bluetooth LE Not Available", ...), or null while it is usable.</summary>
    private string? _radioFault;
    private bool _stopRequested;
    private bool _adapterSwitchedOn;

    private MyNetworking Link => Owner.GetComponent<MyNetworking>()!;

    private bool IsMatchOver => gameController.IsMatchOver;

    protected override void OnStarted()
    {
        GameValues.isPlayerTurn = false;
        ShowDialog(InitializingText);
        SetBluetoothNetworkingReferenceButtons();
        SetBluetoothNetworkPanel(true);
        CheckPermission();
    }

    protected override void OnFrame()
    {
        if (!fetchedBool)
            return;
        if (GameValues.isPlayerTurn)
        {
            // A move when it is this device's turn is not the opponent's to make.
            Runtime.Log.Warning($"Ignored an opponent's move to cell {fetchedData} out of turn");
            fetchedBool = false;
            return;
        }
        var cell = gameController.buttonList[fetchedData];
        var button = cell.Owner.GetComponentInParent<Button>();
        if (button is null || !button.Interactable)
            return;
        cell.Owner.GetComponentInParent<GridSpace>()!.BluetoothSetSpace(gameController.FlipPlayerSide(GameValues.playerSide));
        fetchedBool = false;
    }

    protected override void OnDisabled()
    {
        if (networking is null)
            return;
        if (isServer && isServerInitialized)
        {
            connectedDeviceList = null;
            networking.StopServer(() => isServerInitialized = false);
        }
        else if (isClientInitialized)
        {
            networking.StopClient(() => isClientInitialized = false);
        }
        networking.DeInitialize();
        Runtime.Log.Info("OnDisable");
        // The adapter is left on: the player may use it for more than this game.
    }

    // ---- The network panel ----

    public void OnButton(Button button)
    {
        switch (button.Owner.Name)
        {
            case ButtonStartServer:
                StartServerRole();
                break;
            case ButtonStartClient:
                StartClientRole();
                break;
            case ButtonStopNetwork:
                StopRole();
                break;
        }
    }

    public void OnOK() => BluetoothSettingsDialog.Hide();

    public void SetBluetoothNetworkPanel(bool value)
    {
        BluetoothNetworkPanel.SetShown(value);
        GamePanel.SetShown(!value);
    }

    public void SetBluetoothNetworkingReferenceButtons()
    {
        foreach (var cellImage in gameController.buttonList)
            cellImage.Owner.GetComponentInParent<GridSpace>()?.SetBluetoothNetworkingReference(this);
    }

    /// <summary>Shows the turn label with whose turn it is: only the words, on no backdrop.</summary>
    public void SetTurnTextButton()
    {
        var label = gameController.restartButton;
        label.GetComponentInChildren<Text>()!.Value = GameValues.isPlayerTurn ? "Your Turn!" : "Opponents Turn!";
        label.GetComponent<Image>()!.Color = Color.Clear;
        label.Show();
    }

    /// <summary>"quillmark" and the typed network name: both roles use it, the client adds ":" and its own name.</summary>
    public string BuildNetworkName() => ProductLabel.ToLowerInvariant().Replace(' ', '_') + NetworkName.Text;

    private void SetStatus(string text) => TextStatus.Value = text;

    private void StartServerRole()
    {
        if (NetworkName.Text.Length == 0)
        {
            SetStatus("Enter a network name");
            return;
        }
        if (isServerInitialized || !CanStartRole())
            return;
        var networkName = BuildNetworkName();
        if (isClientInitialized)
            networking.StopClient(() => isClientInitialized = false);
        SetStatus(InitializingText);
        ClearBoardOfLastMatch();
        ForgetOpponent();
        _stopRequested = false;
        isServer = true;
        isServerInitialized = true;
        SetBluetoothNetworkPanel(true);
        networking.StartServer(networkName, OnDeviceReady, OnDeviceDisconnected, OnDeviceData);
    }

    private void StartClientRole()
    {
        if (NetworkName.Text.Length == 0 || ClientName.Text.Length == 0)
        {
            SetStatus("Enter both a network and client name");
            return;
        }
        if (isClientInitialized || !CanStartRole())
            return;
        if (!networking.PeripheralAvailable)
        {
            SetStatus("Client mode not available");
            return;
        }
        var networkName = BuildNetworkName();
        if (Encoding.UTF8.GetByteCount(networkName + ":" + ClientName.Text) > MaxAdvertisedNameBytes)
        {
            SetStatus(NamesTooLongText);
            return;
        }
        if (isServerInitialized)
        {
            _stopRequested = true;
            networking.StopServer(() => isServerInitialized = false);
        }
        SetStatus("");
        ClearBoardOfLastMatch();
        isServer = false;
        SetBluetoothNetworkPanel(true);
        GameValues.isPlayerTurn = false;
        networking.StartClient(networkName, ClientName.Text, () =>
        {
            networking.StatusMessage = "Started advertising";
            isClientInitialized = true;
        }, OnClientData, OnServerLost);
    }

    /// <summary>A role needs a radio that passed its checks; otherwise the status line says what is wrong.</summary>
    [MemberNotNullWhen(true, nameof(networking))]
    private bool CanStartRole()
    {
        if (_radioFault is { } fault)
        {
            SetStatus(fault);
            return false;
        }
        if (networking is null)
        {
            SetStatus("Network not initialized");
            return false;
        }
        return true;
    }

    private void StopRole()
    {
        if (isServer && isServerInitialized)
        {
            // A stop that drops a linked opponent ends as losing the opponent does.
            var droppedOpponent = connectedDeviceList is { Count: > 0 };
            connectedDeviceList = null;
            _stopRequested = true;
            networking!.StopServer(() =>
            {
                SetStatus(droppedOpponent ? CantConnectText : "Server Stopped");
                isServerInitialized = false;
                GameValues.isPlayerTurn = false;
            });
        }
        else if (isClientInitialized)
        {
            networking!.StopClient(() =>
            {
                SetStatus("Client Stopped");
                isClientInitialized = false;
            });
        }
        else
        {
            SetStatus("Network not initialized");
        }
    }

    /// <summary>A role started again on this screen plays a new match: the marks, result and side of the last one go.</summary>
    private void ClearBoardOfLastMatch()
    {
        if (GameValues.moveCount == 0 && !IsMatchOver && GameValues.playerSide is null)
            return;
        gameController.RestartGame();
        GameValues.playerSide = null;
        fetchedBool = false;
    }

    // ---- Server role ----

    private void OnDeviceReady(NetworkDevice device)
    {
        connectedDeviceList ??= new List<NetworkDevice>();
        if (connectedDeviceList.Count > 0)
        {
            Runtime.Log.Info($"{device.Name} is ready, but this match already has its opponent");
            return;
        }
        connectedDeviceList.Add(device);
        SetBluetoothNetworkPanel(false);
        SendConnectedDevice(index, false, device);
        GameValues.isPlayerTurn = true;
        SetTurnTextButton();
    }

    private void OnDeviceDisconnected(NetworkDevice device)
    {
        // A device that never became the opponent (a failed connection, a second device) ends nothing.
        if (connectedDeviceList is null || !connectedDeviceList.Remove(device))
            return;
        networking!.StopServer(() =>
        {
            SetStatus(_stopRequested ? "Server Stopped" : CantConnectText);
            isServerInitialized = false;
            GameValues.isPlayerTurn = false;
            if (!_stopRequested && !IsMatchOver)
                SetBluetoothNetworkPanel(true);
        });
    }

    private void OnDeviceData(NetworkDevice device, string characteristicUuid, byte[] bytes)
    {
        if (connectedDeviceList is not [var opponent] || opponent != device)
        {
            Runtime.Log.Warning($"Ignored data from {device.Name}: not this match's opponent");
            return;
        }
        ParseData(bytes);
    }

    // ---- Client role ----

    private void OnClientData(string clientName, string characteristicUuid, byte[] bytes)
    {
        SetBluetoothNetworkPanel(false);
        ParseData(bytes);
        SetTurnTextButton();
    }

    private void OnServerLost()
    {
        GameValues.isPlayerTurn = false;
        networking!.StopClient(() => isClientInitialized = false);
        SetStatus(OpponentLeftText);
        if (!IsMatchOver)
            SetBluetoothNetworkPanel(true);
    }

    /// <summary>
    /// The radio went away under a role: the match ends as when the opponent leaves, on both devices alike
    /// (each loses the other at once), and the role goes with the radio.
    /// </summary>
    private void RadioLost()
    {
        networking!.Abandon();
        GameValues.isPlayerTurn = false;
        gameController.SetBoardInteractable(false);
        ForgetOpponent();
        fetchedBool = false;
        isServerInitialized = false;
        isClientInitialized = false;
        SetStatus(OpponentLeftText);
        if (!IsMatchOver)
            SetBluetoothNetworkPanel(true);
    }

    /// <summary>The server role's opponent and the moves still on their way to it are gone.</summary>
    private void ForgetOpponent()
    {
        connectedDeviceList = null;
        _outgoing.Clear();
        sendingCubeRotation = false;
    }

    // ---- Moves ----

    /// <summary>A local move made on a cell: sends it to the opponent.</summary>
    public void GridSpaceInvokeByBluetooth(GridSpace button)
    {
        index = Array.IndexOf(gameController.buttonList, button.btnImage);
        SendConnectedDevice(index, true, null);
    }

    /// <summary>Sends a move message: the client notifies it, the server writes it to its opponent (or the given device), one write at a time.</summary>
    public void SendConnectedDevice(int cell, bool isTurn, NetworkDevice? device)
    {
        var message = new MoveMessage(cell, isTurn).Encode();
        if (!isServer)
        {
            networking!.SendFromClient(message);
            return;
        }
        var target = device ?? connectedDeviceList?.FirstOrDefault();
        if (target is null)
        {
            Runtime.Log.Warning($"Move to cell {cell} not sent: no opponent");
            return;
        }
        _outgoing.Enqueue((target, message));
        SendNext();
    }

    private void SendNext()
    {
        if (sendingCubeRotation || !_outgoing.TryDequeue(out var next))
            return;
        sendingCubeRotation = true;
        networking!.WriteDevice(next.Device, next.Message, () =>
        {
            sendingCubeRotation = false;
            SendNext();
        });
    }

    /// <summary>Keeps a received move for the next frame to draw; anything that is not a move of this board is dropped.</summary>
    public void ParseData(byte[] bytes)
    {
        if (!MoveMessage.TryDecode(bytes, out var move))
        {
            Runtime.Log.Warning($"Ignored a move message of {bytes.Length} bytes: {Convert.ToHexString(bytes)}");
            return;
        }
        fetchedData = move.Cell;
        fetchedBool = move.IsTurn;
    }

    // ---- Readiness ----

    private void ShowDialog(string text)
    {
        SetDialogText(text);
        BluetoothSettingsDialog.Show();
    }

    private void SetDialogText(string text) => BluetoothSettingsDialog.GetComponentInChildren<Text>()!.Value = text;

    private void CheckPermission()
    {
        if (readiness.HasPermission())
        {
            StartRoutine(LocationCoroutine());
            return;
        }
        readiness.RequestPermission(
            granted: () =>
            {
                Runtime.Log.Info("Bluetooth PermissionCallbacks_PermissionGranted");
                StartRoutine(LocationCoroutine());
            },
            denied: () =>
            {
                Runtime.Log.Info("Bluetooth PermissionCallbacks_PermissionDenied");
                SetDialogText(NoPermissionText);
            },
            deniedForGood: () =>
            {
                Runtime.Log.Info("Bluetooth PermissionDeniedAndDontAskAgain");
                SetDialogText(NoPermissionText);
            });
    }

    /// <summary>Starts the location service and waits up to five seconds of real time for it to run.</summary>
    public IEnumerator LocationCoroutine()
    {
        readiness.StartLocation();
        maxWait = LocationWaits;
        var status = readiness.LocationStatus;
        while (status == LocationStatus.Initializing && maxWait >= 1)
        {
            Runtime.Log.Info("maxwait: " + maxWait);
            yield return Wait.RealSeconds(1f);
            maxWait--;
            status = readiness.LocationStatus;
        }
        // Five waits are all the service gets: one that comes up only at the sixth reading has timed out.
        if (maxWait <= 0)
        {
            Runtime.Log.Info("Timed out");
            SetDialogText(LocationTimedOutText);
        }
        else if (status == LocationStatus.Running)
        {
            var live = $"Location service live. status {status}";
            Runtime.Log.Info(live);
            BluetoothSettingsDialog.Hide();
            SetDialogText(live);
            Runtime.Log.Info("Stop Location");
            readiness.StopLocation();
            CheckBluetoothStatus();
            Runtime.Log.Info("Stop LocationCoroutine");
        }
        else
        {
            var failed = $"Unable to determine device location. Failed with status {status}";
            Runtime.Log.Info(failed);
            SetDialogText(failed);
        }
    }

    /// <summary>Initialises the link layer once per screen, with this screen's status line and error dialog.</summary>
    public void CheckBluetoothStatus()
    {
        if (networking is not null)
            return;
        networking = Link;
        networking.Initialize(OnLinkError, OnLinkStatus);
    }

    private void OnLinkStatus(string text)
    {
        SetStatus(text);
        networking!.radio.Log("Message: " + text);
        ShowDevices();
    }

    private void OnLinkError(string text)
    {
        var position = bluetoothErrors.IndexOf(text);
        if (position >= 0)
        {
            _radioFault = text;
            if (isServerInitialized || isClientInitialized)
                RadioLost();
        }
        if (position == 0)
            setAndroidBluetoothDisabled(false);
        else if (position > 0)
            ShowDialog(text);
        networking!.radio.Log("Error: " + text);
    }

    /// <summary>
    /// Switches the adapter on (false) when the device lets the game do so, and initialises the link again;
    /// otherwise asks the player to. Switching off (true) is never done: the adapter is the player's.
    /// </summary>
    public void setAndroidBluetoothDisabled(bool isDisable)
    {
        if (isDisable)
            return;
        if (!readiness.MaySwitchAdapterOn || _adapterSwitchedOn)
        {
            ShowDialog(bluetoothErrors[0]);
            return;
        }
        try
        {
            Runtime.Log.Info("set Bluetooth Disabled");
            readiness.SwitchAdapterOn();
            _adapterSwitchedOn = true;
            _radioFault = null;
            networking!.Initialize(OnLinkError, OnLinkStatus);
        }
        catch (Exception error)
        {
            Runtime.Log.Info("setBluetoothEnabled Exception: " + error.Message);
            ShowDialog(bluetoothErrors[0]);
        }
    }

    private void ShowDevices()
    {
        if (DeviceList is null || networking is null)
            return;
        var prefix = BuildNetworkName() + ":";
        DeviceList.Value = isServer && isServerInitialized
            ? string.Join("\n", networking.NetworkDeviceList.Select(d => (d.Connected ? "\u2713 " : "\u2026 ") + (d.Name.StartsWith(prefix, StringComparison.Ordinal) ? d.Name[prefix.Length..] : d.Name)))
            : "";
    }
}
