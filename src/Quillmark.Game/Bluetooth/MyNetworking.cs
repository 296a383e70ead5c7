using Quillmark.Bluetooth;
using Quillmark.Engine.Scenes;

namespace Quillmark.Game.Bluetooth;

/// <summary>
/// The Bluetooth LE link between two game devices, over one service with a data and a command
/// characteristic. The server role (central) scans for peripherals advertising the network name, connects,
/// settles the payload size, tells it to the peer and subscribes to its data; it writes messages whole. The
/// client role (peripheral) publishes the service, advertises "network:client" and notifies its messages in
/// packets of the payload size. Everything that takes time runs off a per-frame countdown and a next state;
/// each connection step has a time limit so a peer that drops or stalls never blocks the next one.
/// </summary>
public sealed class MyNetworking : Component
{
    public const string ServiceUuid = "37200001-7638-4216-B629-96AD40F79AA1";
    public const string DataCharacteristicUuid = "37200002-7638-4216-B629-96AD40F79AA1";
    public const string CommandCharacteristicUuid = "37200003-7638-4216-B629-96AD40F79AA1";

    /// <summary>The ATT MTU asked for; a link that settles on more is still used at this size.</summary>
    public const int RequestedMtu = 128;

    /// <summary>
    /// Bytes of each ATT write or notification taken by the opcode (1) and the attribute handle
    /// (2), so an MTU of 128 leaves 125 for data.
    /// </summary>
    private const int AttHeader = 3;
    /// <summary>
    /// Packet size in force until OnMtu or a received MTU command sets another.
    /// </summary>
    private const int InitialPayload = 17;
    private const CharacteristicProperties GameProperties = CharacteristicProperties.Read | CharacteristicProperties.Write | CharacteristicProperties.Notify;
    private const CharacteristicPermissions GamePermissions = CharacteristicPermissions.Readable | CharacteristicPermissions.Writeable;
    private const int CharacteristicLength = 5;

    /// <summary>
    /// Seconds a scan runs before RestartScan stops it and starts a fresh one.
    /// </summary>
    private const float ScanPeriod = 5f;
    /// <summary>
    /// Least gap in seconds between two packets of one long message; the real gap is rounded up to
    /// whole frames.
    /// </summary>
    private const float PacketSpacing = 0.05f;
    /// <summary>
    /// Longest wait for the radio to report a disconnect before the device is dropped from the list
    /// regardless.
    /// </summary>
    private const float DisconnectWait = 5f;
    /// <summary>
    /// The limits of all connection steps are scheduled under this one name, so a single Cancel
    /// ends whichever is running.
    /// </summary>
    private const string StepTimer = "ConnectionStep";

    /// <summary>Time limits of the connection steps: connecting with discovery, the MTU, the MTU command, subscribing.</summary>
    public const float ConnectTimeLimit = 10f;
    public const float StepTimeLimit = 5f;

    /// <summary>The radio, set up with the scene.</summary>
    public IBluetoothLe radio = null!;

    /// <summary>
    /// Seconds until RunState runs; zero means nothing is pending and the machine rests until a
    /// SetState with a positive delay.
    /// </summary>
    private float _timeout;
    /// <summary>
    /// The state to run when the countdown ends, so it usually names what comes next rather than
    /// what is going on.
    /// </summary>
    private States _state;
    /// <summary>
    /// Null when no connection is in progress. Radio answers are checked against it, so late ones
    /// for a dropped device have no effect.
    /// </summary>
    private NetworkDevice? _deviceToConnect;
    /// <summary>
    /// The device whose link is being closed; the stop sequence handles one at a time.
    /// </summary>
    private NetworkDevice? _deviceToDisconnect;

    /// <summary>
    /// The Found flags of these two objects are shared by all devices, which works because only one
    /// device connects at a time.
    /// </summary>
    public readonly Characteristic SampleCharacteristic = new(ServiceUuid, DataCharacteristicUuid);
    public readonly Characteristic CommandCharacteristic = new(ServiceUuid, CommandCharacteristicUuid);

