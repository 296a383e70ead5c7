using System.Globalization;

namespace Quillmark.Transports;

/// <summary>
/// Keeps a warning that anyone on the network can set off (a malformed datagram, a message that is no
/// message) from filling the log: the first few are written in full, then only their count, once an
/// interval, for as long as they keep coming ("… 12,345 more in the last 10 s"). After an interval
/// without any, the next ones are written in full again. Safe from any thread.
/// </summary>
/// <param name="writeCount">Writes the count's line (at warning level, as the warnings themselves).</param>
/// <param name="subject">What the count's line says is counted, such as "Dropped a discovery datagram".</param>
/// <param name="clock">The clock of the intervals.</param>
public sealed class RateLimitedWarning(Action<string> writeCount, string subject, TimeProvider clock)
{
    /// <summary>Warnings written in full before they are only counted.</summary>
    public const int FirstFew = 5;

    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    private int _written;
    private int _held;
    private long _heldSince;
    private long _lastSeen;

    /// <summary>One more warning: true when the caller should write it in full; otherwise it is counted.</summary>
    public bool Admit()
    {
        lock (_gate)
        {
            var now = clock.GetTimestamp();
            WriteCountDue(now);
            _lastSeen = now;
            if (_written < FirstFew)
            {
                _written++;
                return true;
            }
            if (_held == 0)
                _heldSince = now;
            _held++;
            return false;
        }
    }

    /// <summary>Writes the count once its interval is over; owners call this from their regular work, so that
    /// the count of a flood that has stopped is written too.</summary>
    public void Flush()
    {
        lock (_gate)
            WriteCountDue(clock.GetTimestamp());
    }

    private void WriteCountDue(long now)
    {
        if (_held > 0 && clock.GetElapsedTime(_heldSince, now) >= Interval)
        {
            var seconds = (int)clock.GetElapsedTime(_heldSince, now).TotalSeconds;
            writeCount(string.Create(CultureInfo.InvariantCulture, $"{subject} … {_held:N0} more in the last {seconds} s."));
            _held = 0;
        }
        if (_held == 0 && _written > 0 && clock.GetElapsedTime(_lastSeen, now) >= Interval)
            _written = 0;
    }
}
