/*
 * Runs the central and the peripheral side of Bluetooth LE over one D-Bus connection to BlueZ.
 * Public calls note what they need and queue their bus work through Run, which carries out one
 * piece after another on pool threads. Results come back through Post, which drops them once the
 * radio is closed. Initialize must succeed first, since Open sets the bus and adapter path that
 * the rest builds on. A peripheral is built by CreateCharacteristic, CreateService, then
 * StartAdvertising; a central's Connect leads to Discover, which stores the paths that Write and
 * Subscribe look up.
 */
using Tmds.DBus.Protocol;

namespace Quillmark.Bluetooth.BlueZ;

/// <summary>
/// A radio on BlueZ over D-Bus: the first adapter of the bus's org.bluez, discovery and GATT client calls as
/// the central, an exported GATT application and advertisement as the peripheral. D-Bus answers arrive on
/// pool threads; every callback is handed to the poster. Not yet tried on hardware (see the README).
/// </summary>
public sealed class BlueZRadio : IBluetoothLe
{
    /// <summary>
    /// Object paths on our own connection, not BlueZ's: BlueZ calls back to them once they are
    /// registered.
    /// </summary>
    private const string ApplicationPath = "/quillmark/application";
    private const string AdvertisementPath = "/quillmark/advertisement";
    /// <summary>
    /// One shared empty options dictionary for the register calls; nothing may be added to it.
    /// </summary>
    private static readonly Dictionary<string, VariantValue> NoOptions = new();

    private readonly string _busAddress;
    private readonly Action<Action> _post;
    private readonly Action<string> _log;
    /// <summary>
    /// Guards _devices, _scanWatches, each device's subscriptions and the _work chain, which
    /// callers, queued work and signals reach from different threads.
    /// </summary>
    private readonly object _lock = new();
    /// <summary>
    /// Keyed by address without regard to case, so "aa:bb:cc:dd:ee:ff" and "AA:BB:CC:DD:EE:FF"
    /// share one entry.
    /// </summary>
    private readonly Dictionary<string, RemoteDevice> _devices = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Characteristics waiting for the next CreateService. Used without the lock, so the calls that
    /// build a service must come from one thread.
    /// </summary>
    private readonly List<(string Uuid, Action<CentralWrite> OnWritten)> _pendingCharacteristics = new();
    private readonly List<IDisposable> _scanWatches = new();
    private BlueZBus? _bus;
    private string _adapterPath = "";
    private string _peripheralName = "";
    private ExportedApplication? _application;
    private List<ExportedCharacteristic> _characteristics = new();
    private string _serviceUuid = "";
    /// <summary>
    /// The advertisement now exported, or null. Read and set inside queued work, so the queue order
    /// protects it.
    /// </summary>
    private ExportedAdvertisement? _advertisement;
    private AdvertisingHandlers? _advertising;
    /// <summary>
    /// The central that wrote last, or null; CentralWrote and NotifyingChanged derive connect and
    /// disconnect reports from it.
    /// </summary>
    private string? _lastCentral;
    /// <summary>
    /// Volatile because the caller of DeInitialize sets it while the poster's thread reads it.
    /// </summary>
    private volatile bool _closed;
    /// <summary>
    /// The tail of the work queue: Run chains each new piece behind this task.
    /// </summary>
    private Task _work = Task.CompletedTask;

    public BlueZRadio(string busAddress, Action<Action> post, Action<string> log)
    {
        _busAddress = busAddress;
        _post = post;
        _log = log;
    }

    /// <summary>"AA:BB:CC:DD:EE:FF" from a device path ".../dev_AA_BB_CC_DD_EE_FF".</summary>
    public static string AddressOf(string device)
    {
        // Without a slash LastIndexOf gives -1, so the slice starts at 0 and takes the whole text.
        // A last part that lacks "dev_" is returned as it is.
        var name = device[(device.LastIndexOf('/') + 1)..];
        return name.StartsWith("dev_", StringComparison.Ordinal) ? name[4..].Replace('_', ':') : name;
    }

