using System.Runtime.CompilerServices;
namespace Gloopa;

/// <summary>
/// Dekker's NeuQuant colour quantiser (1994): a one-dimensional self-organising map of 256 neurons is
/// trained on a sample of the picture's pixels, then every pixel goes to the neuron nearest to it. It
/// gives smooth gradients (a slime is nothing but gradients) far better than a median cut of the same
/// speed. Everything is integer arithmetic, so the palette of a picture is the same on every run and on
/// every thread, which keeps the GIF bytes independent of how many workers made them.
/// </summary>
public sealed class NeuQuant
{
    public const int NetSize = 256;

    // Primes near 500: the sampling step through the picture is one of these, so that a picture whose
    // size is a multiple of the step still gets sampled everywhere.
    private const int Prime1 = 499, Prime2 = 491, Prime3 = 487, Prime4 = 503;
    private const int MinPictureBytes = 3 * Prime4;

    private const int MaxNetPos = NetSize - 1;
    private const int NetBiasShift = 4;      // colour values are kept with 4 bits of fraction
    private const int Cycles = 100;          // the learning rate and radius shrink 100 times

    private const int IntBiasShift = 16, IntBias = 1 << IntBiasShift;
    private const int GammaShift = 10;
    private const int BetaShift = 10, Beta = IntBias >> BetaShift, BetaGamma = IntBias << (GammaShift - BetaShift);

    private const int InitRad = NetSize >> 3;
    private const int RadiusBiasShift = 6, RadiusBias = 1 << RadiusBiasShift;
    private const int InitRadius = InitRad * RadiusBias;
    private const int RadiusDec = 30;

    private const int AlphaBiasShift = 10, InitAlpha = 1 << AlphaBiasShift;
    private const int RadBiasShift = 8, RadBias = 1 << RadBiasShift;
    private const int AlphaRadBShift = AlphaBiasShift + RadBiasShift, AlphaRadBias = 1 << AlphaRadBShift;

    private readonly byte[] _pixels;
    private readonly int _length;
    private int _sampleFactor;

    // Neuron i: channels 0, 1, 2 in the order of the input bytes (R, G, B here), then its colour number.
    private readonly int[] _net = new int[NetSize * 4];
    private readonly int[] _netIndex = new int[256];
    private readonly int[] _bias = new int[NetSize];
    private readonly int[] _freq = new int[NetSize];
    private readonly int[] _radPower = new int[InitRad];

    /// <param name="rgb">three bytes per pixel</param>
    /// <param name="length">bytes of <paramref name="rgb"/> to use (a multiple of 3)</param>
    /// <param name="sampleFactor">1 learns from every pixel (best, slowest) .. 100 from one in a hundred (fastest)</param>
    public NeuQuant(byte[] rgb, int length, int sampleFactor)
    {
        ArgumentNullException.ThrowIfNull(rgb);
        if (length < 3 || length > rgb.Length || length % 3 != 0)
            throw new ArgumentException("The picture needs at least one whole pixel of three bytes.", nameof(length));
        _pixels = rgb;
        _length = length;
        _sampleFactor = Math.Clamp(sampleFactor, 1, 100);
        for (int i = 0; i < NetSize; i++)
        {
            int v = (i << (NetBiasShift + 8)) / NetSize;
            _net[i * 4] = _net[i * 4 + 1] = _net[i * 4 + 2] = v;
            _freq[i] = IntBias / NetSize;
            _bias[i] = 0;
        }
    }

    /// <summary>Trains the network and gives the palette: 256 colours of three bytes, in the input's channel order.</summary>
    public byte[] Process()
    {
        Learn();
        Unbias();
        BuildIndex();
        return ColorMap();
    }

