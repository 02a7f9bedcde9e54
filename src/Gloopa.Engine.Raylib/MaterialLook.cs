using System.Numerics;

namespace Gloopa.Engine.Raylib;

/// <summary>
/// What a material asks of our shaders, read once per draw from its shader name, floats and keywords.
/// A material that leaves a float out gets the look its shader name promises (a pearl decoration is
/// pearly, a glitter one sparkles) rather than a plain glossy body.
/// </summary>
internal readonly struct MaterialLook
{
    public float gloss { get; init; }
    public float iridescence { get; init; }
    public float fluff { get; init; }
    public float sparkle { get; init; }
    public float alpha { get; init; }
    public float clear { get; init; }
    /// <summary>rgb: emission colour; a: glow in the surface's own colour when no colour is given.</summary>
    public Vector4 emission { get; init; }
    public bool overlay { get; init; }
    public bool blended { get; init; }

    public static MaterialLook Of(Material? m, bool decoration)
    {
        if (m == null) return new MaterialLook { gloss = 0.8f, alpha = 1 };
        string sh = m.shader;
        bool Is(string s) => sh.Contains(s, StringComparison.OrdinalIgnoreCase);
        float F(string k, float d) => m.floats.TryGetValue(k, out var v) ? v : d;

        bool matte = Is("Matte"), fluffy = Is("Fluffy"), pearl = Is("Pearl"), glitter = Is("Glitter");
        bool overlay = Is("/Overlay"), spot = Is("/Spot"), clearDeco = decoration && Is("/Clear");
        float gloss = F("_Glossiness", matte ? 0.12f : glitter ? 0.9f : 0.8f);
        var emission = Vector4.Zero;
        if (m.IsKeywordEnabled("_EMISSION"))
        {
            var e = m.colors.TryGetValue("_EmissionColor", out var c) ? c : ColorF.Black;
            emission = e.r + e.g + e.b > 0.01f ? new Vector4(e.r, e.g, e.b, 0) : new Vector4(0, 0, 0, decoration ? 0.65f : 0.5f);
        }
        float alpha = overlay || spot || clearDeco ? Math.Clamp(F("_AlphaFactor", clearDeco ? 0.55f : 1f), 0, 1) : 1f;
        return new MaterialLook
        {
            gloss = gloss,
            iridescence = pearl ? Math.Clamp(F("_Iridescence", 0.6f), 0, 1) : 0,
            fluff = fluffy ? Math.Clamp(F("_Fluff", 1f), 0, 1) : 0,
            sparkle = Math.Max(0, F("_Sparkle", glitter ? 1f : 0f)),
            alpha = alpha,
            clear = F("_Clear", 0),
            emission = emission,
            overlay = overlay,
            blended = overlay || alpha < 1 || m.GetTag("RenderType") == "Transparent",
        };
    }
}
