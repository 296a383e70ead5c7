using System.Buffers.Binary;
using System.IO.Compression;

namespace Quillmark.AssetGenerator;

/// <summary>Minimal PNG writer: 8-bit RGBA or RGB, non-interlaced, one IDAT chunk, no ancillary chunks
/// (so no time stamps or gamma that would make the output depend on anything but the pixels).</summary>
internal static class Png
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(RgbaImage image, bool opaque)
    {
        int channels = opaque ? 3 : 4;
        int stride = image.Width * channels;
        var raw = new byte[image.Height * stride];
        for (int i = 0, o = 0; i < image.Pixels.Length; i += 4)
        {
            raw[o++] = image.Pixels[i];
            raw[o++] = image.Pixels[i + 1];
            raw[o++] = image.Pixels[i + 2];
            if (!opaque) raw[o++] = image.Pixels[i + 3];
        }

        var filtered = Filter(raw, image.Height, stride, channels);

        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(filtered);

        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(0), (uint)image.Width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)image.Height);
        ihdr[8] = 8;                          // bit depth
        ihdr[9] = (byte)(opaque ? 2 : 6);     // colour type: truecolour / truecolour + alpha
        ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0; // deflate, adaptive filtering, no interlace

        using var png = new MemoryStream();
        png.Write(Signature);
        WriteChunk(png, "IHDR", ihdr);
        WriteChunk(png, "IDAT", idat.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Per-row adaptive filtering: each row gets whichever of the five PNG filters gives the
    /// smallest sum of absolute (signed) residuals, the usual heuristic.</summary>
    private static byte[] Filter(byte[] raw, int height, int stride, int bpp)
    {
        var output = new byte[height * (stride + 1)];
        var candidate = new byte[5][];
        for (int f = 0; f < 5; f++) candidate[f] = new byte[stride];
        var zeroRow = new byte[stride];

        for (int y = 0; y < height; y++)
        {
            var row = raw.AsSpan(y * stride, stride);
            ReadOnlySpan<byte> prior = y > 0 ? raw.AsSpan((y - 1) * stride, stride) : zeroRow;
            int best = 0;
            long bestScore = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                var c = candidate[f];
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0;
                    int b = prior[i];
                    int cc = i >= bpp ? prior[i - bpp] : 0;
                    int predicted = f switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => Paeth(a, b, cc),
                    };
                    byte v = (byte)(row[i] - predicted);
                    c[i] = v;
                    score += Math.Abs((int)(sbyte)v);
                }
                if (score < bestScore) { bestScore = score; best = f; }
            }
            int o = y * (stride + 1);
            output[o] = (byte)best;
            candidate[best].CopyTo(output, o + 1);
        }
        return output;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        s.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32.Update(Crc32.Initial, typeBytes);
        crc = Crc32.Update(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }
}

/// <summary>CRC-32 (IEEE 802.3, reflected polynomial 0xEDB88320) as PNG chunks use it.</summary>
internal static class Crc32
{
    public const uint Initial = 0xFFFFFFFFu;
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}

/// <summary>An 8-bit RGBA canvas with straight (non-premultiplied) alpha.</summary>
internal sealed class RgbaImage(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = new byte[width * height * 4];

    /// <summary>Fills every pixel from a function of the pixel centre (x + 0.5, y + 0.5), rows in parallel
    /// (each pixel depends only on its own coordinates, so the result does not depend on scheduling).</summary>
    public RgbaImage Fill(Func<double, double, (double R, double G, double B, double A)> shade)
    {
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b, a) = shade(x + 0.5, y + 0.5);
                int i = (y * Width + x) * 4;
                byte alpha = ToByte(a);
                // Fully transparent pixels keep a white colour so bilinear filtering never pulls dark fringes in.
                Pixels[i] = alpha == 0 ? (byte)255 : ToByte(r);
                Pixels[i + 1] = alpha == 0 ? (byte)255 : ToByte(g);
                Pixels[i + 2] = alpha == 0 ? (byte)255 : ToByte(b);
                Pixels[i + 3] = alpha;
            }
        });
        return this;
    }

    /// <summary>White (or near-white, by <c>Light</c>) sprite from an alpha/lightness function.</summary>
    public RgbaImage FillWhite(Func<double, double, (double Alpha, double Light)> shade) => FillTinted((1, 1, 1), shade);

    /// <summary>A sprite of one colour, darkened by <c>Light</c>, from an alpha/lightness function.</summary>
    public RgbaImage FillTinted((double R, double G, double B) colour, Func<double, double, (double Alpha, double Light)> shade) =>
        Fill((x, y) =>
        {
            var (a, l) = shade(x, y);
            return (colour.R * l, colour.G * l, colour.B * l, a);
        });

    public static byte ToByte(double v) => (byte)Math.Clamp((int)Math.Round(v * 255.0, MidpointRounding.AwayFromZero), 0, 255);
}
