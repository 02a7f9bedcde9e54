/*
 * Routes the command line of the benchmark program. Main tries the exact `--probe` argument first,
 * then matches the whole argument list against the switch: quick probes, campaigns and their
 * worker processes, a generator of oversized recipes, and a timing of one recipe file. Campaign
 * arms hand their result to the operating system as the exit code, while the other arms simply
 * return. Arguments that match no arm, including none at all, fall through to the BenchmarkDotNet
 * switcher, which reads them as its own options.
 */
namespace Gloopa.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // A quick look at the interface frame's allocations, without a full benchmark run.
        if (args is ["--probe"])
        {
            foreach (var screen in new[] { "play", "list", "share" })
            {
                // The screen must be set before Setup, which reads it to decide whether to open
                // the list or make a recording. Setup and Cleanup are called by hand because no
                // harness runs here. All three screens use one folder named after the process id,
                // so each Cleanup has to come before the next Setup.
                var b = new InterfaceFrameBenchmarks { screen = screen };
                b.Setup();
                System.Console.WriteLine($"{screen}: {b.AllocatedPerFrame()} B per frame");
                b.Cleanup();
            }
            return;
        }
        // Fixed patterns match on the exact number of arguments: `time-info` without a file goes
        // to the switcher, not to its arm. Patterns ending in `..` take any tail and leave its
        // parsing to the campaign.
        switch (args)
        {
            case ["--probe-switch"]: SwitchBenchmarks.Probe(); return;
            case ["--probe-activities"]: ActivityFrameBenchmarks.Probe(); return;
            case ["--probe-activities", var window]: ActivityFrameBenchmarks.Probe(window); return;
            // Exit ends the process, so the return after it only satisfies the compiler's rule
            // against falling out of a case.
            case ["fuzz", ..]: System.Environment.Exit(Campaigns.FuzzCampaign.Run(args)); return;
            case ["hostile", ..]: System.Environment.Exit(Campaigns.HostileCampaign.Run(args)); return;
            case ["picture-in-game", var file]: System.Environment.Exit(Campaigns.PictureInGame.Run(file)); return;
            case ["fuzz-worker", var from, var count, var seed]:
                System.Environment.Exit(Campaigns.FuzzCampaign.Worker(int.Parse(from), int.Parse(count), int.Parse(seed))); return;
            case ["make-hostile", var outDir]:
            {
                // The hostile shapes of the reports: one picture as large as a recipe may hold, referred to by every
                // decoration, and one long text referred to by thousands of records.
                const string r2Uuid = "AAAAAAAAAAAAAAAAAAAAAA";
                var t = new Engine.Texture2D(1024, 1024, SlimeStorage.USER_TEXTURE);
                for (int k = 0; k < t.pixelsUnsafe.Length; k++) t.pixelsUnsafe[k] = new Engine.ColorF(0.9f, 0.4f, 0.6f, 1);
                var png = RecipeTextures.EncodePng(t);
                var baseBytes = System.IO.File.ReadAllBytes(System.IO.Path.Combine(Repository.Root, "assets", "Slimes", "_default.slm"));
                var r = SlimeStorage.CreateSlimeDataFromBytes(baseBytes, "");
                r.slimeUUID = r2Uuid;
                r.slimeMat1!.mainTx = SlimeStorage.USER_TEXTURE;
                r.slimeMat1.userTexturePng = png;
                var shared = new MaterialData { name = r.slimeMat1.name, mainTx = SlimeStorage.USER_TEXTURE, userTexturePng = png };
                // Repeat puts the same object in every slot, so one encoded picture is shared by
                // all decorations and not copied for each.
                r.childMaterials = System.Linq.Enumerable.Repeat<MaterialData?>(shared, RecipeNrbf.MaxChildMaterials).ToArray();
                r.childObject = "Star";
                System.IO.File.WriteAllBytes(System.IO.Path.Combine(outDir, "picture.slm"), SlimeStorage.ToBytes(r));
                var text = new string('x', RecipeLimits.MaxTextLength);
                // Decoded afresh from the same bytes, so the picture edits made to the first
                // recipe do not leak into this one.
                var r2 = SlimeStorage.CreateSlimeDataFromBytes(baseBytes, "");
                r2.slimeUUID = r2Uuid;
                // Here each material is its own object, told apart by its metallic value, while
                // five fields of each refer to the one long string.
                r2.childMaterials = System.Linq.Enumerable.Range(0, RecipeNrbf.MaxChildMaterials).Select(i => (MaterialData?)new MaterialData { name = text, mainTx = text, normalTx = text, detailAlbedoTx = text, metallicTx = text, metallic = i }).ToArray();
                System.IO.File.WriteAllBytes(System.IO.Path.Combine(outDir, "texts.slm"), SlimeStorage.ToBytes(r2));
                System.IO.File.WriteAllText(System.IO.Path.Combine(outDir, "picture.link"), GiftLinks.ComposeGiftLink("https://g.test", "x", Engine.ColorF.White, Engine.ColorF.Black, SlimeStorage.ToBase64Compressed(r)));
                System.IO.File.WriteAllText(System.IO.Path.Combine(outDir, "texts.link"), GiftLinks.ComposeGiftLink("https://g.test", "x", Engine.ColorF.White, Engine.ColorF.Black, SlimeStorage.ToBase64Compressed(r2)));
                return;
            }
            case ["time-info", var file]:
            {
                // Started before the file is opened, so the read figure covers disk and decoding
                // together; the restart below keeps both out of the json figure.
                var sw = System.Diagnostics.Stopwatch.StartNew();
                var bytes = System.IO.File.ReadAllBytes(file);
                var d = SlimeStorage.CreateSlimeDataFromBytes(bytes, file);
                System.Console.WriteLine("read " + sw.ElapsedMilliseconds + " ms");
                sw.Restart();
                var json = RecipeJson.Write(d);
                System.Console.WriteLine("json " + sw.ElapsedMilliseconds + " ms, " + json.Length);
                return;
            }
            case ["kill", ..]: System.Environment.Exit(Campaigns.KillCampaign.Run(args)); return;
            case ["kill-child", var dir, var seed]: System.Environment.Exit(Campaigns.KillCampaign.Child(dir, int.Parse(seed))); return;
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
