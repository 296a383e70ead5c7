namespace Quillmark.Transports;

/// <summary>
/// Wakes the thread that runs a server's updates when its sockets have something for it, so that it can
/// wait instead of polling. Any thread may set it; one thread waits. A set made while nobody waits is kept
/// for the next wait; several sets before a wait wake it once.
/// </summary>
public sealed class WorkSignal : IDisposable
{
    private readonly SemaphoreSlim _semaphore = new(0, 1);
    private int _set;

    public void Set()
    {
        if (Interlocked.Exchange(ref _set, 1) == 0)
            _semaphore.Release();
    }

    /// <summary>Waits until the signal is set or <paramref name="timeout"/> passes; true when it was set.
    /// The waiter looks for work only after this returns, so a set that comes after that look wakes the next wait.</summary>
    public bool Wait(TimeSpan timeout)
    {
        var woken = _semaphore.Wait(timeout);
        if (woken)
            Volatile.Write(ref _set, 0);
        return woken;
    }

    public void Dispose() => _semaphore.Dispose();
}
