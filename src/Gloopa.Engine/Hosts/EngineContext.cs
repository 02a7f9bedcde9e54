namespace Gloopa.Engine;

/// <summary>
/// Everything the game reads about the world, passed in rather than reached for: the clock, input,
/// the touch layer, frame tasks, the scene and the resources.
/// </summary>
public sealed class EngineContext
{
    public EngineContext(string resourcesRoot, IClock? clock = null)
    {
        time = new GameTime(clock);
        tasks = new FrameTaskRunner(time);
        resources = new ResourceStore(resourcesRoot);
        touch.mainCamera = () => scene.mainCamera;
    }

    public GameTime time { get; }
    public InputState input { get; } = new();
    public TouchLayer touch { get; } = new();
    public FrameTaskRunner tasks { get; }
    public Scene scene { get; } = new();
    public ResourceStore resources { get; }
    /// <summary>The game's sound sources and the device that plays them.</summary>
    public AudioMixer audio { get; } = new();
    /// <summary>What the platform says about this device and its graphics (the window host fills in its GPU).</summary>
    public DeviceInfo device { get; set; } = DeviceInfo.Headless;
    /// <summary>The interface that runs over this game's scene (the latest made or made current), if any.</summary>
    public UI.UiSystem? ui { get; internal set; }
    /// <summary>The interface texts in the player's language; the game puts its language table here.</summary>
    public UI.IUiTexts? texts { get; set; }
    /// <summary>Off-screen rendering (icons, recordings); the window host puts its GPU backend here.</summary>
    public IRenderBackend renderBackend { get; set; } = new HeadlessRenderBackend();
    /// <summary>Development mode (`--dev`): shortened durations and developer keys.</summary>
    public bool devMode { get; set; }
    /// <summary>Window size in pixels, kept in step with the main camera.</summary>
    public int screenWidth { get; set; } = 540;
    public int screenHeight { get; set; } = 960;
    /// <summary>The desktop's scale factor (2 on a 192 dpi screen): window pixels per point of text and controls.</summary>
    public float displayScale { get; set; } = 1;
    /// <summary>
    /// A scripted run (input script or frame count): every frame is exactly 1 / fps of game time, and
    /// a frame that would show the result of background work (list icons, a chosen picture) waits for
    /// it, so a replay draws the same pictures on the same frames however loaded the machine is.
    /// </summary>
    public bool fixedStep { get; set; }
    /// <summary>The game asked to quit; the window host closes as if the window were closed.</summary>
    public bool quitRequested { get; set; }
}

/// <summary>The game as a host drives it.</summary>
public interface IGame
{
    /// <summary>Once, before the first frame.</summary>
    void Start();
    /// <summary>The frame step, once per frame.</summary>
    void Update();
    /// <summary>The app goes to the background (or closes) and comes back.</summary>
    void OnPause(bool paused) { }
}

/// <summary>The loop both hosts run, in the same order.</summary>
public static class FrameLoop
{
    public static void RunFrame(EngineContext ctx, IGame game, float realDelta)
    {
        ctx.time.Advance(realDelta);
        ctx.audio.AdvanceAll(ctx.time.unscaledDeltaTime);
        if (ctx.scene.mainCamera != null)
        {
            ctx.scene.mainCamera.pixelWidth = ctx.screenWidth;
            ctx.scene.mainCamera.pixelHeight = ctx.screenHeight;
        }
        // Queued mouse presses become fingers here, in both hosts, one change per button a frame.
        ctx.input.pointer.Apply(ctx.input.pointerPosition, ctx.input.touches);
        ctx.touch.Refresh(ctx.input.touches, ctx.time.unscaledDeltaTime);
        game.Update();
        ctx.tasks.Step();
    }
}

/// <summary>Steps frames with a chosen frame time and renders nothing: tests run as fast as the CPU allows.</summary>
public sealed class HeadlessHost
{
    private bool _started;

    public HeadlessHost(EngineContext ctx, IGame game, float frameTime = 1f / 60f)
    {
        this.ctx = ctx;
        this.game = game;
        this.frameTime = frameTime;
    }

    public EngineContext ctx { get; }
    public IGame game { get; }
    public float frameTime { get; set; }

    /// <summary>Called before each frame with its number (0-based), to script input.</summary>
    public Action<int>? BeforeFrame { get; set; }

    public void Start()
    {
        if (_started) return;
        _started = true;
        game.Start();
    }

    public void Step(int frames = 1)
    {
        Start();
        for (int k = 0; k < frames; k++)
        {
            BeforeFrame?.Invoke(ctx.time.frameCount);
            FrameLoop.RunFrame(ctx, game, frameTime);
        }
    }
}
