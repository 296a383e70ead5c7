/*
 * Plays the BlueZ service on a bus of the test's choosing, so that a radio can be tested without
 * Bluetooth hardware. FakeObjectManager holds the object tree that clients list and watch,
 * FakeAdapter answers the adapter and manager calls, and a FakePeer with its service and
 * characteristics stands for a remote device. Starting discovery announces the peers, and
 * connecting to one announces its service and then marks it as resolved. Method calls that matter
 * to the tests are written as text to one shared list, which the tests compare word for word. In
 * the other direction, the Read and Exported methods search the bus for objects the radio exports
 * and return proxies to them.
 */
using Quillmark.Bluetooth.BlueZ;
using Tmds.DBus;

namespace Quillmark.Bluetooth.Tests.BlueZ;

/// <summary>
/// A pretend org.bluez on a private bus: one adapter and the peers it "discovers", each with the game's
/// GATT service. It records the calls made to it, and can act as a central towards an application that
/// the radio registers. Switches: no adapter, adapter powered off, no peripheral managers, access denied.
/// </summary>
public sealed class FakeBlueZ : IAsyncDisposable
{
    public const string AdapterPath = "/org/bluez/hci0";
    /// <summary>
    /// Lower case, while the tests hand the radio the same UUIDs in upper case, so comparisons
    /// between the two must ignore case.
    /// </summary>
    public const string Service = "37200001-7638-4216-b629-96ad40f79aa1";
    public const string Data = "37200002-7638-4216-b629-96ad40f79aa1";
    public const string Command = "37200003-7638-4216-b629-96ad40f79aa1";

    private readonly Connection _bus;
    private readonly FakeObjectManager _root;
    /// <summary>
    /// Guarded by its own lock, as bus calls add to it while the test reads.
    /// </summary>
    private readonly List<string> _calls = new();

    private FakeBlueZ(Connection bus, FakeObjectManager root)
    {
        _bus = bus;
        _root = root;
    }

    public IReadOnlyList<string> Calls
    {
        // A copy, so the caller can go through it while further calls come in.
        get { lock (_calls) return _calls.ToArray(); }
    }

    /// <summary>
    /// Null when the fake was started without an adapter.
    /// </summary>
    public FakeAdapter? Adapter { get; private set; }

    /// <summary>
    /// Read when discovery starts. A peer added after that is not announced until discovery is
    /// started again.
    /// </summary>
    public List<FakePeer> Peers { get; } = new();

    /// <summary>Where the radio registered its application and advertisement (the radio's bus name).</summary>
    public string? ApplicationOwner { get; private set; }

    /// <summary>Starts on the pool, so that its connection never finishes work through the test's own context.</summary>
    public static Task<FakeBlueZ> StartAsync(string busAddress, bool adapter = true, bool powered = true, bool peripheralManagers = true, bool accessDenied = false) =>
        Task.Run(() => Start(busAddress, adapter, powered, peripheralManagers, accessDenied));

    /// <summary>
    /// Builds the object tree first and claims the service name last, so that a client which finds
    /// the name on the bus also finds everything behind it.
    /// </summary>
    private static async Task<FakeBlueZ> Start(string busAddress, bool adapter, bool powered, bool peripheralManagers, bool accessDenied)
    {
        var bus = new Connection(busAddress);
        await bus.ConnectAsync();
        var root = new FakeObjectManager(accessDenied);
        var fake = new FakeBlueZ(bus, root);
        await bus.RegisterObjectAsync(root);
        if (adapter)
        {
            fake.Adapter = new FakeAdapter(fake, powered);
            // What a client learns by listing the objects: the interfaces present at the adapter's
            // path and their properties.
            var interfaces = new Dictionary<string, IDictionary<string, object>> { [BlueZNames.Adapter] = fake.Adapter.Properties.Values };
            if (peripheralManagers)
            {
                // The managers have no properties here; their mere presence in the tree says that
                // peripheral mode is available. FakeAdapter has their methods either way, so
                // leaving out these entries is all the switch does.
                interfaces[BlueZNames.GattManager] = new Dictionary<string, object>();
                interfaces[BlueZNames.AdvertisingManager] = new Dictionary<string, object>();
            }
            root.Objects[fake.Adapter.ObjectPath] = interfaces;
            await bus.RegisterObjectAsync(fake.Adapter);
        }
        // Only now can clients reach the fake by name.
        await bus.RegisterServiceAsync(BlueZNames.Service);
        return fake;
    }

