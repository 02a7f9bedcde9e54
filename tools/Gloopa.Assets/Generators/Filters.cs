namespace Gloopa.Assets.Generators;

/// <summary>A band-pass biquad whose centre may move every sample (a squelch is a falling formant).</summary>
internal struct BandPass
{
    private readonly float _rate;
    private float _x1, _x2, _y1, _y2;

    public BandPass(int sampleRate) => _rate = sampleRate;

    public float Process(float x, float freq, float q)
    {
        float w = 2f * MathF.PI * Math.Clamp(freq, 20f, _rate * 0.45f) / _rate;
        float alpha = MathF.Sin(w) / (2f * q);
        float a0 = 1f + alpha;
        float b0 = alpha / a0, b2 = -alpha / a0;
        float a1 = -2f * MathF.Cos(w) / a0, a2 = (1f - alpha) / a0;
        float y = b0 * x + b2 * _x2 - a1 * _y1 - a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }
}

/// <summary>A one-pole low-pass: softens every noisy voice so nothing hisses.</summary>
internal struct LowPass
{
    private readonly float _rate;
    private float _y;

    public LowPass(int sampleRate) => _rate = sampleRate;

    public float Process(float x, float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / _rate);
        _y += (x - _y) * a;
        return _y;
    }
}
