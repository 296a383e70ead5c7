using static Quillmark.AssetGenerator.Noise;

namespace Quillmark.AssetGenerator;

/// <summary>The sprites. All but the board and the nought are white on transparent with straight alpha, for
/// tinting; the nought is drawn in yellow chalk, so that the two sides differ even where both are tinted alike.</summary>
internal static class Sprites
{
    /// <summary>One vertical chalk stroke; the game draws it twice, rotated ±45°, to make an X, and reveals
    /// it with a fill from the top, so the body is even along its length.</summary>
    public static RgbaImage CrossStroke() => VerticalStroke(64, 320, halfWidth: 26, margin: 12, taper: 34, seed: 1100);

    /// <summary>The game-over line: same style as the cross stroke, longer and a little narrower.</summary>
    public static RgbaImage Line() => VerticalStroke(48, 1024, halfWidth: 18, margin: 14, taper: 40, seed: 1300);

    private static RgbaImage VerticalStroke(int width, int height, double halfWidth, double margin, double taper, uint seed) =>
        new RgbaImage(width, height).FillWhite((x, y) =>
        {
            var (d, rough, v) = Chalk.StraightStroke(x, y, width / 2.0, margin, height - margin, halfWidth, taper);
            return Chalk.Shade(x, y, d, halfWidth, x - width / 2.0, v, seed, rough);
        });

    /// <summary>Yellow chalk (#F2D479) for the nought.</summary>
    private static readonly (double R, double G, double B) NoughtChalk = (0xF2 / 255.0, 0xD4 / 255.0, 0x79 / 255.0);

    /// <summary>A full, even chalk ring (outer radius 140, 40 px thick) in yellow chalk, revealed by a radial fill.</summary>
    public static RgbaImage Nought()
    {
        const int size = 320;
        const double c = size / 2.0, ringRadius = 120, halfWidth = 20;
        const double circumference = 2 * Math.PI * ringRadius;
        return new RgbaImage(size, size).FillTinted(NoughtChalk, (x, y) =>
        {
            double dx = x - c, dy = y - c;
            double r = Math.Sqrt(dx * dx + dy * dy);
            double angle = Math.Atan2(dy, dx);
            if (angle < 0) angle += 2 * Math.PI;
            double u = r - ringRadius;
            double v = angle * ringRadius;
            return Chalk.Shade(x, y, Math.Abs(u) - halfWidth, halfWidth, u, v, 1200, periodV: circumference);
        });
    }

    /// <summary>The hash grid: lines centred on 320 and 640, stopping 20 px short of the edges.</summary>
    public static RgbaImage Grid()
    {
        const int size = 960;
        const double halfWidth = 8, inset = 20, taper = 24;
        double[] positions = [320, 640];
        return new RgbaImage(size, size).FillWhite((x, y) =>
        {
            double alpha = 0, light = 1;
            for (int i = 0; i < positions.Length; i++)
            {
                double p = positions[i];
                var (dv, rv, vv) = Chalk.StraightStroke(x, y, p, inset, size - inset, halfWidth, taper);
                var vertical = Chalk.Shade(x, y, dv, halfWidth, x - p, vv, 1400 + (uint)i * 17, rv);
                var (dh, rh, vh) = Chalk.StraightStroke(y, x, p, inset, size - inset, halfWidth, taper);
                var horizontal = Chalk.Shade(x, y, dh, halfWidth, y - p, vh, 1450 + (uint)i * 17, rh);
                foreach (var s in (ReadOnlySpan<(double Alpha, double Light)>)[vertical, horizontal])
                    if (s.Alpha > alpha) (alpha, light) = s;
            }
            return (alpha, light);
        });
    }

    /// <summary>A wavy chalk underline for the title.</summary>
    public static RgbaImage TitleUnderline()
    {
        const int width = 1024, height = 64;
        const double start = 24, end = width - 24, halfWidth = 7.5, taper = 150;
        const double amplitude = 6.5, wavelength = 360;
        return new RgbaImage(width, height).FillWhite((x, y) =>
        {
            double phase = 2 * Math.PI * (x - start) / wavelength;
            double centreY = height / 2.0 + amplitude * Math.Sin(phase) - 2.5 * Math.Sin(phase * 0.37 + 1.1);
            double slope = amplitude * 2 * Math.PI / wavelength * Math.Cos(phase)
                         - 2.5 * 0.37 * 2 * Math.PI / wavelength * Math.Cos(phase * 0.37 + 1.1);
            double u = (y - centreY) / Math.Sqrt(1 + slope * slope);
            double v = x - start;
            double cap = halfWidth * 0.6;
            double fromEnd = Math.Min(x - (start + cap), (end - cap) - x);
            // Drawn left to right: the stroke thins out more towards its right end.
            double hw = halfWidth * (1.0 - 0.25 * Clamp01(v / (end - start)));
            double d = Chalk.StrokeDistance(u, fromEnd, hw, taper);
            return Chalk.Shade(x, y, d, hw, u, v, 1500, Chalk.EndRoughness(fromEnd, taper * 0.4));
        });
    }

