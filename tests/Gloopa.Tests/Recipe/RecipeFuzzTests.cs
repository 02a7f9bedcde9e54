using Gloopa.Engine;
using Xunit.Abstractions;

namespace Gloopa.Tests.Recipe;


/// <summary>
/// Random damage to valid slime files, slime texts, links and pictures. The readers may accept the
/// input or refuse it with their named errors; anything else, or a case that costs memory out of all
/// proportion to its size, fails. Failing inputs are saved under the temp folder for replay. Slow
/// cases are the long campaign's to find (it flags any over a second), not a timed test's.
/// </summary>
public sealed class RecipeFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Cases per target: a few thousand in every test run (seconds, so CI runs them each time), or as
    /// many as GLOOPA_FUZZ says. The long campaigns are `dotnet run --project bench/Gloopa.Bench -- fuzz`.
    /// </summary>
    private static int Cases
    {
        get
        {
            var v = Environment.GetEnvironmentVariable("GLOOPA_FUZZ");
            return int.TryParse(v, out int n) && n > 1 ? n : 3_000;
        }
    }

    /// <summary>
    /// What one case may allocate on its thread (the readers are synchronous). The seeds are a few KB and
    /// the readers' own budgets keep a hostile one to tens of MB; past this a mutation found a memory bomb.
    /// </summary>
    private const long BombBytes = 64L << 20;

    private sealed class Report(string target, ITestOutputHelper output)
    {
        public int accepted, refused;
        public long largest;
        public readonly Dictionary<string, int> refusals = new();
        public readonly List<string> faults = new();

        public void Run(byte[] input, Action action, params Type[] allowed)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                action();
                accepted++;
            }
            catch (Exception e) when (allowed.Contains(e.GetType()))
            {
                refused++;
                var key = e.GetType().Name;
                refusals[key] = refusals.GetValueOrDefault(key) + 1;
            }
            catch (Exception e)
            {
                faults.Add(Save(input, e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace));
            }
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            largest = Math.Max(largest, spent);
            if (spent > BombBytes) faults.Add(Save(input, $"memory bomb: {spent >> 20} MB allocated"));
        }

        private string Save(byte[] input, string what)
        {
            var path = Path.Combine(Path.GetTempPath(), $"gloopa-fuzz-{target}-{faults.Count}.bin");
            File.WriteAllBytes(path, input);
            return what + " (input saved to " + path + ")";
        }

        public void Print()
        {
            output.WriteLine($"{target}: {accepted + refused + faults.Count} cases, {accepted} accepted, {refused} refused " +
                             $"({string.Join(", ", refusals.Select(kv => kv.Key + " " + kv.Value))}), {faults.Count} faults, largest {largest >> 10} KB allocated");
            foreach (var f in faults.Take(10)) output.WriteLine("  " + f);
        }
    }

    private static byte[] Mutate(Random rng, byte[] seed, int protect) => Gloopa.Fuzzing.RecipeMutator.Mutate(rng, seed, protect);

    private static List<byte[]> FileSeeds()
    {
        var withNulls = Recipes.Typical();
        withNulls.childMaterials = [withNulls.childMaterials![0], null, null, withNulls.childMaterials[0]];
        return
        [
            SlimeStorage.ToBytes(Recipes.Typical()),
            SlimeStorage.ToBytes(withNulls),
            SlimeStorage.ToBytes(Recipes.Typical(Recipes.Picture(4, 3))),
            SlimeStorage.ToBytes(new SlimeData { version = SlimeStorage.currentVersion }),
            new LegacyStreamBuilder().Build([9, 8, 0, 1, 6, 7, 0, 2, 1, 5, 0],
            [
                ("version", new LegacyStreamBuilder.Bytes("v", [1, 5, 0])), ("slimeUUID", new LegacyStreamBuilder.S("x")),
                ("ambientLightColor", new LegacyStreamBuilder.Inline("SerializableColor", LegacyStreamBuilder.GameLib, [("r", new LegacyStreamBuilder.F(1))])),
                ("lightType", new LegacyStreamBuilder.Inline("Other.LightType", "Other, Version=1.0.0.0", [("value__", new LegacyStreamBuilder.I(2))])),
                ("audioMove", new LegacyStreamBuilder.Obj("a", "AudioSourceData", [("clipName", new LegacyStreamBuilder.S("x")), ("version", new LegacyStreamBuilder.Bytes("v", [1, 5, 0]))])),
                ("childMaterials", new LegacyStreamBuilder.ObjArray("c", "MaterialData",
                    [new LegacyStreamBuilder.Obj("m", "MaterialData", [("name", new LegacyStreamBuilder.S("m"))]), .. Enumerable.Repeat<LegacyStreamBuilder.Value>(new LegacyStreamBuilder.Null(), 300)])),
            ]),
        ];
    }

    [Fact]
    public void SlimeFilesRefuseDamageOnlyWithFormatErrors()
    {
        var rng = new Random(20260101);
        var seeds = FileSeeds();
        var report = new Report("file", output);
        var applied = new Report("apply", output);
        using var storage = new TempStorage();
        var slime = new Slimer(new EngineContext(storage.assetFolder));
        var quiet = Log.EchoTo(TextWriter.Null);
        try
        {
            for (int i = 0; i < Cases; i++)
            {
                var input = Mutate(rng, seeds[i % seeds.Count], 11);
                report.Run(input, () =>
                {
                    var d = SlimeStorage.CreateSlimeDataFromBytes(input, "fuzz");
                    // What a reader accepted must print and write again.
                    RecipeJson.Write(d);
                    SlimeStorage.ToBytes(d);
                    // Some of what was read goes onto a live slime: it applies, or it is refused whole.
                    if (i % 20 == 0)
                        applied.Run(input, () => d.Apply(slime), typeof(FormatException));
                }, typeof(FormatException));
            }
        }
        finally
        {
            quiet.Dispose();
        }
        report.Print();
        applied.Print();
        Assert.Empty(report.faults);
        Assert.Empty(applied.faults);
    }

    [Fact]
    public void SlimeTextsAndLinksRefuseDamageOnlyWithNamedErrors()
    {
        var rng = new Random(20260102);
        var texts = FileSeeds().Select(f => SlimeStorage.Deflate(f)).ToList();
        var report = new Report("text", output);
        var cli = new Report("link", output);
        var quiet = Log.EchoTo(TextWriter.Null);
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_=+/%& ";
        try
        {
            for (int i = 0; i < Cases; i++)
            {
                var seed = texts[i % texts.Count];
                string text;
                if (rng.Next(2) == 0)
                    text = GameUtils.Base64UriSafeEncode(Mutate(rng, seed, 0));
                else
                {
                    var chars = GameUtils.Base64UriSafeEncode(seed).ToCharArray().ToList();
                    for (int k = 1 + rng.Next(3); k > 0 && chars.Count > 0; k--)
                    {
                        int p = rng.Next(chars.Count);
                        switch (rng.Next(3))
                        {
                            case 0: chars[p] = alphabet[rng.Next(alphabet.Length)]; break;
                            case 1: chars.RemoveAt(p); break;
                            default: chars.Insert(p, alphabet[rng.Next(alphabet.Length)]); break;
                        }
                    }
                    text = new string(chars.ToArray());
                }
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                report.Run(bytes, () => SlimeStorage.ReadBase64Compressed(text), typeof(FormatException), typeof(InvalidDataException));
                if (i % 10 == 0)
                {
                    var link = GiftLinks.ComposeGiftLink("https://g.test", "l", ColorF.White, ColorF.Black, text);
                    if (rng.Next(2) == 0) link = link.Insert(rng.Next(link.Length), alphabet[rng.Next(alphabet.Length)].ToString());
                    cli.Run(System.Text.Encoding.UTF8.GetBytes(link), () =>
                    {
                        int code = SlimeCli.Run(["gift", "decode", link], TextWriter.Null, TextWriter.Null);
                        if (code is not (0 or 1)) throw new InvalidOperationException("exit code " + code);
                    });
                }
            }
        }
        finally
        {
            quiet.Dispose();
        }
        report.Print();
        cli.Print();
        Assert.Empty(report.faults);
        Assert.Empty(cli.faults);
    }

    [Fact]
    public void DamagedPicturesAreRefusedWithFormatErrors()
    {
        var rng = new Random(20260103);
        byte[][] seeds = [Recipes.Picture(8, 6), Recipes.Picture(64, 64), Recipes.Picture(1, 1)];
        var report = new Report("png", output);
        for (int i = 0; i < Cases / 3; i++)
        {
            var input = Mutate(rng, seeds[i % seeds.Length], 8);
            report.Run(input, () => RecipeTextures.DecodePng(input, "__user"), typeof(FormatException));
        }
        report.Print();
        Assert.Empty(report.faults);
    }
}
