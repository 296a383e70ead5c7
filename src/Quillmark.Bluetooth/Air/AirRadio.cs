/*
 * Plays central and peripheral over one connection to the broker. Initialize starts ConnectAsync,
 * which connects, waits for Welcome, sends the frames queued until then and goes on reading until
 * the connection ends. The public calls store their callbacks first and then send a frame;
 * Receive, on the reading task, finds the callback for each answer and posts it. The calling
 * thread and the reading task share the connection, the queue and the callback tables under one
 * lock.
 */
using System.Net;
using System.Net.Sockets;

namespace Quillmark.Bluetooth.Air;

/// <summary>
/// A radio of the emulated air: one TCP connection to the <see cref="AirBroker"/>, which carries its
/// advertisement, scans and links. Frames are read on a background task and every callback is handed to
/// the poster (the game's main-thread queue). Frames sent before the connection is up wait for it.
/// </summary>
public sealed class AirRadio : IBluetoothLe
{
    private readonly IPEndPoint _broker;
    private readonly Action<Action> _post;
    private readonly Action<string> _log;
    private readonly object _lock = new();
    /// <summary>
    /// Frames sent before Welcome, in the order of the calls.
    /// </summary>
    private readonly List<AirFrame> _waiting = new();
    private readonly Dictionary<string, ConnectionHandlers> _connections = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Holds one request per address: a second one before the answer replaces the first callback.
    /// </summary>
    private readonly Dictionary<string, Action<string, int>> _mtuRequests = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Keys are address and characteristic in upper case, since the default tuple comparison is
    /// case-sensitive.
    /// </summary>
    private readonly Dictionary<(string, string), Action<string>> _writes = new();
    private readonly Dictionary<(string, string), (Action<string, string> Subscribed, Action<string, string, byte[]> Data)> _subscriptions = new();
    /// <summary>
    /// Collects characteristics until CreateService takes them over into the list that is
    /// advertised and written to.
    /// </summary>
    private readonly List<(string Uuid, Action<CentralWrite> OnWritten)> _pendingCharacteristics = new();
    private readonly List<(string Uuid, Action<CentralWrite> OnWritten)> _characteristics = new();
    private AirConnection? _connection;
    private CancellationTokenSource? _cancel;
    private Action<string, string>? _onFound;
    private AdvertisingHandlers? _advertising;
    private string? _service;
    private string _peripheralName = "";
    /// <summary>
    /// Written by the calling thread and read wherever the poster runs its callbacks.
    /// </summary>
    private volatile bool _closed;

    public AirRadio(IPEndPoint broker, Action<Action> post, Action<string> log)
    {
        _broker = broker;
        _post = post;
        _log = log;
    }

    /// <summary>The address the air gave this radio, once connected.</summary>
    public string? Address { get; private set; }

    /// <summary>
    /// When the radio is already connected this only reports success. onError can also come long
    /// after onSuccess, when the connection is lost.
    /// </summary>
    public void Initialize(bool asCentral, bool asPeripheral, Action onSuccess, Action<string> onError)
    {
        if (_connection is not null)
        {
            Post(onSuccess);
            return;
        }
        _closed = false;
        var cancel = new CancellationTokenSource();
        // Set before connecting, because Send queues frames only while there is a source that is
        // not cancelled.
        _cancel = cancel;
        _ = ConnectAsync(cancel.Token, onSuccess, onError);
    }

    public void DeInitialize(Action? onDone = null)
    {
        // Set first, so that callbacks already queued with the poster do nothing when they run.
        // Cancelling ends a connect or read in progress, and the broker ends this radio's links
        // once the connection closes.
        _closed = true;
        _cancel?.Cancel();
        lock (_lock)
        {
            _connection?.Dispose();
            _connection = null;
            _waiting.Clear();
        }
        if (onDone is not null)
            _post(onDone);
    }

    public void ScanForPeripherals(Action<string, string> onFound)
    {
        _onFound = onFound;
        Send(AirFrame.Of(AirFrameKind.ScanStart));
    }

    public void StopScan() => Send(AirFrame.Of(AirFrameKind.ScanStop));

    public void Connect(string address, ConnectionHandlers handlers)
    {
        // Stored before the frame is sent, since the answer arrives on another thread and would
        // find no handlers.
        lock (_lock)
            _connections[address] = handlers;
        Send(AirFrame.Of(AirFrameKind.Connect, address));
    }

    public void Disconnect(string address, Action<string>? onDone = null)
    {
        Send(AirFrame.Of(AirFrameKind.Disconnect, address));
        // Posted without waiting for the broker. The Disconnected handler runs separately, when
        // the broker's Disconnect frame arrives.
        if (onDone is not null)
            Post(() => onDone(address));
    }

    public void RequestMtu(string address, int mtu, Action<string, int> onDone)
    {
        lock (_lock)
            _mtuRequests[address] = onDone;
        Send(AirFrame.Of(AirFrameKind.Mtu, address, mtu));
    }

