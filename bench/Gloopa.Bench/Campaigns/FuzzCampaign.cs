using Gloopa.Platform;
using System.Diagnostics;
using System.Text.Json;
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Fuzzing;

namespace Gloopa.Bench.Campaigns;

/// <summary>
/// The long fuzz campaign: damaged slime files and gift links through the whole path the game takes,
/// read (signature, version, body, upgrade, limits), printed and written again, and applied to a
/// headless slime of the real game with its real resources; links also through `gift decode`.
///
///   dotnet run -c Release --project bench/Gloopa.Bench -- fuzz [--cases N] [--workers W] [--seed S]
///
/// Work is split over worker processes (each its own game), so the peak memory reported is that of
/// one game. Inputs that fail in an unexpected way, or take over a second, are saved for replay.
/// </summary>
public static class FuzzCampaign
{
    public sealed class Summary
    {
        public long inputs, accepted, applied, unexpected, slow;
        public Dictionary<string, long> refusals { get; set; } = new();
        public double slowestMs;
        public string slowestInput = "";
        public long peakBytes, baselineBytes, baselineHeapBytes;
        public List<string> faults { get; set; } = new();
    }

    /// <summary>
    /// The managed heap each worker game may use: what the game holds once every shipped slime has been
    /// applied (its resource cache keeps every texture it loaded, about 200 MB) and 200 MB for the input.
    /// </summary>
    public const long HeapLimitBytes = 400L * 1024 * 1024;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public static int Run(string[] args)
    {
        int cases = IntArg(args, "--cases", 300_000);
        int workers = IntArg(args, "--workers", Math.Max(1, Math.Min(6, Environment.ProcessorCount / 3)));
        int seed = IntArg(args, "--seed", 20261224);
        var self = typeof(FuzzCampaign).Assembly.Location;
        var sw = Stopwatch.StartNew();
        var procs = new List<(Process p, Task<string> output)>();
        int per = (cases + workers - 1) / workers;
        for (int w = 0; w < workers; w++)
        {
            int from = w * per, count = Math.Min(per, cases - from);
            if (count <= 0) break;
            var psi = new ProcessStartInfo("dotnet", ["exec", self, "fuzz-worker", from.ToString(), count.ToString(), seed.ToString()])
            { RedirectStandardOutput = true, RedirectStandardError = true };
            // Each game gets a bounded managed heap: an input that needed 200 MB more than the warmed
            // game would end its worker with an out-of-memory error, counted as unexpected.
            psi.Environment["DOTNET_GCHeapHardLimit"] = "0x" + HeapLimitBytes.ToString("X");
            var p = Process.Start(psi)!;
            _ = p.StandardError.ReadToEndAsync();
            procs.Add((p, p.StandardOutput.ReadToEndAsync()));
        }
        var total = new Summary();
        foreach (var (p, output) in procs)
        {
            p.WaitForExit();
            var last = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
            Summary? s;
            try { s = JsonSerializer.Deserialize<Summary>(last, Json); }
            catch (JsonException) { s = null; }
            if (s == null)
            {
                total.unexpected++;
                total.faults.Add($"worker {p.Id} ended with code {p.ExitCode} and no summary");
                continue;
            }
            total.inputs += s.inputs; total.accepted += s.accepted; total.applied += s.applied;
            total.unexpected += s.unexpected; total.slow += s.slow;
            foreach (var kv in s.refusals) total.refusals[kv.Key] = total.refusals.GetValueOrDefault(kv.Key) + kv.Value;
            if (s.slowestMs > total.slowestMs) (total.slowestMs, total.slowestInput) = (s.slowestMs, s.slowestInput);
            total.peakBytes = Math.Max(total.peakBytes, s.peakBytes);
            total.baselineBytes = Math.Max(total.baselineBytes, s.baselineBytes);
            total.baselineHeapBytes = Math.Max(total.baselineHeapBytes, s.baselineHeapBytes);
            total.faults.AddRange(s.faults);
        }
        Console.WriteLine($"fuzz campaign: {total.inputs} inputs in {sw.Elapsed.TotalSeconds:0} s over {procs.Count} workers (seed {seed}), " +
                          $"each game's managed heap limited to {HeapLimitBytes >> 20} MB (the warmed game and 200 MB)");
        Console.WriteLine($"  accepted {total.accepted} (applied to the live slime {total.applied}), refused {total.refusals.Values.Sum()}: " +
                          string.Join(", ", total.refusals.OrderByDescending(kv => kv.Value).Select(kv => kv.Key + " " + kv.Value)));
        Console.WriteLine($"  unexpected exceptions {total.unexpected}, inputs over 1 s {total.slow}");
        Console.WriteLine($"  slowest input {total.slowestMs:0.0} ms ({total.slowestInput})");
        Console.WriteLine($"  peak memory of one game {total.peakBytes / (1024.0 * 1024.0):0.0} MB " +
                          $"(the warmed game before any input: {total.baselineBytes / (1024.0 * 1024.0):0.0} MB, managed heap {total.baselineHeapBytes / (1024.0 * 1024.0):0.0} MB)");
        foreach (var f in total.faults.Take(20)) Console.WriteLine("  " + f);
        return total.unexpected == 0 && total.slow == 0 ? 0 : 1;
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    // ---------------------------------------------------------------- one worker

    public static int Worker(int from, int count, int seed)
    {
        Log.ConsoleEnabled = false;
        var game = HeadlessGame.Start();
        var slimer = game.slimer;
        var files = Seeds(game.assets);
        var texts = files.Select(SlimeStorage.Deflate).ToList();
        var rng = new Random(seed + from);
        var s = new Summary();
        // What the game holds before the first input: its resources and screens, and every shipped
        // slime applied once, so the resource cache is as full as a player's. Growth past it is the inputs'.
        foreach (var f in files) SlimeStorage.CreateSlimeDataFromBytes(f, "").Apply(slimer);
        for (int k = 0; k < 3; k++) game.Frame();
        GC.Collect();
        using (var me = Process.GetCurrentProcess()) s.baselineBytes = me.PeakWorkingSet64;
        s.baselineHeapBytes = GC.GetTotalMemory(forceFullCollection: true);
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_=+/%& ";
        var sw = new Stopwatch();
        for (int i = from; i < from + count; i++)
        {
            bool link = (i & 1) == 1;
            int which = rng.Next(files.Count);
            byte[] input;
            string? text = null;
            if (!link) input = RecipeMutator.Mutate(rng, files[which], 11);
            else
            {
                text = GameUtils.Base64UriSafeEncode(RecipeMutator.Mutate(rng, texts[which], 0));
                if (rng.Next(4) == 0)
                {
                    var chars = text.ToCharArray().ToList();
                    int p = rng.Next(chars.Count);
                    chars.Insert(p, alphabet[rng.Next(alphabet.Length)]);
                    text = new string(chars.ToArray());
                }
                input = System.Text.Encoding.UTF8.GetBytes(text);
            }
            sw.Restart();
            string? failure = null;
            try
            {
                SlimeData? d = null;
                try
                {
                    d = link ? SlimeStorage.ReadBase64Compressed(text!) : SlimeStorage.CreateSlimeDataFromBytes(input, "fuzz");
                }
                catch (Exception e) when (e is FormatException or InvalidDataException)
                {
                    Count(s, e);
                }
                if (d != null)
                {
                    s.accepted++;
                    RecipeJson.Write(d);
                    SlimeStorage.ToBytes(d);
                    try
                    {
                        d.Apply(slimer);
                        s.applied++;
                    }
                    catch (FormatException e)
                    {
                        Count(s, e, "apply ");
                    }
                }
                if (link && i % 8 == 1)
                {
                    var l = GiftLinks.ComposeGiftLink("https://g.test", "fuzz", ColorF.White, ColorF.Black, text!);
                    int code = SlimeCli.Run(["gift", "decode", l], TextWriter.Null, TextWriter.Null);
                    if (code is not (0 or 1)) failure = "gift decode exit code " + code;
                }
            }
            catch (Exception e)
            {
                failure = e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace;
            }
            sw.Stop();
            s.inputs++;
            double ms = sw.Elapsed.TotalMilliseconds;
            if (ms > s.slowestMs) (s.slowestMs, s.slowestInput) = (ms, $"case {i}, {(link ? "link" : "file")} from seed {which}");
            if (ms > 1000) { s.slow++; s.faults.Add(Save(input, i, $"slow: {ms:0} ms")); }
            if (failure != null) { s.unexpected++; s.faults.Add(Save(input, i, failure)); }
        }
        using (var me = Process.GetCurrentProcess()) s.peakBytes = me.PeakWorkingSet64;
        game.Dispose();
        Console.WriteLine(JsonSerializer.Serialize(s, Json));
        return 0;
    }

    private static void Count(Summary s, Exception e, string prefix = "")
    {
        var key = prefix + e.GetType().Name;
        s.refusals[key] = s.refusals.GetValueOrDefault(key) + 1;
    }

    private static string Save(byte[] input, int i, string what)
    {
        var path = Path.Combine(Path.GetTempPath(), $"gloopa-campaign-{i}.bin");
        File.WriteAllBytes(path, input);
        return what + " (input saved to " + path + ")";
    }

    /// <summary>
    /// Every shipped recipe, one with a player's picture, and the hostile shape: one picture and one
    /// material referred to by every decoration.
    /// </summary>
    private static List<byte[]> Seeds(string assets)
    {
        var seeds = Directory.GetFiles(Path.Combine(assets, "Slimes"), "*.slm").Order().Select(File.ReadAllBytes).ToList();
        var t = new Texture2D(64, 64, SlimeStorage.USER_TEXTURE);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, ColorF.FromBytes((byte)(x * 4), (byte)(y * 4), 128, 255));
        var picture = RecipeTextures.EncodePng(t);
        var withPicture = SlimeStorage.CreateSlimeDataFromBytes(seeds[0], "");
        withPicture.slimeMat1 ??= new MaterialData { name = "SlimeGloss" };
        withPicture.slimeMat1.mainTx = SlimeStorage.USER_TEXTURE;
        withPicture.slimeMat1.userTexturePng = picture;
        seeds.Add(SlimeStorage.ToBytes(withPicture));
        var shared = new MaterialData { name = withPicture.slimeMat1.name, mainTx = SlimeStorage.USER_TEXTURE, userTexturePng = picture };
        var amplified = SlimeStorage.CreateSlimeDataFromBytes(seeds[^1], "");
        amplified.childMaterials = Enumerable.Repeat<MaterialData?>(shared, RecipeNrbf.MaxChildMaterials).ToArray();
        amplified.childObject = "Star";
        amplified.childCount = 50;
        seeds.Add(SlimeStorage.ToBytes(amplified));
        return seeds;
    }
}
