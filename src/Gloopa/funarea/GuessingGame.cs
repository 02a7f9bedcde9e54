using System.Collections;
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

/// <summary>
/// The fun area's challenge: a white slime hides one of two colours; the player picks one, stirs
/// the slime until the foam turns into the hidden colour, and a spiral stroke then paints the rest
/// and shows whether the guess was right. Each game costs a charge; two charges at most, back after
/// a wait or for a video.
/// </summary>
public sealed class GuessingGame
{
    public const string GUESS_SLIME = "__guess";
    public const string GUESS_TEXTURE = "Textures/GuessTheColor";
    public const int MAX_GUESSES = 2;
    /// <summary>Seconds the recharge clock runs for one charge.</summary>
    public const int RECHARGE_SECONDS = 300;
    public const int CORRECT_REWARD = 9000;
    public const int VIDEO_REWARD = 90000;

    public const float INIT_DURATION = 5.0f;
    public const float FADE_DURATION = 10.0f;
    public const int MAX_SPIRAL_FRAMES = 145;
    public const int RADIUS = 25;
    public const int SQR_FADE_RADIUS = 225;
    /// <summary>Side of the painted texture: the 512 texture halved, so a stroke costs a quarter.</summary>
    public const int PAINT_SIZE = 256;

    public readonly Slimer slimer;
    public Node? MainPanel, StirExamplePanel, GuessColorOptions;
    public Slider? ProgressSlider;
    public bool isGuessActive;
    public string guessStatus = "";
    /// <summary>Which of the two answer buttons carries the right colour this round.</summary>
    public int correctButton { get; private set; }

    /// <summary>The running stirring animation, if any.</summary>
    public FrameTask? stirTask;
    /// <summary>Stirring time of the running animation (seconds) and its spiral frame.</summary>
    public float stirTime { get; set; }
    public int spiralFrame { get; private set; }
    /// <summary>The material the guess paints on, made by <see cref="Init"/>.</summary>
    public Material? guessMaterial { get; private set; }

    private Node? _colors, _guessedColor, _startPanel, _stirPanel, _correctPanel, _wrongPanel, _rewardPanel;
    private bool _started;

    // Buffers of the running stir: kept between games, so a stir frame allocates nothing.
    private ColorF[] _finalPixels = Array.Empty<ColorF>();
    private ColorF[] _pixels = Array.Empty<ColorF>();
    private ColorF[] _targetBig = Array.Empty<ColorF>();
    private readonly TouchFinger _spiralFinger = new() { touching = true, wasTouching = true };

    /// <summary>Where the spiral's stroke last was, in screen pixels.</summary>
    public Vector2 spiralFingerPosition => _spiralFinger.screenPosition;

    public GuessingGame(Slimer slimer) => this.slimer = slimer;

    private EngineContext ctx => slimer.ctx;
    private DateTime now => ctx.time.UtcNow;

    /// <summary>Finds the game's nodes once the screens exist and registers the game's ending with the controller.</summary>
    public void Start(Node? canvas)
    {
        MainPanel = GameUtils.FindDeepChild(canvas, "GuessPanel");
        MainPanel?.SetActive(false);
        StirExamplePanel = GameUtils.FindDeepChild(MainPanel, "StirExamplePanel");
        GuessColorOptions = GameUtils.FindDeepChild(canvas, "GuessColorOptions");
        GuessColorOptions?.SetActive(false);
        ProgressSlider = GameUtils.FindDeepChild(MainPanel, "ProgressSlider")?.GetComponent<Slider>();
        // The bar shows progress; a finger on it is not a way to fill it.
        if (ProgressSlider != null) ProgressSlider.interactable = false;
        _colors = GameUtils.FindDeepChild(MainPanel, "GuessColors");
        _guessedColor = GameUtils.FindDeepChild(MainPanel, "GuessedColor");
        _startPanel = GameUtils.FindDeepChild(MainPanel, "GuessColorStartPanel");
        _stirPanel = GameUtils.FindDeepChild(MainPanel, "StirSlimePanel");
        _correctPanel = GameUtils.FindDeepChild(MainPanel, "GuessCorrectPanel");
        _wrongPanel = GameUtils.FindDeepChild(MainPanel, "GuessWrongPanel");
        _rewardPanel = GameUtils.FindDeepChild(MainPanel, "GuessRewardPanel");
        // The bowl's surroundings drawn over the slime, as in the workshop: the sheet shows round.
        var hole = GameUtils.FindDeepChild(MainPanel, "GuessBowlHole");
        if (hole != null && hole.GetComponent<BowlMask>() == null) hole.AddComponent(new BowlMask());
        if (_started) return;
        _started = true;
        slimer.RegisterActivityFinalization(OnGuessFinalize);
    }

