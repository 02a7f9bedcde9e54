using System.Runtime.CompilerServices;

namespace Gloopa;

/// <summary>
/// Nearest palette entries by plain RGB distance (what the eye's error and PSNR measure), and the two
/// things built on it: refining a palette to the pixels it serves, and error-diffusion dithering.
/// Integer arithmetic in a fixed order: the same pixels give the same indices on every machine and
/// whichever worker runs the frame.
/// </summary>
internal sealed class GifPalette
{
    private const int Size = 256;
    private readonly int[] _r = new int[Size], _g = new int[Size], _b = new int[Size];
    /// <summary>Entries sorted by green; <see cref="_firstAtGreen"/>[g] is the first whose green is at least g.</summary>
    private readonly int[] _order = new int[Size];
    private readonly int[] _firstAtGreen = new int[257];
    private int _count;

    private const int CacheBits = 14;
    private readonly int[] _cacheKey = new int[1 << CacheBits];
    private readonly byte[] _cacheValue = new byte[1 << CacheBits];

    /// <summary>Takes a palette of RGB triples (up to 256 entries).</summary>
    public void Set(byte[] colorTab)
    {
        _count = Math.Min(Size, colorTab.Length / 3);
        for (int i = 0; i < _count; i++) { _r[i] = colorTab[i * 3]; _g[i] = colorTab[i * 3 + 1]; _b[i] = colorTab[i * 3 + 2]; }
        for (int i = 0; i < _count; i++) _order[i] = i;
        // Insertion sort by green, ties by index: small, stable and the same everywhere.
        for (int i = 1; i < _count; i++)
        {
            int v = _order[i], j = i - 1;
            while (j >= 0 && _g[_order[j]] > _g[v]) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = v;
        }
        for (int g = 0, k = 0; g <= 256; g++)
        {
            while (k < _count && _g[_order[k]] < g) k++;
            _firstAtGreen[g] = k;
        }
        Array.Fill(_cacheKey, -1);
    }

    /// <summary>The index of the entry nearest to (r, g, b); the lowest index among equals.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Nearest(int r, int g, int b)
    {
        int key = (r << 16) | (g << 8) | b;
        int slot = (int)(((uint)key * 2654435761u) >> (32 - CacheBits));
        if (_cacheKey[slot] == key) return _cacheValue[slot];
        int best = 0, bestD = int.MaxValue;
        int up = _firstAtGreen[g], down = up - 1;
        while (up < _count || down >= 0)
        {
            if (up < _count)
            {
                int e = _order[up];
                int dg = _g[e] - g;
                if (dg * dg >= bestD && dg * dg > 0) up = _count;
                else
                {
                    up++;
                    int dr = _r[e] - r, db = _b[e] - b;
                    int d = dr * dr + dg * dg + db * db;
                    if (d < bestD || (d == bestD && e < best)) { bestD = d; best = e; }
                }
            }
            if (down >= 0)
            {
                int e = _order[down];
                int dg = g - _g[e];
                if (dg * dg >= bestD && dg * dg > 0) down = -1;
                else
                {
                    down--;
                    int dr = _r[e] - r, db = _b[e] - b;
                    int d = dr * dr + dg * dg + db * db;
                    if (d < bestD || (d == bestD && e < best)) { bestD = d; best = e; }
                }
            }
        }
        _cacheKey[slot] = key;
        _cacheValue[slot] = (byte)best;
        return best;
    }

    /// <summary>
    /// Moves every entry to the mean of the pixels nearest to it (Lloyd's step), a few times: a
    /// quantiser that samples the picture coarsely finds the right regions but not their centres,
    /// and smooth slime shading is where that shows as banding.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Refine(byte[] rgb, byte[] colorTab, int iterations)
    {
        var sr = new long[Size]; var sg = new long[Size]; var sb = new long[Size]; var n = new int[Size];
        for (int it = 0; it < iterations; it++)
        {
            Set(colorTab);
            Array.Clear(sr); Array.Clear(sg); Array.Clear(sb); Array.Clear(n);
            for (int k = 0; k < rgb.Length; k += 3)
            {
                int r = rgb[k], g = rgb[k + 1], b = rgb[k + 2];
                int e = Nearest(r, g, b);
                sr[e] += r; sg[e] += g; sb[e] += b; n[e]++;
            }
            for (int e = 0; e < _count; e++)
            {
                if (n[e] == 0) continue;
                long h = n[e] / 2;
                colorTab[e * 3] = (byte)((sr[e] + h) / n[e]);
                colorTab[e * 3 + 1] = (byte)((sg[e] + h) / n[e]);
                colorTab[e * 3 + 2] = (byte)((sb[e] + h) / n[e]);
            }
        }
        Set(colorTab);
    }

    /// <summary>Every pixel to its nearest entry.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Map(byte[] rgb, byte[] indexed)
    {
        for (int i = 0, k = 0; i < indexed.Length; i++, k += 3)
            indexed[i] = (byte)Nearest(rgb[k], rgb[k + 1], rgb[k + 2]);
    }

    /// <summary>
    /// Every pixel to an entry with Floyd–Steinberg error diffusion, rows top to bottom, left to
    /// right: what one pixel's nearest colour misses is handed on to its neighbours, so a gradient
    /// between two palette colours comes out as a fine mix of both instead of a band edge. The error
    /// handed on is kept to three quarters, which keeps flat areas quiet.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MapDithered(byte[] rgb, byte[] indexed, int width, int height)
    {
        // Errors in sixteenths, for this row and the next, one pixel of margin at each end.
        int stride = (width + 2) * 3;
        var cur = new int[stride];
        var next = new int[stride];
        for (int y = 0; y < height; y++)
        {
            Array.Clear(next);
            int k = y * width * 3;
            for (int x = 0; x < width; x++, k += 3)
            {
                int c = (x + 1) * 3;
                int r = Clamp(rgb[k] + Spread(cur[c]));
                int g = Clamp(rgb[k + 1] + Spread(cur[c + 1]));
                int b = Clamp(rgb[k + 2] + Spread(cur[c + 2]));
                int e = Nearest(r, g, b);
                indexed[y * width + x] = (byte)e;
                int er = r - _r[e], eg = g - _g[e], eb = b - _b[e];
                cur[c + 3] += er * 7; cur[c + 4] += eg * 7; cur[c + 5] += eb * 7;
                next[c - 3] += er * 3; next[c - 2] += eg * 3; next[c - 1] += eb * 3;
                next[c] += er * 5; next[c + 1] += eg * 5; next[c + 2] += eb * 5;
                next[c + 3] += er; next[c + 4] += eg; next[c + 5] += eb;
            }
            (cur, next) = (next, cur);
        }
    }

    /// <summary>Three quarters of an error in sixteenths, rounded towards zero the same way for both signs.</summary>
    private static int Spread(int sixteenths) => sixteenths >= 0 ? sixteenths * 3 / 64 : -(-sixteenths * 3 / 64);

    private static int Clamp(int v) => v < 0 ? 0 : v > 255 ? 255 : v;
}
