/*
 * Turns the game's Bluetooth calls into D-Bus calls to BlueZ, for both ends of a link. Run queues
 * the bus work and Post brings results back, so callers get their answers through callbacks and
 * not through return values. Initialize must come first, since Open sets the connection and
 * adapter path that the rest relies on. As the central, the path goes from scan to Connect, then
 * Discover fills the characteristic table that Write and Subscribe look up. As the peripheral,
 * characteristics are collected, CreateService exports them, and StartAdvertising makes them known
 * to BlueZ.
 */
using Tmds.DBus;

namespace Quillmark.Bluetooth.BlueZ;

/// <summary>
/// A radio on BlueZ over D-Bus: the first adapter of the bus's org.bluez, discovery and GATT client calls as
/// the central, an exported GATT application and advertisement as the peripheral. D-Bus answers arrive on
/// pool threads; every callback is handed to the poster. Not yet tried on hardware (see the README).
/// </summary>
public sealed class BlueZRadio : IBluetoothLe
{
    /// <summary>
    /// Root of the exported tree. The service sits at /quillmark/application/service0 and its
    /// characteristics below it at char0, char1 and so on.
    /// </summary>
    private const string ApplicationPath = "/quillmark/application";
    private const string AdvertisementPath = "/quillmark/advertisement";

    private readonly string _busAddress;
    private readonly Action<Action> _post;
    private readonly Action<string> _log;
    /// <summary>
    /// Guards the queue's tail, the device table and the scan watches. It is held for short
    /// synchronous steps only, and bus calls are awaited outside it.
    /// </summary>
    private readonly object _lock = new();
    /// <summary>
    /// Ignores case, so "aa:bb:cc:dd:ee:ff" and "AA:BB:CC:DD:EE:FF" find the same device.
    /// </summary>
    private readonly Dictionary<string, RemoteDevice> _devices = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<(string Uuid, Action<CentralWrite> OnWritten)> _pendingCharacteristics = new();
    private readonly List<IDisposable> _scanWatches = new();
    private Connection? _connection;
    private ObjectPath _adapterPath;
    private string _peripheralName = "";
    private ExportedApplication? _application;
    private List<ExportedCharacteristic> _characteristics = new();
    private string _serviceUuid = "";
    private ExportedAdvertisement? _advertisement;
    private AdvertisingHandlers? _advertising;
    /// <summary>
    /// Address of the central that wrote last, or null. BlueZ calls the exported objects without
    /// announcing a link, so connects and disconnects are worked out from this field.
    /// </summary>
    private string? _lastCentral;
    /// <summary>
    /// Volatile because it is set on the caller's thread and read wherever the poster runs a
    /// callback.
    /// </summary>
    private volatile bool _closed;
    /// <summary>
    /// Tail of the work queue: each call to Run chains onto it and replaces it.
    /// </summary>
    private Task _work = Task.CompletedTask;

    public BlueZRadio(string busAddress, Action<Action> post, Action<string> log)
    {
        _busAddress = busAddress;
        _post = post;
        _log = log;
    }

    /// <summary>"AA:BB:CC:DD:EE:FF" from a device path ".../dev_AA_BB_CC_DD_EE_FF".</summary>
    public static string AddressOf(ObjectPath device)
    {
        var text = device.ToString();
        // With no slash, LastIndexOf gives -1 and the slice starts at 0, so the whole text is
        // taken. A last segment without "dev_" comes back unchanged.
        var name = text[(text.LastIndexOf('/') + 1)..];
        return name.StartsWith("dev_", StringComparison.Ordinal) ? name[4..].Replace('_', ':') : name;
    }

    public void Initialize(bool asCentral, bool asPeripheral, Action onSuccess, Action<string> onError)
    {
        // Lets callbacks through again when the radio is initialised after an earlier
        // DeInitialize.
        _closed = false;
        _ = Run(async () =>
        {
            var error = await Open(asPeripheral);
            Post(error is null ? onSuccess : () => onError(error));
        });
    }