    // ------------------------------------------------------------------ charges

    /// <summary>Charges left, as stored; every write is clamped to 0..2 (and so is a damaged stored value).</summary>
    public int AvailableGuesses
    {
        get => Math.Clamp(slimer.prefs.GetInt("GuessAvailableCount", MAX_GUESSES), 0, MAX_GUESSES);
        set => slimer.prefs.SetInt("GuessAvailableCount", Math.Clamp(value, 0, MAX_GUESSES));
    }

    /// <summary>The reference time of the recharge clock; now when it was never set.</summary>
    public DateTime LastGuessTime
    {
        get
        {
            var prefs = slimer.prefs;
            // The fun area reads the clock every frame: a damaged stored time is replaced once, by
            // a clock starting now, rather than warned about sixty times a second.
            if (prefs.HasKey("LastChallengeTime") && !GameUtils.TryStrToDate(prefs.GetString("LastChallengeTime"), out _))
            {
                Log.Warning("Stored LastChallengeTime is not a date (\"" + prefs.GetString("LastChallengeTime") + "\"); the recharge clock starts now");
                slimer.prefs.SetPrefsDate("LastChallengeTime", now);
            }
            return Slimer.AsUtc(slimer.prefs.GetPrefsDate("LastChallengeTime", now));
        }
        set => slimer.prefs.SetPrefsDate("LastChallengeTime", value);
    }

    /// <summary>Recharges when due, then gives the charges. A due recharge fills both at once.</summary>
    public int GetAvailableGuessCount()
    {
        var last = LastGuessTime;
        var t = now;
        // A clock set back (or a stored time from a wrong clock) would hold the charges for as long
        // as the clock is behind; the recharge starts from now instead.
        if (last > t) LastGuessTime = last = t;
        // Due the moment the countdown shows 00:00, not a whole minute later (whole minutes above five
        // would have held a "00:00" on screen for sixty seconds).
        if ((t - last).TotalSeconds >= RECHARGE_SECONDS)
        {
            while (AvailableGuesses < MAX_GUESSES)
            {
                AvailableGuesses = AvailableGuesses + 1;
                LastGuessTime = LastGuessTime.AddMinutes(5);
            }
        }
        return AvailableGuesses;
    }

    /// <summary>Seconds until the recharge clock runs out, 0..300.</summary>
    public int GetSecondsToNextGuess()
    {
        int s = (int)(LastGuessTime - now).TotalSeconds + RECHARGE_SECONDS;
        return Math.Clamp(s, 0, RECHARGE_SECONDS);
    }

    /// <summary>
    /// Spends a charge. A running recharge clock keeps running; one that ran out starts again from now,
    /// so the countdown the player sees is the time until the charge really comes back.
    /// </summary>
    public void ChargeGuess()
    {
        AvailableGuesses = GetAvailableGuessCount() - 1;
        int left = GetSecondsToNextGuess();
        LastGuessTime = left > 0 ? now.AddSeconds(left - RECHARGE_SECONDS) : now;
    }

    public void CreditGuess() => AvailableGuesses = AvailableGuesses + 1;

    /// <summary>The recharge countdown as the fun area shows it: "mm:ss", or "hh:mm:ss" past an hour.</summary>
    public static string FormatCountdown(int seconds)
    {
        var t = TimeSpan.FromSeconds(seconds);
        return t.Hours != 0
            ? string.Format("{0:D2}:{1:D2}:{2:D2}", t.Hours, t.Minutes, t.Seconds)
            : string.Format("{1:D2}:{2:D2}", t.Hours, t.Minutes, t.Seconds);
    }

