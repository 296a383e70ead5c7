using Quillmark.Engine.Timing;

namespace Quillmark.Networking.Transports;

/// <summary>
/// The runtime's real time as a <see cref="TimeProvider"/>, for transports: its timestamps move only when a
/// frame begins, by the real duration the host measured (on a test's manual clock, by the frame duration it
/// steps). Transports read only its timestamps; its timers and its date are the system's.
/// </summary>
public sealed class FrameClockTimeProvider(FrameClock clock) : TimeProvider
{
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => (long)(clock.RealTime * TimeSpan.TicksPerSecond);
}
