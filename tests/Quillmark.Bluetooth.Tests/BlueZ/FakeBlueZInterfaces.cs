/*
 * Declares the D-Bus members that the Bluetooth tests call or export, as Tmds.DBus contracts. The
 * library derives a member's wire name from the method name, without its Async suffix, and the
 * signature from the parameter types, so a rename or a changed type alters the message. Watch
 * methods subscribe to signals, while GetAsync, GetAllAsync, SetAsync and WatchPropertiesAsync go
 * through org.freedesktop.DBus.Properties. ExportedProperties holds matching logic for an exported
 * object: a dictionary of values and the list of handlers that Set notifies.
 */
using Tmds.DBus;

namespace Quillmark.Bluetooth.Tests.BlueZ;

// BlueZ's D-Bus interfaces as the pretend org.bluez exports them and calls the radio's, on Tmds.DBus: a D-Bus
// library other than the radio's own, so that the tests see what reaches the wire.

[DBusInterface("org.freedesktop.DBus.ObjectManager")]
public interface IObjectManager : IDBusObject
{
    /// <summary>
    /// Nested from object path to interface name to property name to value, a{oa{sa{sv}}} on the
    /// wire, so a single reply describes the whole object tree.
    /// </summary>
    Task<IDictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>>> GetManagedObjectsAsync();

    /// <summary>
    /// The tuple's fields become the signal's separate arguments in order, so their order and types
    /// must match the signal's signature.
    /// </summary>
    Task<IDisposable> WatchInterfacesAddedAsync(Action<(ObjectPath Object, IDictionary<string, IDictionary<string, object>> Interfaces)> handler, Action<Exception>? onError = null);

    Task<IDisposable> WatchInterfacesRemovedAsync(Action<(ObjectPath Object, string[] Interfaces)> handler, Action<Exception>? onError = null);
}

[DBusInterface("org.bluez.Adapter1")]
public interface IAdapter1 : IDBusObject
{
    Task SetDiscoveryFilterAsync(IDictionary<string, object> properties);

    Task StartDiscoveryAsync();

    Task StopDiscoveryAsync();

    Task<object> GetAsync(string prop);

    Task SetAsync(string prop, object val);
}

[DBusInterface("org.bluez.Device1")]
public interface IDevice1 : IDBusObject
{
    Task ConnectAsync();

    Task DisconnectAsync();

    Task<object> GetAsync(string prop);

    Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler);
}

[DBusInterface("org.bluez.GattCharacteristic1")]
public interface IGattCharacteristic1 : IDBusObject
{
    Task<byte[]> ReadValueAsync(IDictionary<string, object> options);

    Task WriteValueAsync(byte[] value, IDictionary<string, object> options);

    Task StartNotifyAsync();

    Task StopNotifyAsync();

    Task<object> GetAsync(string prop);

    Task<IDictionary<string, object>> GetAllAsync();

    Task SetAsync(string prop, object val);

    Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler);
}

/// <summary>The characteristic as a careless or hostile caller might call it: a text where bytes and options belong.</summary>
[DBusInterface("org.bluez.GattCharacteristic1")]
public interface IMistypedCharacteristic1 : IDBusObject
{
    /// <summary>
    /// Goes out under the same interface and member name as the real WriteValue, but with signature
    /// s in place of aya{sv}.
    /// </summary>
    Task WriteValueAsync(string value);
}

[DBusInterface("org.bluez.GattService1")]
public interface IGattService1 : IDBusObject
{
    Task<object> GetAsync(string prop);

    Task<IDictionary<string, object>> GetAllAsync();

    Task SetAsync(string prop, object val);

    Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler);
}

[DBusInterface("org.bluez.GattManager1")]
public interface IGattManager1 : IDBusObject
{
    Task RegisterApplicationAsync(ObjectPath application, IDictionary<string, object> options);

    Task UnregisterApplicationAsync(ObjectPath application);
}

[DBusInterface("org.bluez.LEAdvertisingManager1")]
public interface ILEAdvertisingManager1 : IDBusObject
{
    Task RegisterAdvertisementAsync(ObjectPath advertisement, IDictionary<string, object> options);

    Task UnregisterAdvertisementAsync(ObjectPath advertisement);
}

[DBusInterface("org.bluez.LEAdvertisement1")]
public interface ILEAdvertisement1 : IDBusObject
{
    Task ReleaseAsync();

    Task<object> GetAsync(string prop);

    Task<IDictionary<string, object>> GetAllAsync();

    Task SetAsync(string prop, object val);

    Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler);
}

/// <summary>Property handlers of an exported object: the values, and the watchers told when one changes.</summary>
internal sealed class ExportedProperties(IDictionary<string, object> values)
{
    private readonly List<Action<PropertyChanges>> _watchers = new();

    public IDictionary<string, object> Values { get; } = values;

    /// <summary>
    /// An unknown name throws from the call itself, not through a faulted task; DBusException
    /// carries the D-Bus error name for the reply.
    /// </summary>
    public Task<object> Get(string name) =>
        Values.TryGetValue(name, out var value) ? Task.FromResult(value) : throw new DBusException("org.freedesktop.DBus.Error.InvalidArgs", $"No property {name}");

    /// <summary>
    /// Hands out a copy, so a later Set does not alter a dictionary already returned.
    /// </summary>
    public Task<IDictionary<string, object>> GetAll() => Task.FromResult<IDictionary<string, object>>(new Dictionary<string, object>(Values));

    /// <summary>
    /// Stores the value before telling the watchers, so a handler that reads the property back sees
    /// the new one. Watchers are told even when the value is unchanged.
    /// </summary>
    public void Set(string name, object value)
    {
        Values[name] = value;
        Action<PropertyChanges>[] watchers;
        // Copies the list under the lock and calls the handlers outside it, so a handler may add
        // or remove watchers without disturbing the loop.
        lock (_watchers)
            watchers = _watchers.ToArray();
        foreach (var watcher in watchers)
            watcher(PropertyChanges.ForProperty(name, value));
    }

    public Task<IDisposable> Watch(Action<PropertyChanges> handler)
    {
        lock (_watchers)
            _watchers.Add(handler);
        // Disposing the result removes one entry equal to the handler; if none is left, nothing
        // happens.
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
