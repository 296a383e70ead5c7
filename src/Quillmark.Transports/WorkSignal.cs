namespace Quillmark.Transports;

/// <summary>
/// Tells the owner of a server's updates that its sockets have something for it, so that it can wait
/// instead of polling. Any thread may set it; one thread waits. A set made while nobody waits is kept
/// for the next wait; several sets before a wait wake it once. The waiter blocks at once, without spinning,
/// so a quiet server costs no processor time.
///
/// An owner that can do the work on the setting thread itself gives <c>runHere</c>: a set first offers the
/// work to it, and wakes the waiter only when it declines (it is busy elsewhere, say). A message then goes
/// from the socket's thread to its answer without waiting for another thread to wake.
/// </summary>
public sealed class WorkSignal(Func<bool>? runHere = null) : IDisposable
{
    private readonly ManualResetEventSlim _event = new(initialState: false, spinCount: 0);

    public void Set()
    {
        if (runHere?.Invoke() != true)
            _event.Set();
    }

    /// <summary>Waits until the signal is set or <paramref name="timeout"/> passes; true when it was set.
    /// The waiter looks for work only after this returns, so a set that comes after that look wakes the next wait.</summary>
    public bool Wait(TimeSpan timeout)
    {
        var woken = _event.Wait(timeout);
        if (woken)
            _event.Reset();
        return woken;
    }

    public void Dispose() => _event.Dispose();
}
