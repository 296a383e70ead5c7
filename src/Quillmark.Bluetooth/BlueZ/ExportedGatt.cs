/*
 * Holds the objects that BlueZ reads and calls when this machine is the peripheral.
 * ExportedApplication lists the service and characteristics by path, and each of those keeps its
 * D-Bus properties in an ExportedProperties. A central's write comes in through
 * ExportedCharacteristic and goes to the radio's callback. In the other direction, Notify sets
 * "Value", and the property watchers pass the change to the bus.
 */
using Tmds.DBus;

namespace Quillmark.Bluetooth.BlueZ;

/// <summary>Property handlers of an exported object: the values, and the watchers told when one changes.</summary>
internal sealed class ExportedProperties(IDictionary<string, object> values)
{
    /// <summary>
    /// Also serves as the lock for itself, since watchers can come and go on other threads than the
    /// one that sets a value.
    /// </summary>
    private readonly List<Action<PropertyChanges>> _watchers = new();

    public IDictionary<string, object> Values { get; } = values;

    /// <summary>
    /// The exception carries a standard D-Bus error name, which Tmds.DBus returns to the caller as
    /// an error reply.
    /// </summary>
    public Task<object> Get(string name) =>
        Values.TryGetValue(name, out var value) ? Task.FromResult(value) : throw new DBusException("org.freedesktop.DBus.Error.InvalidArgs", $"No property {name}");

    /// <summary>
    /// Gives a copy, so a later Set does not alter the dictionary while the reply is being written.
    /// </summary>
    public Task<IDictionary<string, object>> GetAll() => Task.FromResult<IDictionary<string, object>>(new Dictionary<string, object>(Values));

    public void Set(string name, object value)
    {
        Values[name] = value;
        Action<PropertyChanges>[] watchers;
        // The watchers are called from a snapshot and outside the lock, so one may remove itself
        // while being told.
        lock (_watchers)
            watchers = _watchers.ToArray();
        foreach (var watcher in watchers)
            watcher(PropertyChanges.ForProperty(name, value));
    }

    public Task<IDisposable> Watch(Action<PropertyChanges> handler)
    {
        lock (_watchers)
            _watchers.Add(handler);
        return Task.FromResult<IDisposable>(new Unwatch(() =>
        {
            lock (_watchers)
                _watchers.Remove(handler);
        }));
    }

    private sealed class Unwatch(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

/// <summary>The game's GATT application as BlueZ reads it: the object manager over its one service.</summary>
internal sealed class ExportedApplication(ObjectPath path, ExportedService service, IReadOnlyList<ExportedCharacteristic> characteristics) : IObjectManager
{
    public ObjectPath ObjectPath { get; } = path;

    public Task<IDictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>>> GetManagedObjectsAsync()
    {
        // The property dictionaries are handed over as they are, not copied, so the listing shows
        // the values current when it is read.
        var objects = new Dictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>>
        {
            [service.ObjectPath] = new Dictionary<string, IDictionary<string, object>> { [BlueZNames.GattService] = service.Properties.Values },
        };
        foreach (var characteristic in characteristics)
            objects[characteristic.ObjectPath] = new Dictionary<string, IDictionary<string, object>> { [BlueZNames.GattCharacteristic] = characteristic.Properties.Values };
        return Task.FromResult<IDictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>>>(objects);
    }

    /// <summary>
    /// The set of objects is fixed at construction, so there is no addition or removal to signal
    /// and the watch has nothing to undo.
    /// </summary>
    public Task<IDisposable> WatchInterfacesAddedAsync(Action<(ObjectPath Object, IDictionary<string, IDictionary<string, object>> Interfaces)> handler, Action<Exception>? onError = null) =>
        Task.FromResult<IDisposable>(new NoWatch());

    public Task<IDisposable> WatchInterfacesRemovedAsync(Action<(ObjectPath Object, string[] Interfaces)> handler, Action<Exception>? onError = null) =>
        Task.FromResult<IDisposable>(new NoWatch());

    private sealed class NoWatch : IDisposable
    {
        public void Dispose() { }
    }
}

internal sealed class ExportedService(ObjectPath path, string uuid) : IGattService1
{
    public ObjectPath ObjectPath { get; } = path;

    public ExportedProperties Properties { get; } = new(new Dictionary<string, object> { ["UUID"] = uuid, ["Primary"] = true });

    public Task<object> GetAsync(string prop) => Properties.Get(prop);

    public Task<IDictionary<string, object>> GetAllAsync() => Properties.GetAll();

    /// <summary>
    /// Accepts and ignores the call: properties change from this side only.
    /// </summary>
    public Task SetAsync(string prop, object val) => Task.CompletedTask;

    public Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler) => Properties.Watch(handler);
}

/// <summary>
/// One of the game's characteristics on this device. Writes carry the writing central's device path, which
/// gives its address; a value set here reaches subscribed centrals as a notification.
/// </summary>
internal sealed class ExportedCharacteristic(ObjectPath path, ObjectPath service, string uuid, Action<string, byte[]> written, Action<bool> notifying) : IGattCharacteristic1
{
    public ObjectPath ObjectPath { get; } = path;

