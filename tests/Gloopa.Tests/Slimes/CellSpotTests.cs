using Gloopa.Assets.Generators;

namespace Gloopa.Tests.Slimes;

/// <summary>Round spots on cellular noise (the monster's skin): a spot stays round where another cell's point is nearer.</summary>
public sealed class CellSpotTests
{
    private const int PERIOD = 9;
    private const uint SEED = 302;
    private const float JITTER = 0.9f;

    // The monster's spots: about half the points, radius up to 0.44 of a cell.
    private static float Spot(float d, float id) => id > 0.45f ? Tex.Smooth(0.32f + 0.12f * id, 0.2f + 0.1f * id, d) : 0f;

    /// <summary>Every point of the period, at its wrapped distance: what the spots should be, by brute force.</summary>
    private static float Expected(float u, float v, out bool nearestOwnsIt)
    {
        float x = u * PERIOD, y = v * PERIOD, best = 0, nearest = float.MaxValue, nearestSpot = 0;
        for (int iy = 0; iy < PERIOD; iy++)
            for (int ix = 0; ix < PERIOD; ix++)
            {
                float px = ix + 0.5f + (Tex.Rand(ix, iy, SEED) - 0.5f) * JITTER;
                float py = iy + 0.5f + (Tex.Rand(ix, iy, SEED + 7) - 0.5f) * JITTER;
                float dx = MathF.Abs(px - x), dy = MathF.Abs(py - y);
                dx = MathF.Min(dx, PERIOD - dx);
                dy = MathF.Min(dy, PERIOD - dy);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float s = Spot(d, Tex.Rand(ix, iy, SEED + 13));
                best = MathF.Max(best, s);
                if (d < nearest) (nearest, nearestSpot) = (d, s);
            }
        nearestOwnsIt = nearestSpot >= best;
        return best;
    }

    [Fact]
    public void Spots_are_the_strongest_of_every_nearby_point_not_only_the_nearest()
    {
        var rng = new Random(7);
        int coveredByAFartherPoint = 0;
        for (int k = 0; k < 4000; k++)
        {
            float u = (float)rng.NextDouble(), v = (float)rng.NextDouble();
            float expected = Expected(u, v, out bool nearestOwnsIt);
            float got = Tex.WorleyMax(u, v, PERIOD, SEED, JITTER, Spot);
            Assert.True(MathF.Abs(expected - got) < 1e-3f, $"at ({u}, {v}): {got}, expected {expected}");
            if (!nearestOwnsIt) coveredByAFartherPoint++;
        }
        // The samples include the places where shaping the nearest distance alone cut a spot off.
        Assert.True(coveredByAFartherPoint > 20, coveredByAFartherPoint + " samples");
    }
}
