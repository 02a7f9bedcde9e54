using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa.Bench;

/// <summary>
/// Steady frames of one activity with its real screens, headless: the frame loop (sounds, fingers, the
/// frame step, frame tasks) and the interface's frame, as <see cref="InterfaceFrameBenchmarks"/> runs
/// them. Each screen is reached through the controls a player uses. A screen that lasts (a choice, a
/// game waiting for the player) is reached once; a passing phase (a pour, a stir, a spiral) is
/// reached again before every iteration, and only frames inside it are measured. None of these
/// frames may allocate: a stir runs for ten seconds at sixty frames a second.
/// </summary>
public abstract class ActivityFrameBenchmarks
{
    /// <summary>Frames one operation runs; every passing phase lasts longer than this from where it is measured.</summary>
    public const int Frames = 50;

    protected EngineContext ctx = null!;
    protected Slimer slimer = null!;
    protected UiSystem ui = null!;
    private string _private = "";
    private int _frame;

    /// <summary>Where a finger is during this screen's frames: rubbing the bowl, circling on the slime, or off.</summary>
    protected enum Finger { None, Rub }

    protected Finger finger = Finger.None;

    /// <summary>The screen being measured.</summary>
    public abstract string Screen { get; }

    /// <summary>The window: the tall one, or a wide one, where the workshop and the games lay out otherwise.</summary>
    [Params("540x960", "960x540")]
    public string window = "540x960";

    /// <summary>Screens that pass: reached again before every iteration.</summary>
    protected abstract bool Passing(string screen);

    /// <summary>Takes a fresh game (tutorial done) to the screen through its controls.</summary>
    protected abstract void Reach(string screen);

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _private = Path.Combine(Path.GetTempPath(), "gloopa-bench-activity-" + Environment.ProcessId + "-" + GetType().Name);
        Directory.CreateDirectory(_private);
        var prefs = new MemorySettings();
        prefs.SetInt("Guided", 1);
        var game = HeadlessGame.Start(Repository.Assets, _private, prefs, new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)), seed: 5);
        (ctx, slimer, ui) = (game.ctx, game.slimer, game.ui);
        var size = window.Split('x');
        (ctx.screenWidth, ctx.screenHeight) = (int.Parse(size[0]), int.Parse(size[1]));
        // The mouse resting over the lower part of the window, as on a desktop.
        ui.hoverPosition = () => new Vector2(270, 900);
        // Past the first second: start-up tasks done, the credit display and timers settled.
        Run(120);
        if (!Passing(Screen)) { Reach(Screen); Run(Frames); }
    }

    [IterationSetup]
    public void Again()
    {
        if (Passing(Screen)) Reach(Screen);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_private, recursive: true); } catch (IOException) { }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame() => Run(Frames);

    protected void Run(int frames)
    {
        for (int k = 0; k < frames; k++) OneFrame();
    }

    protected void OneFrame()
    {
        var touches = ctx.input.touches;
        touches.Clear();
        if (finger == Finger.Rub)
        {
            float t = _frame * 0.45f;
            touches.Add(new RawTouch(7, new Vector2(270 + 70 * MathF.Sin(t), 480 + 40 * MathF.Sin(2 * t))));
        }
        _frame++;
        BeforeFrame();
        FrameLoop.RunFrame(ctx, slimer, 1f / 60f);
        ui.Update();
    }

    protected virtual void BeforeFrame() { }

    /// <summary>Frames until the condition holds (at most <paramref name="limit"/>); throws when it never does.</summary>
    protected void RunUntil(Func<bool> condition, string what, int limit = 3000)
    {
        for (int k = 0; k < limit; k++)
        {
            if (condition()) return;
            OneFrame();
        }
        throw new InvalidOperationException("Never reached: " + what);
    }

    protected Node Find(string name) => GameUtils.FindDeepChild(slimer.canvas, name) ?? throw new InvalidOperationException("No node " + name);

    protected static bool Shown(Node? n) => n?.activeInHierarchy ?? false;

    /// <summary>Bytes one frame allocates on this thread, measured without the harness (`--probe-activities`).</summary>
    public long AllocatedPerFrame()
    {
        Again();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(Frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / Frames;
    }

    /// <summary>Every screen of every activity, with its bytes a frame.</summary>
    public static void Probe(string window = "540x960")
    {
        foreach (var screen in WorkshopFrameBenchmarks.Screens)
            Report(new WorkshopFrameBenchmarks { screen = screen, window = window });
        foreach (var screen in FunAreaFrameBenchmarks.Screens)
            Report(new FunAreaFrameBenchmarks { screen = screen, window = window });
    }

    private static void Report(ActivityFrameBenchmarks b)
    {
        b.Setup();
        long first = b.AllocatedPerFrame();
        long second = b.AllocatedPerFrame();
        Console.WriteLine($"{b.GetType().Name.Replace("FrameBenchmarks", "")} {b.Screen} {b.window}: {first} / {second} B per frame");
        b.Cleanup();
    }
}

/// <summary>The workshop: each choice, each stir step's phases, the done screen, the label and the share screen.</summary>
[MemoryDiagnoser]
public class WorkshopFrameBenchmarks : ActivityFrameBenchmarks
{
    public static string[] Screens { get; } =
    {
        "choose-base", "pour", "stir-base-1", "stir-base-2", "stir-base-3", "choose-colour", "drop-colour",
        "stir-colour-1", "stir-colour-2", "choose-decorations", "stir-decorations", "done", "label", "share",
    };

    [ParamsSource(nameof(Screens))]
    public string screen = "choose-base";