    public void DeInitialize(Action? onDone = null)
    {
        // Nothing more reaches the game from here on; the bus work below finishes in its own time.
        _closed = true;
        // Queued ahead of the block below, because unregistering needs the connection which that
        // block disposes.
        _ = UnregisterPeripheral();
        _ = Run(async () =>
        {
            if (_connection is { } connection)
            {
                // BlueZ may refuse this, for instance when no scan is running. Quietly keeps such
                // a refusal from skipping the disconnects and the dispose.
                await Quietly(() => Adapter.StopDiscoveryAsync());
                RemoteDevice[] devices;
                // Copied under the lock because the disconnects are awaited, which a lock does not
                // allow. Devices without handlers have no link the game asked for.
                lock (_lock)
                    devices = _devices.Values.Where(d => d.Handlers is not null).ToArray();
                foreach (var device in devices)
                    await Quietly(() => device.Proxy.DisconnectAsync());
                // Cleared before the dispose, so work queued later fails in Bus with a clear
                // message and does not reach a disposed connection.
                _connection = null;
                connection.Dispose();
            }
            // Uses the raw poster, since Post would drop the callback now that the radio is
            // closed.
            if (onDone is not null)
                _post(onDone);
        });
    }

    public void ScanForPeripherals(Action<string, string> onFound) => _ = Run(async () =>
    {
        var objects = Bus.CreateProxy<IObjectManager>(BlueZNames.Service, ObjectPath.Root);
        // The watch starts before the listing, so a device that turns up between the two is not
        // missed. The same device can therefore be reported more than once.
        var watch = await objects.WatchInterfacesAddedAsync(added => Found(added.Object, added.Interfaces, onFound));
        lock (_lock)
            _scanWatches.Add(watch);
        // Devices BlueZ already knows are reported too, as a fresh scan would.
        foreach (var (path, interfaces) in await objects.GetManagedObjectsAsync())
            Found(path, interfaces, onFound);
        // Limits the discovery to Low Energy, and has to be set before discovery starts to apply
        // from its beginning.
        await Adapter.SetDiscoveryFilterAsync(new Dictionary<string, object> { ["Transport"] = "le" });
        await Adapter.StartDiscoveryAsync();
    });

    public void StopScan() => _ = Run(async () =>
    {
        // The watches go first, so reports stop even if BlueZ then refuses to stop discovery.
        lock (_lock)
        {
            foreach (var watch in _scanWatches)
                watch.Dispose();
            _scanWatches.Clear();
        }
        await Adapter.StopDiscoveryAsync();
    });

    public void Connect(string address, ConnectionHandlers handlers)
    {
        var device = Device(address);
        // Set before the work is queued, because DeviceChanged ignores signals for a device
        // without handlers.
        device.Handlers = handlers;
        _ = Run(async () =>
        {
            // Watching before ConnectAsync keeps the "Connected" change from slipping by. The
            // watch stays for later connections, and the ??= prevents a second one that would
            // report each change twice.
            device.Watch ??= await device.Proxy.WatchPropertiesAsync(changes => DeviceChanged(device, changes));
            try
            {
                await device.Proxy.ConnectAsync();
            }
            catch (DBusException error)
            {
                // A failed connection is a lost one: the link layer then frees its connection step.
                _log($"Connect to {address} failed: {error.ErrorMessage}");
                Post(() => handlers.Disconnected(address));
                return;
            }
            // If the services were resolved already, no further change signal need come, so the
            // state is asked for once. Otherwise DeviceChanged starts Discover when the signal
            // arrives.
            if (await device.Proxy.GetAsync("ServicesResolved") is true)
                await Discover(device);
        });
    }

    public void Disconnect(string address, Action<string>? onDone = null) => _ = Run(async () =>
    {
        // A D-Bus refusal is only logged, so onDone still comes for a device that was no longer
        // connected.
        await Quietly(() => Device(address).Proxy.DisconnectAsync());
        if (onDone is not null)
            Post(() => onDone(address));
    });

    /// <summary>BlueZ settles the MTU by itself: the answer is the link's MTU as the characteristic reports it.</summary>
    public void RequestMtu(string address, int mtu, Action<string, int> onDone) => _ = Run(async () =>
    {
        var device = Device(address);
        // 23 is the default ATT MTU. It stands when no characteristic is known yet or when BlueZ
        // gives no "MTU" property.
        var mtuNow = 23;
        if (device.Characteristics.Values.FirstOrDefault() is { } characteristic)
        {
            try
            {
                mtuNow = Convert.ToInt32(await Bus.CreateProxy<IGattCharacteristic1>(BlueZNames.Service, characteristic).GetAsync("MTU"));
            }
            catch (DBusException error)
            {
                _log($"No MTU on {address}: {error.ErrorMessage}; taking 23");
            }
        }
        Post(() => onDone(address, mtuNow));
    });