    public void Initialize(bool asCentral, bool asPeripheral, Action onSuccess, Action<string> onError)
    {
        // Must be cleared before the result is posted, or Post would drop the answer to a second
        // Initialize after a DeInitialize.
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
        // Queued ahead of the teardown below, so the application is unregistered while the bus is
        // still connected.
        _ = UnregisterPeripheral();
        _ = Run(async () =>
        {
            if (_bus is { } bus)
            {
                // An error reply, such as one saying that no discovery is running, is logged and
                // the teardown goes on.
                await Quietly(() => CallAdapter("StopDiscovery"));
                // A snapshot, because the lock cannot be held across the awaits that follow.
                RemoteDevice[] devices;
                lock (_lock)
                    devices = _devices.Values.Where(d => d.Handlers is not null).ToArray();
                foreach (var device in devices)
                    await Quietly(() => bus.CallAsync(device.Path, BlueZNames.Device, "Disconnect"));
                // Cleared before the connection is disposed, so work queued later fails in the Bus
                // property with a clear message instead of using a dead connection.
                _bus = null;
                bus.Dispose();
            }
            // Goes to _post directly: Post would swallow it, as _closed is already true.
            if (onDone is not null)
                _post(onDone);
        });
    }

    public void ScanForPeripherals(Action<string, string> onFound) => _ = Run(async () =>
    {
        // The watch starts before the known objects are listed, so a device added between the two
        // steps is not missed. Such a device may be reported twice, which onFound has to bear.
        var watch = await Bus.WatchInterfacesAddedAsync((path, interfaces) => Found(path, interfaces, onFound));
        lock (_lock)
            _scanWatches.Add(watch);
        // Devices BlueZ already knows are reported too, as a fresh scan would.
        foreach (var (path, interfaces) in await Bus.GetManagedObjectsAsync())
            Found(path, interfaces, onFound);
        // Limits discovery to Bluetooth LE; set before StartDiscovery so that the scan begins with
        // the filter in place.
        await Bus.CallAsync(_adapterPath, BlueZNames.Adapter, "SetDiscoveryFilter", "a{sv}",
            (ref MessageWriter w) => w.WriteDictionary([new KeyValuePair<string, VariantValue>("Transport", "le")]));
        await CallAdapter("StartDiscovery");
    });

    public void StopScan() => _ = Run(async () =>
    {
        lock (_lock)
        {
            // Disposing the watches first ends the reports of new devices, even if the
            // StopDiscovery call then fails.
            foreach (var watch in _scanWatches)
                watch.Dispose();
            _scanWatches.Clear();
        }
        await CallAdapter("StopDiscovery");
    });

    public void Connect(string address, ConnectionHandlers handlers)
    {
        // Looked up and given its handlers on the caller's thread, so DeviceChanged already has
        // someone to report to when the queued work makes the link.
        var device = Device(address);
        device.Handlers = handlers;
        _ = Run(async () =>
        {
            // Watching must begin before the Connect call, or the "Connected" signal could pass
            // unseen. A lost link leaves the watch in place, and a later Connect on the same
            // device reuses it.
            device.Watch ??= await Bus.WatchPropertiesAsync(device.Path, BlueZNames.Device, changes => DeviceChanged(device, changes));
            try
            {
                // Holds the queue until BlueZ answers, so other work asked for meanwhile waits
                // behind the connection attempt.
                await Bus.CallAsync(device.Path, BlueZNames.Device, "Connect");
            }
            catch (DBusErrorReplyException error)
            {
                // A failed connection is a lost one: the link layer then frees its connection step.
                _log($"Connect to {address} failed: {error.ErrorMessage}");
                Post(() => handlers.Disconnected(address));
                return;
            }
            // PropertiesChanged reports changes only. If the services were resolved already, no
            // signal may follow, so the value is read once here; otherwise DeviceChanged starts
            // Discover when the signal comes.
            if (IsTrue(await Bus.GetPropertyAsync(device.Path, BlueZNames.Device, "ServicesResolved")))
                await Discover(device);
        });
    }