    public void Write(string address, string serviceUuid, string characteristicUuid, byte[] data, bool withResponse, Action<string> onWritten)
    {
        // The broker answers only writes that ask for a response, so a callback stored for any
        // other would stay in the table.
        if (withResponse)
        {
            lock (_lock)
                _writes[(address.ToUpperInvariant(), characteristicUuid.ToUpperInvariant())] = onWritten;
        }
        Send(AirFrame.Of(AirFrameKind.Write, address, characteristicUuid, data, withResponse));
    }

    public void Subscribe(string address, string serviceUuid, string characteristicUuid, Action<string, string> onSubscribed, Action<string, string, byte[]> onData)
    {
        lock (_lock)
            _subscriptions[(address.ToUpperInvariant(), characteristicUuid.ToUpperInvariant())] = (onSubscribed, onData);
        Send(AirFrame.Of(AirFrameKind.Subscribe, address, characteristicUuid));
    }

    public void SetPeripheralName(string name) => _peripheralName = name;

    public void RemoveServices()
    {
        lock (_lock)
            _characteristics.Clear();
        _service = null;
    }

    public void RemoveCharacteristics() => _pendingCharacteristics.Clear();

    public void CreateCharacteristic(string uuid, CharacteristicProperties properties, CharacteristicPermissions permissions, byte[]? initialValue, int length, Action<CentralWrite> onWritten) =>
        _pendingCharacteristics.Add((uuid, onWritten));

    public void CreateService(string uuid, bool primary, Action<string> onCreated)
    {
        // Takes over the characteristics created since the last call and replaces those of the
        // service before, so CreateCharacteristic must come first. The broker learns of them only
        // through the next StartAdvertising.
        _service = uuid;
        lock (_lock)
        {
            _characteristics.Clear();
            _characteristics.AddRange(_pendingCharacteristics);
        }
        _pendingCharacteristics.Clear();
        Post(() => onCreated(uuid));
    }

    public void StartAdvertising(AdvertisingHandlers handlers)
    {
        // Kept before sending, as a central may connect as soon as the broker has the
        // advertisement. The frame carries the name, service and characteristics as they are now;
        // later changes need another call. Started is posted without an answer from the broker.
        _advertising = handlers;
        var fields = new List<object> { _peripheralName, _service ?? "" };
        lock (_lock)
            fields.AddRange(_characteristics.Select(c => c.Uuid));
        Send(AirFrame.Of(AirFrameKind.AdvertiseStart, fields.ToArray()));
        Post(handlers.Started);
    }

    public void StopAdvertising(Action? onStopped = null)
    {
        Send(AirFrame.Of(AirFrameKind.AdvertiseStop));
        if (onStopped is not null)
            Post(onStopped);
    }

    /// <summary>
    /// Sends the first length bytes: a 20-byte buffer with length 5 gives 5 bytes, and a length
    /// beyond the array throws. The copy lets the caller reuse its buffer even while the frame
    /// waits in the queue.
    /// </summary>
    public void UpdateCharacteristicValue(string uuid, byte[] data, int length) =>
        Send(AirFrame.Of(AirFrameKind.Notify, uuid, data.AsSpan(0, length).ToArray()));

    public void Log(string text) => _log(text);

    // ---- The connection to the air ----

    private async Task ConnectAsync(CancellationToken cancel, Action onSuccess, Action<string> onError)
    {
        var client = new TcpClient(_broker.AddressFamily);
        try
        {
            await client.ConnectAsync(_broker, cancel).ConfigureAwait(false);
        }
        catch (Exception error) when (error is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            client.Dispose();
            _log($"The air at {_broker} cannot be reached: {error.Message}");
            // If DeInitialize cancelled the connect, Post drops this while the radio stays closed.
            Post(() => onError(BluetoothErrorTexts.NotAvailable));
            return;
        }
        var connection = new AirConnection(client);
        var welcomed = false;
        // Returns only when the connection has ended, so what follows deals with its loss.
        await connection.ReadAsync(frame =>
        {
            if (!welcomed && frame.Kind == AirFrameKind.Welcome)
            {
                welcomed = true;
                Address = frame.Text(0);
                // Queued frames go out under the same lock that publishes the connection, so a
                // Send from another thread cannot overtake them.
                lock (_lock)
                {
                    _connection = connection;
                    foreach (var waiting in _waiting)
                        connection.Send(waiting);
                    _waiting.Clear();
                }
                Post(onSuccess);
                return;
            }
            Receive(frame);
        }, cancel).ConfigureAwait(false);
        lock (_lock)
        {
            // A later Initialize may have put another connection here, which must stay.
            if (_connection == connection)
                _connection = null;
        }
        // A cancelled token means DeInitialize ended the connection, which is not reported as a
        // loss.
        if (!cancel.IsCancellationRequested)
        {
            _log("The connection to the air was lost");
            Post(() => onError(BluetoothErrorTexts.NotAvailable));
        }
    }

    /// <summary>Hands a callback to the main thread, unless the radio is shut by the time it runs there.</summary>
    private void Post(Action callback) => _post(() =>
    {
        // Checked when the callback runs, not when it is posted, so one queued before DeInitialize
        // is dropped too.
        if (!_closed)
            callback();
    });

