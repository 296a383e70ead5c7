using System.Numerics;
using Raylib_cs;

namespace Quillmark.Tests.Support;

/// <summary>A PNG read back for checking: how much chalk (bright, nearly white pixels) lies around a point, and how much of it changed from another picture.</summary>
internal sealed class Screenshot
{
    private readonly Raylib_cs.Color[,] _pixels;

    private Screenshot(Raylib_cs.Color[,] pixels) => _pixels = pixels;

    public int Width => _pixels.GetLength(0);

    public int Height => _pixels.GetLength(1);

    public static Screenshot Load(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"'{path}' is not a readable PNG.");
            var pixels = new Raylib_cs.Color[image.Width, image.Height];
            for (var x = 0; x < image.Width; x++)
            {
                for (var y = 0; y < image.Height; y++)
                    pixels[x, y] = Raylib.GetImageColor(image, x, y);
            }
            return new Screenshot(pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The share of chalk pixels (bright on the dark board, white or coloured chalk alike) in the square
    /// of the given half-size around a window pixel.</summary>
    public float ChalkAround(Vector2 pixel, int halfSize) =>
        ShareAround(pixel, halfSize, (x, y) => _pixels[x, y] is var c && c.R + c.G + c.B >= 3 * 150);

    /// <summary>The share of pixels in the yellow of the keyboard's focus ring in the square of the given half-size around a window pixel.</summary>
    public float FocusRingAround(Vector2 pixel, int halfSize) =>
        ShareAround(pixel, halfSize, (x, y) => _pixels[x, y] is var c && c.R > 220 && c.G is > 180 and < 240 && c.B < 140);

    /// <summary>The share of pixels in the square of the given half-size around a window pixel that differ from
    /// the same pixels of another picture of the same size.</summary>
    public float DifferenceAround(Screenshot other, Vector2 pixel, int halfSize) =>
        ShareAround(pixel, halfSize, (x, y) => _pixels[x, y] is var a && other._pixels[x, y] is var b
            && (a.R, a.G, a.B, a.A) != (b.R, b.G, b.B, b.A));

    /// <summary>
    /// What is drawn in a rectangle of the picture, as a reader sees it: the background is its commonest
    /// colour; the ink is found among the pixels that stand out from it (by more than 1.5 : 1, which leaves
    /// out the faintest blend at the glyphs' edges) in colours that do not reach the rectangle's border
    /// (a text keeps inside its box; the corners of the panel behind it do not): the colour that a tenth of
    /// them reach or pass in contrast, so that the cores of thin strokes count and a few stray pixels do
    /// not. Null when nothing stands out.
    /// </summary>
    public (Engine.Ui.Color Ink, Engine.Ui.Color Background)? InkIn(int left, int top, int width, int height)
    {
        var (x0, y0) = (Math.Max(0, left), Math.Max(0, top));
        var (x1, y1) = (Math.Min(Width, left + width), Math.Min(Height, top + height));
        var counts = new Dictionary<Raylib_cs.Color, int>();
        var border = new HashSet<Raylib_cs.Color>();
        for (var x = x0; x < x1; x++)
        {
            for (var y = y0; y < y1; y++)
            {
                counts[_pixels[x, y]] = counts.GetValueOrDefault(_pixels[x, y]) + 1;
                if (x == x0 || y == y0 || x == x1 - 1 || y == y1 - 1)
                    border.Add(_pixels[x, y]);
            }
        }
        if (counts.Count == 0)
            return null;
        var background = ToColor(counts.MaxBy(c => c.Value).Key);
        var standing = counts.Where(c => !border.Contains(c.Key))
            .Select(c => (Color: ToColor(c.Key), c.Value, Ratio: Game.Ui.Contrast.Ratio(ToColor(c.Key), background)))
            .Where(c => c.Ratio > 1.5f)
            .OrderByDescending(c => c.Ratio)
            .ToList();
        var tenth = standing.Sum(c => c.Value) / 10;
        foreach (var (color, count, _) in standing)
        {
            if ((tenth -= count) < 0)
                return (color, background);
        }
        return null;
    }

    private static Engine.Ui.Color ToColor(Raylib_cs.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private float ShareAround(Vector2 pixel, int halfSize, Func<int, int, bool> counts)
    {
        var (counted, all) = (0, 0);
        for (var x = (int)pixel.X - halfSize; x <= (int)pixel.X + halfSize; x++)
        {
            for (var y = (int)pixel.Y - halfSize; y <= (int)pixel.Y + halfSize; y++)
            {
                if (x < 0 || y < 0 || x >= Width || y >= Height)
                    continue;
                all++;
                if (counts(x, y))
                    counted++;
            }
        }
        return all == 0 ? 0f : (float)counted / all;
    }
}
