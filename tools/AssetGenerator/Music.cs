using static Quillmark.AssetGenerator.Dsp;

namespace Quillmark.AssetGenerator;

/// <summary>
/// Calm looping background music: eight bars at 70 BPM in C major (27.4 s), soft pads, a round bass and a
/// kalimba-like melody with a gentle echo. Everything is mixed into a circular buffer, so notes (and echoes)
/// that ring past the end continue at the start: the last sample flows straight into the first.
/// </summary>
internal static class Music
{
    private const int SamplesPerBeat = 18900;      // 60 / 70 s at 22050 Hz, exactly
    private const int BeatsPerBar = 4;
    private const int Bars = 8;
    private const int Length = SamplesPerBeat * BeatsPerBar * Bars;
    private const double PeakDb = -9.0;

    /// <summary>Per bar: bass note and pad voicing (MIDI).</summary>
    private static readonly (int Bass, int[] Pad)[] Chords =
    [
        (48, [52, 55, 59, 64]), // Cmaj7
        (45, [52, 55, 60, 64]), // Am7
        (41, [53, 57, 60, 64]), // Fmaj7
        (43, [50, 55, 59, 62]), // G
        (40, [50, 55, 59, 64]), // Em7
        (45, [52, 57, 60, 64]), // Am
        (38, [53, 57, 60, 62]), // Dm7
        (43, [50, 53, 55, 59]), // G7
    ];

    /// <summary>(beat, MIDI note, length in beats); ends on G4 leading back to the opening E5.</summary>
    private static readonly (double Beat, int Note, double Beats)[] Melody =
    [
        (0, 76, 1), (1, 79, 1), (2, 74, 1.5), (3.5, 76, 0.5),
        (4, 72, 1), (5, 76, 1), (6, 69, 2),
        (8, 69, 1), (9, 72, 1), (10, 77, 1), (11, 76, 1),
        (12, 74, 2), (14, 71, 1), (15, 74, 1),
        (16, 79, 1.5), (17.5, 76, 0.5), (18, 74, 1), (19, 76, 1),
        (20, 72, 1), (21, 76, 1), (22, 81, 2),
        (24, 77, 1), (25, 76, 0.5), (25.5, 74, 0.5), (26, 72, 1), (27, 69, 1),
        (28, 71, 1), (29, 74, 1), (30, 67, 2),
    ];

    public static double[] Generate()
    {
        var pads = new double[Length];
        var bass = new double[Length];
        var melody = new double[Length];

        for (int bar = 0; bar < Bars; bar++)
        {
            int barStart = bar * BeatsPerBar * SamplesPerBeat;
            var (bassNote, pad) = Chords[bar];
            foreach (int note in pad)
                AddPad(pads, barStart, BeatsPerBar * SamplesPerBeat, MidiToHz(note), 0.13);
            AddBass(bass, barStart, MidiToHz(bassNote), 0.5);
            AddBass(bass, barStart + 2 * SamplesPerBeat, MidiToHz(bassNote + 7), 0.3); // the fifth on beat 3
        }
        foreach (var (beat, note, beats) in Melody)
            AddPluck(melody, (int)Math.Round(beat * SamplesPerBeat), (int)(beats * SamplesPerBeat), MidiToHz(note), 0.42);

        double[] echo = CircularEcho(melody, (int)(0.75 * SamplesPerBeat), feedback: 0.32);

        var mix = new double[Length];
        for (int i = 0; i < Length; i++)
        {
            // Slow swell of the pads: a whole number of cycles per loop keeps it seamless.
            double swell = 0.88 + 0.12 * Math.Sin(2 * Math.PI * 5.0 * i / Length);
            mix[i] = pads[i] * swell + bass[i] + melody[i] + 0.28 * echo[i];
        }
        mix = CircularLowPass(mix, 4200);
        Normalize(mix, PeakDb);
        return mix;
    }

    /// <summary>A soft pad note: a few gently rolled-off harmonics on two slightly detuned voices, slow attack
    /// and a long release past the end of the bar (wrapping round the loop for the last bar).</summary>
    private static void AddPad(double[] buffer, int start, int hold, double hz, double level)
    {
        int attack = Samples(0.9), release = Samples(1.8);
        int total = hold + release;
        double[] detune = [0.9985, 1.0015];
        for (int n = 0; n < total; n++)
        {
            double t = n / Rate;
            double env = n < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * n / attack) : 1.0;
            if (n >= hold) env *= 0.5 + 0.5 * Math.Cos(Math.PI * (n - hold) / release);
            double s = 0;
            foreach (double d in detune)
                for (int k = 1; k <= 5; k++)
                    s += Math.Sin(2 * Math.PI * hz * d * k * t + 0.7 * k) / Math.Pow(k, 1.8);
            buffer[(start + n) % buffer.Length] += level * env * s * 0.5;
        }
    }

    /// <summary>A round, plucked bass note.</summary>
    private static void AddBass(double[] buffer, int start, double hz, double level)
    {
        int total = Samples(1.8);
        for (int n = 0; n < total; n++)
        {
            double t = n / Rate;
            double s = Math.Sin(2 * Math.PI * hz * t) * Strike(t, 0.012, 0.7)
                     + 0.22 * Math.Sin(4 * Math.PI * hz * t) * Strike(t, 0.012, 0.3)
                     + 0.06 * Math.Sin(6 * Math.PI * hz * t) * Strike(t, 0.012, 0.15);
            double tail = n > total - 2000 ? 0.5 + 0.5 * Math.Cos(Math.PI * (n - (total - 2000)) / 2000) : 1;
            buffer[(start + n) % buffer.Length] += level * s * tail;
        }
    }

    private static readonly (double, double, double)[] Kalimba =
    [
        (1.0, 1.0, 0.65), (2.0, 0.16, 0.22), (3.0, 0.05, 0.09), (5.4, 0.04, 0.03),
    ];

    /// <summary>A kalimba-like plucked melody note, left to ring 1.6 s past its written length.</summary>
    private static void AddPluck(double[] buffer, int start, int length, double hz, double level)
    {
        int total = length + Samples(1.6);
        for (int n = 0; n < total; n++)
        {
            double t = n / Rate;
            double tail = n > total - 2000 ? 0.5 + 0.5 * Math.Cos(Math.PI * (n - (total - 2000)) / 2000) : 1;
            buffer[(start + n) % buffer.Length] += level * tail * Dsp.Bar(t, hz, 0.004, Kalimba);
        }
    }

    /// <summary>Feedback echo on a loop: two passes round the buffer, so the echoes that would spill past the
    /// end land at the start (after one lap the feedback has decayed far below one LSB).</summary>
    private static double[] CircularEcho(double[] input, int delay, double feedback)
    {
        var output = new double[input.Length];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < input.Length; i++)
            {
                int j = (i - delay + input.Length) % input.Length;
                output[i] = feedback * (input[j] + output[j]);
            }
        return output;
    }

    /// <summary>One-pole low pass run twice round the loop so its state at the start matches the end.</summary>
    private static double[] CircularLowPass(double[] input, double hz)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * hz / Rate);
        var output = new double[input.Length];
        double y = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < input.Length; i++)
            {
                y += a * (input[i] - y);
                output[i] = y;
            }
        return output;
    }
}
