using System.Runtime.CompilerServices;
using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// The slime picture's colour: the picture as analysed (its pixels and their HSVs, its average hue),
/// the recolourable working copy the material draws, and the override colour a recipe or the
/// workshop gives it. Every recolour is rebuilt from the analysed pixels, so it never drifts.
/// </summary>
public sealed class TextureHue
{
    /// <summary>
    /// Material texture slot that keeps the main texture as it was before any recolour. Saving a
    /// player's picture should store these pixels: the live texture is recoloured, and a recipe
    /// that recolours is recoloured again when it is applied, so storing the live one would shift
    /// saturation and value once more on every load.
    /// </summary>
    public const string ORIGINAL_MAIN_TEXTURE = "_MainTexOriginal";

    /// <summary>Whether the picture is turned to <see cref="textureOverrideColor"/>.</summary>
    public bool overrideTextureHue { get; private set; }
    /// <summary>The colour the picture is turned to while <see cref="overrideTextureHue"/> is on.</summary>
    public ColorF textureOverrideColor { get; private set; }

    /// <summary>The (h, s, v) of every pixel of the slime's own picture, worked out when first asked for.</summary>
    public HSV[] defaultHSVs
    {
        get
        {
            if (hsvPending) FillDefaultHSVs();
            return _defaultHSVs;
        }
        internal set
        {
            _defaultHSVs = value;
            hsvPending = false;
        }
    }
    private HSV[] _defaultHSVs = Array.Empty<HSV>();
    /// <summary>The HSVs are still to be worked out from <see cref="reusablePixels"/>, which hold the original picture until then.</summary>
    private bool hsvPending;
    /// <summary>The analysed picture's pixels until the first recolour, then the recoloured ones (one buffer reused across switches).</summary>
    public Color32[] reusablePixels { get; private set; } = Array.Empty<Color32>();
    /// <summary>The slime picture's average hue, 0 to 1 around the colour wheel; recolouring turns every hue by the distance from it.</summary>
    public float defaultTextureHue { get; internal set; }
    /// <summary>The hue the picture is turned to now, 0 to 1.</summary>
    public float currentTextureHue { get; private set; }
    /// <summary>What <see cref="overrideTextureHue"/> and its colour were at the last recolour: the development upkeep follows changes.</summary>
    public bool lastOverrideTextureHue { get; private set; }
    public ColorF lastTextureOverrideColor { get; private set; }

    /// <summary>The recolourable copy of the slime's texture that the material draws; one object reused across switches.</summary>
    private Texture2D? workingTexture;

    /// <summary>Sets the override as a recipe brings it; <see cref="Analyse"/> applies it.</summary>
    public void SetOverride(bool on, ColorF color)
    {
        overrideTextureHue = on;
        textureOverrideColor = color;
    }

    /// <summary>Turns the override off and counts the picture as its own hue again (the picture is left as it is).</summary>
    public void DropOverride()
    {
        overrideTextureHue = false;
        currentTextureHue = defaultTextureHue;
    }

