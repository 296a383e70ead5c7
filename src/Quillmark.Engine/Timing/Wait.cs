namespace Quillmark.Engine.Timing;

/// <summary>
/// What a routine yields to pause. <c>yield return null</c> (or <see cref="NextFrame"/>) resumes on the next
/// frame; a yielded IEnumerator runs as a nested routine and the parent resumes when it ends; a yielded
/// <see cref="Routine"/> is waited for.
/// </summary>
public abstract class Wait
{
    public static Wait NextFrame { get; } = new FrameWait();

    public static Wait Seconds(float seconds) => new SecondsWait(seconds, realTime: false);

    /// <summary>Waits by the real clock, not the frame clock.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, realTime: true);

    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, resumeWhen: true);

    public static Wait While(Func<bool> condition) => new ConditionWait(condition, resumeWhen: false);

    /// <summary>Whether a routine that began this wait at <paramref name="start"/> may resume now.</summary>
    internal abstract bool IsOver(in WaitStart start, FrameClock clock);

    private sealed class FrameWait : Wait
    {
        internal override bool IsOver(in WaitStart start, FrameClock clock) => clock.FrameCount > start.Frame;
    }

    private sealed class SecondsWait(float seconds, bool realTime) : Wait
    {
        internal override bool IsOver(in WaitStart start, FrameClock clock)
        {
            if (clock.FrameCount <= start.Frame)
                return false;
            var elapsed = realTime ? clock.RealTime - start.RealTime : clock.Time - start.Time;
            return elapsed >= seconds;
        }
    }

    private sealed class ConditionWait(Func<bool> condition, bool resumeWhen) : Wait
    {
        internal override bool IsOver(in WaitStart start, FrameClock clock) =>
            clock.FrameCount > start.Frame && condition() == resumeWhen;
    }
}

internal readonly record struct WaitStart(long Frame, double Time, double RealTime);