    // ---- High contrast: the marks and the grid thicker and solid, without the chalk's grain, drawn in place
    // of the chalk ones while the game's high-contrast theme is on. Same layouts, so they fill and turn alike.

    /// <summary>The cross stroke, half as thick again and solid; wider, so that at the same length it is thicker.</summary>
    public static RgbaImage BoldCrossStroke() => BoldVerticalStroke(96, 320, halfWidth: 40, margin: 12);

    /// <summary>The game-over line, solid and filling more of its width.</summary>
    public static RgbaImage BoldLine() => BoldVerticalStroke(48, 1024, halfWidth: 23, margin: 14);

    private static RgbaImage BoldVerticalStroke(int width, int height, double halfWidth, double margin) =>
        new RgbaImage(width, height).FillWhite((x, y) =>
            (Clamp01(0.5 - Capsule(x, y, width / 2.0, margin + halfWidth, height - margin - halfWidth, halfWidth)), 1));

    /// <summary>Signed distance to a solid stroke of even width with round ends: the points within <paramref name="halfWidth"/>
    /// of the segment from <paramref name="from"/> to <paramref name="to"/> along y at x = <paramref name="centre"/>.</summary>
    private static double Capsule(double x, double y, double centre, double from, double to, double halfWidth)
    {
        double along = Math.Clamp(y, from, to);
        return Math.Sqrt((x - centre) * (x - centre) + (y - along) * (y - along)) - halfWidth;
    }

    /// <summary>The nought as a solid ring, 64 px thick, outer radius 146, in the nought's yellow.</summary>
    public static RgbaImage BoldNought()
    {
        const int size = 320;
        const double c = size / 2.0, ringRadius = 114, halfWidth = 32;
        return new RgbaImage(size, size).FillTinted(NoughtChalk, (x, y) =>
        {
            double r = Math.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            return (Clamp01(0.5 - (Math.Abs(r - ringRadius) - halfWidth)), 1);
        });
    }

    /// <summary>The hash grid with solid lines 26 px thick, centred on 320 and 640 as the chalk grid's.</summary>
    public static RgbaImage BoldGrid()
    {
        const int size = 960;
        const double halfWidth = 13, inset = 20;
        double[] positions = [320, 640];
        return new RgbaImage(size, size).FillWhite((x, y) =>
        {
            double alpha = 0;
            foreach (var p in positions)
            {
                double vertical = Capsule(x, y, p, inset + halfWidth, size - inset - halfWidth, halfWidth);
                double horizontal = Capsule(y, x, p, inset + halfWidth, size - inset - halfWidth, halfWidth);
                alpha = Math.Max(alpha, Clamp01(0.5 - Math.Min(vertical, horizontal)));
            }
            return (alpha, 1);
        });
    }

    /// <summary>The chalkboard: opaque dark slate green with smudges, faint eraser swipes and chalk dust.
    /// Every noise layer wraps at 512 px, so the texture tiles seamlessly.</summary>
    public static RgbaImage Board()
    {
        const int size = 512;
        // #2F4A3F
        const double baseR = 47 / 255.0, baseG = 74 / 255.0, baseB = 63 / 255.0;
        const double dustR = 0.78, dustG = 0.80, dustB = 0.77;
        return new RgbaImage(size, size).Fill((x, y) =>
        {
            // A gentle domain warp breaks up the noise lattice's grid alignment (it wraps too).
            double wx = x + 40 * (Fbm(x / 128.0, y / 128.0, 2600, 2, 4, 4) - 0.5);
            double wy = y + 40 * (Fbm(x / 128.0, y / 128.0, 2700, 2, 4, 4) - 0.5);
            // Broad smudges (cells of 128 px, period 4 at the first octave).
            double smudge = Fbm(wx / 128.0, wy / 128.0, 2100, 4, 4, 4);
            // Eraser swipes: stretched horizontally (cells 256 x 64 px).
            double swipe = Fbm(wx / 256.0, wy / 64.0, 2200, 2, 2, 8);
            // Chalk dust left behind: sparse, soft light patches.
            double dust = SmoothStep(0.55, 0.85, Fbm(wx / 64.0, wy / 64.0, 2300, 3, 8, 8));
            double grain = Lattice((int)x, (int)y, 2400) - 0.5;
            double fleck = Fbm(x / 4.0, y / 4.0, 2500, 2, 128, 128);

            double shade = 1 + 0.16 * (smudge - 0.5) + 0.10 * (swipe - 0.5) + 0.05 * grain + 0.05 * (fleck - 0.5);
            double dustMix = 0.045 * dust + 0.02 * SmoothStep(0.6, 0.75, swipe);
            double r = Lerp(baseR * shade, dustR, dustMix);
            double g = Lerp(baseG * shade, dustG, dustMix);
            double b = Lerp(baseB * shade, dustB, dustMix);
            return (r, g, b, 1.0);
        });
    }

