using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa.Bench;

/// <summary>
/// One frame of each workshop stir step, beside the plain frame in the workshop: the whole game
/// headless with the shipped screens, a finger rubbing the bowl, the game's frame, its frame tasks
/// and the interface's frame. Each benchmark runs a stretch of its step and reports the mean frame.
/// </summary>
[MemoryDiagnoser]
public class StirStepBenchmarks : IGame
{
    private const int Frames = 240;
    private EngineContext _ctx = null!;
    private Slimer _slimer = null!;
    private UiSystem _ui = null!;
    private string _private = "";
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        var assets = Repository.Assets;
        _private = Path.Combine(Path.GetTempPath(), "gloopa-bench-stir-" + Environment.ProcessId);
        Directory.CreateDirectory(_private);
        var prefs = new MemorySettings();
        prefs.SetInt("Guided", 1);
        var game = HeadlessGame.Start(assets, _private, prefs, new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)), seed: 3);
        (_ctx, _slimer, _ui) = (game.ctx, game.slimer, game.ui);
        _slimer.OnCreateStart();
        Run(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_private, recursive: true); } catch (IOException) { }
    }

    void IGame.Start() { }
    void IGame.Update() { _slimer.Update(); _ui.Update(); }

    /// <summary>Frames with a finger rubbing the middle of the bowl.</summary>
    private void Run(int frames)
    {
        for (int k = 0; k < frames; k++)
        {
            float t = _frame++ * 0.45f;
            _ctx.input.touches.Clear();
            _ctx.input.touches.Add(new RawTouch(7, new Vector2(270 + 70 * MathF.Sin(t), 480 + 40 * MathF.Sin(2 * t))));
            FrameLoop.RunFrame(_ctx, this, 1f / 60f);
        }
    }

    private void RunStep(IEnumerator step)
    {
        var task = _ctx.tasks.Start(step, "bench");
        Run(Frames);
        // Whatever is left of the step ends here (its ending runs once, as when a creation is left).
        _ctx.tasks.Stop(task);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void PlainFrameInTheBowl() => Run(Frames);

    /// <summary>Two seconds of pour, then two of stirring.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void BaseStepFrame() => RunStep(_slimer.CreateProtoWithAnimation("__proto-pearl", 6f));

    /// <summary>The drop, then stirring the colour in.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void ColourStepFrame() => RunStep(_slimer.CreateColorWithAnimation(new ColorF(1, 0.45f, 0.4f, 1), 6f));

    /// <summary>Decorations sprinkled over 240 frames while stirred.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void DecorationStepFrame() => RunStep(_slimer.CreateChildObjectsWithAnimation("__child-beads", Frames, false, false));
}
