using System.Net;
using Quillmark.Bluetooth;
using Quillmark.Bluetooth.Air;
using Quillmark.Bluetooth.BlueZ;
using Quillmark.Bluetooth.Fake;
using Quillmark.Engine;
using Tmds.DBus.Protocol;

namespace Quillmark.Game.Bluetooth;

/// <summary>
/// The radio and readiness checks of the Bluetooth scene, as the runtime's network settings choose them.
/// Unless told otherwise a player gets the real radio: BlueZ, where the system bus has a name owned by
/// "org.bluez"; elsewhere the emulated radio, whose readiness says so when no broker answers.
/// </summary>
public static class BluetoothBackends
{
    private const string BlueZName = "org.bluez";
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(1);

    /// <summary>The air of "fake" radios: every Bluetooth scene of this process shares it.</summary>
    private static readonly FakeAir ProcessAir = new();

    public static (IBluetoothLe Radio, IBluetoothReadiness Readiness) Create(Runtime runtime)
    {
        var bus = SystemBusAddress();
        var backend = runtime.Network.BluetoothBackend ?? DefaultBackend(bus);
        runtime.Log.Info($"Bluetooth backend: {backend}");
        switch (backend)
        {
            case "air" when IPEndPoint.TryParse(runtime.Network.BluetoothAirAddress, out var broker) && IPAddress.IsLoopback(broker.Address):
                return (new AirRadio(broker, runtime.Post, runtime.Log.Info), new SettableReadiness());
            case "air":
                runtime.Log.Error($"The Bluetooth air address '{runtime.Network.BluetoothAirAddress}' is not a loopback address and port; using an in-process radio.");
                break;
            case "bluez":
                return (new BlueZRadio(bus, runtime.Post, runtime.Log.Info), new BlueZReadiness(bus));
            case "fake":
                break;
            default:
                runtime.Log.Error($"Unknown Bluetooth backend '{backend}'; using an in-process radio.");
                break;
        }
        return (ProcessAir.AddRadio(runtime.Post), new SettableReadiness());
    }

    /// <summary>"bluez" when the bus at <paramref name="systemBus"/> has a name owned by org.bluez, else "air".</summary>
    public static string DefaultBackend(string systemBus) => OffersBlueZ(systemBus) ? "bluez" : "air";

    private static string SystemBusAddress() => DBusAddress.System ?? "unix:path=/run/dbus/system_bus_socket";

    /// <summary>Asks the bus whether org.bluez owns a name there; no bus, or no answer within a second, is a no.</summary>
    private static bool OffersBlueZ(string address)
    {
        try
        {
            var answer = AskNameHasOwner(address);
            return answer.Wait(ProbeTimeout) && answer.Result;
        }
        catch (AggregateException)
        {
            return false;
        }
    }

    private static async Task<bool> AskNameHasOwner(string address)
    {
        using var connection = new DBusConnection(address);
        await connection.ConnectAsync().ConfigureAwait(false);
        MessageBuffer call;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s");
            writer.WriteString(BlueZName);
            call = writer.CreateMessage();
        }
        return await connection.CallMethodAsync(call, static (message, _) => message.GetBodyReader().ReadBool()).ConfigureAwait(false);
    }
}