    // ------------------------------------------------------------------ a game

    /// <summary>The colour names of the answer buttons, by the option image's name.</summary>
    public static string ColorText(string optionName) => optionName switch
    {
        "Red" => "红色",
        "Purple" => "紫色",
        "Blue" => "蓝色",
        "Green" => "绿色",
        "Orange" => "橙色",
        _ => "红色",
    };

    /// <summary>
    /// The wrong colour for a correct one among n options: never the correct one and never its
    /// neighbour in the list (the first and last count as neighbours). <paramref name="a"/> is uniform in 0..n-4.
    /// </summary>
    public static int WrongIndex(int correct, int a, int n)
    {
        if (correct == n - 1) return a + 1;
        if (correct == 0) return a + 2;
        return a < correct - 1 ? a : a + 3;
    }

    /// <summary>Starts a game: the question with two colours over the white guess slime.</summary>
    public void Init()
    {
        guessStatus = "init";
        slimer.EnableSlimeGraphics();
        slimer.appTimer.Start(TimerSection.challengeTime);

        var options = new List<Image>();
        if (GuessColorOptions != null)
            foreach (var c in GuessColorOptions.children)
                if (c.GetComponent<Image>() is { } img) options.Add(img);
        int n = options.Count;
        if (n < 4)
        {
            Log.Error("The guessing game needs at least 4 colour options, found " + n);
            ReturnToFunArea();
            return;
        }
        int ci = slimer.random.Range(0, n);
        int a = slimer.random.Range(0, n - 3);
        var correct = options[ci];
        var wrong = options[WrongIndex(ci, a, n)];

        int b = slimer.random.Range(0, 2);
        correctButton = b;
        if (_colors != null)
        {
            var kids = _colors.children;
            for (int i = 0; i < kids.Count; i++)
            {
                var btn = kids[i].GetComponent<Button>();
                if (btn == null) continue;
                btn.onClick.RemoveAllListeners();
                btn.interactable = true;
                var chosen = i == b ? correct : wrong;
                btn.onClick.AddListener(() => OnGuessMade(correct, chosen));
                var swatch = GameUtils.FindDeepChild(kids[i], "Color")?.GetComponent<Image>();
                if (swatch != null) swatch.color = chosen.color;
                var label = GameUtils.FindDeepChild(kids[i], "Text")?.GetComponent<Text>();
                if (label != null) label.text = Localized(ColorText(chosen.node.name));
            }
        }

        slimer.ChangeSlime(GUESS_SLIME);

        var renderer = slimer.slimeMeshHolder;
        int materials = (renderer.material != null ? 1 : 0) + (slimer.slimeMat2 != null ? 1 : 0);
        string? error = materials != 1 ? "Expected material count is 1"
            : renderer.material!.mainTexture == null ? "Missing texture"
            : renderer.material.mainTexture.width != 512 || renderer.material.mainTexture.height != 512 ? "Expected main texture dimensions are 512x512"
            : null;
        var picture = error == null ? RecipeResources.LoadTextureFile(ctx.resources, GUESS_TEXTURE, readBack: true) : null;
        if (error == null && picture == null) error = "Missing texture " + GUESS_TEXTURE;
        if (error != null)
        {
            Log.Error(error);
            // Nothing was spent; the player is not left on an empty screen.
            ReturnToFunArea();
            return;
        }

        var mat = new Material(renderer.material!) { name = "GuessMaterial", renderQueue = 2450 };
        mat.tags["RenderType"] = "TransparentCutout";
        mat.textureOffsets["_MainTex"] = Vector2.Zero;
        mat.textureScales["_MainTex"] = Vector2.One;
        var tex = GameUtils.TextureToReadable(picture!);
        tex.name = "__user";
        TextureScaler.scale(tex, PAINT_SIZE, PAINT_SIZE, false, false, FilterMode.Trilinear);
        mat.mainTexture = tex;
        renderer.material = mat;
        guessMaterial = mat;

        slimer.Bowl?.SetActive(true);
        isGuessActive = true;
        slimer.DisableMainUI();
        // The slime fills the round bowl, seen from twice as far, as the workshop shows it: a sheet a
        // little wider than the bowl's floor, its corners under the bowl's wall and the mask around it.
        slimer.slimeNode.localScale = new Vector3(Slimer.CREATE_SLIME_SCALE, Slimer.CREATE_SLIME_SCALE, 1);
        if (slimer.MainCamera != null) slimer.MainCamera.orthographicSize = 2f * slimer.FittedCameraSize();
        MainPanel?.SetActive(true);
        _startPanel?.SetActive(true);
        _stirPanel?.SetActive(false);
        _correctPanel?.SetActive(false);
        _wrongPanel?.SetActive(false);
        _rewardPanel?.SetActive(false);

        slimer.AnalyticsEvent("GuessStart", new Dictionary<string, object> { ["MinutesSinceLast"] = (now - LastGuessTime).TotalMinutes });
        slimer.publisher.changeState(5);
    }

