using System.Numerics;
using Quillmark.Engine.Audio;

namespace Quillmark.Desktop;

/// <summary>Vibration on the desktop: the drawn view shakes by a few pixels for a quarter of a second, fading out.</summary>
public sealed class Shake(Func<double> now) : IVibrator
{
    public const double Seconds = 0.25;
    public const float Pixels = 6f;

    private double _startedAt = double.NegativeInfinity;

    public void Vibrate() => _startedAt = now();

    /// <summary>How far the view is moved now, in pixels.</summary>
    public Vector2 Offset()
    {
        var t = now() - _startedAt;
        if (t is < 0 or >= Seconds)
            return Vector2.Zero;
        var strength = Pixels * (float)(1 - t / Seconds);
        return new Vector2(strength * MathF.Sin((float)t * 190f), strength * MathF.Cos((float)t * 150f));
    }
}
