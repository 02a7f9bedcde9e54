using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa.Bench;

/// <summary>
/// One whole running frame of the game with its real screens: the frame loop (sounds, fingers, the
/// frame step, frame tasks) and the interface's frame (layout, behaviours, hover, draw list). A frame
/// that is only running must allocate nothing: every allocation here is garbage sixty times a second.
/// </summary>
[MemoryDiagnoser]
public class InterfaceFrameBenchmarks
{
    private EngineContext _ctx = null!;
    private Slimer _slimer = null!;
    private UiSystem _ui = null!;
    private string _private = "";

    /// <summary>
    /// The play screen, the slime list open over it (the largest screen, scrolled by a finger), or the
    /// share panel after a recording, its preview looping through the twenty pictures.
    /// </summary>
    [Params("play", "list", "share")]
    public string screen = "play";

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        var assets = Repository.Assets;
        _private = Path.Combine(Path.GetTempPath(), "gloopa-bench-frame-" + Environment.ProcessId);
        Directory.CreateDirectory(_private);
        var game = HeadlessGame.Start(assets, _private, new MemorySettings(), new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)), seed: 1);
        (_ctx, _slimer, _ui) = (game.ctx, game.slimer, game.ui);
        // The mouse resting over the play screen, as on a desktop.
        _ui.hoverPosition = () => new Vector2(270, 900);
        if (screen == "list") _slimer.OnShowSlimeSelection();
        // Past the first second: start-up tasks done, the credit display and timers settled.
        for (int k = 0; k < 600; k++) Frame();
        if (screen == "share")
        {
            _slimer.OnRecord();
            // The encoder's workers run on the wall clock; the recording ends with the share panel shown.
            for (int k = 0; k < 6000 && !(_slimer.SharePanel?.activeInHierarchy ?? false); k++) { Frame(); Thread.Sleep(1); }
            if (!(_slimer.SharePanel?.activeInHierarchy ?? false)) throw new InvalidOperationException("The recording did not finish");
            // Once round the preview, so every picture has been shown (and, on a desktop, uploaded) once.
            for (int k = 0; k < 600; k++) Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_private, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public int Frame()
    {
        FrameLoop.RunFrame(_ctx, _slimer, 1f / 60f);
        _ui.Update();
        return _ui.drawList.Count;
    }

    /// <summary>Bytes one frame allocates, measured without the benchmark harness (`--probe`).</summary>
    public long AllocatedPerFrame(int frames = 100)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Frame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }
}
