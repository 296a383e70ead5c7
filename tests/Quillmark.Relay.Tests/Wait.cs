/*
 * Polls a condition until it holds or a deadline passes, then throws a TimeoutException naming
 * what was awaited; one variant blocks its thread, the other awaits.
 */
using System.Diagnostics;

namespace Quillmark.Relay.Tests;

/// <summary>Waits on conditions that other threads make true, each within a deadline.</summary>
internal static class Wait
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    public static void Until(Func<bool> condition, string what, TimeSpan? within = null)
    {
        var deadline = within ?? Deadline;
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // The clock is read only after the condition has failed, so one that already holds
            // returns at once, even with a zero limit.
            if (clock.Elapsed > deadline)
                throw new TimeoutException($"Waited {deadline.TotalSeconds} s for {what}.");
            Thread.Sleep(1);
        }
    }

    public static async Task UntilAsync(Func<Task<bool>> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            if (clock.Elapsed > Deadline)
                throw new TimeoutException($"Waited {Deadline.TotalSeconds} s for {what}.");
            await Task.Delay(5);
        }
    }
}