    public void Disconnect(string address, Action<string>? onDone = null) => _ = Run(async () =>
    {
        // An error reply is logged and onDone still follows, so the caller is not left waiting
        // when, say, the device was not connected.
        await Quietly(() => Bus.CallAsync(Device(address).Path, BlueZNames.Device, "Disconnect"));
        if (onDone is not null)
            Post(() => onDone(address));
    });

    /// <summary>BlueZ settles the MTU by itself: the answer is the link's MTU as the characteristic reports it.</summary>
    public void RequestMtu(string address, int mtu, Action<string, int> onDone) => _ = Run(async () =>
    {
        var device = Device(address);
        // The answer when no characteristic has been discovered yet, when BlueZ replies with an
        // error, or when the property is not a whole number. It is the default ATT MTU of
        // Bluetooth LE.
        var mtuNow = 23;
        if (device.Characteristics.Values.FirstOrDefault() is { } characteristic)
        {
            try
            {
                mtuNow = WholeNumber(await Bus.GetPropertyAsync(characteristic, BlueZNames.GattCharacteristic, "MTU"));
            }
            catch (Exception error) when (error is DBusErrorReplyException or InvalidCastException)
            {
                _log($"No MTU on {address}: {error.Message}; taking 23");
            }
        }
        Post(() => onDone(address, mtuNow));
    });

    /// <summary>
    /// Finds the characteristic by its own UUID among those Discover stored, so it works only after
    /// discovery; an unknown one is logged and onWritten is not called. The data is read when the
    /// queue reaches this work, so the caller must not change the array before then.
    /// </summary>
    public void Write(string address, string serviceUuid, string characteristicUuid, byte[] data, bool withResponse, Action<string> onWritten) => _ = Run(async () =>
    {
        if (Characteristic(address, characteristicUuid) is not { } characteristic)
        {
            _log($"No characteristic {characteristicUuid} on {address}");
            return;
        }
        await Bus.CallAsync(characteristic, BlueZNames.GattCharacteristic, "WriteValue", "aya{sv}", (ref MessageWriter w) =>
        {
            w.WriteArray(data);
            // "request" makes BlueZ wait for the peripheral's response before it replies, so the
            // end of the call confirms the write. "command" has no such response, hence no
            // onWritten for it.
            w.WriteDictionary([new KeyValuePair<string, VariantValue>("type", withResponse ? "request" : "command")]);
        });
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
        // Values arrive as changes of the "Value" property. The watch is set before StartNotify so
        // that the first notification is not lost; changes to other properties of the
        // characteristic are passed over.
        var watch = await Bus.WatchPropertiesAsync(characteristic, BlueZNames.GattCharacteristic, changes =>
        {
            if (changes.TryGetValue("Value", out var value) && value.Type == VariantValueType.Array)
            {
                var bytes = value.GetArray<byte>();
                Post(() => onData(address, characteristicUuid, bytes));
            }
        });
        // Kept with the device so that DeviceChanged can dispose it when the link drops.
        lock (_lock)
            device.Subscriptions.Add(watch);
        await Bus.CallAsync(characteristic, BlueZNames.GattCharacteristic, "StartNotify");
        Post(() => onSubscribed(address, characteristicUuid));
    });

    public void SetPeripheralName(string name) => _peripheralName = name;

    /// <summary>
    /// Forgets the service at once and leaves the bus work to the queue; a service created right
    /// afterwards is exported behind it.
    /// </summary>
    public void RemoveServices() => _ = UnregisterPeripheral();

    public void RemoveCharacteristics() => _pendingCharacteristics.Clear();

    /// <summary>
    /// Only collects the UUID and write callback; nothing reaches the bus until CreateService turns
    /// the list into exported objects, numbered in the order added.
    /// </summary>
    public void CreateCharacteristic(string uuid, CharacteristicProperties properties, CharacteristicPermissions permissions, byte[]? initialValue, int length, Action<CentralWrite> onWritten) =>
        _pendingCharacteristics.Add((uuid, onWritten));