    private void ReturnToFunArea()
    {
        MainPanel?.SetActive(false);
        slimer.FunShow();
    }

    /// <summary>An answer button: spends the charge and starts the stirring.</summary>
    public void OnGuessMade(Image correct, Image chosen)
    {
        if (_colors != null)
            foreach (var c in _colors.children)
                if (c.GetComponent<Button>() is { } btn) btn.interactable = false;
        if (_guessedColor?.GetComponent<Image>() is { } g) g.color = chosen.color;
        float hue = GameUtils.GetColorHue(correct.color);
        float guessedHue = GameUtils.GetColorHue(chosen.color);
        guessStatus = hue == guessedHue ? "correct" : "wrong";
        // The wrong answer's screen tells what the slime was hiding.
        if (GameUtils.FindDeepChild(_wrongPanel, "GuessWrongText")?.GetComponent<Text>() is { } hidden)
            hidden.text = string.Format(Localized("史莱姆藏着的是{0}，下次再试试！"), Localized(ColorText(correct.node.name)));
        ChargeGuess();
        stirTask = ctx.tasks.Start(StirAnimation(hue, guessedHue), "GuessStir");
    }

    /// <summary>
    /// The stirring: the player's strokes first foam the surface white, then bring the hidden colour
    /// up; when the bar is full a spiral stroke paints the rest and the result shows.
    /// </summary>
    public IEnumerator StirAnimation(float hue, float guessedHue)
    {
        var kept = slimer.OverrideSwipePhysics(0.04f);
        try
        {

            _stirPanel?.SetActive(true);
            _startPanel?.SetActive(false);
            ProgressSlider?.SetValueWithoutNotify(0);
            StirExamplePanel?.SetActive(true);

            PrepareTarget(hue);
            stirTime = 0;
            spiralFrame = 0;
            while (spiralFrame < MAX_SPIRAL_FRAMES && isGuessActive)
            {
                StirFrame(hue, guessedHue);
                yield return null;
            }
        }
        finally
        {
            slimer.RestoreSwipePhysics(kept);
            slimer.DisableFingers();
        }
    }

    /// <summary>
    /// The hidden colour's picture: the slime's own texture turned to the hidden hue, halved to the
    /// painted size; and the guess texture's pixels to paint into.
    /// </summary>
    private void PrepareTarget(float hue)
    {
        int big = slimer.hue.defaultHSVs.Length;
        if (_targetBig.Length != big) _targetBig = new ColorF[big];
        slimer.ChangeArrayHueSaturation(_targetBig, hue, 0, 0);
        int side = (int)MathF.Round(MathF.Sqrt(big));
        var tex = guessMaterial?.mainTexture;
        int w = tex?.width ?? PAINT_SIZE, h = tex?.height ?? PAINT_SIZE;
        _finalPixels = TextureScaler.Resample(_targetBig, side, side, w, h, false, false, FilterMode.Trilinear);
        if (_pixels.Length != w * h) _pixels = new ColorF[w * h];
        if (tex != null) tex.ReadPixels(_pixels);
    }

