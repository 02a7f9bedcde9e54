using Gloopa.Platform;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Gloopa.Engine;

namespace Gloopa.Bench;

/// <summary>
/// A whole recording's encode: 20 slime-like frames of 480 × 480 (made by the shared make-frames.py)
/// at the recording's setting, from the frames in memory to the finished file. Targets on 4 workers:
/// at most 0.35 s and 64 MB allocated.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class GifBenchmarks
{
    private GifFrame[] _frames = null!;
    private string _dir = null!;

    /// <summary>The 20 frames, once <see cref="Setup"/> made them.</summary>
    internal GifFrame[] frames => _frames;

    [Params(1, 4)]
    public int Workers;

    /// <summary>Recordings dither; the plain encoding is the figure to compare with.</summary>
    [Params(false, true)]
    public bool Dither;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _dir = Directory.CreateTempSubdirectory("gloopa-gifbench").FullName;
        var frameDir = Environment.GetEnvironmentVariable("GLOOPA_FRAMES");
        if (string.IsNullOrEmpty(frameDir))
        {
            frameDir = Path.Combine(_dir, "frames");
            var script = Environment.GetEnvironmentVariable("GLOOPA_MAKE_FRAMES") ?? "/work/shared/make-frames.py";
            var psi = new ProcessStartInfo("python3") { UseShellExecute = false };
            psi.ArgumentList.Add(script);
            psi.ArgumentList.Add(frameDir);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("make-frames.py failed");
        }
        var paths = Directory.GetFiles(frameDir, "*.png").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        _frames = paths.Select(GifCommand.LoadFrame).ToArray();
        if (_frames.Length != Slimer.MAX_RENDER_FRAMES) throw new InvalidOperationException($"expected 20 frames in {frameDir}, found {_frames.Length}");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark]
    public long EncodeRecording() =>
        GifCommand.Encode(Path.Combine(_dir, "share.gif"), _frames, Workers, Slimer.GIF_QUALITY, Slimer.GIF_FRAME_DELAY_MS, Dither);
}

/// <summary>
/// What a player waits for after a recording's last picture: the game hands each picture to the
/// encoder as soon as it is final, so by then all but the first few (which the loop's last pictures
/// are dissolved into) are encoded. From putting those few to the finished file, with the rest
/// already done (in the iteration's setup). Target on 4 workers: at most a quarter of
/// <see cref="GifBenchmarks.EncodeRecording"/>.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RecordingTailBenchmarks
{
    private readonly GifBenchmarks _source = new() { Dither = true };
    private GifEncoderThreaded _enc = null!;
    private GifFrame[] _frames = null!;

    [Params(1, 4)]
    public int Workers;

    [GlobalSetup]
    public void Setup()
    {
        _source.Setup();
        _frames = _source.frames;
    }

    [GlobalCleanup]
    public void Cleanup() => _source.Cleanup();

    [IterationSetup]
    public void EncodeAllButTheFirstFew()
    {
        _enc = new GifEncoderThreaded(0, Slimer.GIF_QUALITY) { dither = true, maxThreads = Workers, belowGame = true };
        _enc.SetDelay(Slimer.GIF_FRAME_DELAY_MS);
        _enc.Start(new MemoryStream());
        _enc.RenderFramesIndexed(_frames.Length);
        for (int i = Slimer.LOOP_BLEND_FRAMES; i < _frames.Length; i++) _enc.PutFrame(i, _frames[i]);
        // Everything put so far is done: the wait below is the tail alone.
        while (_enc.Progress < (_frames.Length - Slimer.LOOP_BLEND_FRAMES) / (float)_frames.Length) Thread.Sleep(1);
    }

    [Benchmark]
    public void LastPicturesToFile()
    {
        for (int i = 0; i < Slimer.LOOP_BLEND_FRAMES; i++) _enc.PutFrame(i, _frames[i]);
        SpinWait.SpinUntil(() => _enc.IsDone);
        _enc.Finish();
    }
}