    public void Write(string address, string serviceUuid, string characteristicUuid, byte[] data, bool withResponse, Action<string> onWritten) => _ = Run(async () =>
    {
        if (Characteristic(address, characteristicUuid) is not { } characteristic)
        {
            _log($"No characteristic {characteristicUuid} on {address}");
            return;
        }
        // A "request" is acknowledged by the other side and a "command" is not, so onWritten
        // follows only the first. If the call throws, Run logs it and onWritten is not called.
        await characteristic.WriteValueAsync(data, new Dictionary<string, object> { ["type"] = withResponse ? "request" : "command" });
        if (withResponse)
            Post(() => onWritten(characteristicUuid));
    });

    public void Subscribe(string address, string serviceUuid, string characteristicUuid, Action<string, string> onSubscribed, Action<string, string, byte[]> onData) => _ = Run(async () =>
    {
        if (Characteristic(address, characteristicUuid) is not { } characteristic)
        {
            _log($"No characteristic {characteristicUuid} on {address}");
            return;
        }
        var device = Device(address);
        // BlueZ delivers notifications as changes of "Value". The watch is in place before
        // StartNotifyAsync, so the first one is not lost.
        var watch = await characteristic.WatchPropertiesAsync(changes =>
        {
            if (changes.Get<byte[]>("Value") is { } value)
                Post(() => onData(address, characteristicUuid, value));
        });
        // Kept with the device so that DeviceChanged can dispose it when the link drops.
        lock (_lock)
            device.Subscriptions.Add(watch);
        await characteristic.StartNotifyAsync();
        Post(() => onSubscribed(address, characteristicUuid));
    });

    public void SetPeripheralName(string name) => _peripheralName = name;

    public void RemoveServices() => _ = UnregisterPeripheral();

    public void RemoveCharacteristics() => _pendingCharacteristics.Clear();

    /// <summary>
    /// Only collects: nothing reaches the bus until CreateService takes the list, so the
    /// characteristics must be created before their service.
    /// </summary>
    public void CreateCharacteristic(string uuid, CharacteristicProperties properties, CharacteristicPermissions permissions, byte[]? initialValue, int length, Action<CentralWrite> onWritten) =>
        _pendingCharacteristics.Add((uuid, onWritten));

    public void CreateService(string uuid, bool primary, Action<string> onCreated)
    {
        var servicePath = new ObjectPath(ApplicationPath + "/service0");
        var service = new ExportedService(servicePath, uuid);
        _serviceUuid = uuid;
        // Two pending entries become .../service0/char0 and .../service0/char1, in the order they
        // were created. ToList builds them at once; a lazy query would run after the Clear below
        // and find nothing.
        _characteristics = _pendingCharacteristics.Select((c, i) => new ExportedCharacteristic(
            new ObjectPath($"{servicePath}/char{i}"), servicePath, c.Uuid,
            (central, data) => CentralWrote(central, c.Uuid, data, c.OnWritten),
            on => NotifyingChanged(on))).ToList();
        _pendingCharacteristics.Clear();
        // Set on the calling thread, not in the queued work, so a StartAdvertising call made
        // straight afterwards already finds it.
        _application = new ExportedApplication(new ObjectPath(ApplicationPath), service, _characteristics);
        var objects = new List<IDBusObject> { _application, service };
        objects.AddRange(_characteristics);
        _ = Run(async () =>
        {
            // This exports the objects on our own connection. BlueZ is pointed to them later, in
            // StartAdvertising.
            await Bus.RegisterObjectsAsync(objects);
            Post(() => onCreated(uuid));
        });
    }

    public void StartAdvertising(AdvertisingHandlers handlers)
    {
        _advertising = handlers;
        // The name and service UUID are taken as they are now, so SetPeripheralName and
        // CreateService must come before this call.
        var advertisement = new ExportedAdvertisement(new ObjectPath(AdvertisementPath), _peripheralName, _serviceUuid);
        // Captured now, since RemoveServices may clear the field before the queued work runs.
        var application = _application;
        _ = Run(async () =>
        {
            try
            {
                // BlueZ answers this by reading the application's object tree. The queue's order
                // ensures that the export asked for by CreateService has been attempted by then.
                if (application is not null)
                    await Bus.CreateProxy<IGattManager1>(BlueZNames.Service, _adapterPath).RegisterApplicationAsync(application.ObjectPath, new Dictionary<string, object>());
                // Both advertisements use the same path, so the earlier one must leave it before
                // the new one is exported.
                if (_advertisement is not null)
                    Bus.UnregisterObject(_advertisement);
                await Bus.RegisterObjectAsync(advertisement);
                _advertisement = advertisement;
                await Bus.CreateProxy<ILEAdvertisingManager1>(BlueZNames.Service, _adapterPath).RegisterAdvertisementAsync(advertisement.ObjectPath, new Dictionary<string, object>());
            }
            catch (DBusException error)
            {
                _log($"Advertising failed: {error.ErrorName} {error.ErrorMessage}");
                // Only D-Bus errors reach this callback. Any other exception goes on to Run, which
                // logs it.
                if (handlers.Failed is { } failed)
                    Post(() => failed(error.ErrorMessage));
                return;
            }
            Post(handlers.Started);
        });
    }

