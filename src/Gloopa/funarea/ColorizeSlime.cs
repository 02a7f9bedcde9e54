using System.Collections;
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

/// <summary>
/// Colouring the slime in: the player picks a paint from the swatches and sprays soft dabs onto the
/// slime's texture. A dab turns the texture's own hues towards the paint, so the light and dark of
/// the marble survive under the colour. Done gives a picture and credits by the number of colours.
/// </summary>
public sealed class ColorizeSlime
{
    public const string COLORIZE_SLIME = "__colorize";
    public const int PAINT_SIZE = 256;
    public const int DEFAULT_HSV_COUNT = 512 * 512;
    public const float MAX_RADIUS = 22, MIN_RADIUS = 10;
    public const float MAX_STRENGTH = 0.5f, MIN_STRENGTH = 0.15f;

    public readonly Slimer slimer;
    public bool isActive;
    public Node? MainPanel, StirExamplePanel, ColorSelector, ColorizeRewardPanel;
    public RawImage? PaintingImage;
    public Text? RewardTitle;
    public float startTime;
    /// <summary>The paint: hue 0..1, then signed saturation and value offsets (-1..1).</summary>
    public Vector3 paintHSV;
    public bool isRainbow;
    public readonly List<ColorF> useColors = new();
    public int RewardCoins;

    /// <summary>The running painting task.</summary>
    public FrameTask? paintTask;
    /// <summary>The texture being painted (256 x 256), made by the task's first frame.</summary>
    public Texture2D? paintTexture { get; private set; }
    public float dabRadius { get; private set; }
    public float dabStrength { get; private set; }

    private Node? _startPanel;
    private CanvasGroup? _startGroup;
    private bool _started;
    private ColorF[] _pixels = Array.Empty<ColorF>();
    private HSV[] _reference = Array.Empty<HSV>();

    public ColorizeSlime(Slimer slimer) => this.slimer = slimer;

    private EngineContext ctx => slimer.ctx;

    public void Start(Node? canvas)
    {
        MainPanel = GameUtils.FindDeepChild(canvas, "ColorizePanel");
        MainPanel?.SetActive(false);
        StirExamplePanel = GameUtils.FindDeepChild(MainPanel, "StirExamplePanel");
        PaintingImage = GameUtils.FindDeepChild(MainPanel, "ColorImage")?.GetComponent<RawImage>();
        ColorSelector = GameUtils.FindDeepChild(MainPanel, "ColorSelector");
        ColorizeRewardPanel = GameUtils.FindDeepChild(MainPanel, "ColorizeRewardPanel");
        RewardTitle = GameUtils.FindDeepChild(ColorizeRewardPanel, "Title")?.GetComponent<Text>();
        _startPanel = GameUtils.FindDeepChild(MainPanel, "StartPanel");
        _startGroup = _startPanel?.GetComponent<CanvasGroup>() ?? _startPanel?.AddComponent(new CanvasGroup());
        if (_started) return;
        _started = true;
        slimer.RegisterActivityFinalization(OnFinalize);
    }

    /// <summary>The reward's picture frame in a wide window: this wide, as tall as the painting needs.</summary>
    public const float WIDE_FRAME_WIDTH = 760;
    private const float FRAME_BORDER = 16;

    /// <summary>
    /// The painting is a picture of the window. A tall window's fits the tall frame the card has; a
    /// wide one's would be squeezed into it, so in a wide window the frame takes the painting's shape.
    /// </summary>
    private void FitFrameToPainting()
    {
        if (ctx.ui is not { isWide: true } || PaintingImage?.texture is not { width: > 0, height: > 0 } t) return;
        if (PaintingImage.node.parent is not { } frame) return;
        float inner = WIDE_FRAME_WIDTH - 2 * FRAME_BORDER;
        RectTransform.Of(frame).sizeDelta = new Vector2(WIDE_FRAME_WIDTH, inner * t.height / t.width + 2 * FRAME_BORDER);
    }