    private void Send(AirFrame frame)
    {
        lock (_lock)
        {
            if (_connection is null)
            {
                // Without an Initialize, or after DeInitialize, the frame is dropped instead of
                // queued.
                if (_cancel is { IsCancellationRequested: false })
                    _waiting.Add(frame);
                return;
            }
            _connection.Send(frame);
        }
    }

    /// <summary>On the reading task: turns a frame from the air into the callback it stands for.</summary>
    private void Receive(AirFrame frame)
    {
        // The kinds handled below all carry the other radio's address as their first field.
        var peer = frame.Text(0);
        switch (frame.Kind)
        {
            case AirFrameKind.AdvertisementSeen:
                if (_onFound is { } onFound)
                    Post(() => onFound(peer, frame.Text(1)));
                break;
            case AirFrameKind.Connected:
                if (Handlers(peer) is { } connected)
                {
                    var service = frame.Text(1);
                    var characteristics = frame.TextsFrom(2).ToArray();
                    // One posted callback keeps the order: connected, then the service, then its
                    // characteristics. An empty service means the peripheral advertised without
                    // one, so there is nothing to discover.
                    Post(() =>
                    {
                        connected.Connected(peer);
                        if (service.Length == 0)
                            return;
                        connected.ServiceDiscovered(peer, service);
                        foreach (var characteristic in characteristics)
                            connected.CharacteristicDiscovered(peer, service, characteristic);
                    });
                }
                break;
            case AirFrameKind.Disconnect:
                ConnectionHandlers? lost;
                lock (_lock)
                {
                    // The broker also sends Disconnect for a refused connect, so Disconnected
                    // reports that as well. Removing the handlers makes it run once per Connect,
                    // and the subscriptions go because the broker has dropped its own.
                    _connections.Remove(peer, out lost);
                    foreach (var key in _subscriptions.Keys.Where(k => k.Item1 == peer.ToUpperInvariant()).ToArray())
                        _subscriptions.Remove(key);
                }
                if (lost is not null)
                    Post(() => lost.Disconnected(peer));
                break;
            case AirFrameKind.Mtu:
                Action<string, int>? onMtu;
                // Taken out of the table, so one answer serves one request.
                lock (_lock)
                    _mtuRequests.Remove(peer, out onMtu);
                if (onMtu is not null)
                {
                    var mtu = frame.Number(1);
                    Post(() => onMtu(peer, mtu));
                }
                break;
            case AirFrameKind.WriteResponse:
                Action<string>? onWritten;
                var written = frame.Text(1);
                lock (_lock)
                    _writes.Remove((peer.ToUpperInvariant(), written.ToUpperInvariant()), out onWritten);
                if (onWritten is not null)
                    Post(() => onWritten(written));
                break;
            case AirFrameKind.Subscribe:
                var subscribedTo = frame.Text(1);
                // The entry stays in the table after the confirmation, because each later
                // notification looks up its data callback there.
                if (Subscription(peer, subscribedTo) is { } subscription)
                    Post(() => subscription.Subscribed(peer, subscribedTo));
                break;
            case AirFrameKind.Notify:
                var notified = frame.Text(1);
                if (Subscription(peer, notified) is { } data)
                {
                    var bytes = frame.Bytes(2);
                    Post(() => data.Data(peer, notified, bytes));
                }
                break;
            case AirFrameKind.Write:
                var target = frame.Text(1);
                (string Uuid, Action<CentralWrite> OnWritten) handler;
                // With no match this gives a default tuple whose OnWritten is null, and the write
                // is ignored.
                lock (_lock)
                    handler = _characteristics.FirstOrDefault(c => string.Equals(c.Uuid, target, StringComparison.OrdinalIgnoreCase));
                if (handler.OnWritten is { } onCentralWrite)
                {
                    // Passes the identifier as the peripheral spelled it, which may differ in case
                    // from what the central sent.
                    var write = new CentralWrite(peer, handler.Uuid, frame.Bytes(2));
                    Post(() => onCentralWrite(write));
                }
                break;
            case AirFrameKind.CentralConnected:
                // StopAdvertising keeps these handlers, so centrals that are still linked go on
                // being reported.
                if (_advertising?.CentralConnected is { } centralConnected)
                    Post(() => centralConnected(peer));
                break;
            case AirFrameKind.CentralDisconnected:
                if (_advertising?.CentralDisconnected is { } centralDisconnected)
                    Post(() => centralDisconnected(peer));
                break;
        }
    }

    private ConnectionHandlers? Handlers(string address)
    {
        lock (_lock)
            return _connections.GetValueOrDefault(address);
    }

    /// <summary>
    /// Gives null when nothing is subscribed under that pair, for example after a Disconnect
    /// removed it, and the frame is then ignored.
    /// </summary>
    private (Action<string, string> Subscribed, Action<string, string, byte[]> Data)? Subscription(string address, string characteristic)
    {
        lock (_lock)
            return _subscriptions.TryGetValue((address.ToUpperInvariant(), characteristic.ToUpperInvariant()), out var s) ? s : null;
    }
}
