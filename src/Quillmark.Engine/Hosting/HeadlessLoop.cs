using System.Diagnostics;

namespace Quillmark.Engine.Hosting;

/// <summary>Runs a runtime without a window at a fixed frame rate in real time, until it quits or is cancelled.</summary>
public static class HeadlessLoop
{
    public static void Run(Runtime runtime, int framesPerSecond, CancellationToken cancellation)
    {
        var frame = 1.0 / Math.Max(1, framesPerSecond);
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        while (!runtime.HasQuit && !cancellation.IsCancellationRequested)
        {
            runtime.RunFrame((float)frame);
            next += frame;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -1.0)
                next = clock.Elapsed.TotalSeconds; // fell far behind (debugger, suspended machine): don't race to catch up
        }
    }
}
