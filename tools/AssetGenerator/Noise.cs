namespace Quillmark.AssetGenerator;

/// <summary>Deterministic, position-hashed value noise (no random state, so the order in which pixels are
/// computed never matters) and a small seeded generator for sequential uses such as audio noise.</summary>
internal static class Noise
{
    public static uint Hash(int x, int y, uint seed)
    {
        uint h = seed * 0x9E3779B1u;
        h ^= (uint)x * 0x85EBCA77u;
        h = (h << 13) | (h >> 19);
        h ^= (uint)y * 0xC2B2AE3Du;
        h ^= h >> 16; h *= 0x7FEB352Du;
        h ^= h >> 15; h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    /// <summary>Uniform value in [0, 1] for one lattice point (also usable as per-pixel white noise).</summary>
    public static double Lattice(int x, int y, uint seed) => Hash(x, y, seed) * (1.0 / uint.MaxValue);

    /// <summary>Smooth value noise in [0, 1]. A period &gt; 0 makes that axis wrap after that many lattice cells.</summary>
    public static double Value(double x, double y, uint seed, int periodX = 0, int periodY = 0)
    {
        double fx = Math.Floor(x), fy = Math.Floor(y);
        int x0 = (int)fx, y0 = (int)fy;
        double tx = Fade(x - fx), ty = Fade(y - fy);
        int x1 = x0 + 1, y1 = y0 + 1;
        if (periodX > 0) { x0 = Mod(x0, periodX); x1 = Mod(x1, periodX); }
        if (periodY > 0) { y0 = Mod(y0, periodY); y1 = Mod(y1, periodY); }
        double a = Lattice(x0, y0, seed), b = Lattice(x1, y0, seed);
        double c = Lattice(x0, y1, seed), d = Lattice(x1, y1, seed);
        return Lerp(Lerp(a, b, tx), Lerp(c, d, tx), ty);
    }

    /// <summary>Fractal sum of value noise, normalised to [0, 1]. With periods, each octave doubles them, so
    /// the result tiles over the same distance.</summary>
    public static double Fbm(double x, double y, uint seed, int octaves, int periodX = 0, int periodY = 0)
    {
        double sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Value(x, y, seed + (uint)o * 101u, periodX, periodY);
            norm += amp;
            amp *= 0.5;
            x *= 2; y *= 2;
            periodX *= 2; periodY *= 2;
        }
        return sum / norm;
    }

    public static int Mod(int a, int m) => ((a % m) + m) % m;
    public static double Fade(double t) => t * t * t * (t * (t * 6 - 15) + 10);
    public static double Lerp(double a, double b, double t) => a + (b - a) * t;
    public static double Clamp01(double v) => Math.Clamp(v, 0.0, 1.0);

    public static double SmoothStep(double edge0, double edge1, double x)
    {
        double t = Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3 - 2 * t);
    }
}

/// <summary>SplitMix64: tiny, fast, and fully determined by its seed.</summary>
internal sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    public ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double NextSigned() => NextDouble() * 2 - 1;
}
