using System.Diagnostics;

namespace Quillmark.Relay.Benchmarks;

/// <summary>Round trips of game-sized messages on one path, and the figures shown of them.</summary>
internal static class RoundTrips
{
    public static double Median(double[] sorted) => sorted[sorted.Length / 2];

    public static double P99(double[] sorted) => sorted[(int)(sorted.Length * 0.99)];

    /// <summary>Game-paced round trips on one path (one every 10 ms), pumped without pause by this thread: the sorted
    /// times in ms. The path is shut down afterwards unless <paramref name="keepOpen"/>; <paramref name="beside"/>, a path
    /// kept open meanwhile, is pumped along. Both send the game's heartbeat between round trips, as a game does, which
    /// keeps their links alive however long the other is measured.</summary>
    public static double[] Measure(IEchoPath path, int count, bool keepOpen = false, IEchoPath? beside = null)
    {
        var setup = Stopwatch.StartNew();
        while (!path.IsReady)
        {
            path.Pump();
            beside?.Pump();
            if (setup.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException("A benchmark path did not connect within 20 s.");
        }
        var payload = new byte[Load.PayloadSize];
        var times = new double[count];
        var deadline = Stopwatch.StartNew();
        var heartbeat = Stopwatch.StartNew();
        for (var i = -20; i < count; i++)
        {
            var next = Stopwatch.GetTimestamp() + (long)(0.010 * Stopwatch.Frequency);
            var expected = path.Echoes + 1;
            var started = Stopwatch.GetTimestamp();
            path.Send(payload);
            while (path.Echoes < expected)
            {
                path.Pump();
                if (deadline.Elapsed > TimeSpan.FromSeconds(60))
                {
                    // An overloaded relay: what was measured is shown, with the slowest trip as the one still waiting.
                    Console.WriteLine($"  (only {Math.Max(0, i)} of {count} round trips within 60 s)");
                    path.Shutdown();
                    var done = times[..Math.Max(1, i)];
                    done[^1] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    Array.Sort(done);
                    return done;
                }
            }
            if (i >= 0)
                times[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            // The path beside is pumped, and heartbeats sent, between round trips, not during one.
            beside?.Pump();
            if (heartbeat.Elapsed >= Load.HeartbeatPeriod)
            {
                heartbeat.Restart();
                path.Heartbeat();
                beside?.Heartbeat();
            }
            while (Stopwatch.GetTimestamp() < next)
                path.Pump();
        }
        if (!keepOpen)
            path.Shutdown();
        Array.Sort(times);
        return times;
    }
}