    /// <summary>A peer that discovery will find, advertising <paramref name="name"/>, with the game's service.</summary>
    public FakePeer AddPeer(string address, string name, int mtu = 517)
    {
        var peer = new FakePeer(this, address, name, mtu);
        Peers.Add(peer);
        return peer;
    }

    /// <summary>
    /// The text is compared literally by the tests, so a change to its wording or number format at
    /// any caller breaks them.
    /// </summary>
    internal void Note(string call)
    {
        lock (_calls)
            _calls.Add(call);
    }

    internal async Task Discover()
    {
        foreach (var peer in Peers)
        {
            // The peer is put on the bus before it is announced, because a client may call it as
            // soon as it hears of it.
            await _bus.RegisterObjectAsync(peer);
            Add(peer.ObjectPath, BlueZNames.Device, peer.Properties.Values);
        }
    }

    /// <summary>
    /// Follows a successful connection. The objects are registered, then announced with the service
    /// ahead of its characteristics, and ServicesResolved is set at the very end: a client takes
    /// that as the sign that the whole service can be read.
    /// </summary>
    internal async Task Resolve(FakePeer peer)
    {
        await _bus.RegisterObjectsAsync(new IDBusObject[] { peer.GattService }.Concat(peer.Characteristics));
        Add(peer.GattService.ObjectPath, BlueZNames.GattService, peer.GattService.Properties.Values);
        foreach (var characteristic in peer.Characteristics)
            Add(characteristic.ObjectPath, BlueZNames.GattCharacteristic, characteristic.Properties.Values);
        peer.Properties.Set("ServicesResolved", true);
    }

    /// <summary>
    /// Enters the object in the tree before telling the watchers, so that a client which lists the
    /// objects in answer to the signal finds it there.
    /// </summary>
    private void Add(ObjectPath path, string interfaceName, IDictionary<string, object> properties)
    {
        var interfaces = new Dictionary<string, IDictionary<string, object>> { [interfaceName] = properties };
        _root.Objects[path] = interfaces;
        _root.Added(path, interfaces);
    }

    internal void Registered(string owner) => ApplicationOwner = owner;

    /// <summary>The radio's exported objects, read as BlueZ reads them once an application is registered.</summary>
    public async Task<IDictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>>> ReadApplication()
    {
        // The radio's bus name is not known here, so each connection is asked in turn and the
        // first that answers is taken.
        foreach (var name in await _bus.ListServicesAsync())
        {
            // Names that start with a colon are the unique ones the bus gives to connections. A
            // name such as org.bluez is only a second name for one of these, so nothing is missed
            // by skipping it.
            if (!name.StartsWith(':'))
                continue;
            // A connection with no such object answers with an error, which here only means that
            // the search goes on.
            try
            {
                return await _bus.CreateProxy<IObjectManager>(name, "/quillmark/application").GetManagedObjectsAsync();
            }
            catch (DBusException)
            {
            }
        }
        throw new InvalidOperationException("No application is exported on the bus.");
    }

    /// <summary>A proxy to one of the radio's exported characteristics, to act as a central towards it.</summary>
    public Task<IGattCharacteristic1> ExportedCharacteristic(string uuid) => ExportedCharacteristic<IGattCharacteristic1>(uuid);

    /// <summary>The same, through an interface of the caller's choice.</summary>
    public async Task<T> ExportedCharacteristic<T>(string uuid) where T : IDBusObject
    {
        // The same search as in ReadApplication, going on to look for the characteristic among the
        // exported objects.
        foreach (var name in await _bus.ListServicesAsync())
        {
            if (!name.StartsWith(':'))
                continue;
            try
            {
                var objects = await _bus.CreateProxy<IObjectManager>(name, "/quillmark/application").GetManagedObjectsAsync();
                // Services are in the same tree but lack the characteristic interface, so
                // TryGetValue passes them over. Case is ignored because the radio was given its
                // UUIDs in upper case and callers ask in lower case.
                var path = objects.First(o => o.Value.TryGetValue(BlueZNames.GattCharacteristic, out var c) && string.Equals((string)c["UUID"], uuid, StringComparison.OrdinalIgnoreCase)).Key;
                return _bus.CreateProxy<T>(name, path);
            }
            catch (DBusException)
            {
            }
        }
        throw new InvalidOperationException($"No exported characteristic {uuid}.");
    }