    /// <summary>The hue of the mean colour of the pixels (alpha ignored).</summary>
    /// <remarks>Optimised from its first call, as the grid's rebuild is: once a switch, over a quarter of a million pixels.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float GetAverageHue(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length == 0) return 0;
        long r = 0, g = 0, b = 0;
        for (int i = 0; i < pixels.Length; i++) { r += pixels[i].r; g += pixels[i].g; b += pixels[i].b; }
        double n = pixels.Length * 255.0;
        return GameUtils.GetColorHue(new ColorF((float)(r / n), (float)(g / n), (float)(b / n)));
    }

    /// <summary>
    /// Records the material's texture as HSV so every later recolour starts from the original pixels
    /// and never drifts, then gives the material a copy of its own to recolour.
    /// </summary>
    public void Analyse(Material? mat)
    {
        var offered = _offered;
        _offered = null;
        var tex = mat?.mainTexture;
        if (mat == null || tex == null) return;
        // Analysed again with the same material (the grid rebuilt): start from the original pixels,
        // never from the recoloured copy.
        if (ReferenceEquals(tex, workingTexture) && mat.GetTexture(ORIGINAL_MAIN_TEXTURE) is { } original) tex = original;
        if (overrideTextureHue && offered != null && offered.Fits(tex, textureOverrideColor))
        {
            Adopt(mat, tex, offered);
            return;
        }
        var src = tex.pixelsUnsafe;
        int n = src.Length;
        // Every switch comes through here: the buffers of the last slime serve again when the size
        // matches (most slime textures share one), so a switch makes no garbage of texture size.
        if (reusablePixels.Length != n) reusablePixels = new Color32[n];
        src.CopyTo(reusablePixels, 0);
        // The HSVs of a quarter of a million pixels are the slowest part of a switch, and most slimes
        // are never recoloured: they are worked out from reusablePixels when first asked for.
        hsvPending = true;
        var working = WorkingCopyOf(tex);
        working.SetPixels(src);
        working.Apply();
        mat.SetTexture(ORIGINAL_MAIN_TEXTURE, tex);
        mat.mainTexture = working;
        defaultTextureHue = currentTextureHue = GetAverageHue(src);
        if (overrideTextureHue) Change(textureOverrideColor, mat, shared: true);
    }

    /// <summary>The working copy, made again only when the picture's size changes.</summary>
    private Texture2D WorkingCopyOf(Texture2D tex)
    {
        var working = workingTexture;
        if (working == null || working.width != tex.width || working.height != tex.height)
            working = workingTexture = new Texture2D(tex.width, tex.height, tex.name);
        working.name = tex.name;
        working.repeat = tex.repeat;
        return working;
    }

    private PreparedRecolour? _offered;
    /// <summary>Buffers a recolour worked out ahead gave back, for the next one (taken and given across threads).</summary>
    private Buffers? _spare;

    private sealed record Buffers(HSV[] hsvs, Color32[] pixels);

    /// <summary>
    /// Works out, on the calling thread, what <see cref="Analyse"/> with the override colour
    /// <paramref name="color"/> will need for <paramref name="source"/>: its HSVs, its average hue
    /// and the recoloured pixels, in buffers of their own. A worker reading a slime ahead calls it, so
    /// that the switch's frame does not spend a quarter of a million conversions there (the first
    /// parallel loop of a run cost as much as the whole recolour on one core); it touches nothing
    /// the main thread uses.
    /// </summary>
    public PreparedRecolour PrepareRecolour(Texture2D source, ColorF color)
    {
        int version = source.version;
        var src = source.pixelsUnsafe;
        int n = src.Length;
        var spare = Interlocked.Exchange(ref _spare, null);
        var hsvs = spare != null && spare.hsvs.Length == n ? spare.hsvs : new HSV[n];
        var pixels = spare != null && spare.pixels.Length == n ? spare.pixels : new Color32[n];
        float average = GetAverageHue(src);
        FillHSVsShared(src, hsvs);
        var (hue, s, v) = ShiftsOf(color);
        FillShiftedShared(pixels, hsvs, HueTurn(hue, average), hue == -1, s, v, hue);
        return new PreparedRecolour(source, version, color, average, hsvs, pixels);
    }

    /// <summary>
    /// Hands over a recolour worked out ahead: the next <see cref="Analyse"/> takes it when it is for
    /// the picture and the override colour it meets, and otherwise works as if it had none.
    /// </summary>
    public void Offer(PreparedRecolour? prepared) => _offered = prepared;

    /// <summary>As the analysis and recolour would have left things, from what was worked out ahead.</summary>
    private void Adopt(Material mat, Texture2D tex, PreparedRecolour p)
    {
        // The buffers let go serve the next reading ahead, so switching back and forth makes no garbage of picture size.
        if (reusablePixels.Length > 0) Interlocked.Exchange(ref _spare, new Buffers(_defaultHSVs, reusablePixels));
        reusablePixels = p.pixels;
        _defaultHSVs = p.hsvs;
        hsvPending = false;
        var working = WorkingCopyOf(tex);
        working.SetPixels(p.pixels);
        working.Apply();
        mat.SetTexture(ORIGINAL_MAIN_TEXTURE, tex);
        mat.mainTexture = working;
        defaultTextureHue = p.averageHue;
        currentTextureHue = ShiftsOf(textureOverrideColor).hue;
        lastOverrideTextureHue = overrideTextureHue;
        lastTextureOverrideColor = textureOverrideColor;
    }

    private void FillDefaultHSVs()
    {
        hsvPending = false;
        var src = reusablePixels;
        if (_defaultHSVs.Length != src.Length) _defaultHSVs = new HSV[src.Length];
        // A quarter of a million conversions, asked for in the frame of a switch (a slime with an
        // override colour) or of the first recolour: shared out over the cores, each pixel on its own.
        FillHSVsShared(src, _defaultHSVs);
    }

    /// <summary>The HSVs of <paramref name="src"/> into <paramref name="hsvs"/>, shared out over the cores.</summary>
    private static void FillHSVsShared(Color32[] src, HSV[] hsvs) =>
        InChunks(src.Length, (from, to) =>
        {
            for (int i = from; i < to; i++) hsvs[i] = GameUtils.RGBToHSV(src[i]);
        });

    /// <summary>The recoloured <paramref name="hsvs"/> into <paramref name="pixels"/>, shared out over the cores.</summary>
    private static void FillShiftedShared(Color32[] pixels, HSV[] hsvs, float shift, bool keepHue, float saturation, float value, float hue) =>
        InChunks(pixels.Length, (from, to) =>
        {
            for (int i = from; i < to; i++) pixels[i] = ShiftedColor(hsvs[i], shift, keepHue, saturation, value, hue);
        });

    /// <summary>Pixels per share of work run on the thread pool; below two of them the work stays on the caller.</summary>
    private const int ChunkPixels = 16384;

    private static void InChunks(int n, Action<int, int> body)
    {
        int chunks = (n + ChunkPixels - 1) / ChunkPixels;
        if (chunks < 2) { body(0, n); return; }
        Parallel.For(0, chunks, k => body(k * ChunkPixels, Math.Min(n, (k + 1) * ChunkPixels)));
    }

    /// <summary>Turns the picture to <paramref name="color"/> and keeps it as the override (the workshop's colour step).</summary>
    public void Recolour(ColorF color, Material? mat)
    {
        SetOverride(true, color);
        Change(color, mat);
    }

    /// <summary>
    /// Recolours the picture: its hue becomes the hue of <paramref name="color"/>, and its saturation
    /// and value shift by the colour's signed saturation and value (0.5 means no shift).
    /// </summary>
    public void Change(ColorF color, Material? mat) => Change(color, mat, shared: false);

    /// <param name="shared">Share the pixels out over the cores: for a switch's one recolour, not for
    /// the workshop's recolour every frame, which must make no garbage.</param>
    private void Change(ColorF color, Material? mat, bool shared)
    {
        var (h, s, v) = ShiftsOf(color);
        lastOverrideTextureHue = overrideTextureHue;
        lastTextureOverrideColor = textureOverrideColor;
        // The recoloured pixels are rebuilt from the analysed picture, so they go into its working
        // copy, not into whatever the material shows now: the painting swaps in a smaller picture of
        // its own, which these pixels would not fit and must not overwrite.
        var tex = workingTexture ?? mat?.mainTexture;
        if (tex == null) return;
        if (shared) ChangeArrayShared(reusablePixels, h, s, v);
        else ChangeArray(reusablePixels, h, s, v);
        tex.SetPixels(reusablePixels);
        tex.Apply();
        currentTextureHue = h;
    }

    /// <summary>A colour as a recolour reads it: its hue, and its saturation and value as signed shifts (0.5 is none).</summary>
    private static (float hue, float s, float v) ShiftsOf(ColorF color)
    {
        var hsv = GameUtils.RGBToHSV(color);
        return (hsv.h, 2f * hsv.s - 1f, 2f * hsv.v - 1f);
    }

    /// <summary>How far every hue turns to take the average hue <paramref name="from"/> to <paramref name="hue"/>, 0 to 1.</summary>
    private static float HueTurn(float hue, float from)
    {
        float shift = hue - from;
        if (shift > 1) shift -= 1;
        else if (shift < 0) shift += 1;
        return shift;
    }

    /// <summary>
    /// Rebuilds <paramref name="pixels"/> from the recorded HSVs: every hue turns by the distance from
    /// the texture's average hue to <paramref name="hue"/> (−1 keeps hues), and saturation and value
    /// shift by the signed amounts (0 keeps them). The results are opaque.
    /// </summary>
    public void ChangeArray(ColorF[] pixels, float hue, float saturation, float value)
    {
        var (hsvs, shift, keepHue) = PrepareChange(pixels.Length, hue);
        for (int i = 0; i < pixels.Length; i++) pixels[i] = ShiftedColor(hsvs[i], shift, keepHue, saturation, value, hue);
    }

    /// <inheritdoc cref="ChangeArray(ColorF[], float, float, float)"/>
    public void ChangeArray(Color32[] pixels, float hue, float saturation, float value)
    {
        var (hsvs, shift, keepHue) = PrepareChange(pixels.Length, hue);
        for (int i = 0; i < pixels.Length; i++) pixels[i] = ShiftedColor(hsvs[i], shift, keepHue, saturation, value, hue);
    }

    private void ChangeArrayShared(Color32[] pixels, float hue, float saturation, float value)
    {
        var (hsvs, shift, keepHue) = PrepareChange(pixels.Length, hue);
        FillShiftedShared(pixels, hsvs, shift, keepHue, saturation, value, hue);
    }

    /// <summary>Checks that <paramref name="length"/> pixels match the recorded HSVs, and works out the hue turn.</summary>
    private (HSV[] hsvs, float shift, bool keepHue) PrepareChange(int length, float hue)
    {
        var hsvs = defaultHSVs;
        if (length != hsvs.Length)
            throw new ArgumentException("pixels array size differs from defaultHSVs (" + length + " != " + hsvs.Length + ")");
        return (hsvs, HueTurn(hue, defaultTextureHue), hue == -1);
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
    public void EditorUpkeep(Material? mat)
    {
        if (overrideTextureHue)
        {
            if (!lastOverrideTextureHue || textureOverrideColor != lastTextureOverrideColor)
                Change(textureOverrideColor, mat);
        }
        else if (lastOverrideTextureHue)
        {
            Change(GameUtils.HSVToRGB(defaultTextureHue, 0.5f, 0.5f), mat);
        }
    }
}

/// <summary>A slime picture's recolour worked out ahead (<see cref="TextureHue.PrepareRecolour"/>), for one picture and one colour.</summary>
public sealed class PreparedRecolour
{
    internal PreparedRecolour(Texture2D source, int sourceVersion, ColorF color, float averageHue, HSV[] hsvs, Color32[] pixels)
    {
        this.source = source;
        this.sourceVersion = sourceVersion;
        this.color = color;
        this.averageHue = averageHue;
        this.hsvs = hsvs;
        this.pixels = pixels;
    }

    private readonly Texture2D source;
    private readonly int sourceVersion;
    private readonly ColorF color;
    internal readonly float averageHue;
    internal readonly HSV[] hsvs;
    internal readonly Color32[] pixels;

    /// <summary>Whether this was worked out from that very picture, unchanged since, for that colour.</summary>
    internal bool Fits(Texture2D picture, ColorF overrideColor) =>
        ReferenceEquals(picture, source) && picture.version == sourceVersion && color == overrideColor
        && pixels.Length == picture.width * picture.height;
}
