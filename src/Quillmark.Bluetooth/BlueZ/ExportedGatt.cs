/*
 * Answers the D-Bus calls that BlueZ makes on a GATT server and an advertisement. A call enters at
 * HandleMethodAsync in the base class, which checks the argument types, serves properties and
 * introspection itself, and passes calls on the object's own interface to the subclass's Answer.
 * The application object lists the service and its characteristics with their current properties,
 * so their constructors must have filled those in before it is asked. A central's write or
 * subscription goes out through the callbacks given to the characteristic; data for centrals goes
 * the other way through Notify, which stores the value and signals the change.
 */
using System.Text;
using Tmds.DBus.Protocol;

namespace Quillmark.Bluetooth.BlueZ;

/// <summary>
/// An object the radio exports for BlueZ to call: one interface with its properties (read through
/// org.freedesktop.DBus.Properties; a Set is taken and ignored, as BlueZ never needs one to hold) and
/// introspection. Subclasses answer their interface's own methods.
/// </summary>
internal abstract class ExportedObject(string path, string @interface, string introspection) : IPathMethodHandler
{
    private const string Introspectable = "org.freedesktop.DBus.Introspectable";
    /// <summary>
    /// Encoded once here because the introspection reply takes the XML as UTF-8 bytes.
    /// </summary>
    private readonly ReadOnlyMemory<byte> _introspection = Encoding.UTF8.GetBytes(introspection);

    public string Path { get; } = path;

    /// <summary>
    /// Each object answers for its exact path only, so every service and characteristic needs its
    /// own handler on the connection.
    /// </summary>
    public bool HandlesChildPaths => false;

    public string Interface { get; } = @interface;

    /// <summary>
    /// Names match by exact case: "UUID" is found, "uuid" is not. Each value's variant type must
    /// agree with the type declared in the introspection XML, since the same entries serve Get,
    /// GetAll and GetManagedObjects.
    /// </summary>
    public Dictionary<string, VariantValue> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>The names of the objects right below this one, for introspection.</summary>
    public List<string> Children { get; } = new();

    /// <summary>
    /// Everything is answered before this returns, so callbacks reached through Answer run inside
    /// the call and hold up its reply.
    /// </summary>
    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // Arguments are read by hand: a call whose arguments are not of the expected types is refused before any is read.
        if (ExpectedArguments(request.InterfaceAsString, request.MemberAsString) is { } expected && request.SignatureAsString != expected)
        {
            context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", $"{request.MemberAsString} takes arguments of type '{expected}'");
            return ValueTask.CompletedTask;
        }
        switch (request.InterfaceAsString, request.MemberAsString)
        {
            case (BlueZNames.Properties, "Get"):
                {
                    var reader = request.GetBodyReader();
                    var @interface = reader.ReadString();
                    var name = reader.ReadString();
                    // Get refuses a foreign interface or an unknown name with an error, whereas
                    // GetAll below answers a foreign interface with an empty dictionary.
                    if (@interface != Interface || !Properties.TryGetValue(name, out var value))
                    {
                        context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", $"No property {name} on {@interface}");
                        break;
                    }
                    using var writer = context.CreateReplyWriter("v");
                    writer.WriteVariant(value);
                    context.Reply(writer.CreateMessage());
                    break;
                }
            case (BlueZNames.Properties, "GetAll"):
                {
                    var @interface = request.GetBodyReader().ReadString();
                    using var writer = context.CreateReplyWriter("a{sv}");
                    writer.WriteDictionary(@interface == Interface ? Properties : new Dictionary<string, VariantValue>());
                    context.Reply(writer.CreateMessage());
                    break;
                }
            case (BlueZNames.Properties, "Set"):
                ReplyEmpty(context);
                break;
            case (Introspectable, "Introspect"):
                context.ReplyIntrospectXml([IntrospectionXml.DBusProperties, IntrospectionXml.DBusIntrospectable, _introspection], Children);
                break;
            // The guard does the work: Answer sends the reply itself and returns true. On false it
            // must have sent nothing, because the call then falls to the default case, which
            // replies with an unknown-method error.
            case var (@interface, member) when @interface == Interface && member is not null && Answer(context, member):
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Gives the D-Bus signature a call must carry, such as "ssv" for Set: two strings and a
    /// variant. Null means no check, which suits methods whose arguments are never read, such as
    /// ReadValue. A new method that reads its body needs an entry here.
    /// </summary>
    private static string? ExpectedArguments(string? @interface, string? member) => (@interface, member) switch
    {
        (BlueZNames.Properties, "Get") => "ss",
        (BlueZNames.Properties, "GetAll") => "s",
        (BlueZNames.Properties, "Set") => "ssv",
        (BlueZNames.GattCharacteristic, "WriteValue") => "aya{sv}",
        _ => null,
    };

    /// <summary>Answers a method of <see cref="Interface"/>; false for one it does not have.</summary>
    protected abstract bool Answer(MethodContext context, string member);

    protected static void ReplyEmpty(MethodContext context)
    {
        // A caller may flag that it wants no reply; then none is sent.
        if (context.NoReplyExpected)
            return;
        using var writer = context.CreateReplyWriter(null);
        context.Reply(writer.CreateMessage());
    }
}

/// <summary>The game's GATT application as BlueZ reads it: the object manager over its one service.</summary>
internal sealed class ExportedApplication : ExportedObject
{
    private readonly IReadOnlyList<ExportedObject> _objects;

