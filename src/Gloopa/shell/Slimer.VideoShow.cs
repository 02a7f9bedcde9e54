using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

// The desktop's rewarded video. A desktop has no ad network, so instead of a stranger's film the player
// watches their own slime play by itself for a while: fingers that are not theirs swirl, stretch and
// poke it, with its own sounds and bubbles, over a calm backdrop, a ring counting down and a title that
// says what the wait is for. Only a show watched to its end pays; Skip pays nothing.
public partial class Slimer
{
    /// <summary>Dots of the progress ring.</summary>
    public const int SHOW_RING_DOTS = 30;
    /// <summary>Indices of the show's own fingers: never the player's (0..), nor the tutorial's hand (99).</summary>
    public const int SHOW_FINGER_INDEX = 90;
    /// <summary>How far the camera draws back during the show, so the backdrop shows around the slime.</summary>
    public const float SHOW_CAMERA_ZOOM = 1.4f;
    /// <summary>One round of the show's moves: a swirl, a stretch, four pokes (seconds).</summary>
    public const float SHOW_CYCLE_SECONDS = 5.6f;

    private static readonly ColorF ShowBackdrop = new(0.93f, 0.91f, 0.97f, 1f);
    private static readonly ColorF RingLit = new(1f, 0.435f, 0.38f, 1f);
    private static readonly ColorF RingDim = new(0.91f, 0.88f, 0.93f, 1f);

    public Node? VideoShowPanel;
    private Text? _showTitle, _showSeconds;
    private Image[] _showDots = Array.Empty<Image>();

    /// <summary>The show running now; null when none runs.</summary>
    private ShowRun? _show;

    /// <summary>True while a slime show plays: nothing the player does earns meanwhile.</summary>
    public bool isVideoShowing => _show != null;

    private sealed class ShowRun
    {
        public float seconds, elapsed;
        public Action onWatched = () => { };
        public string rewardKey = "";
        /// <summary>The screens the show covered, to be shown again exactly as they were.</summary>
        public readonly List<Node> covered = new();
        public bool meshWasEnabled;
        public bool? childrenWereActive;
        public float cameraSize;
        public ColorF cameraColor;
        public readonly TouchFinger[] fingers = new TouchFinger[2];
    }

    /// <summary>
    /// The desktop host's video: the slime show for the latest request's reward, lasting the build's
    /// <see cref="BuildSettings.videoSeconds"/>.
    /// </summary>
    public void WatchVideo(Action onWatched) =>
        PlayVideoShow(build.videoSeconds, publisher.videoReward, onWatched);

    /// <summary>
    /// Plays a show of <paramref name="seconds"/> and calls <paramref name="onWatched"/> once it has been
    /// watched to the end. A show asked for while one runs takes its place (only the latest request can
    /// pay, as with any video). Zero seconds pays at once, for scripted runs.
    /// </summary>
    public void PlayVideoShow(float seconds, string rewardKey, Action onWatched)
    {
        if (seconds <= 0)
        {
            Log.Message("Video show: 0 s, reward at once");
            onWatched();
            return;
        }
        Log.Message($"Video show: {seconds:0.#} s for {(rewardKey.Length > 0 ? rewardKey : "a reward")}");
        if (_show == null)
        {
            _show = new ShowRun();
            CoverScreensForShow(_show);
        }
        _show.seconds = seconds;
        _show.elapsed = 0;
        _show.onWatched = onWatched;
        _show.rewardKey = rewardKey;
        if (_showTitle != null) _showTitle.text = ShowTitle(rewardKey);
        UpdateShowDisplay();
    }

    /// <summary>The title of the show: what the reward is, in the player's language.</summary>
    public string ShowTitle(string rewardKey)
    {
        var lang = localization;
        return (rewardKey.Length > 0 ? lang.GetValue(rewardKey) : null) ?? lang.GetValue("video.reward.test") ?? "";
    }

