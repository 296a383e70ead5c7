/*
 * Gives the D-Bus names used in calls to BlueZ, in signal watches and in lookups of what an object
 * offers; they must match the names on the bus letter for letter, as D-Bus compares them exactly.
 */
namespace Quillmark.Bluetooth.BlueZ;

/// <summary>BlueZ's names on the bus, and the standard D-Bus interfaces the radio speaks beside them.</summary>
public static class BlueZNames
{
    public const string Service = "org.bluez";
    public const string Adapter = "org.bluez.Adapter1";
    public const string Device = "org.bluez.Device1";
    public const string GattService = "org.bluez.GattService1";
    public const string GattCharacteristic = "org.bluez.GattCharacteristic1";
    public const string GattManager = "org.bluez.GattManager1";
    public const string AdvertisingManager = "org.bluez.LEAdvertisingManager1";
    public const string Advertisement = "org.bluez.LEAdvertisement1";
    /// <summary>
    /// The name of an error reply; the others are interfaces, except Service, the bus name.
    /// </summary>
    public const string AccessDenied = "org.freedesktop.DBus.Error.AccessDenied";
    public const string ObjectManager = "org.freedesktop.DBus.ObjectManager";
    public const string Properties = "org.freedesktop.DBus.Properties";
}
