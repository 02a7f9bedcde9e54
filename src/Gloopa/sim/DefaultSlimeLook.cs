using System.Numerics;
using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// The look a slime has before any recipe dressed it: a mint jelly with soft pearly swirls. Made in
/// code, deterministically, so the game shows a proper slime even with no resources at all.
/// </summary>
public static class DefaultSlimeLook
{
    public static Material CreateMaterial()
    {
        var m = new Material("Slime/Glossy", "DefaultSlime");
        m.color = ColorF.White;
        m.mainTexture = CreateSwirlTexture(256, new ColorF(0.75f, 0.94f, 0.86f), new ColorF(0.84f, 0.78f, 1f));
        m.SetTexture("_BumpMap", CreateRippleNormalMap(128));
        m.SetFloat("_BumpScale", 0.35f);
        m.SetFloat("_Glossiness", 0.9f);
        return m;
    }

    /// <summary>Two pastel colours marbled together by a few low-frequency waves, with a faint pearly sheen.</summary>
    public static Texture2D CreateSwirlTexture(int size, ColorF a, ColorF b)
    {
        var t = new Texture2D(size, size, "DefaultSwirl");
        var px = t.pixelsUnsafe;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size * MathF.PI * 2f, v = y / (float)size * MathF.PI * 2f;
                // Folded waves: each warps the next, which is what makes marbling look stirred.
                float w1 = MathF.Sin(u + 1.7f * MathF.Sin(v * 2f + 0.5f));
                float w2 = MathF.Sin(v * 2f + 1.4f * MathF.Cos(u + w1 * 1.2f));
                float w = w1 * 0.55f + w2 * 0.45f;
                float k = SmoothStep(-0.35f, 0.55f, MathF.Sin(w * 2.4f + u));
                var c = ColorF.Lerp(a, b, k * 0.65f);
                float sheen = MathF.Pow(MathF.Max(0f, MathF.Sin(w * 4.8f + v)), 6f) * 0.1f;
                px[y * size + x] = new ColorF(MathF.Min(1, c.r + sheen), MathF.Min(1, c.g + sheen), MathF.Min(1, c.b + sheen * 0.8f), 1f);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A tangent-space normal map of soft, rounded swells and a few fine swirls; tiles seamlessly.</summary>
    public static Texture2D CreateRippleNormalMap(int size)
    {
        var t = new Texture2D(size, size, "DefaultRipples");
        var px = t.pixelsUnsafe;
        float H(float x, float y)
        {
            float u = x / size * MathF.PI * 2f, v = y / size * MathF.PI * 2f;
            float swell = MathF.Sin(u * 2f + MathF.Sin(v * 3f) * 1.2f) * MathF.Sin(v * 2f + MathF.Cos(u * 2f) * 1.1f);
            float swirl = MathF.Sin(u * 5f + v * 3f + 2f * MathF.Sin(v * 2f - u)) * 0.18f;
            return swell + swirl;
        }
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = H(x + 1, y) - H(x - 1, y), dy = H(x, y + 1) - H(x, y - 1);
                var n = Vector3.Normalize(new Vector3(-dx * 3f, -dy * 3f, 1f));
                px[y * size + x] = new ColorF(n.X * 0.5f + 0.5f, n.Y * 0.5f + 0.5f, n.Z * 0.5f + 0.5f, 1f);
            }
        }
        t.Apply();
        return t;
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