    /// <summary>The show's Skip: back to where the player was, with nothing granted.</summary>
    public void OnVideoShowSkip()
    {
        if (_show == null) return;
        Log.Message($"Video show skipped after {_show.elapsed:0.0} s: no reward");
        EndVideoShow();
    }

    /// <summary>A video the player cannot watch (none on offer): they are told, and nothing is granted.</summary>
    public void ShowVideoUnavailable()
    {
        Log.Message("Video unavailable: no reward");
        ShowNotification(localization.GetValue("video.unavailable") ?? "Error: Video Unavailable");
    }

    /// <summary>Once a frame, before the slime's own step: the clock, the ring and the show's fingers.</summary>
    private void UpdateVideoShow()
    {
        var show = _show;
        if (show == null) return;
        if (ctx.input.GetKeyDown(Key.Escape))
        {
            OnVideoShowSkip();
            return;
        }
        // Game time: a game the desktop hides stops its show too, and it goes on where it was.
        show.elapsed += ctx.time.deltaTime;
        if (show.elapsed >= show.seconds)
        {
            var grant = show.onWatched;
            Log.Message("Video show watched to the end");
            EndVideoShow();
            grant();
            ShowToast(localization.GetValue("video.show.done") ?? "");
            return;
        }
        UpdateShowDisplay();
    }

    private void UpdateShowDisplay()
    {
        var show = _show;
        if (show == null) return;
        float progress = Math.Clamp(show.elapsed / show.seconds, 0f, 1f);
        int lit = (int)MathF.Floor(progress * SHOW_RING_DOTS);
        for (int i = 0; i < _showDots.Length; i++) _showDots[i].color = i < lit ? RingLit : RingDim;
        if (_showSeconds != null) _showSeconds.text = ((int)MathF.Ceiling(show.seconds - show.elapsed)).ToString();
    }

    /// <summary>Hides every screen over the slime and brings the slime out, remembering what to give back.</summary>
    private void CoverScreensForShow(ShowRun show)
    {
        // Fingers already down belong to what was on screen before; they must not carry into the show.
        DisableFingers();
        if (canvas != null)
            foreach (var n in canvas.children)
                if (n.activeSelf && n != VideoShowPanel && n.name != "Toast")
                {
                    show.covered.Add(n);
                    n.SetActive(false);
                }
        show.meshWasEnabled = slimeMeshHolder.enabled;
        show.childrenWereActive = SlimeChildren?.activeSelf;
        EnableSlimeGraphics();
        var cam = sceneCamera;
        if (cam != null)
        {
            show.cameraSize = cam.orthographicSize;
            show.cameraColor = cam.backgroundColor;
            cam.orthographicSize *= SHOW_CAMERA_ZOOM;
            cam.backgroundColor = ShowBackdrop;
        }
        for (int k = 0; k < show.fingers.Length; k++) show.fingers[k] = new TouchFinger { index = SHOW_FINGER_INDEX + k };
        VideoShowPanel?.SetActive(true);
    }

    private void EndVideoShow()
    {
        var show = _show;
        if (show == null) return;
        _show = null;
        VideoShowPanel?.SetActive(false);
        foreach (var n in show.covered) n.SetActive(true);
        slimeMeshHolder.enabled = show.meshWasEnabled;
        if (show.childrenWereActive.HasValue) SlimeChildren?.SetActive(show.childrenWereActive.Value);
        var cam = sceneCamera;
        if (cam != null)
        {
            cam.orthographicSize = show.cameraSize;
            cam.backgroundColor = show.cameraColor;
        }
        // The player's own finger from before the show (say on Skip) starts over.
        DisableFingers();
    }

