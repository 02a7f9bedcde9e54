using System.Diagnostics;
using Gloopa.Engine;

namespace Gloopa.Bench.Campaigns;

/// <summary>
/// What a picture costs the game: the real game (headless, its resources and screens, the default
/// slime in the bowl) is started and settled, then each file goes through the workshop's own picture
/// step (decode, fit to the slime's texture) and into the slime. Prints the game's memory before and
/// its peak after each, one process per file so the peaks are each file's own.
///
///   dotnet Gloopa.Bench.dll picture-in-game FILE
/// </summary>
public static class PictureInGame
{
    public static int Run(string file)
    {
        Log.ConsoleEnabled = false;
        using var game = HeadlessGame.Start();
        for (int k = 0; k < 5; k++) game.Frame();
        GC.Collect();
        using var me = Process.GetCurrentProcess();
        me.Refresh();
        long baseline = me.PeakWorkingSet64;
        var main = game.slimer.slimeMat1?.mainTexture;
        int w = main?.width ?? 512, h = main?.height ?? 512;
        var sw = Stopwatch.StartNew();
        string outcome;
        try
        {
            var t = TextureScaler.CropAndScale(PictureLoader.Load(file, Math.Clamp(2 * Math.Max(w, h), 64, PictureLoader.MAX_SIDE)), w, h);
            game.slimer.SetGreenscreen(t);
            game.Frame();
            outcome = $"taken, {t.width}x{t.height}";
        }
        catch (PictureException e)
        {
            outcome = "refused: " + e.Message;
        }
        sw.Stop();
        me.Refresh();
        Console.WriteLine($"{Path.GetFileName(file)}: {outcome} in {sw.Elapsed.TotalMilliseconds:0} ms; game peak {baseline >> 20} MB before, {me.PeakWorkingSet64 >> 20} MB after (+{(me.PeakWorkingSet64 - baseline) >> 20} MB)");
        return 0;
    }
}