    private byte[] ColorMap()
    {
        var map = new byte[3 * NetSize];
        var byColour = new int[NetSize];
        for (int i = 0; i < NetSize; i++) byColour[_net[i * 4 + 3]] = i;
        for (int c = 0, k = 0; c < NetSize; c++)
        {
            int j = byColour[c] * 4;
            map[k++] = (byte)_net[j];
            map[k++] = (byte)_net[j + 1];
            map[k++] = (byte)_net[j + 2];
        }
        return map;
    }

    private void Unbias()
    {
        for (int i = 0; i < NetSize; i++)
        {
            _net[i * 4] >>= NetBiasShift;
            _net[i * 4 + 1] >>= NetBiasShift;
            _net[i * 4 + 2] >>= NetBiasShift;
            _net[i * 4 + 3] = i;
        }
    }

    /// <summary>Sorts the neurons by their middle channel and indexes where each value of it starts, for <see cref="Map"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildIndex()
    {
        int previous = 0, start = 0;
        for (int i = 0; i < NetSize; i++)
        {
            int smallPos = i, smallVal = _net[i * 4 + 1];
            for (int j = i + 1; j < NetSize; j++)
            {
                if (_net[j * 4 + 1] < smallVal) { smallPos = j; smallVal = _net[j * 4 + 1]; }
            }
            if (i != smallPos)
            {
                for (int c = 0; c < 4; c++)
                    (_net[i * 4 + c], _net[smallPos * 4 + c]) = (_net[smallPos * 4 + c], _net[i * 4 + c]);
            }
            if (smallVal != previous)
            {
                _netIndex[previous] = (start + i) >> 1;
                for (int j = previous + 1; j < smallVal; j++) _netIndex[j] = i;
                previous = smallVal;
                start = i;
            }
        }
        _netIndex[previous] = (start + MaxNetPos) >> 1;
        for (int j = previous + 1; j < 256; j++) _netIndex[j] = MaxNetPos;
    }

