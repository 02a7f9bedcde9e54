using System.Globalization;
using System.Text;

namespace Gloopa.Assets.Generators;

/// <summary>
/// The material resources ("Materials/" + name, JSON) that recipes name. A material fixes the shader,
/// the drawing order, tags and the shader's own switches; the recipe supplies colour, textures and
/// gloss. Each also has a "Materials-Low/" twin with a cheaper shader where one exists.
/// </summary>
public static class SlimeMaterials
{
    public sealed record Def(string name, string shader, int queue = 2000, string renderType = "Opaque",
        (string, float)[]? floats = null, (string, string)[]? textures = null, string[]? keywords = null,
        (string, float[])[]? colors = null, string? clampTexture = null, string? lowShader = null);

    public const string Detail = "_DETAIL_MULX2", MetallicGloss = "_METALLICGLOSSMAP";

    public static IEnumerable<Def> Defs()
    {
        // The slime's own surfaces.
        // Keywords are those the recipes' maps switch on, so applying a recipe changes none of them.
        yield return new("DefaultSlime", "Slime/Glossy", colors: [("_Color", [1, 1, 1, 1]), ("_EmissionColor", [0, 0, 0, 1])],
            floats: [("_Glossiness", 0.9f), ("_GlossMapScale", 1f), ("_BumpScale", 0.35f), ("_Metallic", 0f)],
            textures: [("_MainTex", "DefaultSwirl"), ("_BumpMap", "DefaultRipples")]);
        yield return new("GlossySlime", "Slime/Glossy");
        yield return new("PearlSlime", "Slime/Pearl", floats: [("_Iridescence", 0.55f)], keywords: [MetallicGloss], lowShader: "Slime/Glossy");
        yield return new("HoloSlime", "Slime/Pearl", floats: [("_Iridescence", 1f)], keywords: [Detail, MetallicGloss], lowShader: "Slime/Glossy");
        yield return new("ClearSlime", "Slime/Clear", floats: [("_Clear", 1f)]);
        yield return new("GlitterSlime", "Slime/Glossy", floats: [("_Sparkle", 1f)], keywords: [MetallicGloss]);
        yield return new("FluffySlime", "Slime/Fluffy", floats: [("_Fluff", 1f)], keywords: [Detail]);
        yield return new("ButterSlime", "Slime/Fluffy", floats: [("_Fluff", 0.55f)]);
        yield return new("GlowSlime", "Slime/Glossy", keywords: ["_EMISSION"]);
        // A second layer over a slime: sparkles that catch the light, drawn after the slime.
        yield return new("SparkleOverlay", "Slime/Overlay", queue: 2100, renderType: "Transparent",
            floats: [("_Sparkle", 1f), ("_AlphaFactor", 0.8f)], keywords: [MetallicGloss]);
        // The workshop's colour spot: scaled about its centre by its texture tiling, so it must clamp.
        yield return new("Spot", "Slime/Spot", queue: 3000, renderType: "Transparent",
            floats: [("_AlphaFactor", 0.6f)], textures: [("_MainTex", "Spot")], clampTexture: "_MainTex");

        // Decorations.
        yield return new("DecoGlossy", "Decoration/Glossy", queue: 2500);
        yield return new("DecoMatte", "Decoration/Matte", queue: 2500);
        yield return new("DecoPearl", "Decoration/Pearl", queue: 2500, floats: [("_Iridescence", 0.6f)], lowShader: "Decoration/Glossy");
        yield return new("DecoGlitter", "Decoration/Glitter", queue: 2500, floats: [("_Sparkle", 1f)], lowShader: "Decoration/Glossy");
        yield return new("DecoClear", "Decoration/Clear", queue: 2600, renderType: "Transparent", floats: [("_AlphaFactor", 0.55f)]);
        yield return new("DecoGlow", "Decoration/Glossy", queue: 2500, keywords: ["_EMISSION"]);
        yield return new("DecoFruit", "Decoration/Matte", queue: 2500);

        // The workshop's bowl and its shadow.
        yield return new("Bowl", "Prop/Glossy", textures: [("_MainTex", "BowlGlaze")], colors: [("_Color", [1, 1, 1, 1])],
            floats: [("_Glossiness", 0.95f)]);
        yield return new("BowlShadow", "Unlit/Transparent", queue: 1900, renderType: "Transparent",
            textures: [("_MainTex", "BowlShadow")], colors: [("_Color", [1, 1, 1, 1])], clampTexture: "_MainTex");
    }

    public static IEnumerable<(string path, string json)> All()
    {
        foreach (var d in Defs())
        {
            yield return ($"assets/Materials/{d.name}.json", Json(d, d.shader));
            yield return ($"assets/Materials-Low/{d.name}.json", Json(d, d.lowShader ?? d.shader));
        }
    }

    private static string Json(Def d, string shader)
    {
        var ci = CultureInfo.InvariantCulture;
        string F(float f) => f.ToString("0.####", ci);
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append($"  \"shader\": \"{shader}\",\n");
        sb.Append($"  \"renderQueue\": {d.queue},\n");
        var colors = d.colors ?? [];
        if (colors.Length > 0)
            sb.Append("  \"colors\": { ").Append(string.Join(", ", colors.Select(c => $"\"{c.Item1}\": [{string.Join(", ", c.Item2.Select(F))}]"))).Append(" },\n");
        var floats = d.floats ?? [];
        if (floats.Length > 0)
            sb.Append("  \"floats\": { ").Append(string.Join(", ", floats.Select(f => $"\"{f.Item1}\": {F(f.Item2)}"))).Append(" },\n");
        var textures = d.textures ?? [];
        if (textures.Length > 0)
            sb.Append("  \"textures\": { ").Append(string.Join(", ", textures.Select(t => $"\"{t.Item1}\": \"{t.Item2}\""))).Append(" },\n");
        if (d.clampTexture != null)
            sb.Append($"  \"textureWrap\": {{ \"{d.clampTexture}\": \"Clamp\" }},\n");
        if (d.keywords is { Length: > 0 })
            sb.Append("  \"keywords\": [").Append(string.Join(", ", d.keywords.Select(k => $"\"{k}\""))).Append("],\n");
        sb.Append($"  \"tags\": {{ \"RenderType\": \"{d.renderType}\" }}\n");
        sb.Append("}\n");
        return sb.ToString();
    }
}
