using System.Net;
using Quillmark.Bluetooth;
using Quillmark.Bluetooth.Air;
using Quillmark.Bluetooth.BlueZ;
using Quillmark.Bluetooth.Fake;
using Quillmark.Engine;

namespace Quillmark.Game.Bluetooth;

/// <summary>The radio and readiness checks of the Bluetooth scene, as the runtime's network settings choose them.</summary>
public static class BluetoothBackends
{
    /// <summary>The air of "fake" radios: every Bluetooth scene of this process shares it.</summary>
    private static readonly FakeAir ProcessAir = new();

    public static (IBluetoothLe Radio, IBluetoothReadiness Readiness) Create(Runtime runtime)
    {
        var backend = runtime.Network.BluetoothBackend;
        switch (backend)
        {
            case "air" when IPEndPoint.TryParse(runtime.Network.BluetoothAirAddress, out var broker) && IPAddress.IsLoopback(broker.Address):
                return (new AirRadio(broker, runtime.Post, runtime.Log.Info), new SettableReadiness());
            case "air":
                runtime.Log.Error($"The Bluetooth air address '{runtime.Network.BluetoothAirAddress}' is not a loopback address and port; using an in-process radio.");
                break;
            case "bluez":
                var bus = Tmds.DBus.Protocol.DBusAddress.System ?? "unix:path=/run/dbus/system_bus_socket";
                return (new BlueZRadio(bus, runtime.Post, runtime.Log.Info), new BlueZReadiness(bus));
            case "fake":
                break;
            default:
                runtime.Log.Error($"Unknown Bluetooth backend '{backend}'; using an in-process radio.");
                break;
        }
        return (ProcessAir.AddRadio(runtime.Post), new SettableReadiness());
    }
}