    public async Task<ILEAdvertisement1> ExportedAdvertisement()
    {
        foreach (var name in await _bus.ListServicesAsync())
        {
            if (!name.StartsWith(':'))
                continue;
            // Creating a proxy sends nothing, so this succeeds for any connection, whether or not
            // it exports an advertisement.
            var advertisement = _bus.CreateProxy<ILEAdvertisement1>(name, "/quillmark/advertisement");
            try
            {
                // Reading a property is the real test: an error moves the search on to the next
                // name, and the value itself is not used.
                await advertisement.GetAsync("LocalName");
                return advertisement;
            }
            catch (DBusException)
            {
            }
        }
        throw new InvalidOperationException("No advertisement is exported on the bus.");
    }

    public ValueTask DisposeAsync()
    {
        // Closing the connection also gives up the service name and takes the fake's objects off
        // the bus.
        _bus.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>
/// The root object, where clients ask which objects exist and watch for new ones. FakeBlueZ fills
/// Objects and calls Added; this class does not link the two by itself.
/// </summary>
internal sealed class FakeObjectManager(bool accessDenied) : IObjectManager
{
    /// <summary>
    /// Locked on itself, since watchers may join while another thread announces an object.
    /// </summary>
    private readonly List<Action<(ObjectPath Object, IDictionary<string, IDictionary<string, object>> Interfaces)>> _added = new();

    public ObjectPath ObjectPath => ObjectPath.Root;

    public Dictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>> Objects { get; } = new();

    public Task<IDictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>>> GetManagedObjectsAsync()
    {
        // The library sends a thrown DBusException to the caller as an error reply with this name,
        // which is how a bus that refuses access looks to a client.
        if (accessDenied)
            throw new DBusException(BlueZNames.AccessDenied, "Rejected send message");
        // The outer dictionary is copied, so an object added while the reply is being sent does
        // not disturb it. The inner dictionaries are shared.
        return Task.FromResult<IDictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>>>(
            new Dictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>>(Objects));
    }

    public void Added(ObjectPath path, IDictionary<string, IDictionary<string, object>> interfaces)
    {
        // Handlers are copied under the lock and called outside it, so a slow one does not keep
        // others from joining.
        Action<(ObjectPath, IDictionary<string, IDictionary<string, object>>)>[] handlers;
        lock (_added)
            handlers = _added.ToArray();
        foreach (var handler in handlers)
            handler((path, interfaces));
    }

    public Task<IDisposable> WatchInterfacesAddedAsync(Action<(ObjectPath Object, IDictionary<string, IDictionary<string, object>> Interfaces)> handler, Action<Exception>? onError = null)
    {
        lock (_added)
            _added.Add(handler);
        // Disposing the result does nothing: a watcher stays for as long as the fake lives.
        return Task.FromResult<IDisposable>(new Done());
    }

    /// <summary>
    /// The fake never removes an object, so there is nothing to signal and the handler is not kept.
    /// </summary>
    public Task<IDisposable> WatchInterfacesRemovedAsync(Action<(ObjectPath Object, string[] Interfaces)> handler, Action<Exception>? onError = null) =>
        Task.FromResult<IDisposable>(new Done());

    private sealed class Done : IDisposable
    {
        public void Dispose() { }
    }
}

/// <summary>
/// One object that answers for three interfaces at the adapter's path: adapter, GATT manager and
/// advertising manager. Registrations are only noted and always succeed; the tests read the
/// registered objects back through FakeBlueZ.
/// </summary>
public sealed class FakeAdapter : IAdapter1, IGattManager1, ILEAdvertisingManager1
{
    private readonly FakeBlueZ _bluez;

    internal FakeAdapter(FakeBlueZ bluez, bool powered)
    {
        _bluez = bluez;
        Properties = new ExportedProperties(new Dictionary<string, object> { ["Address"] = "00:11:22:33:44:55", ["Powered"] = powered });
    }

    public ObjectPath ObjectPath => FakeBlueZ.AdapterPath;

    internal ExportedProperties Properties { get; }

    public Task SetDiscoveryFilterAsync(IDictionary<string, object> properties)
    {
        // Pairs are written as key=value with commas between them, so a filter with a single entry
        // becomes "SetDiscoveryFilter Transport=le".
        _bluez.Note("SetDiscoveryFilter " + string.Join(",", properties.Select(p => $"{p.Key}={p.Value}")));
        return Task.CompletedTask;
    }

    public Task StartDiscoveryAsync()
    {
        // Noted before the peers are announced. The caller gets its reply only when all of them
        // have been, so signals can arrive before the reply does.
        _bluez.Note("StartDiscovery");
        return _bluez.Discover();
    }

    public Task StopDiscoveryAsync()
    {
        _bluez.Note("StopDiscovery");
        return Task.CompletedTask;
    }

    public Task<object> GetAsync(string prop) => Properties.Get(prop);

    public Task SetAsync(string prop, object val)
    {
        // Changes through the bus are noted and then take effect, so switching the power on can be
        // read back afterwards.
        _bluez.Note($"Set {prop}={val}");
        Properties.Set(prop, val);
        return Task.CompletedTask;
    }

    public Task RegisterApplicationAsync(ObjectPath application, IDictionary<string, object> options)
    {
        _bluez.Note("RegisterApplication " + application);
        return Task.CompletedTask;
    }

    public Task UnregisterApplicationAsync(ObjectPath application)
    {
        _bluez.Note("UnregisterApplication " + application);
        return Task.CompletedTask;
    }

    public Task RegisterAdvertisementAsync(ObjectPath advertisement, IDictionary<string, object> options)
    {
        _bluez.Note("RegisterAdvertisement " + advertisement);
        return Task.CompletedTask;
    }

    public Task UnregisterAdvertisementAsync(ObjectPath advertisement)
    {
        // Noted with the path alone. The advertisement's object belongs to the radio, and the fake
        // does nothing to it.
        _bluez.Note("UnregisterAdvertisement " + advertisement);
        return Task.CompletedTask;
    }
}

/// <summary>A remote device that discovery finds: it connects, resolves the game's service and takes writes and subscriptions.</summary>
public sealed class FakePeer : IDevice1
{
    private readonly FakeBlueZ _bluez;

    internal FakePeer(FakeBlueZ bluez, string address, string name, int mtu)
    {
        _bluez = bluez;
        Address = address;
        // The address with its colons replaced, under the adapter's path: AA:BB:CC:00:11:22 gives
        // /org/bluez/hci0/dev_AA_BB_CC_00_11_22.
        ObjectPath = $"{FakeBlueZ.AdapterPath}/dev_{address.Replace(':', '_')}";
        // Both flags start as false, and connecting turns them on one after the other.
        Properties = new ExportedProperties(new Dictionary<string, object> { ["Address"] = address, ["Name"] = name, ["Connected"] = false, ["ServicesResolved"] = false });
        // Paths nest: the service lies under the device and the characteristics under the service,
        // so an object's owner can be told from its path.
        var service = new ObjectPath(ObjectPath + "/service000a");
        GattService = new FakeGattService(service);
        // The order matters: tests reach Data as index 0 and Command as index 1, and objects are
        // announced in this order.
        Characteristics =
        [
            new FakeCharacteristic(bluez, new ObjectPath(service + "/char000b"), service, FakeBlueZ.Data, mtu),
            new FakeCharacteristic(bluez, new ObjectPath(service + "/char000d"), service, FakeBlueZ.Command, mtu),
        ];
    }

    public string Address { get; }

    public ObjectPath ObjectPath { get; }

    internal ExportedProperties Properties { get; }

    internal FakeGattService GattService { get; }

    public FakeCharacteristic[] Characteristics { get; }

    /// <summary>When set, Connect fails as BlueZ does when the peer does not answer.</summary>
    public bool RefusesConnection { get; set; }

    /// <summary>
    /// The attempt is noted even when it is refused, and a refusal leaves Connected false.
    /// Otherwise Connected is set before the services are announced, and the reply comes after
    /// ServicesResolved.
    /// </summary>
    public async Task ConnectAsync()
    {
        _bluez.Note("Connect " + Address);
        if (RefusesConnection)
            throw new DBusException("org.bluez.Error.Failed", "Page Timeout");
        Properties.Set("Connected", true);
        await _bluez.Resolve(this);
    }

    public Task DisconnectAsync()
    {
        // A disconnection that was asked for is noted, unlike Drop, which changes the same
        // property but leaves no call behind.
        _bluez.Note("Disconnect " + Address);
        Properties.Set("Connected", false);
        return Task.CompletedTask;
    }

    /// <summary>The peer goes out of range.</summary>
    public void Drop() => Properties.Set("Connected", false);

    public Task<object> GetAsync(string prop) => Properties.Get(prop);

    public Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler) => Properties.Watch(handler);
}

/// <summary>
/// Holds only the properties by which a client recognises the service. Its calls are not noted.
/// </summary>
internal sealed class FakeGattService(ObjectPath path) : IGattService1
{
    public ObjectPath ObjectPath { get; } = path;

