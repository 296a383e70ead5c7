using System.Collections.Concurrent;
using System.Diagnostics;

namespace Quillmark.Bluetooth.Tests;

/// <summary>Stands in for the game's main-thread queue: radios post here, and the test runs what arrived while it waits.</summary>
public sealed class CallbackPump
{
    private readonly ConcurrentQueue<Action> _callbacks = new();

    public void Post(Action callback) => _callbacks.Enqueue(callback);

    /// <summary>The same without holding the test's thread, for clients that finish their work on the test's context.</summary>
    public async Task UntilAsync(Func<bool> condition, string what = "the condition")
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), $"{what} did not come true in time");
            if (_callbacks.TryDequeue(out var callback))
                callback();
            else
                await Task.Delay(1);
        }
    }

    /// <summary>Runs callbacks as they arrive until the condition holds, within a deadline.</summary>
    public void Until(Func<bool> condition, string what = "the condition")
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), $"{what} did not come true in time");
            if (_callbacks.TryDequeue(out var callback))
                callback();
            else
                Thread.Sleep(1);
        }
    }
}