    public void StopAdvertising(Action? onStopped = null) => _ = Run(async () =>
    {
        if (_advertisement is { } advertisement)
        {
            // BlueZ is told while the object is still exported, and a refusal does not stop the
            // local removal.
            await Quietly(() => Bus.CreateProxy<ILEAdvertisingManager1>(BlueZNames.Service, _adapterPath).UnregisterAdvertisementAsync(advertisement.ObjectPath));
            Bus.UnregisterObject(advertisement);
            _advertisement = null;
        }
        // Posted also when nothing was being advertised.
        if (onStopped is not null)
            Post(onStopped);
    });

    public void UpdateCharacteristicValue(string uuid, byte[] data, int length)
    {
        // Copies the first length bytes at once, so the caller may reuse its buffer: a 20-byte
        // array with length 3 sends 3 bytes. A length beyond the array throws here, on the
        // caller's thread.
        var value = data.AsSpan(0, length).ToArray();
        _ = Run(() =>
        {
            // Looked up when the work runs, so an update for a UUID that is not exported at that
            // moment does nothing.
            _characteristics.FirstOrDefault(c => string.Equals(c.Uuid, uuid, StringComparison.OrdinalIgnoreCase))?.Notify(value);
            return Task.CompletedTask;
        });
    }

    public void Log(string text) => _log(text);

    // ---- Inner working ----

    private Connection Bus => _connection ?? throw new InvalidOperationException("The Bluetooth radio is not initialised.");

    private IAdapter1 Adapter => Bus.CreateProxy<IAdapter1>(BlueZNames.Service, _adapterPath);

    /// <summary>Connects to the bus and finds a usable adapter; the failure text the game knows, or null.</summary>
    private async Task<string?> Open(bool asPeripheral)
    {
        var connection = new Connection(_busAddress);
        try
        {
            await connection.ConnectAsync();
            var objects = await connection.CreateProxy<IObjectManager>(BlueZNames.Service, ObjectPath.Root).GetManagedObjectsAsync();
            var adapter = objects.FirstOrDefault(o => o.Value.ContainsKey(BlueZNames.Adapter));
            // FirstOrDefault over a dictionary gives an empty pair when nothing matches, so a null
            // Value means BlueZ has no adapter.
            if (adapter.Value is null)
            {
                connection.Dispose();
                return BluetoothErrorTexts.NotAvailable;
            }
            _adapterPath = adapter.Key;
            // Stored before the two checks below, so the connection stays open when they refuse,
            // and DeInitialize disposes it.
            _connection = connection;
            // Only an explicit false counts as switched off; a missing "Powered" property lets the
            // start go on.
            if (adapter.Value[BlueZNames.Adapter].TryGetValue("Powered", out var powered) && powered is false)
                return BluetoothErrorTexts.NotEnabled;
            if (asPeripheral && !(adapter.Value.ContainsKey(BlueZNames.GattManager) && adapter.Value.ContainsKey(BlueZNames.AdvertisingManager)))
                return BluetoothErrorTexts.PeripheralModeNotAvailable;
            return null;
        }
        catch (Exception error) when (error is DBusException or ConnectException or InvalidOperationException or IOException)
        {
            _log($"BlueZ cannot be used on {_busAddress}: {error.Message}");
            connection.Dispose();
            return BluetoothErrorTexts.NotSupported;
        }
    }

    private void Found(ObjectPath path, IDictionary<string, IDictionary<string, object>> interfaces, Action<string, string> onFound)
    {
        // BlueZ also announces services and characteristics this way, and devices of other
        // adapters. The added slash keeps a path such as .../hci1 from matching .../hci10.
        if (!interfaces.TryGetValue(BlueZNames.Device, out var device) || !path.ToString().StartsWith(_adapterPath + "/", StringComparison.Ordinal))
            return;
        var address = device.TryGetValue("Address", out var a) ? (string)a : AddressOf(path);
        // A device without a name is not reported. It is when a later announcement or listing
        // carries one.
        if (device.TryGetValue("Name", out var name) && name is string text)
            Post(() => onFound(address, text));
    }

