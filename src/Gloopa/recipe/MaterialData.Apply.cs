using System.Numerics;
using Gloopa.Engine;

namespace Gloopa;

public sealed partial class MaterialData
{
    /// <summary>
    /// A new material: a copy of the material resource with this record applied. The shared resource is
    /// never changed. No name gives no material; a missing resource gives none with a warning.
    /// </summary>
    public Material? GetMaterial(ResourceStore res, RenderQuality quality = RenderQuality.High) => GetMaterial(res, quality, null);

    /// <summary>
    /// As <see cref="GetMaterial(ResourceStore, RenderQuality)"/>; pictures already decoded for this recipe come from
    /// <paramref name="pictures"/>, so a picture many materials carry is decoded once and shared.
    /// </summary>
    internal Material? GetMaterial(ResourceStore res, RenderQuality quality, RecipePictures? pictures)
    {
        if (string.IsNullOrEmpty(name)) return null;
        string folder = SlimeStorage.MaterialPath(quality);
        var shared = RecipeResources.LoadMaterial(res, folder + name, quality);
        if (shared == null)
        {
            Log.Warning("Unable to load material: " + folder + name);
            return null;
        }
        var copy = new Material(shared);
        Apply(copy, res, quality, pictures);
        return copy;
    }

    public Texture2D? LoadTexture(ResourceStore res, string? textureName, RenderQuality quality = RenderQuality.High) => RecipeResources.LoadTexture(res, textureName, quality);

    public void Apply(Material m, ResourceStore res, RenderQuality quality = RenderQuality.High) => Apply(m, res, quality, null);

    internal void Apply(Material m, ResourceStore res, RenderQuality quality, RecipePictures? pictures)
    {
        var c = color.ToColor();
        m.color = c;
        m.SetColor("_EmisColor", c);

        Texture2D? main;
        if (userTexturePng != null)
            main = pictures != null ? pictures.Get(userTexturePng, mainTx ?? "") : RecipeTextures.DecodePng(userTexturePng, mainTx ?? "");
        else
            main = string.IsNullOrEmpty(mainTx) ? null : LoadTexture(res, mainTx, quality);
        m.mainTexture = main;

        m.SetTexture("_BumpMap", LoadTexture(res, normalTx, quality));

        var detail = LoadTexture(res, detailAlbedoTx, quality);
        m.SetTexture("_DetailAlbedoMap", detail);
        SetKeyword(m, "_DETAIL_MULX2", detail != null);

        var gloss = LoadTexture(res, metallicTx, quality);
        m.SetTexture("_MetallicGlossMap", gloss);
        SetKeyword(m, "_METALLICGLOSSMAP", gloss != null);

        m.SetFloat("_Metallic", metallic);
        m.SetFloat("_Shininess", smoothness);
        m.SetFloat("_GlossMapScale", smoothness);
        m.SetFloat("_Glossiness", smoothnessMetallic);
        m.SetFloat("_BumpScale", normalScale);

        m.textureOffsets["_MainTex"] = new Vector2(txOffset.x, txOffset.y);
        m.textureScales["_MainTex"] = new Vector2(txScale.x, txScale.y);

        if (isEmission) m.EnableKeyword("_EMISSION");
        else m.DisableKeyword("_EMISSION");

        m.SetColor("_EmissionColor", emissionColor.ToColor());
    }

    /// <summary>
    /// Switches a keyword. Shader variants are chosen when a material is built, so turning one on later
    /// may have no effect on a phone; the warning says so.
    /// </summary>
    public static void SetKeyword(Material m, string keyword, bool state)
    {
        if (m.IsKeywordEnabled(keyword) != state)
            Log.Warning("Keyword was not previously enabled. This will probably not work on a mobile device");
        if (state) m.EnableKeyword(keyword);
        else m.DisableKeyword(keyword);
    }
}

/// <summary>
/// The pictures of one recipe as they are applied: each distinct picture decoded once, one texture for
/// every material that shows it.
/// </summary>
internal sealed class RecipePictures
{
    private readonly Dictionary<byte[], Texture2D> _decoded = new(RecipeJson.ByteContent.Instance);
    private long _pixels;

    public Texture2D Get(byte[] png, string name)
    {
        if (_decoded.TryGetValue(png, out var t)) return t;
        // The reader holds file recipes to this already; a recipe made in memory meets it here.
        _pixels += RecipeLimits.PicturePixels(png, "userTexturePng");
        if (_pixels > RecipeLimits.MaxDecodedPixels)
            throw new FormatException($"The slime's pictures are too large in all ({_pixels} pixels, at most {RecipeLimits.MaxDecodedPixels})");
        return _decoded[png] = RecipeTextures.DecodePng(png, name);
    }
}
