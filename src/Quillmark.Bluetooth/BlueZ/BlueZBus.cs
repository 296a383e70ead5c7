using Tmds.DBus.Protocol;

namespace Quillmark.Bluetooth.BlueZ;

/// <summary>Interfaces and their properties, by interface name, as an object manager lists them for one object.</summary>
internal sealed class InterfaceProperties : Dictionary<string, Dictionary<string, VariantValue>>;

/// <summary>
/// The radio's calls to org.bluez, each written and read by hand on Tmds.DBus.Protocol (no proxies made at
/// run time, so the game can be compiled ahead of time). Paths are plain strings. A D-Bus error reply comes
/// back as a <see cref="DBusErrorReplyException"/>.
/// </summary>
internal sealed class BlueZBus(DBusConnection connection) : IDisposable
{
    public DBusConnection Connection { get; } = connection;

    public static async Task<BlueZBus> ConnectAsync(string address)
    {
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync();
            return new BlueZBus(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Every object under <paramref name="path"/> that the object manager there lists.</summary>
    public Task<Dictionary<string, InterfaceProperties>> GetManagedObjectsAsync(string path = "/") =>
        Connection.CallMethodAsync(Call(path, BlueZNames.ObjectManager, "GetManagedObjects"), static (message, _) => ReadManagedObjects(message), null);

    public Task CallAsync(string path, string @interface, string member) => Connection.CallMethodAsync(Call(path, @interface, member));

    /// <summary>A call with arguments of <paramref name="signature"/>, which <paramref name="write"/> writes.</summary>
    public Task CallAsync(string path, string @interface, string member, string signature, WriteArguments write) =>
        Connection.CallMethodAsync(Call(path, @interface, member, signature, write));

    public Task<VariantValue> GetPropertyAsync(string path, string @interface, string name) =>
        Connection.CallMethodAsync(
            Call(path, BlueZNames.Properties, "Get", "ss", (ref MessageWriter w) => { w.WriteString(@interface); w.WriteString(name); }),
            static (message, _) => message.GetBodyReader().ReadVariantValue(), null);

    public Task SetPropertyAsync(string path, string @interface, string name, VariantValue value) =>
        CallAsync(path, BlueZNames.Properties, "Set", "ssv", (ref MessageWriter w) =>
        {
            w.WriteString(@interface);
            w.WriteString(name);
            w.WriteVariant(value);
        });

    /// <summary>Objects org.bluez adds from now on (a device that discovery finds, a service it resolves).</summary>
    public async Task<IDisposable> WatchInterfacesAddedAsync(Action<string, InterfaceProperties> added) =>
        await Connection.WatchSignalAsync(BlueZNames.Service, "/", BlueZNames.ObjectManager, "InterfacesAdded",
            static (message, _) =>
            {
                var reader = message.GetBodyReader();
                return (Path: reader.ReadObjectPathAsString(), Interfaces: ReadInterfaces(ref reader));
            },
            signal =>
            {
                if (signal.HasValue)
                    added(signal.Value.Path, signal.Value.Interfaces);
            }, ObserverFlags.None, emitOnCapturedContext: false);

    /// <summary>The properties of <paramref name="interface"/> at <paramref name="path"/> that change from now on.</summary>
    public async Task<IDisposable> WatchPropertiesAsync(string path, string @interface, Action<Dictionary<string, VariantValue>> changed) =>
        await Connection.WatchSignalAsync(BlueZNames.Service, path, BlueZNames.Properties, "PropertiesChanged",
            static (message, _) =>
            {
                var reader = message.GetBodyReader();
                return (Interface: reader.ReadString(), Changed: reader.ReadDictionaryOfStringToVariantValue());
            },
            signal =>
            {
                if (signal.HasValue && signal.Value.Interface == @interface)
                    changed(signal.Value.Changed);
            }, ObserverFlags.None, emitOnCapturedContext: false);

    public void Dispose() => Connection.Dispose();

    private MessageBuffer Call(string path, string @interface, string member, string? signature = null, WriteArguments? write = null)
    {
        var writer = Connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(BlueZNames.Service, path, @interface, member, signature);
            write?.Invoke(ref writer);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    private static Dictionary<string, InterfaceProperties> ReadManagedObjects(Message message)
    {
        var reader = message.GetBodyReader();
        var objects = new Dictionary<string, InterfaceProperties>(StringComparer.Ordinal);
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            var path = reader.ReadObjectPathAsString();
            objects[path] = ReadInterfaces(ref reader);
        }
        return objects;
    }

    private static InterfaceProperties ReadInterfaces(ref Reader reader)
    {
        var interfaces = new InterfaceProperties();
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            var name = reader.ReadString();
            interfaces[name] = reader.ReadDictionaryOfStringToVariantValue();
        }
        return interfaces;
    }
}

/// <summary>Writes a call's arguments after its header.</summary>
internal delegate void WriteArguments(ref MessageWriter writer);
