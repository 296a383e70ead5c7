using System.Diagnostics;

namespace Quillmark.Engine.Hosting;

/// <summary>
/// Keeps frames at a steady rate in real time and measures how long each one really took, so that game
/// time follows the wall clock: a host passes the measured duration to <see cref="Runtime.RunFrame"/>.
/// The one place in the engine that reads real time and sleeps, so the banned-API rule is lifted here.
/// </summary>
#pragma warning disable RS0030
public sealed class FramePacer
{
    /// <summary>Further behind than this (a debugger, a suspended machine), the pacer stops trying to catch up.</summary>
    private const double GiveUpCatchingUpSeconds = 1.0;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _frameSeconds;
    private double _previous;
    private double _due;

    public FramePacer(double frameSeconds)
    {
        _frameSeconds = frameSeconds;
        _due = frameSeconds;
    }

    /// <summary>Seconds since the pacer was made.</summary>
    public double Elapsed => _clock.Elapsed.TotalSeconds;

    /// <summary>Waits until the next frame is due and gives the wall time since the previous one began.</summary>
    public float WaitForNextFrame()
    {
        var wait = _due - Elapsed;
        if (wait > 0)
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        var now = Elapsed;
        _due = now - _due > GiveUpCatchingUpSeconds ? now + _frameSeconds : _due + _frameSeconds;
        var measured = now - _previous;
        _previous = now;
        return (float)measured;
    }
}
#pragma warning restore RS0030