    /// <summary>Adds the show's fingers of this frame to the frame's fingers.</summary>
    private void AddShowFingers(List<TouchFinger> fingers)
    {
        var show = _show;
        if (show == null) return;
        float t = show.elapsed % SHOW_CYCLE_SECONDS;
        for (int k = 0; k < show.fingers.Length; k++)
        {
            var (touch, at) = ShowMove(k, t);
            var f = show.fingers[k];
            var px = new Vector2(ctx.screenWidth * 0.5f, ctx.screenHeight * 0.5f) + at * MathF.Min(ctx.screenWidth, ctx.screenHeight);
            f.wasTouching = f.touching;
            f.lastScreenPosition = f.screenPosition;
            f.touching = touch;
            if (touch)
            {
                if (!f.wasTouching) f.startScreenPosition = f.lastScreenPosition = px;
                f.screenPosition = px;
                f.age = f.wasTouching ? f.age + ctx.time.deltaTime : 0;
            }
            if (f.touching || f.wasTouching) fingers.Add(f);
        }
    }

    public static bool IsShowFinger(TouchFinger f) => f.index >= SHOW_FINGER_INDEX && f.index < SHOW_FINGER_INDEX + 2;

    /// <summary>
    /// Where show finger <paramref name="k"/> is at time <paramref name="t"/> of the round, as an offset
    /// from the window's centre in units of the window's shorter side, and whether it touches.
    /// </summary>
    public static (bool touch, Vector2 at) ShowMove(int k, float t)
    {
        // A swirl: one finger circles the middle one and a half times, easing in and out.
        if (t < 2.2f)
        {
            if (k != 0) return (false, Vector2.Zero);
            float u = t / 2.2f;
            float a = (u * u * (3 - 2 * u)) * MathF.PI * 3f;
            return (true, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.16f);
        }
        // A stretch: two fingers land near the middle and pull apart, then hold it.
        if (t >= 2.5f && t < 4.0f)
        {
            float u = Math.Clamp((t - 2.5f) / 1.0f, 0f, 1f);
            float x = 0.05f + 0.2f * (u * u * (3 - 2 * u));
            return (true, new Vector2(k == 0 ? -x : x, k == 0 ? -0.02f : 0.02f));
        }
        // Pokes: four quick presses at different spots.
        if (t >= 4.2f && k == 0)
        {
            float p = (t - 4.2f) / 0.35f;
            int i = (int)p;
            if (i < PokeSpots.Length && p - i < 0.55f) return (true, PokeSpots[i]);
        }
        return (false, Vector2.Zero);
    }

    private static readonly Vector2[] PokeSpots =
    {
        new(-0.12f, -0.1f), new(0.13f, 0.06f), new(-0.04f, 0.16f), new(0.08f, -0.15f),
    };

    /// <summary>Finds the show's screen and lays out the ring's dots.</summary>
    private void WireVideoShow(Node canvasNode)
    {
        VideoShowPanel = GameUtils.FindDeepChild(canvasNode, "VideoShowPanel");
        if (VideoShowPanel == null) return;
        VideoShowPanel.SetActive(false);
        _showTitle = GameUtils.FindDeepChild(VideoShowPanel, "VideoShowTitle")?.GetComponent<Text>();
        _showSeconds = GameUtils.FindDeepChild(VideoShowPanel, "VideoShowSeconds")?.GetComponent<Text>();
        var ring = GameUtils.FindDeepChild(VideoShowPanel, "VideoShowRing");
        if (ring == null) return;
        var size = RectTransform.Of(ring).sizeDelta;
        float r = MathF.Min(size.X, size.Y) * 0.5f - 24;
        _showDots = new Image[SHOW_RING_DOTS];
        for (int i = 0; i < SHOW_RING_DOTS; i++)
        {
            // Clockwise from the top, as a clock's hand goes.
            float a = -MathF.PI / 2 + i * 2 * MathF.PI / SHOW_RING_DOTS;
            var dot = new Node("RingDot" + i, ring);
            RectTransform.Of(dot).SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, new Vector2(22, 22));
            _showDots[i] = dot.AddComponent(new Image { color = RingDim, cornerRadius = 0.5f, raycastTarget = false });
        }
    }
}
