using Gloopa.Engine;

namespace Gloopa;

public partial class Slimer
{
    /// <summary>
    /// Material texture slot that keeps the main texture as it was before any recolour. Saving a
    /// player's picture should store these pixels: the live texture is recoloured, and a recipe
    /// that recolours is recoloured again when it is applied, so storing the live one would shift
    /// saturation and value once more on every load.
    /// </summary>
    public const string ORIGINAL_MAIN_TEXTURE = "_MainTexOriginal";

    /// <summary>The hue of the mean colour of the pixels (alpha ignored).</summary>
    public static float GetAverageHue(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length == 0) return 0;
        long r = 0, g = 0, b = 0;
        for (int i = 0; i < pixels.Length; i++) { r += pixels[i].r; g += pixels[i].g; b += pixels[i].b; }
        double n = pixels.Length * 255.0;
        return GameUtils.GetColorHue(new ColorF((float)(r / n), (float)(g / n), (float)(b / n)));
    }

    /// <summary>The colour that <see cref="ChangeTextureHueSaturation"/> reads back as hue h and signed shifts s and v.</summary>
    public static ColorF ConvertSlimeTextureHSVToColor(float h, float s, float v) =>
        GameUtils.HSVToRGB(h, (s + 1f) / 2f, (v + 1f) / 2f);

    /// <summary>
    /// Records the slime texture as HSV so every later recolour starts from the original pixels and
    /// never drifts, then gives the material a copy of its own to recolour.
    /// </summary>
    public void AnalyseSlimeTextureForHue()
    {
        var mat = slimeMat1;
        var tex = mat?.mainTexture;
        if (mat == null || tex == null) return;
        // Analysed again with the same material (the grid rebuilt): start from the original pixels,
        // never from the recoloured copy.
        if (ReferenceEquals(tex, hueWorkingTexture) && mat.GetTexture(ORIGINAL_MAIN_TEXTURE) is { } original) tex = original;
        var src = tex.pixelsUnsafe;
        int n = src.Length;
        // Every switch comes through here: the buffers of the last slime serve again when the size
        // matches (most slime textures share one), so a switch makes no garbage of texture size.
        if (reusablePixels.Length != n) reusablePixels = new Color32[n];
        src.CopyTo(reusablePixels, 0);
        // The HSVs of a quarter of a million pixels are the slowest part of a switch, and most slimes
        // are never recoloured: they are worked out from reusablePixels when first asked for.
        hsvPending = true;
        var working = hueWorkingTexture;
        if (working == null || working.width != tex.width || working.height != tex.height)
            working = hueWorkingTexture = new Texture2D(tex.width, tex.height, tex.name);
        working.name = tex.name;
        working.repeat = tex.repeat;
        working.SetPixels(src);
        working.Apply();
        mat.SetTexture(ORIGINAL_MAIN_TEXTURE, tex);
        mat.mainTexture = working;
        defaultTextureHue = currentTextureHue = GetAverageHue(src);
        if (overrideTextureHue) ChangeTextureHueSaturation(textureOverrideColor);
    }

    private void FillDefaultHSVs()
    {
        hsvPending = false;
        var src = reusablePixels;
        if (_defaultHSVs.Length != src.Length) _defaultHSVs = new HSV[src.Length];
        for (int i = 0; i < src.Length; i++) _defaultHSVs[i] = GameUtils.RGBToHSV(src[i]);
    }

    /// <summary>The recolourable copy of the slime's texture that the material draws; one object reused across switches.</summary>
    private Texture2D? hueWorkingTexture;

    /// <summary>
    /// Recolours the slime texture: its hue becomes the hue of <paramref name="color"/>, and its
    /// saturation and value shift by the colour's signed saturation and value (0.5 means no shift).
    /// </summary>
    public void ChangeTextureHueSaturation(ColorF color)
    {
        var hsv = GameUtils.RGBToHSV(color);
        float s = 2f * hsv.s - 1f, v = 2f * hsv.v - 1f;
        lastOverrideTextureHue = overrideTextureHue;
        lastTextureOverrideColor = textureOverrideColor;
        // The recoloured pixels are rebuilt from the analysed picture, so they go into its working
        // copy, not into whatever the material shows now: the painting swaps in a smaller picture of
        // its own, which these pixels would not fit and must not overwrite.
        var tex = hueWorkingTexture ?? slimeMat1?.mainTexture;
        if (tex == null) return;
        ChangeArrayHueSaturation(reusablePixels, hsv.h, s, v);
        tex.SetPixels(reusablePixels);
        tex.Apply();
        currentTextureHue = hsv.h;
    }

    /// <summary>
    /// Rebuilds <paramref name="pixels"/> from the recorded HSVs: every hue turns by the distance from
    /// the texture's average hue to <paramref name="hue"/> (−1 keeps hues), and saturation and value
    /// shift by the signed amounts (0 keeps them). The results are opaque.
    /// </summary>
    public void ChangeArrayHueSaturation(ColorF[] pixels, float hue, float saturation, float value)
    {
        var hsvs = defaultHSVs;
        CheckHueArraySize(pixels.Length);
        var (shift, keepHue) = HueShift(hue);
        for (int i = 0; i < pixels.Length; i++) pixels[i] = ShiftedColor(hsvs[i], shift, keepHue, saturation, value, hue);
    }

    /// <inheritdoc cref="ChangeArrayHueSaturation(ColorF[], float, float, float)"/>
    public void ChangeArrayHueSaturation(Color32[] pixels, float hue, float saturation, float value)
    {
        var hsvs = defaultHSVs;
        CheckHueArraySize(pixels.Length);
        var (shift, keepHue) = HueShift(hue);
        for (int i = 0; i < pixels.Length; i++) pixels[i] = ShiftedColor(hsvs[i], shift, keepHue, saturation, value, hue);
    }

    private void CheckHueArraySize(int length)
    {
        if (length != defaultHSVs.Length)
            throw new ArgumentException("pixels array size differs from defaultHSVs (" + length + " != " + defaultHSVs.Length + ")");
    }

    private (float shift, bool keepHue) HueShift(float hue)
    {
        float shift = hue - defaultTextureHue;
        if (shift > 1) shift -= 1;
        else if (shift < 0) shift += 1;
        return (shift, hue == -1);
    }

    /// <summary>Hue h turned the short way round towards target by the share t.</summary>
    private static float TowardsHue(float h, float target, float t)
    {
        float d = target - h;
        d -= MathF.Floor(d + 0.5f);
        float r = (h + d * t) % 1f;
        return r < 0 ? r + 1f : r;
    }

    private static ColorF ShiftedColor(HSV hsv, float shift, bool keepHue, float saturation, float value, float hue)
    {
        var (h, s, v) = hsv;
        if (!keepHue) h = (shift + h) % 1f;
        if (saturation != 0)
        {
            float s0 = s;
            s = Math.Clamp(s + saturation, 0f, 1f);
            // Colour added to a pale pixel is the requested colour: a nearly grey pixel's own hue
            // is noise (a pearl base's faint rainbow), and turned up it would show every hue at
            // once. The share of the saturation that is new takes the requested hue.
            if (saturation > 0 && !keepHue && s > 0) h = TowardsHue(h, hue, 1f - s0 / s);
        }
        if (value != 0) v = Math.Clamp(v + value, 0f, 1f);
        return GameUtils.HSVToRGB(h, s, v);
    }

    /// <summary>Development only: follows edits of the override colour live.</summary>
    private void EditorTextureHueUpkeep()
    {
        if (overrideTextureHue)
        {
            if (!lastOverrideTextureHue || textureOverrideColor != lastTextureOverrideColor)
                ChangeTextureHueSaturation(textureOverrideColor);
        }
        else if (lastOverrideTextureHue)
        {
            ChangeTextureHueSaturation(GameUtils.HSVToRGB(defaultTextureHue, 0.5f, 0.5f));
        }
    }
}