    private RemoteDevice Device(string address)
    {
        lock (_lock)
        {
            if (!_devices.TryGetValue(address, out var device))
            {
                // The reverse of AddressOf: "aa:bb:cc:dd:ee:ff" becomes .../dev_AA_BB_CC_DD_EE_FF.
                // Making the proxy does not check that BlueZ has such a device.
                var path = new ObjectPath($"{_adapterPath}/dev_{address.Replace(':', '_').ToUpperInvariant()}");
                device = new RemoteDevice(address, path, Bus.CreateProxy<IDevice1>(BlueZNames.Service, path));
                _devices[address] = device;
            }
            return device;
        }
    }

    private IGattCharacteristic1? Characteristic(string address, string uuid)
    {
        var device = Device(address);
        // Null until Discover has listed this characteristic, so Write and Subscribe have an
        // effect only after that.
        lock (_lock)
            return device.Characteristics.TryGetValue(uuid.ToUpperInvariant(), out var path) ? Bus.CreateProxy<IGattCharacteristic1>(BlueZNames.Service, path) : null;
    }

    private void DeviceChanged(RemoteDevice device, PropertyChanges changes)
    {
        // The handlers are held in a local because the disconnect case clears the property before
        // its callback is posted.
        if (device.Handlers is not { } handlers)
            return;
        foreach (var (name, value) in changes.Changed)
        {
            switch (name)
            {
                case "Connected" when value is true:
                    Post(() => handlers.Connected(device.Address));
                    break;
                case "Connected" when value is false:
                    // Resets what belongs to one link, so that the next Connect lists the services
                    // again. The property watch is left alone, as it serves the next link too.
                    lock (_lock)
                    {
                        device.Handlers = null;
                        device.Discovered = false;
                        foreach (var watch in device.Subscriptions)
                            watch.Dispose();
                        device.Subscriptions.Clear();
                    }
                    Post(() => handlers.Disconnected(device.Address));
                    break;
                case "ServicesResolved" when value is true:
                    // Queued and not awaited, because this handler runs synchronously inside the
                    // signal's delivery.
                    _ = Run(() => Discover(device));
                    break;
            }
        }
    }

    /// <summary>Lists the device's GATT services and characteristics once BlueZ has resolved them.</summary>
    private async Task Discover(RemoteDevice device)
    {
        ConnectionHandlers handlers;
        lock (_lock)
        {
            // Both the connect call and the "ServicesResolved" signal lead here; only the first lists the services.
            if (device.Handlers is null || device.Discovered)
                return;
            handlers = device.Handlers;
            device.Discovered = true;
        }
        // Two passes over one listing: a characteristic names its service by path, so the
        // path-to-UUID map must be complete before the second pass.
        var objects = await Bus.CreateProxy<IObjectManager>(BlueZNames.Service, ObjectPath.Root).GetManagedObjectsAsync();
        var prefix = device.Path + "/";
        var services = new Dictionary<ObjectPath, string>();
        foreach (var (path, interfaces) in objects.Where(o => o.Key.ToString().StartsWith(prefix, StringComparison.Ordinal)))
        {
            if (interfaces.TryGetValue(BlueZNames.GattService, out var service))
                services[path] = (string)service["UUID"];
        }
        var found = new List<(string Service, string Characteristic)>();
        // A dictionary promises no order, so sorting by path makes the order of the reports
        // repeatable.
        foreach (var (path, interfaces) in objects.Where(o => o.Key.ToString().StartsWith(prefix, StringComparison.Ordinal)).OrderBy(o => o.Key.ToString(), StringComparer.Ordinal))
        {
            if (!interfaces.TryGetValue(BlueZNames.GattCharacteristic, out var characteristic))
                continue;
            var uuid = (string)characteristic["UUID"];
            // An empty string is reported when the characteristic names no service or one that the
            // first pass did not find.
            var service = characteristic.TryGetValue("Service", out var s) && s is ObjectPath servicePath && services.TryGetValue(servicePath, out var serviceUuid) ? serviceUuid : "";
            // Keyed by the characteristic UUID alone, so if two services share one, the path
            // listed last is kept.
            lock (_lock)
                device.Characteristics[uuid.ToUpperInvariant()] = path;
            found.Add((service, uuid));
        }
        // One posted callback carries the whole list, so the game hears of the services before
        // their characteristics, with no other callback in between.
        Post(() =>
        {
            foreach (var service in services.Values)
                handlers.ServiceDiscovered(device.Address, service);
            foreach (var (service, characteristic) in found)
                handlers.CharacteristicDiscovered(device.Address, service, characteristic);
        });
    }

