using Tmds.DBus.Protocol;

namespace Quillmark.Bluetooth.BlueZ;

/// <summary>
/// Readiness on a Linux desktop with BlueZ: the right to use Bluetooth is whether the bus lets this user
/// talk to org.bluez; there is no location service to wait for; the adapter can be powered on through its
/// "Powered" property. Each check waits for the bus a short while at most.
/// </summary>
public sealed class BlueZReadiness(string busAddress) : IBluetoothReadiness
{
    private static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(2);

    public bool HasPermission()
    {
        try
        {
            return Call(async bus =>
            {
                await bus.GetManagedObjectsAsync();
                return true;
            });
        }
        catch (DBusErrorReplyException error) when (error.ErrorName == BlueZNames.AccessDenied)
        {
            return false;
        }
        catch (Exception)
        {
            // No bus or no BlueZ is not a question of rights: the radio reports it when it initialises.
            return true;
        }
    }

    /// <summary>A desktop has no prompt to grant it: the bus's policy decides, so a refusal is for good.</summary>
    public void RequestPermission(Action granted, Action denied, Action deniedForGood) => deniedForGood();

    public void StartLocation() { }

    public void StopLocation() { }

    public LocationStatus LocationStatus => LocationStatus.Running;

    public bool MaySwitchAdapterOn => true;

    public void SwitchAdapterOn() => Call(async bus =>
    {
        var objects = await bus.GetManagedObjectsAsync();
        var adapter = objects.First(o => o.Value.ContainsKey(BlueZNames.Adapter)).Key;
        await bus.SetPropertyAsync(adapter, BlueZNames.Adapter, "Powered", true);
        return true;
    });

    private T Call<T>(Func<BlueZBus, Task<T>> call)
    {
        var task = Task.Run(async () =>
        {
            using var bus = await BlueZBus.ConnectAsync(busAddress);
            return await call(bus);
        });
        if (Task.WaitAny([task], CallLimit) < 0)
            throw new TimeoutException("org.bluez did not answer in time");
        return task.GetAwaiter().GetResult();
    }
}
