using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gloopa.Engine;

namespace Gloopa.Bench;

/// <summary>
/// The frame step with a thousand decorations riding the surface, tilting and stretching, while a
/// finger drags: the heaviest ordinary frame of a decorated slime.
/// </summary>
[MemoryDiagnoser]
public class LivingBenchmarks
{
    private EngineContext _ctx = null!;
    private Slimer _slimer = null!;
    private int _frame;

    [Params(false, true)]
    public bool bubbles;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _ctx = new EngineContext(Path.Combine(Path.GetTempPath(), "gloopa-bench-empty"), new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        _slimer = new Slimer(_ctx, new GameServices { random = new GameRandom(1) });
        DemoSlimes.DressWithBeads(_slimer, 1000);
        // Plain bubbles only: a sticky one allocates its ring once, which is not a per-frame cost.
        if (bubbles) _slimer.bubbleFrequency = 0.99f;
        _slimer.Start();
        if (_slimer.children.Count != 1000) throw new InvalidOperationException("decorations missing");
        for (int k = 0; k < 120; k++) StepWithFinger();
    }

    [Benchmark]
    public void StepWithDecorations() => StepWithFinger();

    /// <summary>The decorations' share of the step: placing, tilting and stretching all thousand.</summary>
    [Benchmark]
    public void RideDecorations() => _slimer.UpdateChildSlimes();

    private void StepWithFinger()
    {
        var t = _ctx.input.touches;
        t.Clear();
        // A finger sweeping back and forth across the middle, 12 px a frame.
        int k = _frame++ % 40;
        float x = 150 + (k < 20 ? k : 40 - k) * 12;
        t.Add(new RawTouch(0, new Vector2(x, 480)));
        FrameLoop.RunFrame(_ctx, _slimer, 1f / 60f);
    }
}
