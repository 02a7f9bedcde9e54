using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Gloopa.Engine;
using Gloopa.Engine.Raylib;

namespace Gloopa.Desktop;

/// <summary>
/// `gloopa --switch-timing [FILE]`: switches through every built-in slime of the list the way the
/// selection screen does (the guarded switch with its busy screen), and logs the wall-clock time of
/// every frame from just before each switch until the slime has settled. Ends with the slowest
/// frames, so a switch that would stutter on this machine shows at once. Each card is pressed three
/// frames before its switch, as a click in the list does.
/// </summary>
public static class SwitchTiming
{
    private const int FramesBefore = 3, FramesAfter = 20;

    public static void Attach(EngineContext ctx, Slimer slimer, RaylibHost host, HostOptions opt, string? file)
    {
        // GLOOPA_SWITCH_UNPREPARED=1 switches without the press first, as a switch from elsewhere than the list does.
        bool prepare = Environment.GetEnvironmentVariable("GLOOPA_SWITCH_UNPREPARED") != "1";
        opt.frames = int.MaxValue;
        host.WindowReady += () => ctx.tasks.Start(Run(slimer, opt, file, prepare), "SwitchTiming");
    }

    private static IEnumerator Run(Slimer slimer, HostOptions opt, string? file, bool prepare)
    {
        yield return null;
        slimer.OnboardPanel?.SetActive(false);
        var entries = slimer.slimeListElems.Where(e => !e.isUser).GroupBy(e => e.name).Select(g => g.First()).ToList();
        var lines = new List<string> { "slime\tframe\tms" };
        var worst = new List<(string name, double ms, int frame)>();
        var cpu = new List<double>();
        // Frames well before or after a switch are what play feels like; the switch's own are frames 0
        // (the switch asked for, the new slime's first draw) and 1 (its first full frame).
        var ordinary = new List<double>();
        var switchFrames = new List<double>();
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalMilliseconds;
        double Tick()
        {
            double now = clock.Elapsed.TotalMilliseconds, ms = now - last;
            last = now;
            return ms;
        }
        // A few frames to let start-up's own work pass before anything is timed.
        for (int k = 0; k < 30; k++) yield return null;
        Tick();
        foreach (var e in entries)
        {
            double max = 0;
            int maxFrame = 0;
            for (int f = -FramesBefore; f <= FramesAfter; f++)
            {
                // As in the list: the card is pressed a few frames (here 50 ms, a quick click) before
                // the release that switches, and the press starts reading the slime.
                if (f == -FramesBefore && prepare) slimer.PrepareSlime(e.name);
                if (f == 0)
                {
                    while (slimer.IsChangeInProgress) yield return null;
                    double t0 = clock.Elapsed.TotalMilliseconds;
                    slimer.OnChangeSlime(e);
                    cpu.Add(clock.Elapsed.TotalMilliseconds - t0);
                }
                yield return null;
                double ms = Tick();
                lines.Add($"{e.name}\t{f}\t{ms.ToString("0.0", CultureInfo.InvariantCulture)}");
                if (f < 0 || f >= 10) ordinary.Add(ms);
                else if (f <= 1) switchFrames.Add(ms);
                if (ms > max) { max = ms; maxFrame = f; }
            }
            worst.Add((e.name, max, maxFrame));
        }
        var sorted = worst.OrderByDescending(w => w.ms).ToList();
        Log.Message($"Switch timing over {entries.Count} slimes: slowest frame {sorted[0].ms:0.0} ms ({sorted[0].name}, frame {sorted[0].frame}), " +
                    $"median of the slowest frames {sorted[sorted.Count / 2].ms:0.0} ms, over 100 ms: {sorted.Count(w => w.ms > 100)}");
        foreach (var w in sorted.Take(8)) Log.Message($"  {w.name}: {w.ms:0.0} ms at frame {w.frame}");
        ordinary.Sort();
        double median = ordinary[ordinary.Count / 2];
        switchFrames.Sort();
        Log.Message($"  median ordinary frame {median:0.0} ms; switch frames (0 and 1): median {switchFrames[switchFrames.Count / 2]:0.0} ms, " +
                    $"slowest {switchFrames[^1]:0.0} ms ({switchFrames[^1] / median:0.00}x); switches with a frame over 1.5x the median ordinary frame: " +
                    $"{entries.Count - CountWithin(lines, median * 1.5)} of {entries.Count}");
        cpu.Sort();
        Log.Message($"  the switch itself (reading and applying the recipe): median {cpu[cpu.Count / 2]:0.0} ms, slowest {cpu[^1]:0.0} ms");
        if (file != null) File.WriteAllLines(file, lines);
        opt.frames = 1;
    }

    /// <summary>How many slimes' switch frames (0 and 1) all stayed within the limit.</summary>
    private static int CountWithin(List<string> lines, double limitMs) =>
        lines.Skip(1).Select(l => l.Split('\t'))
            .Where(p => p[1] is "0" or "1")
            .GroupBy(p => p[0])
            .Count(g => g.All(p => double.Parse(p[2], CultureInfo.InvariantCulture) <= limitMs));
}
