using System.Numerics;
using static Gloopa.Assets.Generators.Tex;

namespace Gloopa.Assets.Generators;

/// <summary>
/// Normal maps, detail and gloss maps (small and seamless), the decorations' faces, the workshop's
/// colour spot and the bowl.
/// </summary>
public static class MapTextures
{
    public static IEnumerable<(string name, Func<Img> make)> All()
    {
        yield return ("NrmSwirl", () => NormalMap(128, (u, v) =>
        {
            float q = Fbm(u, v, 2, 3, 401);
            return MathF.Sin((Fbm(u + 0.4f * q, v + 0.4f * q, 3, 3, 402) * 5f) * MathF.PI * 2f) * 0.5f;
        }, 6f));
        yield return ("NrmFine", () => NormalMap(128, (u, v) => Fbm(u, v, 32, 3, 411) * 0.6f + Fbm(u, v, 8, 2, 412) * 0.4f, 3f));
        yield return ("NrmPebble", () => NormalMap(128, (u, v) =>
        {
            var (f1, _, _) = Worley(u, v, 12, 421, 0.9f);
            return Smooth(0.7f, 0.0f, f1) * 1.2f + Fbm(u, v, 24, 2, 422) * 0.2f;
        }, 5f));
        yield return ("NrmDrops", () => NormalMap(128, (u, v) =>
        {
            var (f1, _, id) = Worley(u, v, 14, 431, 0.9f);
            float r = 0.18f + 0.22f * id;
            return id > 0.45f ? MathF.Sqrt(MathF.Max(0, 1 - (f1 / r) * (f1 / r))) : 0f;
        }, 5f));
        yield return ("NrmGlitter", () =>
        {
            // Every flake of glitter is a tiny facet tilted its own way.
            var img = new Img(128, 128);
            return img.Fill((u, v) =>
            {
                var (_, _, id) = Worley(u, v, 28, 441, 0.9f);
                float a = id * MathF.PI * 2f, tilt = 0.35f * Rand((int)(id * 65536), 1, 442);
                var n = Vector3.Normalize(new Vector3(MathF.Cos(a) * tilt, MathF.Sin(a) * tilt, 1f));
                return new Vector4(n * 0.5f + new Vector3(0.5f), 1f);
            });
        });
        // Detail textures multiply by two: mid grey keeps the colour, brighter lifts it.
        yield return ("DetailSpeckle", () => new Img(128, 128).Fill((u, v) =>
        {
            var (f1, _, id) = Worley(u, v, 24, 451, 0.9f);
            float spark = id > 0.82f ? Smooth(0.35f, 0.05f, f1) : 0f;
            return new Vector3(0.5f + 0.5f * spark);
        }));
        yield return ("DetailFibers", () => new Img(128, 128).Fill((u, v) =>
            new Vector3(0.5f + 0.06f * Fbm(u * 1f, v, 24, 3, 461) + 0.04f * MathF.Sin(Fbm(u, v, 6, 2, 462) * 40f))));
        yield return ("DetailHolo", () => new Img(128, 128).Fill((u, v) =>
        {
            float t = Fbm(u, v, 3, 3, 471);
            return Mix(new Vector3(0.5f), Cycle(t * 3f + u + v, Hex("#FFB3E0"), Hex("#B3E5FF"), Hex("#C8FFB3"), Hex("#FFF1B3"), Hex("#D9B3FF")) * 0.62f, 0.55f);
        }));
        // Gloss maps: metallic in red, smoothness in alpha.
        yield return ("GlossSparkle", () => new Img(128, 128).Fill((u, v) =>
        {
            var (f1, _, id) = Worley(u, v, 26, 481, 0.9f);
            float m = id > 0.6f ? 1f : 0.2f;
            return new Vector4(m, m, m, 0.6f + 0.4f * Smooth(0.5f, 0f, f1));
        }));
        yield return ("GlossPearl", () => new Img(128, 128).Fill((u, v) =>
        {
            float t = 0.5f + 0.5f * Fbm(u, v, 4, 3, 491);
            return new Vector4(0.3f * t, 0.3f * t, 0.3f * t, 0.75f + 0.25f * t);
        }));
        foreach (var f in Fruits()) yield return f;
        yield return ("Spot", Spot);
        yield return ("BowlGlaze", BowlGlaze);
        yield return ("BowlShadow", BowlShadow);
        yield return ("DecoMarble", () => new Img(128, 128).Fill((u, v) =>
            new Vector3(0.9f + 0.1f * Fbm(u, v, 2, 3, 501))));
    }

    // ------------------------------------------------------------------ fruit slices

    /// <summary>
    /// The face of a fruit slice, seen from above and filling the texture's circle: the decoration
    /// model maps its top face onto it.
    /// </summary>
    private static IEnumerable<(string, Func<Img>)> Fruits()
    {
        yield return ("FruitOrange", () => Citrus(Hex("#FF9A1F"), Hex("#FFC46B"), Hex("#FFF1D6")));
        yield return ("FruitLemon", () => Citrus(Hex("#F4D21F"), Hex("#FFEE7A"), Hex("#FFFBE0")));
        yield return ("FruitLime", () => Citrus(Hex("#6CC72B"), Hex("#B7EC72"), Hex("#F1FFE0")));
        yield return ("FruitKiwi", Kiwi);
        yield return ("FruitStrawberry", Strawberry);
        yield return ("FruitWatermelon", WatermelonSlice);
    }

    private static Vector2 Centre(float u, float v) => new(u - 0.5f, v - 0.5f);

