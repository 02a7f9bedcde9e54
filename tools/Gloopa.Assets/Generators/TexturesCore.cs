using System.Numerics;
using StbImageWriteSharp;

namespace Gloopa.Assets.Generators;

/// <summary>
/// A picture being generated: linear RGBA floats, row 0 at the top (the order PNG files store). Every
/// generator fills one of these from seeded noise only, so the same code makes the same bytes.
/// </summary>
public sealed class Img
{
    public readonly int w, h;
    public readonly Vector4[] px;

    public Img(int w, int h)
    {
        this.w = w;
        this.h = h;
        px = new Vector4[w * h];
    }

    public ref Vector4 this[int x, int y] => ref px[y * w + x];

    /// <summary>Fills every pixel from its texture coordinate (u right, v down, both 0..1 at texel centres).</summary>
    public Img Fill(Func<float, float, Vector4> f)
    {
        Parallel.For(0, h, y =>
        {
            float v = (y + 0.5f) / h;
            for (int x = 0; x < w; x++) px[y * w + x] = f((x + 0.5f) / w, v);
        });
        return this;
    }

    public Img Fill(Func<float, float, Vector3> f) => Fill((u, v) => new Vector4(f(u, v), 1f));

    /// <summary>Box-filtered half size, repeated down to the wanted width; keeps tiling seamless.</summary>
    public Img Downscale(int targetW)
    {
        var img = this;
        while (img.w > targetW)
        {
            var d = new Img(img.w / 2, img.h / 2);
            for (int y = 0; y < d.h; y++)
                for (int x = 0; x < d.w; x++)
                    d[x, y] = (img[2 * x, 2 * y] + img[2 * x + 1, 2 * y] + img[2 * x, 2 * y + 1] + img[2 * x + 1, 2 * y + 1]) * 0.25f;
            img = d;
        }
        return img;
    }

    /// <summary>PNG bytes; RGB when every pixel is opaque, so flat slime textures stay smaller.</summary>
    public byte[] ToPng(bool forceAlpha = false)
    {
        bool alpha = forceAlpha || px.Any(p => p.W < 0.999f);
        int n = alpha ? 4 : 3;
        var bytes = new byte[w * h * n];
        for (int i = 0; i < px.Length; i++)
        {
            var p = px[i];
            bytes[i * n] = B(p.X);
            bytes[i * n + 1] = B(p.Y);
            bytes[i * n + 2] = B(p.Z);
            if (alpha) bytes[i * n + 3] = B(p.W);
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(bytes, w, h, alpha ? ColorComponents.RedGreenBlueAlpha : ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }

    private static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}

/// <summary>
/// Seeded, tileable noise and colour helpers for the texture generators. All noise is periodic over
/// the unit square (a period of N cells fits N times), so slime textures tile without a seam.
/// </summary>
public static class Tex
{
    // ------------------------------------------------------------------ hashing

    public static uint Hash(int x, int y, uint seed)
    {
        unchecked
        {
            uint h = seed * 0x9E3779B1u ^ (uint)x * 0x85EBCA77u ^ (uint)y * 0xC2B2AE3Du;
            h ^= h >> 15; h *= 0x2C1B3C6Du;
            h ^= h >> 12; h *= 0x297A2D39u;
            h ^= h >> 15;
            return h;
        }
    }

    /// <summary>A hash as a float in [0, 1).</summary>
    public static float Rand(int x, int y, uint seed) => (Hash(x, y, seed) >> 8) / 16777216f;

    /// <summary>A small deterministic sequence for placing things (confetti, stars, sparkles).</summary>
    public sealed class Rng(uint seed)
    {
        private uint _s = seed == 0 ? 0x1234567u : seed;
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s >> 8) / 16777216f;
        }
        public float Range(float a, float b) => a + (b - a) * Next();
        public int Int(int n) => Math.Min(n - 1, (int)(Next() * n));
    }

    private static int Wrap(int i, int p) => ((i % p) + p) % p;

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    /// <summary>Periodic gradient noise, roughly in [-1, 1]; <paramref name="period"/> cells across the unit square.</summary>
    public static float Perlin(float u, float v, int period, uint seed)
    {
        float x = u * period, y = v * period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float G(int ix, int iy, float dx, float dy)
        {
            uint h = Hash(Wrap(ix, period), Wrap(iy, period), seed);
            float a = (h >> 8) / 16777216f * MathF.PI * 2f;
            return MathF.Cos(a) * dx + MathF.Sin(a) * dy;
        }
        float n00 = G(x0, y0, fx, fy), n10 = G(x0 + 1, y0, fx - 1, fy);
        float n01 = G(x0, y0 + 1, fx, fy - 1), n11 = G(x0 + 1, y0 + 1, fx - 1, fy - 1);
        float sx = Fade(fx), sy = Fade(fy);
        return Lerp(Lerp(n00, n10, sx), Lerp(n01, n11, sx), sy) * 1.41f;
    }

