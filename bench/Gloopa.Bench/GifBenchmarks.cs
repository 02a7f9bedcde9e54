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