    /// <summary>One frame of the stirring loop (the body of the frame task).</summary>
    public void StirFrame(float hue, float guessedHue)
    {
        if (slimer.IsEditorKey(Key.LeftShift)) stirTime += 5f;
        if (stirTime < INIT_DURATION + FADE_DURATION + 1f)
        {
            var fingers = ctx.touch.currentFingers;
            if (fingers.Count > 0 && !fingers[0].startedOverUi && fingers[0].deltaScreenPosition != Vector2.Zero)
                StirStep(fingers[0]);
            else if (stirTime / 15f > 0.9f)
                stirTime += ctx.time.deltaTime;
        }
        else
        {
            OnGuessDiscovered(hue, guessedHue);
            // From the bowl's rim to its middle: in a tall window the window's width about its middle,
            // in a wide one the bowl standing at the left.
            var (centre, side) = slimer.BowlOnScreen();
            float p = (144 - spiralFrame) / 145f;
            float r = 0.5f * side * MathF.Pow(p, 0.7f);
            float theta = 16f * MathF.PI * MathF.Pow(p, 0.3f);
            var f = _spiralFinger;
            f.lastScreenPosition = f.screenPosition;
            f.screenPosition = centre + new Vector2(r * MathF.Cos(theta), r * MathF.Sin(theta));
            spiralFrame++;
            StirStep(f);
        }
        ProgressSlider?.SetValueWithoutNotify(stirTime / 15f);
    }

    /// <summary>One stroke: pushes the slime during the spiral, paints foam or colour after the first seconds.</summary>
    private void StirStep(TouchFinger finger)
    {
        StirExamplePanel?.SetActive(false);
        if (!ProjectOnSlime(slimer, finger, out float u, out float v)) { stirTime += ctx.time.deltaTime; return; }

        if (spiralFrame >= 1)
        {
            var push = new Vector3(u - 0.5f, v - 0.5f, 1.2f) * 0.3f;
            int xmax = slimer.xmax, ymax = slimer.ymax;
            int cx = Math.Clamp((int)MathF.Round(u * (xmax - 1), MidpointRounding.ToEven), 1, xmax - 2);
            int cy = Math.Clamp((int)MathF.Round(v * (ymax - 1), MidpointRounding.ToEven), 1, ymax - 2);
            var vd = slimer.vecData;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int i = slimer.vi(cx + dx, cy + dy);
                    if ((uint)i < (uint)vd.Length) vd[i].velocity -= push / (1f + MathF.Sqrt(dx * dx + dy * dy));
                }
        }