    public ExportedProperties Properties { get; } = new(new Dictionary<string, object> { ["UUID"] = FakeBlueZ.Service, ["Primary"] = true });

    public Task<object> GetAsync(string prop) => Properties.Get(prop);

    public Task<IDictionary<string, object>> GetAllAsync() => Properties.GetAll();

    public Task SetAsync(string prop, object val) => Task.CompletedTask;

    public Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler) => Properties.Watch(handler);
}

/// <summary>
/// A remote characteristic that keeps what is written to it and notifies by changing its Value
/// property. Writes and subscriptions are noted on the shared list; reads are not.
/// </summary>
public sealed class FakeCharacteristic : IGattCharacteristic1
{
    private readonly FakeBlueZ _bluez;

    internal FakeCharacteristic(FakeBlueZ bluez, ObjectPath path, ObjectPath service, string uuid, int mtu)
    {
        _bluez = bluez;
        ObjectPath = path;
        Uuid = uuid;
        // D-Bus takes the type of each value from its .NET type, so the MTU is cast to ushort to
        // travel as a 16-bit number. The service is given as an object path for the same reason.
        Properties = new ExportedProperties(new Dictionary<string, object>
        {
            ["UUID"] = uuid, ["Service"] = service, ["Flags"] = new[] { "read", "write", "notify" }, ["MTU"] = (ushort)mtu, ["Value"] = Array.Empty<byte>(),
        });
    }