    public ExportedApplication(string path, ExportedService service, IReadOnlyList<ExportedCharacteristic> characteristics)
        : base(path, BlueZNames.ObjectManager, """
            <interface name="org.freedesktop.DBus.ObjectManager">
              <method name="GetManagedObjects"><arg name="objects" type="a{oa{sa{sv}}}" direction="out"/></method>
            </interface>
            """)
    {
        _objects = [service, .. characteristics];
        // Children holds names relative to this object, so the parent path and its slash are cut
        // off: with path "/app" and service "/app/service0", the slice starts at 5 and leaves
        // "service0". The service's path must therefore lie directly below this one.
        Children.Add(service.Path[(path.Length + 1)..]);
    }

    protected override bool Answer(MethodContext context, string member)
    {
        if (member != "GetManagedObjects")
            return false;
        // The reply nests three levels: object path, then interface name, then property name and
        // value. Each object contributes exactly one interface. The inner dictionary has to be
        // closed before the outer one, each with the start value it was opened with.
        using var writer = context.CreateReplyWriter("a{oa{sa{sv}}}");
        var objects = writer.WriteDictionaryStart();
        foreach (var exported in _objects)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteObjectPath(exported.Path);
            var interfaces = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString(exported.Interface);
            writer.WriteDictionary(exported.Properties);
            writer.WriteDictionaryEnd(interfaces);
        }
        writer.WriteDictionaryEnd(objects);
        context.Reply(writer.CreateMessage());
        return true;
    }
}

internal sealed class ExportedService : ExportedObject
{
    public ExportedService(string path, string uuid) : base(path, BlueZNames.GattService, """
        <interface name="org.bluez.GattService1">
          <property name="UUID" type="s" access="read"/>
          <property name="Primary" type="b" access="read"/>
        </interface>
        """)
    {
        Properties["UUID"] = uuid;
        Properties["Primary"] = true;
    }

    /// <summary>
    /// The service interface has properties only, so any method called on it ends as an
    /// unknown-method error.
    /// </summary>
    protected override bool Answer(MethodContext context, string member) => false;
}

/// <summary>
/// One of the game's characteristics on this device. Writes carry the writing central's device path, which
/// gives its address; a value set here reaches subscribed centrals as a notification.
/// </summary>
internal sealed class ExportedCharacteristic : ExportedObject
{
    /// <summary>
    /// Receives the writing central's address, or an empty string when the call names no device,
    /// and the bytes written.
    /// </summary>
    private readonly Action<string, byte[]> _written;
    /// <summary>
    /// Receives true on StartNotify and false on StopNotify.
    /// </summary>
    private readonly Action<bool> _notifying;

