namespace Quillmark.AssetGenerator;

/// <summary>Small audio building blocks shared by the sound effects and the music.</summary>
internal static class Dsp
{
    public const double Rate = Wav.SampleRate;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    public static double DbToGain(double db) => Math.Pow(10, db / 20.0);

    /// <summary>Scales the buffer so its largest absolute sample sits at <paramref name="peakDb"/> dBFS.</summary>
    public static void Normalize(double[] buffer, double peakDb)
    {
        double peak = 0;
        foreach (double s in buffer) peak = Math.Max(peak, Math.Abs(s));
        if (peak == 0) return;
        double k = DbToGain(peakDb) / peak;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>Raised-cosine fade in and out, so a one-shot starts and ends at exactly zero.</summary>
    public static void Fade(double[] buffer, double inSeconds, double outSeconds)
    {
        int fadeIn = Samples(inSeconds), fadeOut = Samples(outSeconds);
        for (int i = 0; i < fadeIn && i < buffer.Length; i++)
            buffer[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn);
        for (int i = 0; i < fadeOut && i < buffer.Length; i++)
            buffer[buffer.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut);
    }

    /// <summary>Attack-then-exponential-decay envelope at time <paramref name="t"/> seconds after onset.</summary>
    public static double Strike(double t, double attack, double decay) =>
        t < 0 ? 0 : t < attack ? Math.Sin(0.5 * Math.PI * t / attack) : Math.Exp(-(t - attack) / decay);

    /// <summary>
    /// A soft struck-bar tone (marimba/bell-like): a fundamental plus the bar's high, fast-dying overtones.
    /// <paramref name="partials"/> are (ratio, level, decay seconds).
    /// </summary>
    public static double Bar(double t, double hz, double attack, ReadOnlySpan<(double Ratio, double Level, double Decay)> partials)
    {
        if (t < 0) return 0;
        double s = 0;
        foreach (var (ratio, level, decay) in partials)
            s += level * Math.Sin(2 * Math.PI * hz * ratio * t) * Strike(t, attack, decay);
        return s;
    }
}

/// <summary>RBJ-cookbook biquad filter (direct form I).</summary>
internal sealed class Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    public static Biquad BandPass(double hz, double q) { var f = new Biquad(); f.SetBandPass(hz, q); return f; }
    public static Biquad LowPass(double hz, double q) { var f = new Biquad(); f.SetLowPass(hz, q); return f; }
    public static Biquad HighPass(double hz, double q) { var f = new Biquad(); f.SetHighPass(hz, q); return f; }

    /// <summary>Band pass with 0 dB peak gain; may be retuned per sample for sweeps.</summary>
    public void SetBandPass(double hz, double q)
    {
        var (cos, alpha) = Prepare(hz, q);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetLowPass(double hz, double q)
    {
        var (cos, alpha) = Prepare(hz, q);
        Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetHighPass(double hz, double q)
    {
        var (cos, alpha) = Prepare(hz, q);
        Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public double Process(double x)
    {
        double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }

    private static (double Cos, double Alpha) Prepare(double hz, double q)
    {
        double w = 2 * Math.PI * hz / Dsp.Rate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    private void Set(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0;
        _a1 = a1 / a0; _a2 = a2 / a0;
    }
}