    private void CentralWrote(string central, string uuid, byte[] data, Action<CentralWrite> onWritten)
    {
        // Writes from A, A and B report A connected, then B connected. The report is posted before
        // the write itself, so the game knows the central before its data arrives. An empty
        // address, from a write that named no device, never counts as a new central.
        if (central.Length > 0 && central != _lastCentral)
        {
            _lastCentral = central;
            if (_advertising?.CentralConnected is { } connected)
                Post(() => connected(central));
        }
        Post(() => onWritten(new CentralWrite(central, uuid, data)));
    }

    /// <summary>A central stopping its notifications is the one sign a peripheral gets that it left.</summary>
    private void NotifyingChanged(bool notifying)
    {
        // Nothing is reported when notifications start, or when they stop before a central has
        // written.
        if (notifying || _lastCentral is not { } central)
            return;
        // Cleared so that the next write from the same central reports it as connected again.
        _lastCentral = null;
        if (_advertising?.CentralDisconnected is { } disconnected)
            Post(() => disconnected(central));
    }

    /// <summary>Takes the service down: forgotten at once, so a service created next is not the one unregistered.</summary>
    private Task UnregisterPeripheral()
    {
        if (_application is not { } application)
            return Task.CompletedTask;
        // Captured before the fields are reset, because the queued work runs later, when they may
        // already describe the next service.
        var characteristics = _characteristics;
        _application = null;
        _characteristics = new List<ExportedCharacteristic>();
        _serviceUuid = "";
        return Run(async () =>
        {
            await Quietly(() => Bus.CreateProxy<IGattManager1>(BlueZNames.Service, _adapterPath).UnregisterApplicationAsync(application.ObjectPath));
            Bus.UnregisterObjects(new IDBusObject[] { application }.Concat(characteristics));
        });
    }

    /// <summary>
    /// The flag is tested when the poster runs the callback, not when it is handed over, so
    /// callbacks still waiting at DeInitialize are dropped too.
    /// </summary>
    private void Post(Action callback) => _post(() =>
    {
        if (!_closed)
            callback();
    });

    /// <summary>
    /// Runs D-Bus work off the main thread, one piece after another in the order asked, so that (say) a
    /// service taken down and the next one put up reach BlueZ in that order. A failure is logged, never
    /// thrown into the game.
    /// </summary>
    private Task Run(Func<Task> work)
    {
        lock (_lock)
        {
            // Unwrap makes the tail finish with the work itself and not at its first await, which
            // is what keeps two pieces from overlapping. Work must not await a task that Run
            // returned, because that task cannot start before the current one ends. Connect
            // therefore awaits Discover directly.
            _work = _work.ContinueWith(async _ =>
            {
                try
                {
                    await work();
                }
                catch (Exception error)
                {
                    _log($"BlueZ: {error.Message}");
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            return _work;
        }
    }

    /// <summary>
    /// Swallows D-Bus refusals only. Anything else, such as a missing connection, ends the
    /// surrounding piece of work and is logged by Run.
    /// </summary>
    private async Task Quietly(Func<Task> call)
    {
        try
        {
            await call();
        }
        catch (DBusException error)
        {
            _log($"BlueZ: {error.ErrorName} {error.ErrorMessage}");
        }
    }

    /// <summary>
    /// What the radio knows of one remote device. Null Handlers mean that signals about it are
    /// ignored, and Discovered guards against listing the services twice on one link.
    /// </summary>
    private sealed class RemoteDevice(string address, ObjectPath path, IDevice1 proxy)
    {
        public string Address { get; } = address;
        public ObjectPath Path { get; } = path;
        public IDevice1 Proxy { get; } = proxy;
        public ConnectionHandlers? Handlers { get; set; }
        public IDisposable? Watch { get; set; }
        public bool Discovered { get; set; }
        public Dictionary<string, ObjectPath> Characteristics { get; } = new(StringComparer.OrdinalIgnoreCase);
        public List<IDisposable> Subscriptions { get; } = new();
    }
}
