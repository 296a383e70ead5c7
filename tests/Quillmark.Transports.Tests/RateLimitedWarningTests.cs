/*
 * Drives the limiter on a hand-advanced clock, checking both how many warnings Admit lets through
 * and which summary lines reach the callback. Each test gets a fresh clock, list and limiter.
 * Advancing the clock writes nothing by itself: the next Admit or Flush does.
 */
namespace Quillmark.Transports.Tests;

public sealed class RateLimitedWarningTests
{
    private readonly ManualClock _clock = new();
    private readonly List<string> _counts = new();
    private readonly RateLimitedWarning _warning;

    public RateLimitedWarningTests() => _warning = new RateLimitedWarning(_counts.Add, "Dropped a datagram", _clock);

    [Fact]
    public void A_flood_writes_the_first_few_then_one_count_an_interval_and_a_quiet_interval_starts_afresh()
    {
        Assert.Equal(RateLimitedWarning.FirstFew, Admitted(20_000));
        _clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(0, Admitted(100));
        _clock.Advance(TimeSpan.FromSeconds(4.9));
        // Only 9.9 s have passed, so the pending count must stay unwritten.
        _warning.Flush();
        Assert.Empty(_counts);

        // The flood goes on: one count an interval, the last one written by a flush once the flood has stopped.
        _clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal(0, Admitted(3));
        // 20,000 - 5 admitted + 100 = 20,095; the first of the three new calls closes the old
        // interval before being counted, so all 3 belong to the next.
        Assert.Equal(["Dropped a datagram … 20,095 more in the last 10 s."], _counts);
        _clock.Advance(TimeSpan.FromSeconds(10));
        _warning.Flush();
        Assert.Equal("Dropped a datagram … 3 more in the last 10 s.", _counts[^1]);

        // A whole interval without one: the next ones are news again.
        _clock.Advance(TimeSpan.FromSeconds(10));
        _warning.Flush();
        Assert.Equal(2, _counts.Count);
        // One call beyond the allowance shows the limit applies again.
        Assert.Equal(RateLimitedWarning.FirstFew, Admitted(RateLimitedWarning.FirstFew + 1));
    }

    [Fact]
    public void Warnings_from_many_threads_are_each_written_or_counted_once()
    {
        var admitted = 0;
        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < 2_500; i++)
            {
                if (_warning.Admit())
                    Interlocked.Increment(ref admitted);
            }
        });
        _clock.Advance(RateLimitedWarning.Interval);
        _warning.Flush();

        Assert.Equal(RateLimitedWarning.FirstFew, admitted);
        // 8 × 2,500 = 20,000 calls; a lost or doubled update would change this number.
        Assert.Equal([$"Dropped a datagram … {20_000 - RateLimitedWarning.FirstFew:N0} more in the last 10 s."], _counts);
    }

    private int Admitted(int warnings) => Enumerable.Range(0, warnings).Count(_ => _warning.Admit());
}
