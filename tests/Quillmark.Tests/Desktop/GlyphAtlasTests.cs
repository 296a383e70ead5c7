/*
 * Packs random sets of glyph pictures with GlyphAtlas.Pack and checks the resulting atlas pixel by
 * pixel. Picture fills each test glyph with bytes from Value, and Coverage works out from the same
 * Value what an atlas pixel ought to hold, so the two agree only where Pack copied a glyph to the
 * place it reported. The pictures, the glyph array, the places and the atlas are unmanaged Raylib
 * memory, released by hand in the finally block of each sample.
 */
using CsCheck;
using Quillmark.Desktop;
using Raylib_cs;

namespace Quillmark.Tests.Desktop;

public sealed unsafe class GlyphAtlasTests
{
    private const int Padding = 4;

    /// <summary>Glyph pictures of any size, from none to a few wide ones (which Raylib's own packing loses) to a full face.</summary>
    private static readonly Gen<(int Width, int Height, byte Seed)[]> Glyphs =
        Gen.Select(Gen.Int[0, 100], Gen.Int[0, 100], Gen.Byte, (width, height, seed) => (width, height, seed)).Array[1, 60];

    [Fact]
    public void Every_glyph_has_a_padded_place_of_its_own_inside_the_atlas_with_its_coverage_as_alpha()
    {
        Glyphs.Sample(sizes =>
        {
            var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(sizes.Length * sizeof(GlyphInfo)));
            for (var i = 0; i < sizes.Length; i++)
                glyphs[i].Image = Picture(sizes[i]);
            var atlas = GlyphAtlas.Pack(glyphs, sizes.Length, Padding, out var places);
            try
            {
                Assert.Equal(PixelFormat.UncompressedGrayAlpha, atlas.Format);
                Assert.True(IsPowerOfTwo(atlas.Width) && IsPowerOfTwo(atlas.Height), $"{atlas.Width}x{atlas.Height}");
                var pixels = (byte*)atlas.Data;
                // One entry an atlas pixel: 0 while it is free, i + 1 once glyph i has claimed it,
                // so that glyph 0 can be told from a free pixel.
                var owner = new int[atlas.Width * atlas.Height];
                for (var i = 0; i < sizes.Length; i++)
                {
                    var (x, y) = ((int)places[i].X, (int)places[i].Y);
                    Assert.Equal((sizes[i].Width, sizes[i].Height), ((int)places[i].Width, (int)places[i].Height));
                    Assert.True(x >= Padding && y >= Padding && x + sizes[i].Width + Padding <= atlas.Width && y + sizes[i].Height + Padding <= atlas.Height,
                        $"glyph {i} at {x},{y} of {sizes[i].Width}x{sizes[i].Height} leaves the atlas of {atlas.Width}x{atlas.Height} with its padding");
                    // The claim covers the padding too, so two glyphs whose paddings merely
                    // overlap fail as well: cells must lie side by side, not share their margins.
                    for (var row = y - Padding; row < y + sizes[i].Height + Padding; row++)
                    {
                        for (var column = x - Padding; column < x + sizes[i].Width + Padding; column++)
                        {
                            var shared = owner[row * atlas.Width + column];
                            Assert.True(shared == 0, $"glyphs {shared - 1} and {i} share a pixel");
                            owner[row * atlas.Width + column] = i + 1;
                        }
                    }
                }
                // Two bytes a pixel, grey then alpha: grey must be 255 everywhere, alpha the
                // owner's coverage, or 0 where no glyph claimed the pixel. The default of -1 means
                // no pixel was wrong, as 0 is itself a pixel.
                var wrong = Enumerable.Range(0, atlas.Width * atlas.Height).FirstOrDefault(p =>
                    pixels[2 * p] != 255 || pixels[2 * p + 1] != (owner[p] == 0 ? 0 : Coverage(sizes[owner[p] - 1], places[owner[p] - 1], p % atlas.Width, p / atlas.Width)), -1);
                Assert.True(wrong < 0, $"pixel {wrong % atlas.Width},{wrong / atlas.Width} holds {pixels[2 * wrong]},{pixels[2 * wrong + 1]}");
            }
            finally
            {
                Raylib.UnloadImage(atlas);
                Raylib.MemFree(places);
                // The pictures go before the array, since their pointers are read from it.
                for (var i = 0; i < sizes.Length; i++)
                    Raylib.UnloadImage(glyphs[i].Image);
                Raylib.MemFree(glyphs);
            }
        }, iter: 100);
    }

    /// <summary>A glyph's picture as Raylib rasterises it: one byte of coverage a pixel (no data for an empty one).</summary>
    private static Raylib_cs.Image Picture((int Width, int Height, byte Seed) size)
    {
        var data = size.Width * size.Height == 0 ? null : (byte*)Raylib.MemAlloc((uint)(size.Width * size.Height));
        for (var p = 0; p < size.Width * size.Height; p++)
            data[p] = Value(size.Seed, p);
        return new Raylib_cs.Image { Data = data, Width = size.Width, Height = size.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>What the atlas holds at a pixel of a glyph's padded cell: its coverage inside the glyph, nothing in the padding.</summary>
    private static byte Coverage((int Width, int Height, byte Seed) size, Rectangle place, int column, int row)
    {
        // Back from atlas to glyph coordinates: with a place at x = 4, column 3 gives x = -1,
        // which is padding and so 0.
        var (x, y) = (column - (int)place.X, row - (int)place.Y);
        return x >= 0 && y >= 0 && x < size.Width && y < size.Height ? Value(size.Seed, y * size.Width + x) : (byte)0;
    }

    /// <summary>
    /// Neighbouring pixels differ by 7 and the seed shifts the whole pattern, so a moved or swapped
    /// glyph shows. The cast keeps the low byte: seed 250 at pixel 1 gives 257, stored as 1.
    /// </summary>
    private static byte Value(byte seed, int pixel) => (byte)(seed + pixel * 7);

    /// <summary>
    /// A power of two has a single bit set: 64 &amp; 63 is 0, while 96 &amp; 95 is 64. Zero would
    /// pass the bit test, hence the first condition.
    /// </summary>
    private static bool IsPowerOfTwo(int value) => value > 0 && (value & (value - 1)) == 0;
}