    /// <summary>Opens the game on the pale colouring slime with the default paint.</summary>
    public void Init()
    {
        useColors.Clear();
        slimer.appTimer.Start(TimerSection.paintTime);
        if (slimer.MainCamera != null) slimer.MainCamera.orthographicSize = slimer.FittedCameraSize();
        slimer.EnableSlimeGraphics();
        slimer.ChangeSlime(COLORIZE_SLIME);
        slimer.ChangeSlimeColor(Slimer.ConvertSlimeTextureHSVToColor(0.63f, -0.8f, 0f));
        slimer.DisableMainUI();
        isActive = true;
        MainPanel?.SetActive(true);
        _startPanel?.SetActive(true);
        GameUtils.FindDeepChild(MainPanel, "CancelPanel")?.SetActive(false);
        ColorizeRewardPanel?.SetActive(false);
        var swatch = GameUtils.FindDeepChild(MainPanel, "ColorBtnDefault");
        if (swatch != null) OnChangeColor(swatch);
        paintTask = ctx.tasks.Start(Painting(), "ColorizePaint");
        startTime = ctx.time.time;
        slimer.AnalyticsEvent("ColorizeStart", new Dictionary<string, object>());
        slimer.publisher.changeState(5);
    }

    /// <summary>A swatch: its colour becomes the paint, and the selector ring moves onto it.</summary>
    public void OnChangeColor(Node swatch)
    {
        var img = swatch.GetComponent<Image>();
        var c = img?.color ?? ColorF.White;
        var hsv = GameUtils.RGBToHSV(c);
        paintHSV = new Vector3(hsv.h, 2 * hsv.s - 1, 2 * hsv.v - 1);
        isRainbow = swatch.name == "ColorRainbow";
        if (ColorSelector != null)
        {
            ColorSelector.SetParent(swatch);
            var rt = RectTransform.Of(ColorSelector);
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = Vector2.Zero;
            ColorSelector.SetActive(true);
            slimer.ctx.ui?.MarkLayoutDirty();
        }
    }

    /// <summary>The swatches' action: the tapped swatch by its node name.</summary>
    public void OnChangeColor(string swatchName)
    {
        var swatch = GameUtils.FindDeepChild(MainPanel, swatchName);
        if (swatch != null) OnChangeColor(swatch);
    }

    /// <summary>The painting: one frame at a time until the game ends.</summary>
    public IEnumerator Painting()
    {
        SwipePhysics? kept = null;
        try
        {
            if (_startGroup != null) { _startGroup.alpha = 1; _startGroup.interactable = _startGroup.blocksRaycasts = true; }
            StirExamplePanel?.SetActive(true);

            var mat = new Material(slimer.slimeMeshHolder.material ?? new Material("Slime/Glossy")) { name = "GuessMaterial" };
            var current = mat.mainTexture;
            var tex = current != null ? GameUtils.TextureToReadable(current) : new Texture2D(PAINT_SIZE, PAINT_SIZE);
            tex.name = "__user";
            TextureScaler.scale(tex, PAINT_SIZE, PAINT_SIZE, false, false, FilterMode.Trilinear);
            mat.mainTexture = tex;
            slimer.slimeMeshHolder.material = mat;
            paintTexture = tex;
            if (_pixels.Length != tex.width * tex.height) _pixels = new ColorF[tex.width * tex.height];
            tex.ReadPixels(_pixels);

            var hsvs = slimer.hue.defaultHSVs;
            if (hsvs.Length != DEFAULT_HSV_COUNT)
                throw new InvalidOperationException("defaultHSVs array size is not 512x512: " + hsvs.Length);
            if (_reference.Length != PAINT_SIZE * PAINT_SIZE) _reference = new HSV[PAINT_SIZE * PAINT_SIZE];
            for (int y = 0; y < PAINT_SIZE; y++)
                for (int x = 0; x < PAINT_SIZE; x++)
                    _reference[y * PAINT_SIZE + x] = hsvs[1024 * y + 2 * x];

            kept = slimer.OverrideSwipePhysics(0.04f);
            dabRadius = MAX_RADIUS;
            dabStrength = 0.4f;

            while (true)
            {
                if (!isActive || slimer.IsEditorKey(Key.LeftControl))
                {
                    slimer.hue.DropOverride();
                    yield break;
                }
                PaintFrame();
                yield return null;
            }
        }
        finally
        {
            // The painted slime gets its own swipe back, as the stirring steps give theirs.
            if (kept is { } k) slimer.RestoreSwipePhysics(k);
            slimer.fingerPressStrength = 2;
            if (_startGroup != null) { _startGroup.alpha = 1; _startGroup.interactable = _startGroup.blocksRaycasts = true; }
            _startPanel?.SetActive(false);
            slimer.DisableFingers();
        }
    }

