namespace Quillmark.Engine.Timing;

/// <summary>The runtime's one clock. Game time advances by each frame's duration; real time by the wall time the host measured.</summary>
public sealed class FrameClock
{
    /// <summary>Duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of game time since the runtime started.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds of real time since the runtime started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float deltaSeconds, float realDeltaSeconds)
    {
        DeltaTime = deltaSeconds;
        Time += deltaSeconds;
        RealTime += realDeltaSeconds;
        FrameCount++;
    }
}
