namespace Quillmark.Engine.Hosting;

/// <summary>
/// Runs a runtime without a window at a steady frame rate in real time, until it quits or is cancelled. Each
/// frame lasts as long as it really took, so game-time limits hold against the wall clock of the peers.
/// </summary>
public static class HeadlessLoop
{
    public static void Run(Runtime runtime, int framesPerSecond, CancellationToken cancellation)
    {
        var pacer = new FramePacer(1.0 / Math.Max(1, framesPerSecond));
        while (!runtime.HasQuit && !cancellation.IsCancellationRequested)
            runtime.RunFrame(pacer.WaitForNextFrame());
    }
}
