using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa.Bench;

/// <summary>
/// One frame of the fun area's painting games with a finger moving on the slime: the whole game
/// frame (touch refresh, the slime's step with the painting, frame tasks), and the painting alone.
/// The guessing game's frame is taken in its colour phase, where every stroke paints.
/// </summary>
[MemoryDiagnoser]
public class FunBenchmarks
{
    private EngineContext _ctx = null!;
    private Slimer _slimer = null!;
    private int _frame;
    private float _hue;

    private void Game()
    {
        Log.ConsoleEnabled = false;
        var prefs = new MemorySettings();
        prefs.SetInt("Guided", 1);
        var assets = Repository.Assets;
        _ctx = new EngineContext(assets, new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        _slimer = new Slimer(_ctx, new GameServices(prefs) { places = new FolderStoragePlaces(Path.Combine(Path.GetTempPath(), "gloopa-bench-fun"), assets), random = new GameRandom(1) });
        var canvas = new Node("Canvas", _ctx.scene.root);
        var loader = new ScreenLoader(_ctx.resources);
        loader.LoadAll(canvas);
        loader.Bind(canvas, new Dictionary<string, object> { ["Slimer"] = _slimer, ["LocalizationManager"] = _slimer.localization });
        _slimer.WireCanvas(canvas);
        _slimer.Start();
        FrameLoop.RunFrame(_ctx, _slimer, 1f / 60f);
    }

    /// <summary>A finger circling over the upper slime, a new point every frame.</summary>
    private void Finger()
    {
        float a = _frame++ * 0.3f;
        var t = _ctx.input.touches;
        t.Clear();
        t.Add(new RawTouch(1, new Vector2(270 + 80 * MathF.Cos(a), 380 + 80 * MathF.Sin(a))));
    }

    [GlobalSetup(Targets = new[] { nameof(PaintingFrame), nameof(PaintingAlone) })]
    public void SetupPainting()
    {
        Game();
        _slimer.colorizeSlime.Init();
        for (int k = 0; k < 120; k++) { Finger(); FrameLoop.RunFrame(_ctx, _slimer, 1f / 60f); }
    }

    [GlobalSetup(Targets = new[] { nameof(GuessStirFrame), nameof(GuessStirAlone) })]
    public void SetupGuess()
    {
        Game();
        var game = _slimer.guessingGame;
        game.Init();
        GameUtils.FindDeepChild(_slimer.canvas, "GuessColors")!.children[0].GetComponent<Button>()!.onClick.Invoke();
        _hue = GameUtils.GetColorHue(GameUtils.FindDeepChild(_slimer.canvas, "GuessedColor")!.GetComponent<Image>()!.color);
        for (int k = 0; k < 120; k++) { Finger(); game.stirTime = 14f; FrameLoop.RunFrame(_ctx, _slimer, 1f / 60f); }
    }

    [Benchmark]
    public void PaintingFrame()
    {
        Finger();
        FrameLoop.RunFrame(_ctx, _slimer, 1f / 60f);
    }

    [Benchmark]
    public void PaintingAlone()
    {
        Finger();
        _ctx.touch.Refresh(_ctx.input.touches, 1f / 60f);
        _slimer.colorizeSlime.PaintFrame();
    }

    [Benchmark]
    public void GuessStirFrame()
    {
        Finger();
        // Held in the colour phase (13.3 to 15 s of stirring), where every stroke paints.
        _slimer.guessingGame.stirTime = 14f;
        FrameLoop.RunFrame(_ctx, _slimer, 1f / 60f);
    }

    [Benchmark]
    public void GuessStirAlone()
    {
        Finger();
        _ctx.touch.Refresh(_ctx.input.touches, 1f / 60f);
        _slimer.guessingGame.stirTime = 14f;
        _slimer.guessingGame.StirFrame(_hue, _hue);
    }
}
