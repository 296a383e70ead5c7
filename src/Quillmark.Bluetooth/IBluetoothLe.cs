namespace Quillmark.Bluetooth;

/// <summary>
/// A Bluetooth LE radio in both roles: as a central it scans, connects, discovers, asks for an MTU, writes
/// and subscribes; as a peripheral it publishes one service, advertises and notifies. Every callback is
/// delivered through the poster the backend was made with (the game's main-thread queue), never from
/// inside the call that caused it. Addresses are the backend's own address texts.
/// </summary>
public interface IBluetoothLe
{
    /// <summary>Brings the radio up. Failures arrive as one of <see cref="BluetoothErrorTexts"/> (or the platform's own text).</summary>
    void Initialize(bool asCentral, bool asPeripheral, Action onSuccess, Action<string> onError);

    /// <summary>Stops scanning and advertising and drops every link; best effort, usable at any time.</summary>
    void DeInitialize(Action? onDone = null);

    /// <summary>Scans all peripherals (no service filter), forgetting what an earlier scan found.</summary>
    void ScanForPeripherals(Action<string, string> onFound);

    void StopScan();

    void Connect(string address, ConnectionHandlers handlers);

    /// <summary>Closes a link; the connection's disconnected handler reports it.</summary>
    void Disconnect(string address, Action<string>? onDone = null);

    /// <summary>Asks for an ATT MTU; the answer is what the link settled on, which may be more or less than asked.</summary>
    void RequestMtu(string address, int mtu, Action<string, int> onDone);

    /// <summary>Writes a characteristic of a connected peripheral; with a response, <paramref name="onWritten"/> comes once the peer acknowledged.</summary>
    void Write(string address, string serviceUuid, string characteristicUuid, byte[] data, bool withResponse, Action<string> onWritten);

    void Subscribe(string address, string serviceUuid, string characteristicUuid, Action<string, string> onSubscribed, Action<string, string, byte[]> onData);

    void SetPeripheralName(string name);

    void RemoveServices();

    void RemoveCharacteristics();

    /// <summary>Adds a characteristic to the service created next; <paramref name="onWritten"/> gets every write a central makes.</summary>
    void CreateCharacteristic(string uuid, CharacteristicProperties properties, CharacteristicPermissions permissions, byte[]? initialValue, int length, Action<CentralWrite> onWritten);

    void CreateService(string uuid, bool primary, Action<string> onCreated);

    void StartAdvertising(AdvertisingHandlers handlers);

    void StopAdvertising(Action? onStopped = null);

    /// <summary>Sets a characteristic's value; subscribed centrals receive it as one notification.</summary>
    void UpdateCharacteristicValue(string uuid, byte[] data, int length);

    /// <summary>The radio's diagnostic log.</summary>
    void Log(string text);
}

/// <summary>What a central hears about one connection.</summary>
public sealed record ConnectionHandlers(
    Action<string> Connected,
    Action<string, string> ServiceDiscovered,
    Action<string, string, string> CharacteristicDiscovered,
    Action<string> Disconnected);

/// <summary>What a peripheral hears while it advertises: it started (or could not), and centrals linking or leaving.</summary>
public sealed record AdvertisingHandlers(
    Action Started,
    Action<string>? Failed = null,
    Action<string>? CentralConnected = null,
    Action<string>? CentralDisconnected = null);

/// <summary>A write a central made to one of this peripheral's characteristics.</summary>
public sealed record CentralWrite(string CentralAddress, string CharacteristicUuid, byte[] Data);

[Flags]
public enum CharacteristicProperties
{
    Read = 2,
    Write = 8,
    Notify = 16,
}

[Flags]
public enum CharacteristicPermissions
{
    Readable = 1,
    Writeable = 16,
}

/// <summary>The failure texts every backend reports, word for word: the game reacts to them.</summary>
public static class BluetoothErrorTexts
{
    public const string NotEnabled = "Bluetooth LE Not Enabled";
    public const string NotPoweredOff = "Bluetooth LE Not Powered Off";
    public const string NotAvailable = "Bluetooth LE Not Available";
    public const string NotSupported = "Bluetooth LE Not Supported";
    public const string PeripheralModeNotAvailable = "Peripheral mode is Not Available";
}
