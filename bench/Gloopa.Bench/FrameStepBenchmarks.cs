using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gloopa.Engine;

namespace Gloopa.Bench;

/// <summary>One full frame of the default 41 x 41 slime: touch refresh, frame step, frame tasks.</summary>
[MemoryDiagnoser]
public class FrameStepBenchmarks
{
    private EngineContext _ctx = null!;
    private Slimer _slimer = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _ctx = new EngineContext(Path.Combine(Path.GetTempPath(), "gloopa-bench-empty"), new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        _slimer = new Slimer(_ctx, new GameServices { random = new GameRandom(1) });
        _slimer.Start();
        // Warm the grid into motion so the step works on a live slime, not a resting one.
        for (int k = 0; k < 120; k++) FrameLoop.RunFrame(_ctx, _slimer, 1f / 60f);
    }

    [Benchmark]
    public void StepNoFinger()
    {
        _ctx.input.touches.Clear();
        FrameLoop.RunFrame(_ctx, _slimer, 1f / 60f);
    }

    /// <summary>Two fingers swinging 100 px a frame (about 1.85 local units): five sub-steps each.</summary>
    [Benchmark]
    public void StepTwoFastFingers()
    {
        var t = _ctx.input.touches;
        t.Clear();
        float swing = (_frame++ & 1) == 0 ? 0 : 100;
        t.Add(new RawTouch(0, new Vector2(170 + swing, 300)));
        t.Add(new RawTouch(1, new Vector2(270 + swing, 650)));
        FrameLoop.RunFrame(_ctx, _slimer, 1f / 60f);
    }
}