    public string Uuid { get; } = uuid;

    /// <summary>
    /// "Value" starts empty, so a read before the first Notify gives zero bytes. "Service" must be
    /// the path of the exported service, as that is how BlueZ links the two.
    /// </summary>
    public ExportedProperties Properties { get; } = new(new Dictionary<string, object>
    {
        ["UUID"] = uuid,
        ["Service"] = service,
        ["Flags"] = new[] { "read", "write", "notify" },
        ["Value"] = Array.Empty<byte>(),
    });

    /// <summary>
    /// Gives what Notify set last. A central's write does not change it, because WriteValueAsync
    /// only passes the bytes on.
    /// </summary>
    public Task<byte[]> ReadValueAsync(IDictionary<string, object> options) => Task.FromResult((byte[])Properties.Values["Value"]);

    public Task WriteValueAsync(byte[] value, IDictionary<string, object> options)
    {
        // Without a device path the address is empty, and the radio then passes the write on
        // without reporting a new central.
        var device = options.TryGetValue("device", out var path) && path is ObjectPath devicePath ? BlueZRadio.AddressOf(devicePath) : "";
        written(device, value);
        return Task.CompletedTask;
    }

    public Task StartNotifyAsync()
    {
        notifying(true);
        return Task.CompletedTask;
    }

    public Task StopNotifyAsync()
    {
        // The radio takes this as the sign that the last writing central has left.
        notifying(false);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Set stores the value before telling the watchers, so a read prompted by the notification
    /// already finds the new bytes.
    /// </summary>
    public void Notify(byte[] value) => Properties.Set("Value", value);

    public Task<object> GetAsync(string prop) => Properties.Get(prop);

    public Task<IDictionary<string, object>> GetAllAsync() => Properties.GetAll();

    public Task SetAsync(string prop, object val) => Task.CompletedTask;

    public Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler) => Properties.Watch(handler);
}

/// <summary>The advertisement BlueZ broadcasts for the game: a connectable peripheral with its name and service.</summary>
internal sealed class ExportedAdvertisement(ObjectPath path, string name, string service) : ILEAdvertisement1
{
    public ObjectPath ObjectPath { get; } = path;

    /// <summary>
    /// The name and service UUID are fixed for the life of the object, so changing either takes a
    /// new advertisement.
    /// </summary>
    public ExportedProperties Properties { get; } = new(new Dictionary<string, object>
    {
        ["Type"] = "peripheral",
        ["LocalName"] = name,
        ["ServiceUUIDs"] = new[] { service },
    });

    /// <summary>
    /// BlueZ calls this when it drops the advertisement itself. There is nothing to free here, and
    /// the radio keeps its reference until the next start or stop.
    /// </summary>
    public Task ReleaseAsync() => Task.CompletedTask;

    public Task<object> GetAsync(string prop) => Properties.Get(prop);

    public Task<IDictionary<string, object>> GetAllAsync() => Properties.GetAll();

    public Task SetAsync(string prop, object val) => Task.CompletedTask;

    public Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler) => Properties.Watch(handler);
}
