using System.Numerics;
using Quillmark.Engine.Audio;

namespace Quillmark.Desktop;

/// <summary>
/// Vibration on the desktop: the board and what stands on it shake from side to side for a third of a
/// second, a few swings that fade out, slow enough to see at 60 frames a second.
/// </summary>
public sealed class Shake(Func<double> now) : IVibrator
{
    public const double Seconds = 0.35;
    public const float Pixels = 9f;

    /// <summary>Swings per second: about four full swings in all, each several frames long.</summary>
    private const float Frequency = 12f;

    private double _startedAt = double.NegativeInfinity;

    public void Vibrate() => _startedAt = now();

    /// <summary>How far the view is moved now, in pixels.</summary>
    public Vector2 Offset()
    {
        var t = now() - _startedAt;
        if (t is < 0 or >= Seconds)
            return Vector2.Zero;
        var strength = Pixels * (float)(1 - t / Seconds);
        var phase = 2f * MathF.PI * Frequency * (float)t;
        return new Vector2(strength * MathF.Sin(phase), 0.3f * strength * MathF.Sin(2f * phase));
    }
}