    /// <summary>One frame of painting: the first finger sprays while it moves; the start panel fades while it is down.</summary>
    public void PaintFrame()
    {
        bool busy = false;
        var fingers = ctx.touch.currentFingers;
        if (fingers.Count > 0 && !fingers[0].startedOverUi)
        {
            busy = true;
            var f = fingers[0];
            if (f.down)
            {
                dabRadius = MIN_RADIUS;
                dabStrength = MIN_STRENGTH;
                PaintAt(f);
            }
            else if (f.deltaScreenPosition.Length() >= 1f)
            {
                dabRadius = Math.Clamp(dabRadius * 1.01f, MIN_RADIUS, MAX_RADIUS);
                dabStrength = Math.Clamp(dabStrength * 1.05f, MIN_STRENGTH, MAX_STRENGTH);
                PaintAt(f);
            }
        }
        if (_startGroup != null)
        {
            _startGroup.interactable = _startGroup.blocksRaycasts = !busy;
            _startGroup.alpha = Math.Clamp(_startGroup.alpha + (busy ? -0.1f : 0.1f), 0, 1);
        }
    }

    private void PaintAt(TouchFinger finger)
    {
        StirExamplePanel?.SetActive(false);
        var tex = paintTexture;
        if (tex == null || !GuessingGame.ProjectOnSlime(slimer, finger, out float u, out float v)) return;
        int px = (int)MathF.Round(u * (PAINT_SIZE - 1));
        int py = (int)MathF.Round(v * (PAINT_SIZE - 1));
        Dab(_pixels, _reference, PAINT_SIZE, px, py, (int)dabRadius, dabStrength, paintHSV, slimer.hue.defaultTextureHue);
        if (isRainbow) paintHSV.X = (paintHSV.X + 0.02f) % 1f;
        var key = ColorKey(paintHSV);
        if (!useColors.Contains(key)) useColors.Add(key);
        tex.SetPixels(_pixels);
        tex.Apply();
    }

    /// <summary>
    /// One soft dab at (px, py): each pixel within r blends towards the reference texel with its
    /// hue turned by the paint (and saturation and value shifted), weighted by strength, most at the
    /// centre and nothing at the rim. Cut at the texture's border.
    /// </summary>
    public static void Dab(ColorF[] pixels, HSV[] reference, int size, int px, int py, int r, float strength, Vector3 paint, float defaultHue)
    {
        if (r <= 0) return;
        int rr = r * r;
        int i0 = Math.Max(0, px - r), i1 = Math.Min(size, px + r + 1);
        int j0 = Math.Max(0, py - r), j1 = Math.Min(size, py + r + 1);
        for (int j = j0; j < j1; j++)
        {
            for (int i = i0; i < i1; i++)
            {
                int u = rr - (i - px) * (i - px) - (j - py) * (j - py);
                if (u < 0) continue;
                float w = strength * u / rr;
                var (h, s, v) = reference[j * size + i];
                float hue = (h - defaultHue + paint.X) % 1f;
                if (hue < 0) hue += 1f;
                var c = GameUtils.HSVToRGB(hue, Math.Clamp(s + paint.Y, 0, 1), Math.Clamp(v + paint.Z, 0, 1));
                ref var p = ref pixels[j * size + i];
                p = new ColorF(c.r * w + p.r * (1 - w), c.g * w + p.g * (1 - w), c.b * w + p.b * (1 - w), w + p.a * (1 - w));
            }
        }
    }

    /// <summary>
    /// The paint as one colour, to count the colours used: the swatch colour it came from. (Read as
    /// plain hue, saturation and value, the signed shifts would make every paint that keeps the
    /// slime's own light and dark, a value shift of 0, the same black.)
    /// </summary>
    public static ColorF ColorKey(Vector3 paint) => Slimer.ConvertSlimeTextureHSVToColor(paint.X, paint.Y, paint.Z);