    private static Img Citrus(Vector3 rind, Vector3 flesh, Vector3 pith) => new Img(128, 128).Fill((u, v) =>
    {
        var p = Centre(u, v);
        float r = p.Length(), a = MathF.Atan2(p.Y, p.X);
        if (r > 0.5f) return new Vector4(rind, 1);
        if (r > 0.44f) return new Vector4(rind, 1);
        if (r > 0.4f) return new Vector4(pith, 1);
        // Ten segments, divided by pale membranes, with juicy streaks.
        float seg = MathF.Abs(MathF.Sin(a * 5f));
        float membrane = Smooth(0.08f, 0.02f, seg * r * 4f);
        // Juice sacs: short streaks running outwards inside each segment.
        var c = Mix(flesh * 0.94f, flesh * 1.06f, 0.5f + 0.5f * MathF.Sin(a * 42f) * MathF.Sin(r * 38f));
        c = Mix(c, pith, MathF.Max(membrane, Smooth(0.07f, 0.03f, r)));
        return new Vector4(Clamp(c), 1);
    });

    private static Img Kiwi() => new Img(128, 128).Fill((u, v) =>
    {
        var p = Centre(u, v);
        float r = p.Length(), a = MathF.Atan2(p.Y, p.X);
        if (r > 0.45f) return new Vector4(Hex("#8A6A3A"), 1);
        var c = Mix(Hex("#7DC242"), Hex("#A9DB5E"), Smooth(0.45f, 0.2f, r));
        c = Mix(c, Hex("#F3F7D8"), Smooth(0.14f, 0.08f, r));
        // A ring of little black seeds.
        float seeds = MathF.Abs(MathF.Sin(a * 11f));
        float ring = Smooth(0.05f, 0f, MathF.Abs(r - 0.19f)) * Smooth(0.35f, 0.1f, seeds);
        return new Vector4(Mix(c, Hex("#2A1E12"), ring), 1);
    });

    private static Img Strawberry() => new Img(128, 128).Fill((u, v) =>
    {
        // A strawberry cut across: red skin, paler flesh, a white heart with streaks running out.
        var p = Centre(u, v);
        float r = p.Length(), a = MathF.Atan2(p.Y, p.X);
        var c = Mix(Hex("#FF3D5E"), Hex("#FF8FA3"), Smooth(0.47f, 0.3f, r));
        float streak = Smooth(0.25f, 0f, MathF.Abs(MathF.Sin(a * 8f))) * Smooth(0.34f, 0.12f, r);
        c = Mix(c, Hex("#FFE1E6"), MathF.Max(Smooth(0.14f, 0.06f, r), streak * 0.8f));
        // Seeds just under the skin.
        float seeds = Smooth(0.3f, 0.05f, MathF.Abs(MathF.Sin(a * 9f))) * Smooth(0.02f, 0f, MathF.Abs(r - 0.43f));
        return new Vector4(Mix(c, Hex("#FFE27A"), seeds), 1);
    });

    private static Img WatermelonSlice() => new Img(128, 128).Fill((u, v) =>
    {
        var p = Centre(u, v);
        float r = p.Length(), a = MathF.Atan2(p.Y, p.X);
        if (r > 0.45f) return new Vector4(Hex("#2E8B3E"), 1);
        if (r > 0.4f) return new Vector4(Hex("#C9F0B0"), 1);
        var c = Mix(Hex("#FF4F67"), Hex("#FF7D8E"), Smooth(0.4f, 0.1f, r));
        float seeds = Smooth(0.25f, 0.05f, MathF.Abs(MathF.Sin(a * 4f))) * Smooth(0.04f, 0f, MathF.Abs(r - 0.24f));
        return new Vector4(Mix(c, Hex("#1E1A18"), seeds), 1);
    });

    // ------------------------------------------------------------------ workshop

    /// <summary>
    /// The colour spot: a white disc with a soft edge inside a transparent border, so that a clamped
    /// texture scaled about its centre shrinks or grows it; the material's colour tints it.
    /// </summary>
    private static Img Spot() => new Img(128, 128).Fill((u, v) =>
    {
        var p = Centre(u, v);
        float r = p.Length();
        // A blob rather than a perfect disc: stirred paint is never quite round.
        float a = MathF.Atan2(p.Y, p.X);
        float rim = 0.4f + 0.02f * MathF.Sin(a * 3f) + 0.015f * MathF.Sin(a * 5f + 1f);
        float alpha = Smooth(rim, rim - 0.08f, r);
        if (r > 0.47f) alpha = 0;
        return new Vector4(1, 1, 1, alpha);
    });

    /// <summary>The bowl's glaze: creamy white deepening to a pastel rim band.</summary>
    private static Img BowlGlaze() => new Img(128, 128).Fill((u, v) =>
    {
        float r = Centre(u, v).Length() * 2f;
        var c = Ramp(Smooth(0.55f, 1f, r), Hex("#FFFDF9"), Hex("#FFF1F6"), Hex("#FFC9DD"));
        float band = Smooth(0.86f, 0.88f, r) * Smooth(0.94f, 0.92f, r);
        c = Mix(c, Hex("#D7C6FF"), band * 0.8f);
        return new Vector4(c, 1);
    });

    /// <summary>A soft round shadow to sit under the bowl.</summary>
    private static Img BowlShadow() => new Img(128, 128).Fill((u, v) =>
    {
        float r = Centre(u, v).Length() * 2f;
        return new Vector4(0.25f, 0.18f, 0.3f, 0.45f * Smooth(1f, 0.55f, r));
    });
}