    public ExportedCharacteristic(string path, string service, string uuid, Action<string, byte[]> written, Action<bool> notifying)
        : base(path, BlueZNames.GattCharacteristic, """
            <interface name="org.bluez.GattCharacteristic1">
              <method name="ReadValue"><arg name="options" type="a{sv}" direction="in"/><arg name="value" type="ay" direction="out"/></method>
              <method name="WriteValue"><arg name="value" type="ay" direction="in"/><arg name="options" type="a{sv}" direction="in"/></method>
              <method name="StartNotify"/>
              <method name="StopNotify"/>
              <property name="UUID" type="s" access="read"/>
              <property name="Service" type="o" access="read"/>
              <property name="Flags" type="as" access="read"/>
              <property name="Value" type="ay" access="read"/>
            </interface>
            """)
    {
        _written = written;
        _notifying = notifying;
        Uuid = uuid;
        Properties["UUID"] = uuid;
        // Wrapped as an object path so that it travels as type "o", as declared above; a plain
        // string would go out as "s".
        Properties["Service"] = new ObjectPath(service);
        Properties["Flags"] = VariantValue.Array(new[] { "read", "write", "notify" });
        // An empty array rather than a missing entry, so ReadValue can answer before the first
        // Notify.
        Properties["Value"] = VariantValue.Array(Array.Empty<byte>());
    }

    public string Uuid { get; }

    /// <summary>Sets the value and tells BlueZ, which notifies the subscribed centrals.</summary>
    public void Notify(DBusConnection connection, byte[] value)
    {
        var variant = VariantValue.Array(value);
        // Stored before the signal goes out, so a read prompted by the signal already finds the
        // new value.
        Properties["Value"] = variant;
        using var writer = connection.GetMessageWriter();
        // The null destination makes this a broadcast. The body follows the signature "sa{sv}as":
        // the interface, the changed properties with their values, and the names of properties
        // invalidated without a value, here none.
        writer.WriteSignalHeader(null, Path, BlueZNames.Properties, "PropertiesChanged", "sa{sv}as");
        writer.WriteString(Interface);
        writer.WriteDictionary([new KeyValuePair<string, VariantValue>("Value", variant)]);
        writer.WriteArray(Array.Empty<string>());
        connection.TrySendMessage(writer.CreateMessage());
    }

    protected override bool Answer(MethodContext context, string member)
    {
        switch (member)
        {
            case "ReadValue":
                {
                    using var writer = context.CreateReplyWriter("ay");
                    writer.WriteArray(Properties["Value"].GetArray<byte>());
                    context.Reply(writer.CreateMessage());
                    return true;
                }
            case "WriteValue":
                {
                    var reader = context.Request.GetBodyReader();
                    // The body is read in signature order, value first and options second; the
                    // check on "aya{sv}" has already passed by now.
                    var value = reader.ReadArrayOfByte();
                    var options = reader.ReadDictionaryOfStringToVariantValue();
                    // A "device" option of any type but object path counts as absent.
                    var device = options.TryGetValue("device", out var path) && path.Type == VariantValueType.ObjectPath
                        ? BlueZRadio.AddressOf(path.GetObjectPathAsString())
                        : "";
                    // The handler runs before the reply, so the write is confirmed only after the
                    // bytes have been handed over.
                    _written(device, value);
                    ReplyEmpty(context);
                    return true;
                }
            case "StartNotify" or "StopNotify":
                _notifying(member == "StartNotify");
                ReplyEmpty(context);
                return true;
            default:
                return false;
        }
    }
}

/// <summary>The advertisement BlueZ broadcasts for the game: a connectable peripheral with its name and service.</summary>
internal sealed class ExportedAdvertisement : ExportedObject
{
    public ExportedAdvertisement(string path, string name, string service) : base(path, BlueZNames.Advertisement, """
        <interface name="org.bluez.LEAdvertisement1">
          <method name="Release"/>
          <property name="Type" type="s" access="read"/>
          <property name="LocalName" type="s" access="read"/>
          <property name="ServiceUUIDs" type="as" access="read"/>
        </interface>
        """)
    {
        Properties["Type"] = "peripheral";
        Properties["LocalName"] = name;
        // An array even for a single service, as the property is declared as "as".
        Properties["ServiceUUIDs"] = VariantValue.Array(new[] { service });
    }

    protected override bool Answer(MethodContext context, string member)
    {
        if (member != "Release")
            return false;
        // BlueZ calls Release once it has dropped the advertisement; nothing is held here that
        // needs freeing, so an empty reply is enough.
        ReplyEmpty(context);
        return true;
    }
}