    /// <summary>Octaves of <see cref="Perlin"/>, each at twice the period and <paramref name="gain"/> the weight.</summary>
    public static float Fbm(float u, float v, int period, int octaves, uint seed, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Perlin(u, v, period << o, seed + (uint)o * 101u) * amp;
            norm += amp;
            amp *= gain;
        }
        return sum / norm;
    }

    /// <summary>
    /// Periodic cellular noise: distances to the nearest and second-nearest of one jittered point per
    /// cell, in cell units, and a random value for the nearest point's cell.
    /// </summary>
    public static (float f1, float f2, float id) Worley(float u, float v, int period, uint seed, float jitter = 0.85f)
    {
        float f1 = 9, f2 = 9, id = 0;
        for (int k = 0; k < 9; k++)
        {
            var (d, pointId) = NearbyPoint(u, v, period, seed, jitter, k);
            if (d < f1) { f2 = f1; f1 = d; id = pointId; }
            else if (d < f2) f2 = d;
        }
        return (f1, f2, id);
    }

    /// <summary>
    /// The strongest of <paramref name="shape"/> (distance in cell units, the point's random value) over
    /// the jittered points of <see cref="Worley"/> around (u, v). Unlike shaping f1, a round shape that
    /// reaches past its point's cell stays round: it is not cut off where another point is nearer.
    /// Shapes must fit within a cell of their point.
    /// </summary>
    public static float WorleyMax(float u, float v, int period, uint seed, float jitter, Func<float, float, float> shape)
    {
        float best = 0;
        for (int k = 0; k < 9; k++)
        {
            var (d, id) = NearbyPoint(u, v, period, seed, jitter, k);
            best = MathF.Max(best, shape(d, id));
        }
        return best;
    }

    /// <summary>
    /// The k-th (0 to 8) of the jittered points in the cell of (u, v) and the eight around it: its
    /// distance in cell units and its random value.
    /// </summary>
    private static (float d, float id) NearbyPoint(float u, float v, int period, uint seed, float jitter, int k)
    {
        float x = u * period, y = v * period;
        int ix = (int)MathF.Floor(x) + k % 3 - 1, iy = (int)MathF.Floor(y) + k / 3 - 1;
        int wx = Wrap(ix, period), wy = Wrap(iy, period);
        float px = ix + 0.5f + (Rand(wx, wy, seed) - 0.5f) * jitter;
        float py = iy + 0.5f + (Rand(wx, wy, seed + 7) - 0.5f) * jitter;
        return (MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y)), Rand(wx, wy, seed + 13));
    }

    // ------------------------------------------------------------------ shaping

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Clamp01(float x) => Math.Clamp(x, 0f, 1f);

    public static float Smooth(float e0, float e1, float x)
    {
        float t = Clamp01((x - e0) / (e1 - e0));
        return t * t * (3 - 2 * t);
    }

    /// <summary>Distance between two points on the unit torus (so shapes near an edge wrap round).</summary>
    public static float TorusDist(float u, float v, float cu, float cv)
    {
        float dx = MathF.Abs(u - cu), dy = MathF.Abs(v - cv);
        dx = MathF.Min(dx, 1 - dx);
        dy = MathF.Min(dy, 1 - dy);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Signed offset on the unit torus from c to p, each axis in [-0.5, 0.5).</summary>
    public static Vector2 TorusDelta(float u, float v, float cu, float cv)
    {
        float dx = u - cu, dy = v - cv;
        dx -= MathF.Round(dx);
        dy -= MathF.Round(dy);
        return new Vector2(dx, dy);
    }

    // ------------------------------------------------------------------ colour

    public static Vector3 Hex(string hex)
    {
        var c = Gloopa.Engine.ColorF.FromHex(hex);
        return new Vector3(c.r, c.g, c.b);
    }

    public static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>A smooth ramp through several colours, t in [0, 1].</summary>
    public static Vector3 Ramp(float t, params Vector3[] stops)
    {
        t = Clamp01(t) * (stops.Length - 1);
        int i = Math.Min(stops.Length - 2, (int)t);
        return Mix(stops[i], stops[i + 1], Smooth(0, 1, t - i));
    }

    /// <summary>A cyclic ramp: t wraps, and the last colour blends back into the first.</summary>
    public static Vector3 Cycle(float t, params Vector3[] stops)
    {
        t -= MathF.Floor(t);
        t *= stops.Length;
        int i = (int)t % stops.Length;
        return Mix(stops[i], stops[(i + 1) % stops.Length], Smooth(0, 1, t - (int)t));
    }

    public static Vector3 Hsv(float h, float s, float v)
    {
        h -= MathF.Floor(h);
        float c = v * s, x = c * (1 - MathF.Abs(h * 6 % 2 - 1)), m = v - c;
        var rgb = (int)(h * 6) switch
        {
            0 => new Vector3(c, x, 0),
            1 => new Vector3(x, c, 0),
            2 => new Vector3(0, c, x),
            3 => new Vector3(0, x, c),
            4 => new Vector3(x, 0, c),
            _ => new Vector3(c, 0, x),
        };
        return rgb + new Vector3(m);
    }

    public static Vector3 Clamp(Vector3 c) => Vector3.Clamp(c, Vector3.Zero, Vector3.One);

    /// <summary>A tangent-space normal map from a periodic height function (height in texels' units).</summary>
    public static Img NormalMap(int size, Func<float, float, float> height, float strength)
    {
        var hgt = new float[size * size];
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++) hgt[y * size + x] = height((x + 0.5f) / size, (y + 0.5f) / size);
        });
        var img = new Img(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float H(int ix, int iy) => hgt[Wrap(iy, size) * size + Wrap(ix, size)];
                float dx = (H(x + 1, y) - H(x - 1, y)) * strength;
                // Rows run downwards in the image, and v upwards on the slime: flip the y slope.
                float dy = -(H(x, y + 1) - H(x, y - 1)) * strength;
                var n = Vector3.Normalize(new Vector3(-dx, -dy, 1f));
                img[x, y] = new Vector4(n * 0.5f + new Vector3(0.5f), 1f);
            }
        return img;
    }
}