    /// <summary>
    /// Devices found by the scan, connected or not. Reset puts a new list here instead of clearing
    /// the old one, so a reference kept elsewhere goes stale.
    /// </summary>
    public List<NetworkDevice> NetworkDeviceList = new();

    public Action<string> OnError;
    public Action<string> OnStatusMessage;
    public Action<NetworkDevice>? OnDeviceReady;
    public Action<NetworkDevice>? OnDeviceDisconnected;
    public Action<NetworkDevice, string, byte[]>? OnDeviceData;
    /// <summary>
    /// Stays true while StopServer is still closing links and turns false only when the last marked
    /// device is gone.
    /// </summary>
    private bool _serverStarted;
    private string _networkName = "";
    public Action? OnFinishedStoppingServer;

    /// <summary>True while the client role advertises.</summary>
    public bool ClientAdvertising;

    /// <summary>
    /// The long message being sent in packets; while it is not null, further messages are queued so
    /// that packets of two messages never mix.
    /// </summary>
    private byte[]? _totalBytes;
    /// <summary>
    /// Offset in _totalBytes of the first byte not yet sent.
    /// </summary>
    private int _sendPosition;
    /// <summary>
    /// Data bytes per packet, with the ATT header already taken off. The server role sets it in
    /// OnMtu, the client role from the MTU command.
    /// </summary>
    private int _mtu = InitialPayload;
    private readonly Queue<byte[]> _waitingMessages = new();

    private string _clientName = "";
    private Action<string, string, byte[]>? _onCharacteristicWritten;
    private Action? _onServerLost;

    /// <summary>The client role's server: the first central that spoke to it. Others are not listened to.</summary>
    private string? _boundCentral;

    /// <summary>
    /// The default handlers use a null-conditional call because the radio is assigned only after
    /// construction.
    /// </summary>
    public MyNetworking()
    {
        OnError = text => radio?.Log("Error: " + text);
        OnStatusMessage = text => radio?.Log(text);
    }

    /// <summary>The payload size of one packet.</summary>
    public int PayloadSize => _mtu;

    public bool ServerStarted => _serverStarted;

    /// <summary>False once the radio said it cannot be a peripheral: the client role is not possible.</summary>
    public bool PeripheralAvailable { get; private set; } = true;

    /// <summary>
    /// Assigning a text reports it through OnStatusMessage; nothing is stored, hence no getter.
    /// </summary>
    public string StatusMessage
    {
        set => OnStatusMessage(value);
    }

    private Characteristic[] Characteristics => [SampleCharacteristic, CommandCharacteristic];

    public bool AllCharacteristicsFound => Characteristics.All(c => c.Found);

    public Characteristic? GetCharacteristic(string serviceUUID, string characteristicsUUID) =>
        Characteristics.FirstOrDefault(c => IsEqual(c.ServiceUUID, serviceUUID) && IsEqual(c.CharacteristicUUID, characteristicsUUID));

    protected override void OnStarted() => Reset();

    protected override void OnFrame()
    {
        // A countdown at zero is idle, not due, so SetState(state, 0f) parks the machine. With
        // frames of 0.02 s, a delay of 0.05 runs on the third frame.
        if (_timeout <= 0f)
            return;
        _timeout -= Runtime.Clock.DeltaTime;
        if (_timeout > 0f)
            return;
        // Cleared before RunState, which may start the next countdown itself; clearing it
        // afterwards would wipe that out.
        _timeout = 0f;
        RunState();
    }

    // ---- Initialisation ----

    public void Initialize(Action<string>? onError, Action<string>? onStatusMessage)
    {
        radio.Log("BLNE: Bluetooth Low Energy Networking Initialize");
        if (onError is not null)
            OnError = onError;
        if (onStatusMessage is not null)
            OnStatusMessage = onStatusMessage;
        // Asks for both roles first. If the error text says peripheral mode is missing, it
        // initialises again with the second role off, so the device can still act as server.
        radio.Initialize(true, true, static () => { }, error =>
        {
            if (!error.Contains(BluetoothErrorTexts.PeripheralModeNotAvailable, StringComparison.Ordinal))
            {
                OnError(error);
                return;
            }
            PeripheralAvailable = false;
            OnError("Client mode not available");
            radio.Initialize(true, false, static () => { }, e => OnError(e));
        });
    }

