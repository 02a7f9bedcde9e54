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

    internal void PrepareNext(int k) => Prepare(_all[k % _all.Count]);

    internal void SwitchTo(int k) => Switch(_all[k % _all.Count]);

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
        // The list's way: each card pressed first, so the main thread's share is what is left.
        {
            int n = b._all.Count;
            long bytes = 0;
            double ms = 0;
            for (int k = 0; k < n; k++)
            {
                var e = b._all[b._next++ % n];
                b.Prepare(e);
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                b.Switch(e);
                ms += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Console.WriteLine($"switch through the list, read ahead: {bytes / n / 1024.0:0} KB and {ms / n:0.0} ms per switch on the main thread over {n}");
        }
        b.Cleanup();
    }

    private void Prepare(SlimeUIElement e)
    {
        _game.slimer.PrepareSlime(e.name);
        _game.slimer.WaitForPrepared(TimeSpan.FromMinutes(1));
    }
}

/// <summary>
/// The switch after a press on the card has read the slime ahead (recipe, resources, pictures) on a
/// worker: what is left for the main thread in the switch's frame, time and bytes.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class PreparedSwitchBenchmarks
{
    private readonly SwitchBenchmarks _inner = new();
    private int _next;

    [GlobalSetup]
    public void Setup() => _inner.Setup();

    [GlobalCleanup]
    public void Cleanup() => _inner.Cleanup();

    [IterationSetup]
    public void PressNext() => _inner.PrepareNext(_next);

    /// <summary>The next slime of the list, read ahead, round and round.</summary>
    [Benchmark]
    public void SwitchThroughTheListReadAhead() => _inner.SwitchTo(_next++);
}
