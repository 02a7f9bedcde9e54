using BenchmarkDotNet.Attributes;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa.Bench;

/// <summary>
/// Start-up to the first drawn frame, headless: the scene and the real screens built and bound,
/// phase 1 (wiring by name) when the controller is made, phase 2 (slime list, stored slime, balance,
/// upgrade) at the start, then the first frame step and the interface's first frame. The window's own
/// part (GL context, fonts, first upload) is measured by hand; see the catalog notes.
/// </summary>
[MemoryDiagnoser]
public class StartupBenchmarks
{
    private string _assets = "";
    private string _private = "";

    [Params(false, true)]
    public bool returningPlayer;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _assets = Repository.Assets;
        _private = Path.Combine(Path.GetTempPath(), "gloopa-bench-startup-" + Environment.ProcessId);
        Directory.CreateDirectory(_private);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_private, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public int StartToFirstFrame()
    {
        var prefs = new MemorySettings();
        if (returningPlayer)
        {
            prefs.SetString("slimeName", "_default");
            prefs.SetFloat("appVersion", 3f);
            prefs.SetInt("credits", 25000);
            prefs.SetPrefsDate("FirstRunTime", new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        }
        var game = HeadlessGame.Start(_assets, _private, prefs, new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)));
        FrameLoop.RunFrame(game.ctx, game.slimer, 1f / 60f);
        game.ui.Update();
        return game.ui.drawList.Count;
    }
}