    public ObjectPath ObjectPath { get; }

    public string Uuid { get; }

    internal ExportedProperties Properties { get; }

    /// <summary>
    /// Writes in order of arrival, with the type option each one came with. Added to under a lock
    /// on the list itself.
    /// </summary>
    public List<(byte[] Value, string Type)> Written { get; } = new();

    /// <summary>
    /// Gives an empty array whatever was written or notified before.
    /// </summary>
    public Task<byte[]> ReadValueAsync(IDictionary<string, object> options) => Task.FromResult(Array.Empty<byte>());

    public Task WriteValueAsync(byte[] value, IDictionary<string, object> options)
    {
        // The first eight characters are enough to tell the two characteristics apart: A5 7D
        // written to Command is noted as "WriteValue 37200003 A57D".
        _bluez.Note($"WriteValue {Uuid[..8]} {Convert.ToHexString(value)}");
        // A write without a type option is kept with an empty string as its type.
        lock (Written)
            Written.Add((value, options.TryGetValue("type", out var type) ? (string)type : ""));
        return Task.CompletedTask;
    }

    public Task StartNotifyAsync()
    {
        _bluez.Note($"StartNotify {Uuid[..8]}");
        // Notify does not look at this flag: a value set there is signalled whether or not
        // StartNotify came first.
        Properties.Set("Notifying", true);
        return Task.CompletedTask;
    }

    public Task StopNotifyAsync()
    {
        _bluez.Note($"StopNotify {Uuid[..8]}");
        return Task.CompletedTask;
    }

    /// <summary>The peer notifies a value.</summary>
    public void Notify(byte[] value) => Properties.Set("Value", value);

    public Task<object> GetAsync(string prop) => Properties.Get(prop);

    public Task<IDictionary<string, object>> GetAllAsync() => Properties.GetAll();

    /// <summary>
    /// Accepted without effect: the tests change these properties through Properties, not over the
    /// bus.
    /// </summary>
    public Task SetAsync(string prop, object val) => Task.CompletedTask;

    public Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler) => Properties.Watch(handler);
}
