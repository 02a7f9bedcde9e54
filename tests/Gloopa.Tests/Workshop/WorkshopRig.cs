using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.Catalog;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Workshop;

/// <summary>
/// The whole game headless with the shipped resources and screens, on a 540 x 960 window, settings in
/// memory, a private folder of its own and a clock the test moves. A second rig on the same folder and
/// settings is the same player starting the game again.
/// </summary>
internal sealed class WorkshopRig : IGame, IDisposable
{
    public readonly EngineContext ctx;
    public readonly Slimer slimer;
    public readonly UiSystem ui;
    public readonly HeadlessHost host;
    public readonly string privateFolder;
    public readonly MemorySettings prefs;
    public readonly RecordingAnalytics analytics = new();
    public readonly ManualClock clock;
    private readonly List<RawTouch> _touches = new();
    private readonly bool _ownsFolder;

    public WorkshopRig(WorkshopRig? samePlayer = null, bool guided = true, IImagePicker? picker = null)
    {
        privateFolder = samePlayer?.privateFolder ?? TempFolder.Make("workshop");
        _ownsFolder = samePlayer == null;
        prefs = samePlayer?.prefs ?? new MemorySettings();
        clock = samePlayer?.clock ?? new ManualClock(CatalogRig.Start);
        ctx = ShippedScreens.FreshContext(clock);
        slimer = new Slimer(ctx, new GameServices(prefs) { places = ShippedScreens.Places(privateFolder), analytics = analytics, random = new GameRandom(11), picker = picker ?? new FixedImagePicker(PickResult.Unavailable) });
        slimer.guideManager.guided = guided;
        var canvas = new Node("Canvas", ctx.scene.root);
        var loader = new ScreenLoader(ctx.resources);
        loader.LoadAll(canvas);
        loader.Bind(canvas, new Dictionary<string, object> { ["Slimer"] = slimer, ["LocalizationManager"] = slimer.localization });
        ui = new UiSystem(ctx, canvas);
        host = new HeadlessHost(ctx, this);
        host.BeforeFrame = _ => { ctx.input.touches.Clear(); ctx.input.touches.AddRange(_touches); };
        host.Step();
    }

    public void Start() => slimer.Start();
    public void Update() { slimer.Update(); ui.Update(); }

    public void Step(int frames = 1) => host.Step(frames);

    public Node Find(string name) => GameUtils.FindDeepChild(slimer.canvas, name) ?? throw new InvalidOperationException("no node " + name);

    /// <summary>A finger down and up on a control, a frame each.</summary>
    public void Tap(Node control)
    {
        ui.Layout(force: true);
        var c = RectTransform.Of(control).worldRect.center * ui.scale;
        _touches.Add(new RawTouch(5, c));
        Step();
        _touches.Clear();
        Step();
    }

    public void Tap(string name) => Tap(Find(name));

    /// <summary>Presses a button wherever the tray has scrolled it (off screen ones too), then a frame.</summary>
    public void Click(string name)
    {
        Find(name).GetComponent<Button>()!.Click();
        Step();
    }

    /// <summary>Rubs the middle of the bowl for the given frames (the finger stays down until <see cref="Lift"/>).</summary>
    public void Rub(int frames)
    {
        for (int k = 0; k < frames; k++)
        {
            float t = ctx.time.frameCount * 0.45f;
            var p = new Vector2(270 + 70 * MathF.Sin(t), 480 + 40 * MathF.Sin(2 * t));
            _touches.RemoveAll(x => x.id == 7);
            _touches.Add(new RawTouch(7, p));
            Step();
        }
    }

    public void Lift() { _touches.RemoveAll(x => x.id == 7); Step(); }

    /// <summary>Runs frames until the condition holds, failing after the limit.</summary>
    public int StepUntil(Func<bool> done, int limit = 3000, bool rub = false)
    {
        for (int k = 0; k < limit; k++)
        {
            if (done()) return k;
            if (rub) Rub(1); else Step();
        }
        throw new TimeoutException("condition not reached in " + limit + " frames");
    }

    /// <summary>
    /// Runs frames until the condition holds when it waits on the game's worker threads (a picture
    /// being read): they run on the clock, not on frames, and take their turn with every other test's
    /// workers, so this gives up after real seconds rather than after a number of frames.
    /// </summary>
    public int StepUntilWorkersDone(Func<bool> done, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        for (int k = 0; ; k++)
        {
            if (done()) return k;
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not reached in " + seconds + " s (" + k + " frames)");
            Step();
            Thread.Sleep(1);
        }
    }

    public IEnumerable<Dictionary<string, object>> Events(string name) => analytics.Named(name);

    public void Dispose()
    {
        if (!_ownsFolder) return;
        TempFolder.Remove(privateFolder);
    }
}
