namespace Quillmark.Bluetooth.Fake;

/// <summary>
/// An in-process radio for tests. Its operations act on the shared <see cref="FakeAir"/> at once and its
/// callbacks wait in the poster's queue (a runtime's main-thread queue: they arrive at that runtime's next
/// frame). Switches make it fail: an initialise error text, no peripheral mode, the MTU it settles on as a
/// peripheral, a link dropped or left unanswered at a chosen stage, lost notifications, held write
/// confirmations.
/// </summary>
public sealed class FakeRadio : IBluetoothLe
{
    private readonly FakeAir _air;
    private readonly Action<Action> _post;
    private readonly List<Link> _linksAsCentral = new();
    private readonly List<Link> _linksAsPeripheral = new();
    private readonly List<(string Uuid, Action<CentralWrite> OnWritten)> _pendingCharacteristics = new();
    private readonly List<(string Uuid, Action<CentralWrite> OnWritten)> _writeHandlers = new();
    private readonly List<Action> _heldConfirmations = new();
    private Action<string, string>? _onFound;
    private AdvertisingHandlers? _advertising;
    private Action<string>? _onInitializeError;

    internal FakeRadio(FakeAir air, string address, Action<Action> post)
    {
        _air = air;
        Address = address;
        _post = post;
    }

    public string Address { get; }

    // ---- Switches ----

    /// <summary>Reported through the error handler of every <see cref="Initialize"/>.</summary>
    public string? InitializeError { get; set; }

    /// <summary>Without it, initialising as a peripheral fails with "Peripheral mode is Not Available".</summary>
    public bool HasPeripheralMode { get; set; } = true;

    /// <summary>The ATT MTU this radio settles on when a central asks it; null gives what was asked.</summary>
    public int? MtuAnswer { get; set; }

    /// <summary>As a peripheral: drop the link when a central reaches this stage.</summary>
    public ConnectionStage? DropAt { get; set; }

    /// <summary>As a peripheral: never answer when a central reaches this stage.</summary>
    public ConnectionStage? StallAt { get; set; }

    /// <summary>The next this many notifications are lost on the way.</summary>
    public int NotificationsToLose { get; set; }

    /// <summary>As a central: keep write confirmations until <see cref="ReleaseWriteConfirmations"/>.</summary>
    public bool HoldWriteConfirmations { get; set; }

    // ---- What can be seen of it ----

    public bool IsInitialized { get; private set; }
    public bool IsScanning { get; private set; }
    public bool IsAdvertising { get; private set; }
    public string? PeripheralName { get; private set; }

    /// <summary>The service this radio publishes and its characteristic UUIDs, in creation order.</summary>
    public string? ServiceUuid { get; private set; }
    public List<string> Characteristics { get; } = new();

    /// <summary>Operations called on it, by name, in order (the diagnostic log as "Log: text").</summary>
    public List<string> Calls { get; } = new();

    public IReadOnlyList<string> ConnectedCentrals => _linksAsPeripheral.Select(l => l.Central.Address).ToArray();

    /// <summary>
    /// Posts the held confirmations in the order of their writes. HoldWriteConfirmations stays as
    /// it is, so later writes are held again until it is set to false.
    /// </summary>
    public void ReleaseWriteConfirmations()
    {
        foreach (var confirm in _heldConfirmations)
            _post(confirm);
        _heldConfirmations.Clear();
    }

    /// <summary>The device is switched off or leaves: its links drop for the peers, its advertisement ends, and it hears nothing more.</summary>
    public void Vanish()
    {
        IsScanning = false;
        IsAdvertising = false;
        // The tell flags are reversed between the two loops because this radio is the central in
        // the first and the peripheral in the second. In both, only the other side is told.
        foreach (var link in _linksAsCentral.ToArray())
            link.Drop(tellCentral: false, tellPeripheral: true);
        foreach (var link in _linksAsPeripheral.ToArray())
            link.Drop(tellCentral: true, tellPeripheral: false);
        _air.Remove(this);
    }

    /// <summary>
    /// The radio stops working (its adapter is gone, or the air it talks through): it says so through its
    /// initialisation's error handler, as a real radio does, and vanishes.
    /// </summary>
    public void Fail(string error)
    {
        Vanish();
        IsInitialized = false;
        if (_onInitializeError is { } onError)
            _post(() => onError(error));
    }

    // ---- Operations ----