    public void DeInitialize() => radio.DeInitialize();

    /// <summary>The radio is gone: both roles and every peer are dropped at once, with nothing more said to the radio.</summary>
    public void Abandon()
    {
        Reset();
        _serverStarted = false;
        _boundCentral = null;
        _totalBytes = null;
        _waitingMessages.Clear();
        ClientAdvertising = false;
    }

    // ---- Server role ----

    public void StartServer(string networkName, Action<NetworkDevice>? onDeviceReady, Action<NetworkDevice>? onDeviceDisconnected, Action<NetworkDevice, string, byte[]>? onDeviceData)
    {
        radio.Log($"server network: {networkName}");
        // A start is ignored, its callbacks included, while the server runs or is still closing
        // links after StopServer.
        if (_serverStarted)
            return;
        // Has to precede the assignments below, because Reset clears the network name and the
        // device list.
        Reset();
        _serverStarted = true;
        _networkName = networkName;
        OnDeviceReady = onDeviceReady;
        OnDeviceDisconnected = onDeviceDisconnected;
        OnDeviceData = onDeviceData;
        SetState(States.StartScan, 0.1f);
    }

    public void StopServer(Action? onFinishedStoppingServer)
    {
        // With no server running there is nothing to wait for, so the callback comes at once.
        if (!_serverStarted)
        {
            onFinishedStoppingServer?.Invoke();
            return;
        }
        radio.StopScan();
        // A step limit firing during the stop would set the state to None and break off the
        // disconnect sequence.
        Cancel(StepTimer);
        if (NetworkDeviceList.Count > 0)
        {
            OnFinishedStoppingServer = onFinishedStoppingServer;
            // Only marks the devices; RunDisconnect then closes them one after another and calls
            // the stored callback when none is left.
            foreach (var device in NetworkDeviceList)
                device.DoDisconnect = true;
            SetState(States.Disconnect, 0.1f);
        }
        else
        {
            onFinishedStoppingServer?.Invoke();
            _serverStarted = false;
            SetState(States.None, 0.1f);
        }
    }

    /// <summary>Writes a whole message to the device's data characteristic; <paramref name="onWritten"/> once the peer acknowledged it.</summary>
    public void WriteDevice(NetworkDevice device, byte[] bytes, Action? onWritten) =>
        radio.Write(device.Address, ServiceUuid, DataCharacteristicUuid, bytes, true, _ => onWritten?.Invoke());

    // ---- Client role ----

    /// <param name="onServerLost">The server this client was bound to went away.</param>
    public void StartClient(string networkName, string clientName, Action? onStartedAdvertising, Action<string, string, byte[]>? onCharacteristicWritten, Action? onServerLost = null)
    {
        // A server stop still running keeps its state machine; only the client's own state starts afresh.
        if (!_serverStarted)
            Reset();
        // Reset does not touch these fields. A leftover _totalBytes would make SendFromClient
        // queue every new message behind one that is no longer being sent.
        _totalBytes = null;
        _waitingMessages.Clear();
        _boundCentral = null;
        _clientName = clientName;
        _onCharacteristicWritten = onCharacteristicWritten;
        _onServerLost = onServerLost;
        radio.Log($"client network: {networkName}, client name: {clientName}");
        // The server's scan accepts names that start with the network name and a colon, so this
        // format has to match the test in OnScanResult.
        radio.SetPeripheralName(networkName + ":" + clientName);
        // Anything an earlier start published is removed before the characteristics and the
        // service are created again. Both characteristics report to OnClientWritten, which tells
        // them apart by UUID.
        radio.RemoveServices();
        radio.RemoveCharacteristics();
        radio.CreateCharacteristic(DataCharacteristicUuid, GameProperties, GamePermissions, null, CharacteristicLength, OnClientWritten);
        radio.CreateCharacteristic(CommandCharacteristicUuid, GameProperties, GamePermissions, null, CharacteristicLength, OnClientWritten);
        radio.CreateService(ServiceUuid, true, _ => StatusMessage = "Created service");
        radio.StartAdvertising(new AdvertisingHandlers(
            Started: () =>
            {
                onStartedAdvertising?.Invoke();
                ClientAdvertising = true;
            },
            Failed: text => OnError(text),
            CentralDisconnected: OnCentralDisconnected));
    }