    /// <summary>
    /// The colour number of the palette entry nearest to (c0, c1, c2) by the sum of the channel
    /// differences, searching outwards from the entries whose middle channel is closest. Call after
    /// <see cref="Process"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Map(int c0, int c1, int c2)
    {
        var net = _net;
        int bestD = 1000; // larger than any distance, 3 × 255
        int best = -1;
        int i = _netIndex[c1];
        int j = i - 1;
        while (i < NetSize || j >= 0)
        {
            if (i < NetSize)
            {
                int p = i * 4;
                int dist = net[p + 1] - c1;
                if (dist >= bestD) i = NetSize;
                else
                {
                    i++;
                    if (dist < 0) dist = -dist;
                    int a = net[p] - c0;
                    dist += a < 0 ? -a : a;
                    if (dist < bestD)
                    {
                        a = net[p + 2] - c2;
                        dist += a < 0 ? -a : a;
                        if (dist < bestD) { bestD = dist; best = net[p + 3]; }
                    }
                }
            }
            if (j >= 0)
            {
                int p = j * 4;
                int dist = c1 - net[p + 1];
                if (dist >= bestD) j = -1;
                else
                {
                    j--;
                    if (dist < 0) dist = -dist;
                    int a = net[p] - c0;
                    dist += a < 0 ? -a : a;
                    if (dist < bestD)
                    {
                        a = net[p + 2] - c2;
                        dist += a < 0 ? -a : a;
                        if (dist < bestD) { bestD = dist; best = net[p + 3]; }
                    }
                }
            }
        }
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Learn()
    {
        if (_length < MinPictureBytes) _sampleFactor = 1;
        int alphaDec = 30 + (_sampleFactor - 1) / 3;
        int samplePixels = _length / (3 * _sampleFactor);
        int delta = Math.Max(1, samplePixels / Cycles);
        int alpha = InitAlpha;
        int radius = InitRadius;
        int rad = radius >> RadiusBiasShift;
        if (rad <= 1) rad = 0;
        FillRadPower(rad, alpha);

        int step;
        if (_length < MinPictureBytes) step = 3;
        else if (_length % Prime1 != 0) step = 3 * Prime1;
        else if (_length % Prime2 != 0) step = 3 * Prime2;
        else if (_length % Prime3 != 0) step = 3 * Prime3;
        else step = 3 * Prime4;

        var p = _pixels;
        int pix = 0;
        for (int i = 0; i < samplePixels;)
        {
            int c0 = p[pix] << NetBiasShift;
            int c1 = p[pix + 1] << NetBiasShift;
            int c2 = p[pix + 2] << NetBiasShift;
            int j = Contest(c0, c1, c2);
            AlterSingle(alpha, j, c0, c1, c2);
            if (rad != 0) AlterNeighbours(rad, j, c0, c1, c2);

            pix += step;
            if (pix >= _length) pix -= _length;
            i++;
            if (i % delta == 0)
            {
                alpha -= alpha / alphaDec;
                radius -= radius / RadiusDec;
                rad = radius >> RadiusBiasShift;
                if (rad <= 1) rad = 0;
                FillRadPower(rad, alpha);
            }
        }
    }

    private void FillRadPower(int rad, int alpha)
    {
        for (int k = 0; k < rad; k++)
            _radPower[k] = alpha * ((rad * rad - k * k) * RadBias / (rad * rad));
    }

    /// <summary>Moves the neighbours of neuron i, within the radius, towards the colour, less the farther they are.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AlterNeighbours(int rad, int i, int c0, int c1, int c2)
    {
        int lo = Math.Max(i - rad, -1);
        int hi = Math.Min(i + rad, NetSize);
        int j = i + 1, k = i - 1, m = 1;
        var net = _net;
        while (j < hi || k > lo)
        {
            int a = _radPower[m++];
            if (j < hi)
            {
                int q = j++ * 4;
                net[q] -= a * (net[q] - c0) / AlphaRadBias;
                net[q + 1] -= a * (net[q + 1] - c1) / AlphaRadBias;
                net[q + 2] -= a * (net[q + 2] - c2) / AlphaRadBias;
            }
            if (k > lo)
            {
                int q = k-- * 4;
                net[q] -= a * (net[q] - c0) / AlphaRadBias;
                net[q + 1] -= a * (net[q + 1] - c1) / AlphaRadBias;
                net[q + 2] -= a * (net[q + 2] - c2) / AlphaRadBias;
            }
        }
    }

    private void AlterSingle(int alpha, int i, int c0, int c1, int c2)
    {
        int q = i * 4;
        _net[q] -= alpha * (_net[q] - c0) / InitAlpha;
        _net[q + 1] -= alpha * (_net[q + 1] - c1) / InitAlpha;
        _net[q + 2] -= alpha * (_net[q + 2] - c2) / InitAlpha;
    }

    /// <summary>
    /// The winning neuron for a colour: the nearest one, handicapped by how often each has won
    /// already, so that rarely used neurons get a chance and no part of the palette is wasted.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Contest(int c0, int c1, int c2)
    {
        int bestD = int.MaxValue, bestBiasD = int.MaxValue;
        int bestPos = -1, bestBiasPos = -1;
        var net = _net;
        for (int i = 0; i < NetSize; i++)
        {
            int q = i * 4;
            int dist = net[q] - c0; if (dist < 0) dist = -dist;
            int a = net[q + 1] - c1; if (a < 0) a = -a;
            dist += a;
            a = net[q + 2] - c2; if (a < 0) a = -a;
            dist += a;
            if (dist < bestD) { bestD = dist; bestPos = i; }
            int biasDist = dist - (_bias[i] >> (IntBiasShift - NetBiasShift));
            if (biasDist < bestBiasD) { bestBiasD = biasDist; bestBiasPos = i; }
            int betaFreq = _freq[i] >> BetaShift;
            _freq[i] -= betaFreq;
            _bias[i] += betaFreq << GammaShift;
        }
        _freq[bestPos] += Beta;
        _bias[bestPos] -= BetaGamma;
        return bestBiasPos;
    }
}