    public void Initialize(bool asCentral, bool asPeripheral, Action onSuccess, Action<string> onError)
    {
        Calls.Add($"Initialize({asCentral},{asPeripheral})");
        _onInitializeError = onError;
        if (InitializeError is { } error)
            _post(() => onError(error));
        else if (asPeripheral && !HasPeripheralMode)
            _post(() => onError(BluetoothErrorTexts.PeripheralModeNotAvailable));
        else
        {
            IsInitialized = true;
            _post(onSuccess);
        }
    }

    /// <summary>
    /// Unlike Vanish, this tells both ends of each link and keeps the radio in the air, so it can
    /// be initialised and found again. The published service is kept too. onDone is posted last,
    /// behind this radio's own disconnect callbacks.
    /// </summary>
    public void DeInitialize(Action? onDone = null)
    {
        Calls.Add("DeInitialize");
        IsScanning = false;
        IsAdvertising = false;
        // Walks a copy, since Drop removes the link from the very list being looped over.
        foreach (var link in _linksAsCentral.ToArray())
            link.Drop(tellCentral: true, tellPeripheral: true);
        foreach (var link in _linksAsPeripheral.ToArray())
            link.Drop(tellCentral: true, tellPeripheral: true);
        IsInitialized = false;
        if (onDone is not null)
            _post(onDone);
    }

    public void ScanForPeripherals(Action<string, string> onFound)
    {
        Calls.Add("ScanForPeripherals");
        _onFound = onFound;
        IsScanning = true;
        // Peripherals already advertising are reported here; those that start later come through
        // FakeAir.Announce. Both ways are needed for scan and advertisement to begin in either
        // order.
        foreach (var advertiser in _air.Advertisers)
            Hear(advertiser);
    }

    public void StopScan()
    {
        Calls.Add("StopScan");
        IsScanning = false;
    }

    /// <summary>
    /// Posts Connected, then ServiceDiscovered, then one CharacteristicDiscovered for each
    /// characteristic in creation order. An unknown address, a peripheral that is not advertising
    /// and a stall at Connect all end in silence, so a caller needs its own timeout. A drop at
    /// Connect gives Disconnected with no Connected before it and creates no link.
    /// </summary>
    public void Connect(string address, ConnectionHandlers handlers)
    {
        Calls.Add($"Connect({address})");
        var peripheral = _air.Find(address);
        if (peripheral is null || !peripheral.IsAdvertising || peripheral.StallAt == ConnectionStage.Connect)
            return;
        if (peripheral.DropAt == ConnectionStage.Connect)
        {
            _post(() => handlers.Disconnected(address));
            return;
        }
        // The link is in both lists before any callback is posted, so handlers that run later can
        // already write or subscribe on it.
        var link = new Link(this, peripheral, handlers);
        _linksAsCentral.Add(link);
        peripheral._linksAsPeripheral.Add(link);
        peripheral.PostAdvertising(h => h.CentralConnected?.Invoke(Address));
        _post(() => handlers.Connected(address));
        // From here on Connected has been posted. A stall leaves an open link that discovers
        // nothing, while a drop makes the central hear Connected and then Disconnected.
        if (peripheral.StallAt == ConnectionStage.Discovery)
            return;
        if (peripheral.DropAt == ConnectionStage.Discovery)
        {
            link.Drop(tellCentral: true, tellPeripheral: true);
            return;
        }
        // A peripheral that has not created a service stays connected, but nothing is discovered
        // on it.
        if (peripheral.ServiceUuid is not { } service)
            return;
        _post(() => handlers.ServiceDiscovered(address, service));
        foreach (var characteristic in peripheral.Characteristics.ToArray())
            _post(() => handlers.CharacteristicDiscovered(address, service, characteristic));
    }

    /// <summary>
    /// Closes only links in which this radio is the central. With a stall at Disconnect the link
    /// stays open and Disconnected is not posted, yet onDone still comes; it also comes when there
    /// was no link. So onDone does not prove that a link closed.
    /// </summary>
    public void Disconnect(string address, Action<string>? onDone = null)
    {
        Calls.Add($"Disconnect({address})");
        if (LinkTo(address) is { } link && link.Peripheral.StallAt != ConnectionStage.Disconnect)
            link.Drop(tellCentral: true, tellPeripheral: true);
        if (onDone is not null)
            _post(() => onDone(address));
    }