    /// <summary>Sends a message to the server as notifications of at most the payload size; messages sent meanwhile wait their turn.</summary>
    public void SendFromClient(byte[] bytes)
    {
        StatusMessage = "SendFromClient";
        if (_totalBytes is not null)
        {
            _waitingMessages.Enqueue(bytes);
            return;
        }
        // A message of exactly the payload size still goes out directly; with a payload of 125,
        // 126 bytes become two packets of 125 and 1.
        if (bytes.Length > _mtu)
        {
            _totalBytes = bytes;
            _sendPosition = 0;
            _sendFromClient();
            return;
        }
        StatusMessage = "Direct send from client";
        radio.UpdateCharacteristicValue(DataCharacteristicUuid, bytes, bytes.Length);
    }

    /// <summary>Stops advertising and takes the service down, so no central can write to this device any more.</summary>
    public void StopClient(Action? onStoppedAdvertising)
    {
        // Forgotten first, so the disconnect that may follow matches no bound central and does not
        // raise _onServerLost.
        _boundCentral = null;
        radio.StopAdvertising(() =>
        {
            onStoppedAdvertising?.Invoke();
            ClientAdvertising = false;
        });
        radio.RemoveServices();
    }

    /// <summary>Sends the next packet of the long message being sent.</summary>
    private void _sendFromClient()
    {
        // StartClient may have cleared the message while its next packet was still pending.
        if (_totalBytes is null || _sendPosition >= _totalBytes.Length)
            return;
        // 300 bytes at a payload of 125 go out as 125, 125 and 50, with _sendPosition moving to
        // 125, 250 and 300.
        var count = Math.Min(_totalBytes.Length - _sendPosition, _mtu);
        StatusMessage = "SendFromClient next packet";
        radio.UpdateCharacteristicValue(DataCharacteristicUuid, _totalBytes[_sendPosition..(_sendPosition + count)], count);
        _sendPosition += count;
        if (_sendPosition < _totalBytes.Length)
        {
            SetState(States.NextUpdateCharactersticValuePacket, PacketSpacing);
            return;
        }
        // Has to be null before the next message is handed over, or SendFromClient would put it
        // straight back into the queue.
        _totalBytes = null;
        if (_waitingMessages.TryDequeue(out var next))
            SendFromClient(next);
    }

    private void OnClientWritten(CentralWrite write)
    {
        // Checked before anything else, so a second central can change neither the payload size
        // nor the game data. While nothing is bound, any sender passes.
        if (_boundCentral is not null && _boundCentral != write.CentralAddress)
        {
            radio.Log($"Ignored a write from {write.CentralAddress}: this device plays with {_boundCentral}");
            return;
        }
        if (IsEqual(write.CharacteristicUuid, CommandCharacteristicUuid))
        {
            // A command that cannot be decoded is dropped and does not bind its sender.
            if (!MtuCommand.TryDecode(write.Data, out var payload))
                return;
            _boundCentral = write.CentralAddress;
            _mtu = payload;
            StatusMessage = $"Client MTU set to {payload}";
            return;
        }
        // A data write binds its sender too, even if no MTU command came before it.
        _boundCentral = write.CentralAddress;
        _onCharacteristicWritten?.Invoke(_clientName, write.CharacteristicUuid, write.Data);
    }