    /// <summary>
    /// Builds the object tree on the caller's thread and exports it on our connection in queued
    /// work. BlueZ does not learn of it until StartAdvertising registers the application.
    /// </summary>
    public void CreateService(string uuid, bool primary, Action<string> onCreated)
    {
        var servicePath = ApplicationPath + "/service0";
        var service = new ExportedService(servicePath, uuid);
        _serviceUuid = uuid;
        _characteristics = _pendingCharacteristics.Select((c, i) => new ExportedCharacteristic(
            $"{servicePath}/char{i}", servicePath, c.Uuid,
            (central, data) => CentralWrote(central, c.Uuid, data, c.OnWritten),
            on => NotifyingChanged(on))).ToList();
        _pendingCharacteristics.Clear();
        // A child is named relative to its service: "/quillmark/application/service0" has 31
        // characters, so the slice from 32 of ".../service0/char0" leaves "char0".
        service.Children.AddRange(_characteristics.Select(c => c.Path[(servicePath.Length + 1)..]));
        _application = new ExportedApplication(ApplicationPath, service, _characteristics);
        // Collected now rather than in the queued work, because RemoveServices may replace the
        // fields before that work runs.
        List<IPathMethodHandler> objects = [_application, service, .. _characteristics];
        _ = Run(() =>
        {
            Bus.Connection.AddMethodHandlers(objects);
            Post(() => onCreated(uuid));
            return Task.CompletedTask;
        });
    }