    /// <summary>Credits for a picture painted in n different colours.</summary>
    public static int RewardFor(int colours) => colours <= 2 ? 5000 : colours <= 6 ? 7000 : 9000;

    /// <summary>The done button: painting ends, the picture is taken and the reward worked out.</summary>
    public void OnDone()
    {
        isActive = false;
        if (PaintingImage != null && slimer.MainCamera is { } cam)
        {
            try
            {
                PaintingImage.texture = GameUtils.RenderToTexture(ctx, cam, ctx.screenWidth, ctx.screenHeight, Slimer.slimeRenderLayers);
                FitFrameToPainting();
            }
            catch (InvalidOperationException e)
            {
                Log.Warning("The painted slime's picture could not be taken: " + e.Message);
            }
        }
        RewardCoins = RewardFor(useColors.Count);
        if (RewardTitle != null)
            RewardTitle.text = string.Format(slimer.guessingGame.Localized("恭喜获得{0}金币"), Slimer.FormatCredit(RewardCoins));
        slimer.publisher.changeState(3);
    }

    /// <summary>The close button's question ("stop without a reward?"), shown and hidden.</summary>
    public void ShowCancelPanel(bool show) => GameUtils.FindDeepChild(MainPanel, "CancelPanel")?.SetActive(show);

    /// <summary>The done button also brings up the reward screen.</summary>
    public void ShowRewardPanel() => ColorizeRewardPanel?.SetActive(true);

    /// <summary>0: the plain reward; 1: ten times as much after a video.</summary>
    public void OnColorizeRewardClick(int reward)
    {
        if (reward == 0)
        {
            slimer.AddCredits(RewardCoins);
            OnClose();
        }
        else if (reward == 1)
        {
            slimer.publisher.openVideo(() =>
            {
                Log.Message("免费10倍奖励");
                slimer.AddCredits(10 * RewardCoins);
                OnClose();
            }, "video.reward.ten");
        }
    }

    /// <summary>
    /// The picture of the painted slime, kept: on the desktop it goes into the pictures folder, where
    /// the desktop's own settings can make it the wallpaper. The player is told where it went, or why not.
    /// </summary>
    public void OnSetWallpaper()
    {
        slimer.AnalyticsEvent("ColorizeWallpaper", new Dictionary<string, object> { ["duration"] = ctx.time.time - startTime });
        lastSavedPicture = null;
        var picture = PaintingImage?.texture;
        if (picture == null) return;
        string path = slimer.desktop.PicturesFolder();
        try
        {
            var png = RecipeTextures.EncodePng(picture);
            // Named as every picture the game keeps; written beside and moved, so the folder never
            // shows half a picture.
            path = DesktopShareSheet.SaveInPictures(slimer.desktop, slimer.guessingGame.Localized("涂色史莱姆"), ctx.time.UtcNow.ToLocalTime(), ".png", target =>
            {
                var tmp = target + ".tmp";
                File.WriteAllBytes(tmp, png);
                try { File.Move(tmp, target, overwrite: false); }
                finally { if (File.Exists(tmp)) File.Delete(tmp); }
            });
            lastSavedPicture = path;
            Log.Message("Painted slime saved to " + path);
            slimer.ShowToast(string.Format(slimer.guessingGame.Localized("图片已保存到 {0}"), path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The painted slime could not be saved to " + path + ": " + e.Message);
            slimer.ShowNotification(string.Format(slimer.guessingGame.Localized("图片没能保存：{0}"), e.Message));
        }
    }

    /// <summary>Where the last picture was kept, or null.</summary>
    public string? lastSavedPicture { get; private set; }

    public void OnClose()
    {
        OnFinalize();
        slimer.FunShow();
    }

    /// <summary>Ends a running game without a reward; false when none runs.</summary>
    public bool OnFinalize()
    {
        MainPanel?.SetActive(false);
        if (!isActive) return false;
        slimer.AnalyticsEvent("ColorizeClose", new Dictionary<string, object> { ["duration"] = ctx.time.time - startTime });
        isActive = false;
        return true;
    }

    public bool Colorizing() => MainPanel?.activeSelf ?? false;
}