    private void OnCentralDisconnected(string address)
    {
        // Also returns when nothing is bound, as after StopClient or when the central that left
        // was an ignored one.
        if (address != _boundCentral)
            return;
        // Cleared before the callback, so the handler finds the client already free for another
        // server.
        _boundCentral = null;
        StatusMessage = "Disconnected from " + address;
        _onServerLost?.Invoke();
    }

    // ---- The state machine ----

    private void SetState(States newState, float timeout)
    {
        // Replaces whatever was pending, since there is only one slot. A timeout of 0 stores the
        // state without ever running it.
        _state = newState;
        _timeout = timeout;
    }

    /// <summary>
    /// Clears the server role's state and the countdown; the message being sent, the queue and the
    /// bound central are left to StartClient.
    /// </summary>
    private void Reset()
    {
        _timeout = 0f;
        _state = States.None;
        _networkName = "";
        _deviceToConnect = null;
        _deviceToDisconnect = null;
        NetworkDeviceList = new List<NetworkDevice>();
        if (Owner.Runtime is not null)
            Cancel(StepTimer);
    }

    private void RunState()
    {
        // States that wait for the radio leave the countdown at zero, and the matching callback
        // sets the next state. If no answer comes, OnStepTimedOut moves on instead.
        switch (_state)
        {
            case States.None:
                if (_deviceToConnect is not null)
                    break;
                // Takes the first listed device not yet connected. If there is none the machine
                // rests, and the next new scan result wakes it.
                _deviceToConnect = NetworkDeviceList.Find(d => !d.Connected);
                if (_deviceToConnect is null)
                    break;
                StatusMessage = $"Need connect: {_deviceToConnect.Name}";
                SetState(States.Connect, 0.1f);
                break;
            case States.StartScan:
                // Set before the scan begins, so a result reported during the call can still
                // replace it with None. Once that happens the stop-and-restart cycle ends and the
                // scan is left running.
                SetState(States.RestartScan, ScanPeriod);
                radio.ScanForPeripherals(OnScanResult);
                break;
            case States.RestartScan:
                StatusMessage = "Scanning..";
                radio.StopScan();
                SetState(States.StartScan, 0.01f);
                break;
            case States.Connect:
                if (_deviceToConnect is not { } device)
                    break;
                StatusMessage = $"Connecting to {device.Name}, {device.Address}...";
                // Flags left from the previous device would make the first characteristic
                // discovered here count as the complete set.
                foreach (var characteristic in Characteristics)
                    characteristic.Found = false;
                LimitStep(ConnectTimeLimit);
                radio.Connect(device.Address, new ConnectionHandlers(OnConnected, OnServiceDiscovered, OnCharacteristicDiscovered, OnDisconnected));
                break;
            case States.RequestMTU:
                // Parked before the request, so the state set by OnMtu is not overwritten.
                SetState(States.None, 0f);
                if (_deviceToConnect is null)
                    break;
                StatusMessage = "Request MTU";
                LimitStep(StepTimeLimit);
                radio.RequestMtu(_deviceToConnect.Address, RequestedMtu, OnMtu);
                break;
            case States.WriteMTUToClient:
                SetState(States.None, 0f);
                if (_deviceToConnect is null)
                    break;
                StatusMessage = "Writing MTU to client";
                LimitStep(StepTimeLimit);
                radio.Write(_deviceToConnect.Address, ServiceUuid, CommandCharacteristicUuid, MtuCommand.Encode(_mtu), true, OnMtuWritten);
                break;
            case States.Subscribe:
                SetState(States.None, 0f);
                if (_deviceToConnect is null)
                    break;
                StatusMessage = "Subscribe to device";
                LimitStep(StepTimeLimit);
                radio.Subscribe(_deviceToConnect.Address, ServiceUuid, DataCharacteristicUuid, OnSubscribed, OnData);
                break;
            case States.NextUpdateCharactersticValuePacket:
                // Comes before _sendFromClient, which sets this state again when more packets
                // remain; the other order would stop the message after this packet.
                SetState(States.None, 0f);
                _sendFromClient();
                break;
            case States.Disconnect:
                RunDisconnect();
                break;
            case States.Disconnecting:
                // Reached only when no disconnect was reported within DisconnectWait. The device
                // is then removed without OnDeviceDisconnected being raised.
                if (_deviceToDisconnect is not null && NetworkDeviceList.Contains(_deviceToDisconnect))
                {
                    StatusMessage = $"3 device count: {NetworkDeviceList.Count}";
                    NetworkDeviceList.Remove(_deviceToDisconnect);
                    _deviceToDisconnect = null;
                }
                SetState(States.Disconnect, 0.1f);
                break;
        }
    }