    public void StartAdvertising(AdvertisingHandlers handlers)
    {
        _advertising = handlers;
        // Name and service UUID are taken as they stand at this call, so SetPeripheralName and
        // CreateService must come before it; later changes do not alter this advertisement.
        var advertisement = new ExportedAdvertisement(AdvertisementPath, _peripheralName, _serviceUuid);
        var application = _application;
        _ = Run(async () =>
        {
            try
            {
                // The GATT application is registered before the advertisement, so that a central
                // drawn by the advertisement finds the service there. Without a service only the
                // advertisement goes out.
                if (application is not null)
                    await Register(BlueZNames.GattManager, "RegisterApplication", application.Path);
                // Old and new advertisement share one path, so the old handler has to go before
                // the new one is added.
                if (_advertisement is not null)
                    Bus.Connection.RemoveMethodHandler(_advertisement.Path);
                // The object must answer on our connection before BlueZ is told of it, since BlueZ
                // reads its properties back from that path.
                Bus.Connection.AddMethodHandler(advertisement);
                _advertisement = advertisement;
                await Register(BlueZNames.AdvertisingManager, "RegisterAdvertisement", advertisement.Path);
            }
            catch (DBusErrorReplyException error)
            {
                _log($"Advertising failed: {error.ErrorName} {error.ErrorMessage}");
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
            // Quietly, so that an error reply does not keep the handler and the field from being
            // cleared below.
            await Quietly(() => Unregister(BlueZNames.AdvertisingManager, "UnregisterAdvertisement", advertisement.Path));
            Bus.Connection.RemoveMethodHandler(advertisement.Path);
            _advertisement = null;
        }
        // Called as well when nothing was being advertised, so a caller may stop without checking
        // first.
        if (onStopped is not null)
            Post(onStopped);
    });

    public void UpdateCharacteristicValue(string uuid, byte[] data, int length)
    {
        // Copies the first length bytes now, because the queued work runs after the caller may
        // have reused its buffer: with length 5, a 20-byte buffer sends its first 5 bytes. A
        // length beyond the array throws here, to the caller.
        var value = data.AsSpan(0, length).ToArray();
        _ = Run(() =>
        {
            // Looked up when the work runs, among the characteristics of the service in place by
            // then. An unknown UUID sends nothing.
            _characteristics.FirstOrDefault(c => string.Equals(c.Uuid, uuid, StringComparison.OrdinalIgnoreCase))?.Notify(Bus.Connection, value);
            return Task.CompletedTask;
        });
    }

    public void Log(string text) => _log(text);

    // ---- Inner working ----

    private BlueZBus Bus => _bus ?? throw new InvalidOperationException("The Bluetooth radio is not initialised.");

    /// <summary>
    /// Throws through Bus when there is no connection; inside queued work Run turns that into a log
    /// line.
    /// </summary>
    private Task CallAdapter(string member) => Bus.CallAsync(_adapterPath, BlueZNames.Adapter, member);

    /// <summary>Hands one of our objects to a manager of the adapter (GATT or advertising), with no options.</summary>
    private Task Register(string manager, string member, string objectPath) =>
        Bus.CallAsync(_adapterPath, manager, member, "oa{sv}", (ref MessageWriter w) =>
        {
            w.WriteObjectPath(objectPath);
            w.WriteDictionary(NoOptions);
        });

    private Task Unregister(string manager, string member, string objectPath) =>
        Bus.CallAsync(_adapterPath, manager, member, "o", (ref MessageWriter w) => w.WriteObjectPath(objectPath));

    /// <summary>
    /// A value of another type counts as false instead of throwing.
    /// </summary>
    private static bool IsTrue(VariantValue value) => value.Type == VariantValueType.Bool && value.GetBool();

    /// <summary>
    /// The getter has to fit the type the variant carries, so each integer type has its own case.
    /// RequestMtu catches the exception for other types and falls back to its default.
    /// </summary>
    private static int WholeNumber(VariantValue value) => value.Type switch
    {
        VariantValueType.Byte => value.GetByte(),
        VariantValueType.UInt16 => value.GetUInt16(),
        VariantValueType.Int16 => value.GetInt16(),
        VariantValueType.Int32 => value.GetInt32(),
        VariantValueType.UInt32 => checked((int)value.GetUInt32()),
        _ => throw new InvalidCastException($"a {value.Type} is not a whole number"),
    };

    /// <summary>Connects to the bus and finds a usable adapter; the failure text the game knows, or null.</summary>
    private async Task<string?> Open(bool asPeripheral)
    {
        BlueZBus? bus = null;
        try
        {
            bus = await BlueZBus.ConnectAsync(_busAddress);
            var objects = await bus.GetManagedObjectsAsync();
            // With no match FirstOrDefault gives an empty pair whose Value is null, which is what
            // the next test looks for.
            var adapter = objects.FirstOrDefault(o => o.Value.ContainsKey(BlueZNames.Adapter));
            if (adapter.Value is null)
            {
                bus.Dispose();
                return BluetoothErrorTexts.NotAvailable;
            }
            _adapterPath = adapter.Key;
            // From here the bus stays open even if a check below reports an error; DeInitialize
            // closes it.
            _bus = bus;
            // An adapter that does not report "Powered" as a boolean is taken to be on.
            if (adapter.Value[BlueZNames.Adapter].TryGetValue("Powered", out var powered) && powered.Type == VariantValueType.Bool && !powered.GetBool())
                return BluetoothErrorTexts.NotEnabled;
            // Both managers are needed for the peripheral role: one takes the GATT application,
            // the other the advertisement. A central alone does without them.
            if (asPeripheral && !(adapter.Value.ContainsKey(BlueZNames.GattManager) && adapter.Value.ContainsKey(BlueZNames.AdvertisingManager)))
                return BluetoothErrorTexts.PeripheralModeNotAvailable;
            return null;
        }
        catch (Exception error) when (error is DBusExceptionBase or InvalidOperationException or IOException)
        {
            _log($"BlueZ cannot be used on {_busAddress}: {error.Message}");
            bus?.Dispose();
            return BluetoothErrorTexts.NotSupported;
        }
    }

    /// <summary>
    /// Reports a device of our adapter that has a name; a nameless one is skipped. The slash in the
    /// prefix keeps adapters apart: "/org/bluez/hci1/" does not match a path under
    /// "/org/bluez/hci10".
    /// </summary>
    private void Found(string path, InterfaceProperties interfaces, Action<string, string> onFound)
    {
        if (!interfaces.TryGetValue(BlueZNames.Device, out var device) || !path.StartsWith(_adapterPath + "/", StringComparison.Ordinal))
            return;
        var address = device.TryGetValue("Address", out var a) && a.Type == VariantValueType.String ? a.GetString() : AddressOf(path);
        if (device.TryGetValue("Name", out var name) && name.Type == VariantValueType.String)
        {
            var text = name.GetString();
            Post(() => onFound(address, text));
        }
    }

    private RemoteDevice Device(string address)
    {
        lock (_lock)
        {
            if (!_devices.TryGetValue(address, out var device))
            {
                // Built the way BlueZ names its device objects, the reverse of AddressOf:
                // "aa:bb:cc:dd:ee:ff" ends in "dev_AA_BB_CC_DD_EE_FF". The path is fixed at the
                // first lookup, so Open must have set the adapter path by then.
                device = new RemoteDevice(address, $"{_adapterPath}/dev_{address.Replace(':', '_').ToUpperInvariant()}");
                _devices[address] = device;
            }
            return device;
        }
    }

    /// <summary>The path of a characteristic that discovery found on the device, or null.</summary>
    private string? Characteristic(string address, string uuid)
    {
        var device = Device(address);
        lock (_lock)
            return device.Characteristics.GetValueOrDefault(uuid.ToUpperInvariant());
    }

    /// <summary>
    /// Turns property signals into handler calls. It runs as signals arrive, outside the queue, so
    /// bus work such as Discover goes through Run.
    /// </summary>
    private void DeviceChanged(RemoteDevice device, Dictionary<string, VariantValue> changes)
    {
        // No handlers means that no connection was asked for, or that its loss was already
        // reported.
        if (device.Handlers is not { } handlers)
            return;
        foreach (var (name, value) in changes)
        {
            if (value.Type != VariantValueType.Bool)
                continue;
            switch (name)
            {
                // The guard takes the true value, so the plain "Connected" case below means the
                // link was lost.
                case "Connected" when value.GetBool():
                    Post(() => handlers.Connected(device.Address));
                    break;
                case "Connected":
                    lock (_lock)
                    {
                        // Clearing the handlers makes later signals be ignored until the next
                        // Connect, and clearing Discovered lets that connection list its services
                        // again. The local copy of the handlers still delivers the Disconnected
                        // call.
                        device.Handlers = null;
                        device.Discovered = false;
                        foreach (var watch in device.Subscriptions)
                            watch.Dispose();
                        device.Subscriptions.Clear();
                    }
                    Post(() => handlers.Disconnected(device.Address));
                    break;
                case "ServicesResolved" when value.GetBool():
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
            // Set before the first await, while the lock is held, so a second arrival during the
            // listing turns back.
            device.Discovered = true;
        }
        var objects = await Bus.GetManagedObjectsAsync();
        var prefix = device.Path + "/";
        var services = new Dictionary<string, string>(StringComparer.Ordinal);
        // Services are gathered in a pass of their own, because a characteristic names its service
        // by path and may be listed ahead of it.
        foreach (var (path, interfaces) in objects.Where(o => o.Key.StartsWith(prefix, StringComparison.Ordinal)))
        {
            if (interfaces.TryGetValue(BlueZNames.GattService, out var service) && Text(service, "UUID") is { } serviceUuid)
                services[path] = serviceUuid;
        }
        var found = new List<(string Service, string Characteristic)>();
        foreach (var (path, interfaces) in objects.Where(o => o.Key.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(o => o.Key, StringComparer.Ordinal))
        {
            if (!interfaces.TryGetValue(BlueZNames.GattCharacteristic, out var characteristic) || Text(characteristic, "UUID") is not { } uuid)
                continue;
            // A characteristic whose service is not among those gathered is still reported, with
            // "" as its service.
            var service = characteristic.TryGetValue("Service", out var s) && s.Type == VariantValueType.ObjectPath
                && services.TryGetValue(s.GetObjectPathAsString(), out var serviceUuid) ? serviceUuid : "";
            // Keyed by UUID alone: if two services hold the same one, the later path in ordinal
            // order is kept.
            lock (_lock)
                device.Characteristics[uuid.ToUpperInvariant()] = path;
            found.Add((service, uuid));
        }
        // Posted as one callback, so the handlers hear of the services first, then the
        // characteristics, with nothing of ours in between.
        Post(() =>
        {
            foreach (var service in services.Values)
                handlers.ServiceDiscovered(device.Address, service);
            foreach (var (service, characteristic) in found)
                handlers.CharacteristicDiscovered(device.Address, service, characteristic);
        });
    }

    /// <summary>
    /// Null for a property that is missing or not a string; Discover then skips that object.
    /// </summary>
    private static string? Text(Dictionary<string, VariantValue> properties, string name) =>
        properties.TryGetValue(name, out var value) && value.Type == VariantValueType.String ? value.GetString() : null;

    /// <summary>
    /// BlueZ gives the peripheral no connect call here, so the first write of a new central stands
    /// for one. Writes from A, A, B report A and then B as connected. The report is posted before
    /// the write, so the game knows the central when its data comes; a write without an address is
    /// passed on with no such report.
    /// </summary>
    private void CentralWrote(string central, string uuid, byte[] data, Action<CentralWrite> onWritten)
    {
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
        if (notifying || _lastCentral is not { } central)
            return;
        // Forgotten, so the same central's next write counts as a new connection, and a second
        // stop reports nothing.
        _lastCentral = null;
        if (_advertising?.CentralDisconnected is { } disconnected)
            Post(() => disconnected(central));
    }

    /// <summary>Takes the service down: forgotten at once, so a service created next is not the one unregistered.</summary>
    private Task UnregisterPeripheral()
    {
        // Nothing exported: RemoveServices and DeInitialize may call this at any time.
        if (_application is not { } application)
            return Task.CompletedTask;
        var characteristics = _characteristics;
        _application = null;
        _characteristics = new List<ExportedCharacteristic>();
        _serviceUuid = "";
        return Run(async () =>
        {
            await Quietly(() => Unregister(BlueZNames.GattManager, "UnregisterApplication", application.Path));
            Bus.Connection.RemoveMethodHandlers([application.Path, .. characteristics.Select(c => c.Path)]);
        });
    }

    /// <summary>
    /// Checks _closed when the poster runs the callback, not when it is queued, so callbacks still
    /// waiting at DeInitialize are dropped as well.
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
            // The continuation returns a task within a task; Unwrap makes _work end when the work
            // itself ends. Without it the next piece would start at this one's first await. For
            // the same reason, work must not await another Run: that piece waits behind it, and
            // neither would finish.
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
    /// Lets the steps after a refused call go on. Other exceptions, such as a missing bus, pass
    /// through and end the whole piece of work in Run.
    /// </summary>
    private async Task Quietly(Func<Task> call)
    {
        try
        {
            await call();
        }
        catch (DBusErrorReplyException error)
        {
            _log($"BlueZ: {error.ErrorName} {error.ErrorMessage}");
        }
    }

    /// <summary>
    /// What the radio remembers of one address. The entry stays in _devices after the link is lost;
    /// Handlers, Discovered and Subscriptions are then reset for the next connection.
    /// </summary>
    private sealed class RemoteDevice(string address, string path)
    {
        public string Address { get; } = address;
        public string Path { get; } = path;
        public ConnectionHandlers? Handlers { get; set; }
        public IDisposable? Watch { get; set; }
        public bool Discovered { get; set; }
        /// <summary>
        /// Characteristic UUID to BlueZ object path, filled by Discover.
        /// </summary>
        public Dictionary<string, string> Characteristics { get; } = new(StringComparer.OrdinalIgnoreCase);
        public List<IDisposable> Subscriptions { get; } = new();
    }
}
