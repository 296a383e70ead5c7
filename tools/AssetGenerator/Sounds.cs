using static Quillmark.AssetGenerator.Dsp;

namespace Quillmark.AssetGenerator;

/// <summary>The one-shot sound effects. Each is faded in and out and normalised to −3 dBFS.</summary>
internal static class Sounds
{
    private const double EffectPeakDb = -3.0;

    /// <summary>A soft wooden tick: two short damped tones and a tiny filtered noise transient.</summary>
    public static double[] Click()
    {
        var buffer = new double[Samples(0.15)];
        var rng = new Rng(3100);
        var snap = Biquad.BandPass(3800, 1.2);
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / Rate;
            double body = 0.55 * Math.Sin(2 * Math.PI * 1320 * t) * Strike(t, 0.0008, 0.011)
                        + 0.45 * Math.Sin(2 * Math.PI * 660 * t) * Strike(t, 0.0012, 0.022)
                        + 0.12 * Math.Sin(2 * Math.PI * 2970 * t) * Strike(t, 0.0005, 0.004);
            double noise = snap.Process(rng.NextSigned()) * Strike(t, 0.0003, 0.0025);
            buffer[i] = body + 0.8 * noise;
        }
        Fade(buffer, 0.0008, 0.03);
        Normalize(buffer, EffectPeakDb);
        return buffer;
    }

    /// <summary>
    /// Chalk dragged across a board: band-passed noise whose level jitters quickly (the chalk skipping on
    /// the board's tooth), a resonance sweeping slightly with the stroke, and a faint intermittent squeak.
    /// </summary>
    public static double[] ChalkStroke()
    {
        const double length = 0.36;
        var buffer = new double[Samples(length)];
        var rng = new Rng(3200);
        var scratch = new Biquad();
        var body = Biquad.BandPass(1400, 0.7);
        var air = Biquad.HighPass(5500, 0.7);
        double grain = 0, grainTarget = 1;
        int grainHold = 0;
        double squeakPhase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / Rate;
            double progress = t / length;
            // Skipping: the level jumps to a new random target every 2-6 ms and glides there.
            if (grainHold-- <= 0)
            {
                grainTarget = 0.35 + 0.65 * Math.Pow(rng.NextDouble(), 0.6);
                grainHold = 40 + (int)(rng.NextDouble() * 90);
            }
            grain += (grainTarget - grain) * 0.08;

            scratch.SetBandPass(2600 + 900 * progress + 250 * Math.Sin(2 * Math.PI * 9 * t), 1.6);
            double n = rng.NextSigned();
            double noise = 1.0 * scratch.Process(n) + 0.35 * body.Process(n) + 0.25 * air.Process(n);

            double squeakHz = 2350 + 120 * Math.Sin(2 * Math.PI * 6.5 * t) + 300 * progress;
            squeakPhase += 2 * Math.PI * squeakHz / Rate;
            double squeakEnv = Noise.SmoothStep(0.07, 0.12, t) * (1 - Noise.SmoothStep(0.2, 0.27, t));
            double squeak = squeakEnv * (Math.Sin(squeakPhase) + 0.3 * Math.Sin(2 * squeakPhase)) * (0.6 + 0.4 * grain);

            double envelope = Noise.SmoothStep(0, 0.012, t) * (1 - 0.35 * progress);
            buffer[i] = envelope * (noise * grain + 0.22 * squeak);
        }
        Fade(buffer, 0.002, 0.06);
        Normalize(buffer, EffectPeakDb);
        return buffer;
    }

    private static readonly (double, double, double)[] Marimba =
    [
        (1.0, 1.0, 0.42), (2.0, 0.10, 0.25), (3.98, 0.28, 0.11), (9.9, 0.05, 0.035),
    ];

    /// <summary>A bright rising major arpeggio (C5 E5 G5 C6, closing on C6 over E6) on a marimba-like bar.</summary>
    public static double[] Win()
    {
        var buffer = new double[Samples(1.25)];
        (double Start, double Note, double Level)[] notes =
        [
            (0.00, 72, 0.8), (0.12, 76, 0.85), (0.24, 79, 0.9), (0.36, 84, 1.0), (0.36, 88, 0.45), (0.48, 91, 0.25),
        ];
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / Rate, s = 0;
            foreach (var (start, note, level) in notes)
                s += level * Dsp.Bar(t - start, MidiToHz(note), 0.002, Marimba);
            buffer[i] = s;
        }
        Fade(buffer, 0.001, 0.15);
        Normalize(buffer, EffectPeakDb);
        return buffer;
    }

    private static readonly (double, double, double)[] SoftBar =
    [
        (1.0, 1.0, 0.5), (2.0, 0.22, 0.3), (3.0, 0.05, 0.15),
    ];

    /// <summary>A soft falling minor phrase (G4 F4 E♭4, landing on C4) with a slight sag on the last note.</summary>
    public static double[] Lose()
    {
        var buffer = new double[Samples(1.25)];
        (double Start, double Note, double Level)[] notes = [(0.00, 67, 0.9), (0.20, 65, 0.85), (0.40, 63, 0.85), (0.62, 60, 1.0)];
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = i / Rate, s = 0;
            for (int n = 0; n < notes.Length; n++)
            {
                var (start, note, level) = notes[n];
                double local = t - start;
                if (local < 0) continue;
                bool last = n == notes.Length - 1;
                double phaseTime = last ? SaggingTime(local) : local;
                // Each note is damped once the next one sounds, so the phrase falls rather than piling up.
                double damp = last ? 1 : Math.Exp(-Math.Max(0, t - notes[n + 1].Start) / 0.07);
                double hz = MidiToHz(note);
                foreach (var (ratio, partLevel, decay) in SoftBar)
                    s += level * damp * partLevel * Math.Sin(2 * Math.PI * hz * ratio * phaseTime) * Strike(local, 0.012, decay);
            }
            buffer[i] = s;
        }
        Fade(buffer, 0.002, 0.15);
        Normalize(buffer, EffectPeakDb);
        return buffer;
    }

    /// <summary>
    /// Phase time for a note whose pitch falls smoothly by a third of a semitone over 0.6 s and then holds:
    /// the integral of the frequency ratio exp(-k·x/glide), so the waveform stays continuous.
    /// </summary>
    private static double SaggingTime(double t)
    {
        const double k = 0.33 / 12 * 0.6931471805599453; // ln 2 per octave, a third of a semitone
        const double glide = 0.6;
        double g = Math.Min(t, glide);
        return glide / k * (1 - Math.Exp(-k * g / glide)) + Math.Max(0, t - glide) * Math.Exp(-k);
    }
}