    private void RunDisconnect()
    {
        // Each pass deals with one marked device and schedules another pass, until none is found
        // and the stop is complete.
        _deviceToDisconnect = NetworkDeviceList.Find(d => d.DoDisconnect);
        if (_deviceToDisconnect is { } device)
        {
            // Set before the radio is called, so OnDisconnected can replace the long wait with the
            // next pass.
            SetState(States.Disconnecting, DisconnectWait);
            // A connection still being made holds a link too, so it is closed like a connected one.
            if (device.Connected || device == _deviceToConnect)
            {
                radio.Disconnect(device.Address);
                return;
            }
            // A device that was only found has no link to close, so it leaves the list without a
            // radio call or a callback.
            NetworkDeviceList.Remove(device);
            StatusMessage = $"2 device count: {NetworkDeviceList.Count}";
            _deviceToDisconnect = null;
            SetState(States.Disconnect, 0.1f);
            return;
        }
        SetState(States.None, 0f);
        _deviceToConnect = null;
        // The callback is copied and cleared, and _serverStarted reset, before it is invoked, so
        // the handler can start a new server or client right away.
        var finished = OnFinishedStoppingServer;
        OnFinishedStoppingServer = null;
        _serverStarted = false;
        finished?.Invoke();
    }

    private void LimitStep(float seconds) => After(StepTimer, OnStepTimedOut, seconds);

    /// <summary>A connection step got no answer in time: the device is dropped and the next one may connect.</summary>
    private void OnStepTimedOut()
    {
        if (_deviceToConnect is not { } device)
            return;
        StatusMessage = $"Connection to {device.Name} timed out";
        // Removed from the list before the link is closed, so OnDisconnected no longer finds it
        // and raises no event. The scan can then add the device again.
        NetworkDeviceList.Remove(device);
        _deviceToConnect = null;
        radio.Disconnect(device.Address);
        SetState(States.None, 0.1f);
    }

    // ---- Server role handlers ----

    private void OnScanResult(string address, string name)
    {
        // The full network name and its separator: "quillmarkab:…" is not a device of network "quillmarka".
        if (!_serverStarted || string.IsNullOrEmpty(name) || !name.StartsWith(_networkName + ":", StringComparison.Ordinal))
            return;
        StatusMessage = "Found " + address;
        // Devices are told apart by name, since a scan may report the same one repeatedly; a known
        // name at a new address is not added.
        if (NetworkDeviceList.Exists(d => d.Name == name))
            return;
        NetworkDeviceList.Add(new NetworkDevice { Name = name, Address = address });
        // During a connection the device is only listed, because SetState would overwrite the
        // pending step. State None picks it up later.
        if (_deviceToConnect is null)
            SetState(States.None, 0.01f);
    }

    /// <summary>
    /// False for answers from a device that has since been dropped or has finished connecting.
    /// </summary>
    private bool IsConnecting(string address) => _deviceToConnect is { } device && device.Address == address;

    private void OnConnected(string address)
    {
        if (IsConnecting(address))
            StatusMessage = $"Connect to {address}...";
    }

    private void OnServiceDiscovered(string address, string serviceUuid)
    {
        if (IsConnecting(address))
            StatusMessage = $"Service Discovered {address}, {serviceUuid}...";
    }