    public override string Screen => screen;

    private const string Base = "__proto-pearl", Decorations = "__child-beads";
    private static readonly ColorF Colour = new(1, 0.45f, 0.4f, 1);

    protected override bool Passing(string s) => s is "pour" or "drop-colour" || s.StartsWith("stir-", StringComparison.Ordinal);

    private float Stirred() => slimer.StirSlider?.value ?? throw new InvalidOperationException("No stir bar");

    protected override void Reach(string s)
    {
        finger = Finger.None;
        // A fresh workshop each time: the base choice over the default slime.
        slimer.OnCreateStart();
        Run(3);
        if (s == "choose-base") return;

        slimer.OnCreateProto(Base);
        RunUntil(() => slimer.slimeNode.localPosition.Z < 6.4f, "the pour");
        if (s == "pour") { Run(20); return; }
        // Each third of the base step is 200 frames of stirring.
        finger = Finger.Rub;
        var stir = slimer.StirSlimePanel;
        RunUntil(() => Shown(stir), "the base stir");
        if (s == "stir-base-1") { Run(20); return; }
        // The bar shows stirring time over the step's: each third is a part of the step.
        RunUntil(() => Stirred() > 0.34f, "the base step's second part");
        if (s == "stir-base-2") { Run(10); return; }
        RunUntil(() => Stirred() > 0.67f, "the base step's last part");
        if (s == "stir-base-3") { Run(10); return; }
        RunUntil(() => slimer.creation.createState == "ColorSelect", "the colour choice");
        finger = Finger.None;
        Run(3);
        if (s == "choose-colour") return;

        slimer.OnCreateColor(Colour);
        Run(5);
        if (s == "drop-colour") return;
        // Each half of the colour step is 300 frames of stirring.
        finger = Finger.Rub;
        RunUntil(() => Shown(stir), "the colour stir");
        if (s == "stir-colour-1") { Run(20); return; }
        // Past half the bar the colour is in, and its spot fades.
        RunUntil(() => Stirred() > 0.51f, "the colour step's second part");
        if (s == "stir-colour-2") { Run(10); return; }
        RunUntil(() => slimer.creation.createState == "ChildrenSelect", "the decoration choice");
        finger = Finger.None;
        Run(3);
        if (s == "choose-decorations") return;

        slimer.OnCreateChildren(Decorations);
        finger = Finger.Rub;
        RunUntil(() => Shown(stir), "the decoration stir");
        if (s == "stir-decorations") { Run(20); return; }
        RunUntil(() => Shown(slimer.CreateDonePanel), "the done screen");
        finger = Finger.None;
        Run(3);
        if (s == "done") return;
        if (s == "label")
        {
            slimer.OnCreateLabelOpen();
            Run(3);
            // A label typed in, the field still focused with its caret at the end.
            ctx.input.typedText = "Bobo";
            OneFrame();
            ctx.input.typedText = "";
            Run(3);
            return;
        }
        if (s == "share")
        {
            slimer.OnCreateShare();
            RunUntil(() => Shown(slimer.CreateSharePanel), "the share screen");
            Run(60);
            return;
        }
        throw new ArgumentException("No workshop screen " + s);
    }
}

/// <summary>The fun area: its card, colour-it-in, each phase of the guessing game and the monster slime.</summary>
[MemoryDiagnoser]
public class FunAreaFrameBenchmarks : ActivityFrameBenchmarks
{
    public static string[] Screens { get; } =
    {
        "card", "colour-in", "guess-question", "guess-foam", "guess-colour", "guess-spiral", "guess-result", "monster", "monster-poked",
    };

    [ParamsSource(nameof(Screens))]
    public string screen = "card";

    public override string Screen => screen;

    private float _heldStir = -1;

    protected override bool Passing(string s) => s is "guess-spiral";

    protected override void Reach(string s)
    {
        finger = Finger.None;
        _heldStir = -1;
        slimer.guessingGame.OnGuessFinalize();
        // As the fun-area button does: the area opens and nothing earns credits while it is open.
        slimer.OnFunShow("main");
        slimer.OnFunState(true);
        Run(3);
        switch (s)
        {
            case "card": return;
            case "colour-in":
                slimer.colorizeSlime.Init();
                Run(30);
                finger = Finger.Rub;
                Run(60);
                return;
            case "monster" or "monster-poked":
                slimer.monsterSlime.Init();
                Run(30);
                if (s == "monster-poked") finger = Finger.Rub;
                return;
        }
        var game = slimer.guessingGame;
        game.Init();
        Run(10);
        if (s == "guess-question") return;
        Find("GuessColors").children[0].GetComponent<Button>()!.onClick.Invoke();
        finger = Finger.Rub;
        Run(5);
        // The stirring is held in one phase: first the foam, then the hidden colour coming up.
        if (s is "guess-foam" or "guess-colour")
        {
            _heldStir = s == "guess-foam" ? 9f : 14f;
            Run(30);
            return;
        }
        game.stirTime = 15.5f;
        Run(10);
        if (s == "guess-spiral") return;
        RunUntil(() => game.spiralFrame >= GuessingGame.MAX_SPIRAL_FRAMES, "the guess result");
        finger = Finger.None;
        Run(30);
        if (s == "guess-result") return;
        throw new ArgumentException("No fun-area screen " + s);
    }

    // Holding the stir clock keeps the game in its phase for as long as the benchmark runs.
    protected override void BeforeFrame()
    {
        if (_heldStir >= 0) slimer.guessingGame.stirTime = _heldStir;
    }
}

