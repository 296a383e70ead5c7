/*
 * Checks when WorkSignal wakes a waiter: with no handler, with one that declines and with one that
 * takes the work. Zero timeouts make each wait a plain query that cannot block.
 */
using Quillmark.Transports;

namespace Quillmark.Transports.Tests;

public sealed class WorkSignalTests
{
    public static TheoryData<bool?, bool> Cases => new()
    {
        // runHere: absent, declines, takes the work. Whether the waiter is woken.
        { null, true },
        { false, true },
        { true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_set_wakes_the_waiter_only_when_the_work_was_not_done_on_the_setting_thread(bool? runs, bool woken)
    {
        var offered = 0;
        using var signal = runs is { } taken ? new WorkSignal(() => { offered++; return taken; }) : new WorkSignal();

        signal.Set();
        signal.Set();

        // The handler is asked on both sets, even while an earlier wake is still pending.
        Assert.Equal(runs is null ? 0 : 2, offered);
        Assert.Equal(woken, signal.Wait(TimeSpan.Zero));
        // Several sets wake one wait.
        Assert.False(signal.Wait(TimeSpan.Zero));
    }
}