    private void OnCharacteristicDiscovered(string address, string serviceUuid, string characteristicUuid)
    {
        if (!IsConnecting(address))
            return;
        StatusMessage = $"Characteristic Discovered {address}, {serviceUuid}, {characteristicUuid}...";
        // Characteristics outside the two used here, or of another service, are passed over.
        if (GetCharacteristic(serviceUuid, characteristicUuid) is not { } characteristic)
            return;
        StatusMessage = $"A characteristics was found {characteristicUuid}";
        characteristic.Found = true;
        if (!AllCharacteristicsFound)
            return;
        StatusMessage = "All characteristics found";
        // From here on state None skips the device when looking for the next one, although it is
        // ready for use only after OnSubscribed.
        _deviceToConnect!.Connected = true;
        // The limit set in Connect is still running during this two-second pause.
        SetState(States.RequestMTU, 2f);
    }

    /// <summary>
    /// A reported MTU of 185 is cut to 128 and gives a payload of 125; one of 23 gives 20, unless
    /// MtuCommand.MinimumPayload is higher.
    /// </summary>
    private void OnMtu(string address, int mtu)
    {
        if (!IsConnecting(address))
            return;
        // The payload is cut to what was asked for, so it always fits the one byte of the MTU command.
        _mtu = Math.Clamp(Math.Min(mtu, RequestedMtu) - AttHeader, MtuCommand.MinimumPayload, RequestedMtu - AttHeader);
        StatusMessage = "MTU set to " + mtu;
        SetState(States.WriteMTUToClient, 0.01f);
    }

    private void OnMtuWritten(string characteristicUuid)
    {
        // The answer carries no address, so the test is only whether a connection is still in
        // progress.
        if (_deviceToConnect is null)
            return;
        StatusMessage = "MTU Written to client";
        SetState(States.Subscribe, 0.05f);
    }

    private void OnSubscribed(string address, string characteristicUuid)
    {
        var device = NetworkDeviceList.Find(d => d.Address == address);
        if (device is null || device != _deviceToConnect)
            return;
        // Without this the limit would fire later and drop a device that is already in use.
        Cancel(StepTimer);
        OnDeviceReady?.Invoke(device);
        _deviceToConnect = null;
        StatusMessage = $"Device completely connected to {device.Name} command";
        // Back to None, which connects the next device found in the meantime.
        SetState(States.None, 0.1f);
    }

    private void OnData(string address, string characteristicUuid, byte[] bytes)
    {
        var device = NetworkDeviceList.Find(d => d.Address == address);
        if (device is not null)
            OnDeviceData?.Invoke(device, characteristicUuid, bytes);
    }

    private void OnDisconnected(string address)
    {
        // Not found when a timeout or the stop sequence has already removed the device; then
        // nothing is reported.
        var device = NetworkDeviceList.Find(d => d.Address == address);
        if (device is null)
            return;
        StatusMessage = "Disconnected from " + device.Name;
        // Raised while the device is still in the list, and also for one that failed before
        // OnDeviceReady was raised for it.
        OnDeviceDisconnected?.Invoke(device);
        NetworkDeviceList.Remove(device);
        StatusMessage = $"1 device count: {NetworkDeviceList.Count}";
        if (device == _deviceToConnect)
        {
            // The connection in progress failed: the next found device may connect.
            _deviceToConnect = null;
            Cancel(StepTimer);
            SetState(States.None, 0.1f);
        }
        // Tested last because a device can be both the connecting and the disconnecting one; the
        // Disconnect state then replaces None and the stop goes on.
        if (device == _deviceToDisconnect)
        {
            _deviceToDisconnect = null;
            SetState(States.Disconnect, 0.1f);
        }
    }

    /// <summary>
    /// Letter case is ignored because UUIDs may be reported in lower case while the constants are
    /// in upper case; the format must otherwise be the same.
    /// </summary>
    private static bool IsEqual(string uuid1, string uuid2) => uuid1.ToUpperInvariant() == uuid2.ToUpperInvariant();
}