    /// <summary>A rounded rectangle, opaque to its straight edges (for 9-slicing), anti-aliased corners.</summary>
    public static RgbaImage Panel()
    {
        const int size = 128;
        const double half = size / 2.0, radius = 28;
        return new RgbaImage(size, size).FillWhite((x, y) =>
        {
            double qx = Math.Abs(x - half) - (half - radius);
            double qy = Math.Abs(y - half) - (half - radius);
            double outside = Math.Sqrt(Math.Max(qx, 0) * Math.Max(qx, 0) + Math.Max(qy, 0) * Math.Max(qy, 0));
            double d = outside + Math.Min(Math.Max(qx, qy), 0) - radius;
            return (Clamp01(0.5 - d), 1);
        });
    }

    /// <summary>A filled, anti-aliased disc.</summary>
    public static RgbaImage Circle()
    {
        const int size = 128;
        const double c = size / 2.0, radius = 63;
        return new RgbaImage(size, size).FillWhite((x, y) =>
        {
            double d = Math.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - radius;
            return (Clamp01(0.5 - d), 1);
        });
    }

    /// <summary>
    /// Loading spinner: a 270° arc with a round head at 12 o'clock; going anticlockwise from the head the
    /// arc fades out to nothing at 3 o'clock. Rotate it clockwise (head leading).
    /// </summary>
    public static RgbaImage Spinner()
    {
        const int size = 256;
        const double c = size / 2.0, ringRadius = 106, halfWidth = 14;
        const double head = -Math.PI / 2, span = 1.5 * Math.PI;
        double headX = c + ringRadius * Math.Cos(head), headY = c + ringRadius * Math.Sin(head);
        return new RgbaImage(size, size).FillWhite((x, y) =>
        {
            double dx = x - c, dy = y - c;
            double r = Math.Sqrt(dx * dx + dy * dy);
            double behind = head - Math.Atan2(dy, dx);   // angle back from the head, anticlockwise on screen
            behind -= 2 * Math.PI * Math.Floor(behind / (2 * Math.PI));
            double alpha = 0;
            if (behind <= span)
            {
                double t = 1 - behind / span;             // 0 at the tail, 1 at the head
                double fade = Math.Pow(SmoothStep(0, 0.8, t), 1.3);
                alpha = Clamp01(0.5 - (Math.Abs(r - ringRadius) - halfWidth)) * fade;
            }
            double cap = Math.Sqrt((x - headX) * (x - headX) + (y - headY) * (y - headY)) - halfWidth;
            return (Math.Max(alpha, Clamp01(0.5 - cap)), 1);
        });
    }

    /// <summary>
    /// A soft band of light: gaussian across, exactly 0 at the left and right edges, and fading to 0
    /// towards its top and bottom ends, so that no edge of it shows as a line.
    /// </summary>
    public static RgbaImage Shine()
    {
        const int width = 128, height = 512;
        const double c = width / 2.0, sigma = 22, endFade = 0.3;
        double edge = Math.Exp(-(c * c) / (2 * sigma * sigma));
        return new RgbaImage(width, height).FillWhite((x, y) =>
        {
            double dx = x - c;
            double g = Math.Exp(-(dx * dx) / (2 * sigma * sigma));
            double along = Math.Min(y, height - y) / height;
            return (Clamp01((g - edge) / (1 - edge)) * SmoothStep(0, endFade, along), 1);
        });
    }

    /// <summary>The window icon: a yellow chalk ring crossed by a white stroke on a rounded chalkboard square.</summary>
    public static RgbaImage Icon()
    {
        const int size = 64;
        const double c = size / 2.0, corner = 12, ringRadius = 17, ringHalfWidth = 4.5, strokeHalfWidth = 4.5;
        var board = (R: 0x2E / 255.0, G: 0x4F / 255.0, B: 0x43 / 255.0);
        return new RgbaImage(size, size).Fill((x, y) =>
        {
            double qx = Math.Abs(x - c) - (c - corner), qy = Math.Abs(y - c) - (c - corner);
            double outside = Math.Sqrt(Math.Max(qx, 0) * Math.Max(qx, 0) + Math.Max(qy, 0) * Math.Max(qy, 0));
            double square = Clamp01(0.5 - (outside + Math.Min(Math.Max(qx, qy), 0) - corner));
            double ring = Clamp01(0.5 - (Math.Abs(Math.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - ringRadius) - ringHalfWidth));
            double stroke = Clamp01(0.5 - (Math.Abs((x - c) + (y - c)) / Math.Sqrt(2) - strokeHalfWidth)) * (Math.Abs(x - y) < 2 * (c - 10) ? 1 : 0);
            var (r, g, b) = board;
            (r, g, b) = (r + (NoughtChalk.R - r) * ring, g + (NoughtChalk.G - g) * ring, b + (NoughtChalk.B - b) * ring);
            (r, g, b) = (r + (0.96 - r) * stroke, g + (0.95 - g) * stroke, b + (0.90 - b) * stroke);
            return (r, g, b, square);
        });
    }
}
