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

    /// <summary>Two pastel colours marbled together by a few low-frequency waves.</summary>
    public static Texture2D CreateSwirlTexture(int size, ColorF a, ColorF b)
    {
        var t = new Texture2D(size, size, "DefaultSwirl");
        var px = t.pixelsUnsafe;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size * MathF.PI * 2f, v = y / (float)size * MathF.PI * 2f;
                float w = MathF.Sin(u * 2f + MathF.Sin(v * 3f) * 1.3f) * 0.5f + MathF.Sin(v * 2f + MathF.Cos(u * 1f) * 1.7f) * 0.5f;
                float k = MathF.Pow(0.5f + 0.5f * MathF.Sin(w * 2.2f), 3f);
                var c = ColorF.Lerp(a, b, k * 0.75f);
                // A faint cream sheen along the swirl's crests.
                float sheen = MathF.Pow(MathF.Max(0f, MathF.Sin(w * 4.4f)), 12f) * 0.25f;
                px[y * size + x] = new ColorF(MathF.Min(1, c.r + sheen), MathF.Min(1, c.g + sheen), MathF.Min(1, c.b + sheen * 0.9f), 1f);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A tangent-space normal map of tiny interfering ripples; tiles seamlessly.</summary>
    public static Texture2D CreateRippleNormalMap(int size)
    {
        var t = new Texture2D(size, size, "DefaultRipples");
        var px = t.pixelsUnsafe;
        float H(float x, float y)
        {
            float u = x / size * MathF.PI * 2f, v = y / size * MathF.PI * 2f;
            return MathF.Sin(u * 5f + MathF.Sin(v * 2f)) * 0.5f + MathF.Sin(v * 7f + MathF.Cos(u * 3f)) * 0.35f + MathF.Sin((u + v) * 11f) * 0.15f;
        }
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = H(x + 1, y) - H(x - 1, y), dy = H(x, y + 1) - H(x, y - 1);
                var n = Vector3.Normalize(new Vector3(-dx * 2f, -dy * 2f, 1f));
                px[y * size + x] = new ColorF(n.X * 0.5f + 0.5f, n.Y * 0.5f + 0.5f, n.Z * 0.5f + 0.5f, 1f);
            }
        }
        t.Apply();
        return t;
    }
}
