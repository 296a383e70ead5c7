namespace Quillmark.Relay.Tests;

/// <summary>A clock that moves only when a test moves it; safe to read from the relay's threads.</summary>
internal sealed class ManualClock : TimeProvider
{
    private long _ticks = new DateTimeOffset(2025, 1, 1, 0, 0, 0, TimeSpan.Zero).UtcTicks;
    private long _reads;

    public override DateTimeOffset GetUtcNow()
    {
        Interlocked.Increment(ref _reads);
        return new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
    }

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);

    /// <summary>How often the clock has been read: the relay's loop reads it once a step.</summary>
    public long Reads => Interlocked.Read(ref _reads);

    /// <summary>
    /// Moves the clock, then waits until it has been read at its new time. A reader that takes the time once and
    /// then handles what has arrived, as the relay's loop does at each step, may otherwise judge something sent
    /// after the move by a reading taken just before it.
    /// </summary>
    public void AdvanceUntilRead(TimeSpan by)
    {
        Advance(by);
        var reads = Interlocked.Read(ref _reads);
        Wait.Until(() => Interlocked.Read(ref _reads) > reads, "the clock to be read at its new time");
    }
}
