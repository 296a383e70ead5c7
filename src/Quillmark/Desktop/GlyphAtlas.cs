using Raylib_cs;

namespace Quillmark.Desktop;

/// <summary>
/// Packs a font's rasterised glyphs into one atlas picture, in rows, tallest first, with padding all round
/// each glyph, in the form Raylib's fonts draw from: white with the glyph's coverage as alpha, two bytes a
/// pixel. The atlas is always large enough: Raylib's own packing guesses its size from the glyphs' area,
/// and a glyph that misses the guess (as a few wide ones do) is left without a place or written past the
/// end of the picture.
/// </summary>
internal static unsafe class GlyphAtlas
{
    /// <summary>The atlas, and in <paramref name="places"/> (Raylib's to free) each glyph's rectangle in it.</summary>
    public static Raylib_cs.Image Pack(GlyphInfo* glyphs, int count, int padding, out Rectangle* places)
    {
        var heights = new int[count];
        var (widest, area) = (0, 0L);
        for (var i = 0; i < count; i++)
        {
            heights[i] = glyphs[i].Image.Height;
            var cellWidth = glyphs[i].Image.Width + 2 * padding;
            widest = Math.Max(widest, cellWidth);
            area += (long)cellWidth * (heights[i] + 2 * padding);
        }
        var width = PowerOfTwo(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area))));
        var tallestFirst = Enumerable.Range(0, count).OrderByDescending(i => heights[i]).ToArray();
        places = (Rectangle*)Raylib.MemAlloc((uint)(Math.Max(count, 1) * sizeof(Rectangle)));
        var (x, y, rowHeight) = (0, 0, 0);
        foreach (var i in tallestFirst)
        {
            var image = glyphs[i].Image;
            if (x + image.Width + 2 * padding > width)
                (x, y, rowHeight) = (0, y + rowHeight, 0);
            places[i] = new Rectangle(x + padding, y + padding, image.Width, image.Height);
            x += image.Width + 2 * padding;
            rowHeight = Math.Max(rowHeight, image.Height + 2 * padding);
        }
        var height = PowerOfTwo(Math.Max(1, y + rowHeight));
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (var p = 0; p < width * height; p++)
            pixels[2 * p] = 255;
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var coverage = (byte*)image.Data;
            if (coverage == null)
                continue;
            var (left, top) = ((int)places[i].X, (int)places[i].Y);
            for (var row = 0; row < image.Height; row++)
            {
                for (var column = 0; column < image.Width; column++)
                    pixels[2 * ((top + row) * width + left + column) + 1] = coverage[row * image.Width + column];
            }
        }
        return new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    private static int PowerOfTwo(int atLeast)
    {
        var size = 1;
        while (size < atLeast)
            size *= 2;
        return size;
    }
}
