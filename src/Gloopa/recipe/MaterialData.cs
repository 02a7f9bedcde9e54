using System.Numerics;
using Gloopa.Engine;

namespace Gloopa;

/// <summary>One material of a recipe: the material resource by name plus the properties a recipe may change.</summary>
public sealed partial class MaterialData
{
    public string? name;
    public SerializableColor color;
    public string? mainTx;
    public string? normalTx;
    public string? detailAlbedoTx;
    public string? metallicTx;
    /// <summary>Gloss-map scale.</summary>
    public float smoothness;
    /// <summary>Glossiness.</summary>
    public float smoothnessMetallic;
    public float metallic;
    public float normalScale;
    public SerializableVector3 txOffset;
    public SerializableVector3 txScale;
    public bool isEmission;
    public SerializableColor emissionColor;
    /// <summary>The player's picture as PNG file bytes, when <see cref="mainTx"/> is the user texture.</summary>
    public byte[]? userTexturePng;
    public byte[]? version;

    // Particle materials keep their tint in a property of their own.
    internal const string PARTICLE_SHADER = "Mobile/Particles/VertexLit Blended";

    public MaterialData() => version = SlimeStorage.currentVersion;

    private MaterialData(bool blank) { }

    internal static MaterialData CreateBlank() => new(blank: true);

    /// <summary>Records a material; an absent material gives a record with only its version set.</summary>
    public static MaterialData Capture(Material? material)
    {
        var d = new MaterialData();
        if (material == null) return d;
        d.name = GameUtils.CleanObjName(material.name ?? "");
        d.color = material.shader == PARTICLE_SHADER ? material.GetColor("_EmisColor") : material.color;
        var main = material.mainTexture;
        d.mainTx = main?.name ?? "";
        // The recolour travels in the recipe (override hue and colour), so the picture goes in as the
        // player gave it: saving the recoloured copy would shift its saturation again at every load.
        if (main != null && d.mainTx == SlimeStorage.USER_TEXTURE)
            d.userTexturePng = RecipeTextures.EncodePng(material.GetTexture(Slimer.ORIGINAL_MAIN_TEXTURE) ?? main);
        d.normalTx = material.GetTexture("_BumpMap")?.name ?? "";
        d.detailAlbedoTx = material.GetTexture("_DetailAlbedoMap")?.name ?? "";
        d.metallicTx = material.GetTexture("_MetallicGlossMap")?.name ?? "";
        d.metallic = material.GetFloat("_Metallic");
        d.smoothness = material.GetFloat("_GlossMapScale");
        d.smoothnessMetallic = material.GetFloat("_Glossiness");
        d.normalScale = material.GetFloat("_BumpScale");
        d.txOffset = material.textureOffsets.TryGetValue("_MainTex", out var off) ? off : Vector2.Zero;
        d.txScale = material.textureScales.TryGetValue("_MainTex", out var scale) ? scale : Vector2.One;
        d.isEmission = material.IsKeywordEnabled("_EMISSION");
        d.emissionColor = material.GetColor("_EmissionColor");
        return d;
    }
}
