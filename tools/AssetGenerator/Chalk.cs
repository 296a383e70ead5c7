using static Quillmark.AssetGenerator.Noise;

namespace Quillmark.AssetGenerator;

/// <summary>
/// Shades a chalk mark from its geometry. Every mark is described in local stroke coordinates:
/// <c>d</c> is the signed distance to the mark's nominal edge in pixels (negative inside), <c>u</c> the
/// offset across the stroke and <c>v</c> the distance along it. The edge is roughened by noise, and the
/// inside is broken up by the board's "tooth" (fine fleck) and by streaks that run along the stroke, the
/// way chalk catches on a real board: denser in the middle, patchier towards the edges.
/// </summary>
internal static class Chalk
{
    /// <param name="x">Pixel centre x (image space; fleck is fixed to the board, not the stroke).</param>
    /// <param name="y">Pixel centre y.</param>
    /// <param name="d">Signed distance to the nominal edge; negative inside.</param>
    /// <param name="halfWidth">Nominal half width, used to tell the middle from the edge.</param>
    /// <param name="u">Offset across the stroke (0 on the centre line).</param>
    /// <param name="v">Distance along the stroke.</param>
    /// <param name="seed">Noise seed; different marks use different seeds.</param>
    /// <param name="edgeRoughness">Extra raggedness multiplier (used near stroke ends).</param>
    /// <param name="periodV">For closed marks (rings), the length after which <c>v</c> wraps, so the
    /// texture has no seam; 0 for open strokes.</param>
    public static (double Alpha, double Light) Shade(
        double x, double y, double d, double halfWidth, double u, double v, uint seed,
        double edgeRoughness = 1.0, double periodV = 0)
    {
        // Slow wobble of each edge along the stroke (different on the two sides) plus fine bites.
        var (wobbleScale, wobblePeriod) = AlongScale(14, periodV);
        double side = u < 0 ? 0.0 : 37.0;
        double wobble = (Value(v / wobbleScale, side, seed + 1, wobblePeriod) - 0.5) * 2.0;
        double bite = (Value(x / 2.1, y / 2.1, seed + 2) - 0.5) * 2.0;
        double dd = d + edgeRoughness * (1.1 * wobble + 1.6 * bite);

        double coverage = Clamp01(0.5 - dd);
        if (coverage <= 0) return (0, 1);
        double depth = Clamp01(-dd / halfWidth);

        // Board tooth: isotropic fleck at about 1-2 px; streaks: stretched along the stroke.
        double tooth = Value(x / 1.35, y / 1.35, seed + 3);
        var (streakScale, streakPeriod) = AlongScale(45, periodV);
        double streak = Value(u / 1.9 + 50, v / streakScale, seed + 4, 0, streakPeriod);
        double grain = 0.52 * tooth + 0.48 * streak;

        double edgeness = 1 - depth;
        double threshold = 0.24 + 0.30 * edgeness * edgeness;
        double fill = SmoothStep(threshold - 0.07, threshold + 0.07, grain);
        double density = 0.16 + 0.84 * fill;

        // A few larger skips where the chalk barely touched the board.
        var (skipScale, skipPeriod) = AlongScale(18, periodV);
        double skip = Value(u / 3.2 + 20, v / skipScale, seed + 6, 0, skipPeriod);
        density *= 1 - 0.6 * SmoothStep(0.78, 0.9, skip);

        double shimmer = 0.9 + 0.1 * Value(x / 4.0, y / 4.0, seed + 5);
        double alpha = coverage * density * shimmer;
        double light = 0.92 + 0.08 * tooth;
        return (alpha, light);
    }

    /// <summary>For a closed mark, adjusts a nominal along-stroke noise scale so a whole number of lattice
    /// cells fits the loop, and returns that number as the noise period.</summary>
    private static (double Scale, int Period) AlongScale(double nominal, double periodV)
    {
        if (periodV <= 0) return (nominal, 0);
        int cells = Math.Max(1, (int)Math.Round(periodV / nominal));
        return (periodV / cells, cells);
    }

    private const double TipFraction = 0.6;

    /// <summary>
    /// Geometry of a straight stroke along one axis: its tips at <c>start</c> and <c>end</c> on the along
    /// axis, centred on <c>centre</c> on the across axis, narrowing slightly over <c>taper</c> pixels at each
    /// end and closed by round caps. Returns the signed edge distance, the end-roughness multiplier and v.
    /// </summary>
    public static (double D, double Roughness, double V) StraightStroke(
        double across, double along, double centre, double start, double end, double halfWidth, double taper)
    {
        double cap = halfWidth * TipFraction;
        double u = across - centre;
        double v = along - start;
        double fromEnd = Math.Min(along - (start + cap), (end - cap) - along);   // negative on the caps and beyond
        return (StrokeDistance(u, fromEnd, halfWidth, taper), EndRoughness(fromEnd, taper), v);
    }

    /// <summary>Signed distance for a stroke whose half width narrows to 60 % at the ends, closed by a round
    /// cap of that radius (where <paramref name="fromEnd"/> &lt; 0).</summary>
    public static double StrokeDistance(double u, double fromEnd, double halfWidth, double taper)
    {
        if (fromEnd < 0)
            return Math.Sqrt(u * u + fromEnd * fromEnd) - halfWidth * TipFraction;
        double profile = TipFraction + (1 - TipFraction) * Math.Sqrt(SmoothStep(0, taper, fromEnd));
        return Math.Abs(u) - halfWidth * profile;
    }

    /// <summary>Ends of a stroke are raggeder than its body.</summary>
    public static double EndRoughness(double fromEnd, double taper) => 1.0 + 1.2 * (1 - SmoothStep(0, taper, fromEnd));
}
