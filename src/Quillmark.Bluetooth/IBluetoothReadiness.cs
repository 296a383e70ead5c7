namespace Quillmark.Bluetooth;

/// <summary>
/// What the device must allow before Bluetooth play: the right to use the radio, the location service that
/// some platforms tie scanning to, and switching the adapter on. Desktops have no location service to wait
/// for and report it running.
/// </summary>
public interface IBluetoothReadiness
{
    bool HasPermission();

    /// <summary>Asks for the right to use the radio; exactly one of the three is called, on the main thread.</summary>
    void RequestPermission(Action granted, Action denied, Action deniedForGood);

    void StartLocation();

    void StopLocation();

    LocationStatus LocationStatus { get; }

    /// <summary>Whether the game may switch the adapter on by itself (else it asks the player to).</summary>
    bool MaySwitchAdapterOn { get; }

    /// <summary>Switches the adapter on; throws when that fails.</summary>
    void SwitchAdapterOn();
}

public enum LocationStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}

/// <summary>
/// Readiness that says what it is told: the emulated radio's (everything allowed, nothing to wait for) and
/// the tests' double, with a script of location readings.
/// </summary>
public sealed class SettableReadiness : IBluetoothReadiness
{
    private readonly Queue<LocationStatus> _locationReadings = new();

    /// <summary>Held from the start.</summary>
    public bool PermissionHeld { get; set; } = true;

    /// <summary>The answer to a request: granted (null), denied (false) or denied for good (true).</summary>
    public bool? RefusalForGood { get; set; }

    public bool PermissionRequested { get; private set; }

    public bool LocationStarted { get; private set; }

    public bool LocationStopped { get; private set; }

    /// <summary>Read after the scripted readings run out.</summary>
    public LocationStatus SteadyLocationStatus { get; set; } = LocationStatus.Running;

    public bool MaySwitchAdapterOn { get; set; }

    /// <summary>Thrown by <see cref="SwitchAdapterOn"/>, when set.</summary>
    public string? SwitchOnFailure { get; set; }

    /// <summary>Called when the adapter is switched on (the emulated radio powers up).</summary>
    public Action? SwitchedOn { get; set; }

    public int SwitchOnCount { get; private set; }

    public void ScriptLocation(params LocationStatus[] readings)
    {
        foreach (var reading in readings)
            _locationReadings.Enqueue(reading);
    }

    public bool HasPermission() => PermissionHeld;

    public void RequestPermission(Action granted, Action denied, Action deniedForGood)
    {
        PermissionRequested = true;
        switch (RefusalForGood)
        {
            case null:
                PermissionHeld = true;
                granted();
                break;
            case false:
                denied();
                break;
            default:
                deniedForGood();
                break;
        }
    }

    public void StartLocation() => LocationStarted = true;

    public void StopLocation() => LocationStopped = true;

    public LocationStatus LocationStatus => _locationReadings.TryDequeue(out var reading) ? reading : SteadyLocationStatus;

    public void SwitchAdapterOn()
    {
        if (SwitchOnFailure is { } failure)
            throw new InvalidOperationException(failure);
        SwitchOnCount++;
        SwitchedOn?.Invoke();
    }
}