        var tex = guessMaterial?.mainTexture;
        if (stirTime > INIT_DURATION && tex != null && _pixels.Length == tex.width * tex.height)
        {
            Paint(_pixels, _finalPixels, tex.width, tex.height, u, v, stirTime, spiralFrame >= 1);
            tex.SetPixels(_pixels);
            tex.Apply();
        }
        stirTime += ctx.time.deltaTime;
    }

    /// <summary>
    /// Paints one disc of the stroke: white foam until 13.3 s of stirring, then the foam turns into
    /// the hidden colour (<paramref name="final"/>); the rim is soft, softer still before the spiral.
    /// </summary>
    public static void Paint(ColorF[] pixels, ColorF[] final, int w, int h, float u, float v, float d, bool spiral)
    {
        int px = (int)MathF.Round(u * (w - 1), MidpointRounding.ToEven);
        int py = (int)MathF.Round(v * (h - 1), MidpointRounding.ToEven);
        float k = MathF.Max(0f, 6f * Math.Clamp((d - 5f) / 10f, 0f, 1f) - 5f);
        int x0 = Math.Max(0, px - RADIUS), x1 = Math.Min(w, px + RADIUS + 1);
        int y0 = Math.Max(0, py - RADIUS), y1 = Math.Min(h, py + RADIUS + 1);
        for (int y = y0; y < y1; y++)
        {
            int row = y * w;
            for (int x = x0; x < x1; x++)
            {
                int q = RADIUS * RADIUS - (x - px) * (x - px) - (y - py) * (y - py);
                if (q < 0) continue;
                float alpha = q > SQR_FADE_RADIUS ? 1f : spiral ? q / (float)SQR_FADE_RADIUS : 0.6f * q / SQR_FADE_RADIUS;
                ref var c = ref pixels[row + x];
                var f = final[row + x];
                c.r = (1 - alpha) * c.r + alpha * (1 - k * (1 - f.r));
                c.g = (1 - alpha) * c.g + alpha * (1 - k * (1 - f.g));
                c.b = (1 - alpha) * c.b + alpha * (1 - k * (1 - f.b));
            }
        }
    }

    /// <summary>
    /// Where a finger meets the slime, as fractions of the slime mesh's current bounds (0 at the
    /// minimum, 1 at the maximum). False when there is no camera or mesh to project onto.
    /// </summary>
    public static bool ProjectOnSlime(Slimer slimer, TouchFinger finger, out float u, out float v)
    {
        u = v = 0;
        var cam = slimer.sceneCamera;
        var mesh = slimer.slimeMeshHolder.mesh;
        if (cam == null || mesh == null) return false;
        var node = slimer.slimeMeshHolder.node;
        float distance = Vector3.Distance(node.position, cam.node.position);
        var local = Vector3.Transform(finger.worldPosition(distance, cam), node.worldToLocalMatrix);
        var b = mesh.bounds;
        var size = b.size;
        if (size.X <= 0 || size.Y <= 0) return false;
        u = (local.X - b.min.X) / size.X;
        v = (local.Y - b.min.Y) / size.Y;
        return true;
    }

    // ------------------------------------------------------------------ results

    /// <summary>The spiral has started: the result screen for the guess. Repeating it changes nothing.</summary>
    public void OnGuessDiscovered(float hue, float guessedHue)
    {
        // Every spiral frame lands here; the host hears of the result screen once.
        bool first = _stirPanel?.activeSelf ?? true;
        if (!first && (_wrongPanel?.activeSelf == true || _rewardPanel?.activeSelf == true)) return;
        _stirPanel?.SetActive(false);
        if (hue != guessedHue) _wrongPanel?.SetActive(true);
        else
        {
            _rewardPanel?.SetActive(true);
            _correctPanel?.SetActive(true);
        }
        slimer.publisher.changeState(3);
    }

    /// <summary>0: take the 9000 credits; 1: ten times as much after a video.</summary>
    public void OnGuessRewardClick(int reward)
    {
        if (reward == 0)
        {
            slimer.AddCredits(CORRECT_REWARD);
            OnGuessDone();
        }
        else if (reward == 1)
        {
            slimer.publisher.openVideo(() =>
            {
                Log.Message("免费10倍奖励");
                slimer.AddCredits(VIDEO_REWARD);
                OnGuessDone();
            }, "video.reward.ten");
        }
    }

    public void OnGuessDone()
    {
        OnGuessFinalize();
        slimer.AnalyticsEvent("GuessDone", new Dictionary<string, object> { ["guessStatus"] = guessStatus });
        slimer.FunShow();
    }

    public void OnGuessCancel()
    {
        OnGuessFinalize();
        slimer.AnalyticsEvent("GuessCancel", new Dictionary<string, object> { ["guessStatus"] = guessStatus });
        slimer.FunShow();
    }

    /// <summary>Ends a running game at once (panel and bowl hidden); false when none runs.</summary>
    public bool OnGuessFinalize()
    {
        if (!isGuessActive) return false;
        isGuessActive = false;
        MainPanel?.SetActive(false);
        slimer.Bowl?.SetActive(false);
        // The game zoomed out to show the slime in its bowl; whatever comes next sees it full size.
        SlimeScene.FitToScreen(ctx, slimer.xSize, slimer.ySize);
        return true;
    }

    /// <summary>Whether the game's panel is shown.</summary>
    public bool Guessing() => MainPanel?.activeSelf ?? false;

    /// <summary>A text of the game in the player's language (the Chinese text is its own key).</summary>
    /// <summary>A fixed Chinese text of the game in the player's language.</summary>
    public string Localized(string zh) => slimer.localization.Text(zh, zh);
}