    public void RequestMtu(string address, int mtu, Action<string, int> onDone)
    {
        Calls.Add($"RequestMtu({address},{mtu})");
        if (PassStage(address, ConnectionStage.Mtu) is not { } link)
            return;
        // With MtuAnswer 185 a request for 512 is answered 185, and so is a request for 100. The
        // number is only reported: Write and UpdateCharacteristicValue carry data of any length
        // regardless of it.
        var answer = link.Peripheral.MtuAnswer ?? mtu;
        _post(() => onDone(address, answer));
    }

    public void Write(string address, string serviceUuid, string characteristicUuid, byte[] data, bool withResponse, Action<string> onWritten)
    {
        Calls.Add($"Write({address},{characteristicUuid},{Convert.ToHexString(data)})");
        if (PassStage(address, ConnectionStage.Write) is not { } link)
            return;
        var peripheral = link.Peripheral;
        // The caller may reuse its array after the call; the record and the peripheral's handler
        // both get this copy.
        var copy = data.ToArray();
        _air.Note(new AirRecord(AirRecordKind.Write, Address, peripheral.Address, characteristicUuid, copy));
        // When nothing matches, the default tuple has a null OnWritten. The write is then recorded
        // and confirmed, but no handler sees it.
        var target = peripheral._writeHandlers.FirstOrDefault(h => string.Equals(h.Uuid, characteristicUuid, StringComparison.OrdinalIgnoreCase));
        if (target.OnWritten is { } handler)
            peripheral._post(() => handler(new CentralWrite(Address, target.Uuid, copy)));
        // Without a response onWritten is not called at all.
        if (!withResponse)
            return;
        // Gives back the UUID as the caller spelled it, whereas the peripheral's handler gets the
        // spelling used at creation. The confirmation does not wait for that handler to run.
        void Confirm() => onWritten(characteristicUuid);
        if (HoldWriteConfirmations)
            _heldConfirmations.Add(Confirm);
        else
            _post(Confirm);
    }

    public void Subscribe(string address, string serviceUuid, string characteristicUuid, Action<string, string> onSubscribed, Action<string, string, byte[]> onData)
    {
        Calls.Add($"Subscribe({address},{characteristicUuid})");
        if (PassStage(address, ConnectionStage.Subscribe) is not { } link)
            return;
        // The upper-case key must match the lookup in UpdateCharacteristicValue, so that UUIDs
        // differing only in case meet. Subscribing again replaces the data handler, and the
        // subscription ends with its link.
        link.Subscriptions[characteristicUuid.ToUpperInvariant()] = onData;
        _post(() => onSubscribed(address, characteristicUuid));
    }

    public void SetPeripheralName(string name)
    {
        Calls.Add($"SetPeripheralName({name})");
        PeripheralName = name;
    }

    /// <summary>
    /// Withdraws what is published but leaves characteristics still waiting for a service;
    /// RemoveCharacteristics does the reverse.
    /// </summary>
    public void RemoveServices()
    {
        Calls.Add("RemoveServices");
        ServiceUuid = null;
        Characteristics.Clear();
        _writeHandlers.Clear();
    }

    public void RemoveCharacteristics()
    {
        Calls.Add("RemoveCharacteristics");
        _pendingCharacteristics.Clear();
    }

    public void CreateCharacteristic(string uuid, CharacteristicProperties properties, CharacteristicPermissions permissions, byte[]? initialValue, int length, Action<CentralWrite> onWritten)
    {
        // The flags are logged as numbers: Write with Notify is 8 + 16 = 24. Only the UUID and the
        // write handler are kept; the other arguments have no effect on how the radio behaves.
        Calls.Add($"CreateCharacteristic({uuid},{(int)properties},{(int)permissions},{length})");
        _pendingCharacteristics.Add((uuid, onWritten));
    }

    /// <summary>
    /// Replaces the previous service and empties the waiting list. A characteristic created after
    /// this call therefore belongs to the next service, not this one.
    /// </summary>
    public void CreateService(string uuid, bool primary, Action<string> onCreated)
    {
        Calls.Add($"CreateService({uuid},{primary})");
        ServiceUuid = uuid;
        Characteristics.Clear();
        _writeHandlers.Clear();
        foreach (var pending in _pendingCharacteristics)
        {
            Characteristics.Add(pending.Uuid);
            _writeHandlers.Add(pending);
        }
        _pendingCharacteristics.Clear();
        _post(() => onCreated(uuid));
    }

