using BenchmarkDotNet.Attributes;
using Gloopa.Engine;

namespace Gloopa.Bench;

/// <summary>
/// A slime switch as the list makes it (the guarded switch and the frame it lands in), headless on
/// the real resources: back and forth between two slimes whose resources stay cached, and onwards
/// through every built-in slime in list order, where the bounded cache reads some of them again.
/// The bytes per switch are the figure to watch: what a switch allocates becomes garbage the next.
/// </summary>
[MemoryDiagnoser]
public class SwitchBenchmarks
{
    private HeadlessGame _game = null!;
    private List<SlimeUIElement> _all = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        var settings = new MemorySettings();
        settings.SetInt("Guided", 1);
        var folder = Path.Combine(Path.GetTempPath(), "gloopa-bench-switch-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        _game = HeadlessGame.Start(Repository.Assets, folder, settings, new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)), seed: 1);
        _game.Frame();
        _all = _game.slimer.slimeListElems.Where(e => !e.isUser).GroupBy(e => e.name).Select(g => g.First()).ToList();
        // Once through the list, so the first measured switches meet the cache as a player who has
        // been switching would.
        foreach (var e in _all) Switch(e);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_game.privateFolder, recursive: true); } catch (IOException) { }
    }

    private void Switch(SlimeUIElement e)
    {
        _game.slimer.OnChangeSlime(e);
        _game.Frame();
    }

    /// <summary>Two slimes with textures of their own, whose resources the cache keeps.</summary>
    [Benchmark]
    public void SwitchBetweenTwo() => Switch(_all[(_next++ & 1) == 0 ? 1 : 2]);

    /// <summary>The next slime of the list, round and round.</summary>
    [Benchmark]
    public void SwitchThroughTheList() => Switch(_all[_next++ % _all.Count]);

    /// <summary>Bytes allocated per switch, both ways, without a full benchmark run.</summary>
    public static void Probe()
    {
        var b = new SwitchBenchmarks();
        b.Setup();
        foreach (var (label, op) in new (string, Action)[] { ("between two", b.SwitchBetweenTwo), ("through the list", b.SwitchThroughTheList) })
        {
            int n = label == "between two" ? 40 : b._all.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (int k = 0; k < n; k++) op();
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"switch {label}: {bytes / n / 1024.0:0} KB and {sw.Elapsed.TotalMilliseconds / n:0.0} ms per switch over {n}");
        }
        b.Cleanup();
    }
}
