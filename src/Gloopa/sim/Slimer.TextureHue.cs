using Gloopa.Engine;

namespace Gloopa;

// The slime picture's colour lives in its own object (TextureHue); these are the names the rest of the
// game calls it by, recolouring the slime's first material.
public partial class Slimer
{
    /// <inheritdoc cref="TextureHue.ORIGINAL_MAIN_TEXTURE"/>
    public const string ORIGINAL_MAIN_TEXTURE = TextureHue.ORIGINAL_MAIN_TEXTURE;

    /// <summary>The slime picture's analysed pixels, its hue and its override colour.</summary>
    public readonly TextureHue hue = new();

    /// <summary>The colour that <see cref="ChangeTextureHueSaturation"/> reads back as hue h and signed shifts s and v.</summary>
    public static ColorF ConvertSlimeTextureHSVToColor(float h, float s, float v) =>
        GameUtils.HSVToRGB(h, (s + 1f) / 2f, (v + 1f) / 2f);

    /// <inheritdoc cref="TextureHue.Analyse"/>
    public void AnalyseSlimeTextureForHue() => hue.Analyse(slimeMat1);

    /// <inheritdoc cref="TextureHue.Change"/>
    public void ChangeTextureHueSaturation(ColorF color) => hue.Change(color, slimeMat1);

    /// <inheritdoc cref="TextureHue.ChangeArray(ColorF[], float, float, float)"/>
    public void ChangeArrayHueSaturation(ColorF[] pixels, float hueTo, float saturation, float value) =>
        hue.ChangeArray(pixels, hueTo, saturation, value);

    /// <summary>The workshop's colour step: the slime takes the colour and keeps it as its override.</summary>
    public void ChangeSlimeColor(ColorF col) => hue.Recolour(col, slimeMat1);

    /// <summary>Development only: follows edits of the override colour live.</summary>
    private void EditorTextureHueUpkeep() => hue.EditorUpkeep(slimeMat1);
}