    public void StartAdvertising(AdvertisingHandlers handlers)
    {
        Calls.Add("StartAdvertising");
        _advertising = handlers;
        IsAdvertising = true;
        _post(handlers.Started);
        // Scanners are found at this moment, and their callbacks go to their own posters,
        // independent of when Started runs here.
        _air.Announce(this);
    }

    /// <summary>
    /// Stops new connections and discovery only. Links that are already open carry on.
    /// </summary>
    public void StopAdvertising(Action? onStopped = null)
    {
        Calls.Add("StopAdvertising");
        IsAdvertising = false;
        if (onStopped is not null)
            _post(onStopped);
    }

    public void UpdateCharacteristicValue(string uuid, byte[] data, int length)
    {
        Calls.Add($"UpdateCharacteristicValue({uuid},{Convert.ToHexString(data, 0, length)})");
        // Sends the first length bytes, so a 20-byte buffer with length 3 gives a 3-byte
        // notification. A length beyond the array throws.
        var bytes = data.AsSpan(0, length).ToArray();
        foreach (var link in _linksAsPeripheral.ToArray())
        {
            if (!link.Subscriptions.TryGetValue(uuid.ToUpperInvariant(), out var onData))
                continue;
            // Losses are counted per subscribed link, not per call. With a value of 1 and two
            // subscribers, the one connected first misses the notification and the second receives
            // it.
            if (NotificationsToLose > 0)
            {
                NotificationsToLose--;
                _air.Note(new AirRecord(AirRecordKind.LostNotification, Address, link.Central.Address, uuid, bytes));
                continue;
            }
            _air.Note(new AirRecord(AirRecordKind.Notification, Address, link.Central.Address, uuid, bytes));
            link.Central._post(() => onData(Address, uuid, bytes));
        }
    }

    public void Log(string text) => Calls.Add("Log: " + text);

    // ---- Inner working ----

    internal void Hear(FakeRadio advertiser)
    {
        if (_onFound is not { } onFound || advertiser == this)
            return;
        // Name and address are read now rather than when the callback runs, so a name set after
        // StartAdvertising does not reach scanners already told.
        var (address, name) = (advertiser.Address, advertiser.PeripheralName ?? "");
        _post(() => onFound(address, name));
    }

    private void PostAdvertising(Action<AdvertisingHandlers> call)
    {
        // A radio that has not yet started advertising has no handlers, and the event is skipped.
        if (_advertising is { } handlers)
            _post(() => call(handlers));
    }

    private Link? LinkTo(string address) =>
        _linksAsCentral.Find(l => string.Equals(l.Peripheral.Address, address, StringComparison.OrdinalIgnoreCase));

    /// <summary>The link for a step of a connection, unless the peripheral drops it or stalls there.</summary>
    private Link? PassStage(string address, ConnectionStage stage)
    {
        var link = LinkTo(address);
        // Null tells the caller to return without calling back. With DropAt set to Mtu, for
        // example, RequestMtu ends here: the link is dropped, Disconnected is posted and onDone is
        // not.
        if (link is null || link.Peripheral.StallAt == stage)
            return null;
        if (link.Peripheral.DropAt == stage)
        {
            link.Drop(tellCentral: true, tellPeripheral: true);
            return null;
        }
        return link;
    }

    private sealed class Link(FakeRadio central, FakeRadio peripheral, ConnectionHandlers handlers)
    {
        public FakeRadio Central { get; } = central;
        public FakeRadio Peripheral { get; } = peripheral;
        public Dictionary<string, Action<string, string, byte[]>> Subscriptions { get; } = new();

        public void Drop(bool tellCentral, bool tellPeripheral)
        {
            // Removal from the central's list decides whether the link was still open. A second
            // Drop finds nothing and returns, so each side hears of the end at most once.
            if (!Central._linksAsCentral.Remove(this))
                return;
            Peripheral._linksAsPeripheral.Remove(this);
            var (peripheralAddress, centralAddress) = (Peripheral.Address, Central.Address);
            if (tellCentral)
                Central._post(() => handlers.Disconnected(peripheralAddress));
            if (tellPeripheral)
                Peripheral.PostAdvertising(h => h.CentralDisconnected?.Invoke(centralAddress));
        }
    }
}
