namespace Gloopa.Engine;

/// <summary>
/// The game's uniform generator. Each game owns one (its services hold it): unseeded in play;
/// tests and `--seed` seed it so that a run repeats exactly, whatever else runs beside it.
/// </summary>
public sealed class GameRandom
{
    private Random _rng;

    public GameRandom() => _rng = new Random();

    public GameRandom(int seed) => _rng = new Random(seed);

    public void Seed(int seed) => _rng = new Random(seed);

    /// <summary>Counts draws, so a test can see that a rule drew even when it refused.</summary>
    public long DrawCount { get; private set; }

    /// <summary>Uniform float in [a, b], both ends included.</summary>
    public float Range(float a, float b)
    {
        DrawCount++;
        // NextDouble never returns 1; scaling by the next-up of 1 lets b itself come out.
        double u = _rng.NextDouble() * (1.0 + 1e-9);
        if (u > 1) u = 1;
        return (float)(a + (b - a) * u);
    }

    /// <summary>Uniform integer in [a, b), b excluded; returns a when b ≤ a.</summary>
    public int Range(int a, int b)
    {
        DrawCount++;
        return b <= a ? a : _rng.Next(a, b);
    }

    /// <summary>Uniform float in [0, 1].</summary>
    public float value => Range(0f, 1f);
}
