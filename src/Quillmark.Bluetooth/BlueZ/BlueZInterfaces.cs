/*
 * Declares the D-Bus calls, signals and names exchanged with BlueZ. Tmds.DBus matches each method
 * to a D-Bus member by its name without the Async suffix, so renaming a method changes what is
 * sent on the bus. IObjectManager and IGattCharacteristic1 serve in both directions: proxies call
 * them on BlueZ, and the exported classes implement them for BlueZ to call. The adapter, device
 * and manager interfaces are called through proxies, while the service and advertisement
 * interfaces are implemented here.
 */
using Tmds.DBus;

namespace Quillmark.Bluetooth.BlueZ;

// The parts of BlueZ's D-Bus interfaces that the radio uses, as Tmds.DBus proxies and exported objects.

[DBusInterface("org.freedesktop.DBus.ObjectManager")]
public interface IObjectManager : IDBusObject
{
    /// <summary>
    /// The nesting runs from object path to interface name to property name to value, so one call
    /// shows adapters, devices, services and characteristics together.
    /// </summary>
    Task<IDictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>>> GetManagedObjectsAsync();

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

    /// <summary>
    /// Tmds.DBus ties this to the standard PropertiesChanged signal. Disposing the result ends the
    /// watch.
    /// </summary>
    Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler);
}

[DBusInterface("org.bluez.GattCharacteristic1")]
public interface IGattCharacteristic1 : IDBusObject
{
    Task<byte[]> ReadValueAsync(IDictionary<string, object> options);

    /// <summary>
    /// As a caller the radio puts "type" in the options. As a callee the exported characteristic
    /// looks for "device" there, to learn who is writing.
    /// </summary>
    Task WriteValueAsync(byte[] value, IDictionary<string, object> options);

    Task StartNotifyAsync();

    Task StopNotifyAsync();

    Task<object> GetAsync(string prop);

    Task<IDictionary<string, object>> GetAllAsync();

    Task SetAsync(string prop, object val);

    Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler);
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
    /// <summary>
    /// The objects under the path must be exported on the same connection first, because BlueZ
    /// calls back to read them.
    /// </summary>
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

/// <summary>BlueZ's names on the bus.</summary>
public static class BlueZNames
{
    public const string Service = "org.bluez";
    public const string Adapter = "org.bluez.Adapter1";
    public const string Device = "org.bluez.Device1";
    public const string GattService = "org.bluez.GattService1";
    public const string GattCharacteristic = "org.bluez.GattCharacteristic1";
    public const string GattManager = "org.bluez.GattManager1";
    public const string AdvertisingManager = "org.bluez.LEAdvertisingManager1";
    /// <summary>
    /// The error name the bus gives when its policy refuses a call. The readiness check takes this
    /// one alone as a missing right.
    /// </summary>
    public const string AccessDenied = "org.freedesktop.DBus.Error.AccessDenied";
}
