/*
 * Runs the slime and gift commands in process through SlimeCli.Run and checks exit code, standard
 * output and standard error separately. Slime files are written to a temporary storage folder, and
 * the commands' output is read back with the game's own readers. The exit codes keep to one
 * scheme: 0 for success, 1 for input that cannot be used and 2 for a wrong command line.
 */
using System.Text.Json.Nodes;
using Gloopa.Engine;
using Gloopa.Tests.Recipe;

namespace Gloopa.Tests.Platform;

public sealed class SlimeCliTests : IDisposable
{
    private readonly TempStorage _storage = new();

    public void Dispose() => _storage.Dispose();

    /// <summary>
    /// Writers of its own for each call keep the two streams apart and let a test run several
    /// commands in turn.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = SlimeCli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The file name is fixed, so a second call in the same test overwrites the first file.
    /// </summary>
    private string SlimeFile(SlimeData d)
    {
        var path = Path.Combine(_storage.root, "s.slm");
        File.WriteAllBytes(path, SlimeStorage.ToBytes(d));
        return path;
    }

    [Fact]
    public void InfoPrintsEveryMemberAndReadsBackAsTheSameRecipe()
    {
        var recipe = Recipes.Typical(Recipes.Picture());
        var (code, stdout, stderr) = Run("slime", "info", SlimeFile(recipe));
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        var json = JsonNode.Parse(stdout)!.AsObject();
        // The sequences are compared in order, so the members must be printed in the order of the
        // schema as well as be complete.
        Assert.Equal(RecipeSchema.MemberNames["SlimeData"], json.Select(kv => kv.Key));
        Assert.Equal("2.1.0", (string?)json["version"]);
        Assert.Equal("Med", (string?)json["flipProtectionLevel"]);
        // Recipes are compared through their JSON text, which covers the whole content without
        // needing equality on SlimeData.
        Assert.Equal(RecipeJson.Write(recipe), RecipeJson.Write(RecipeJson.Read(stdout)));
    }

    [Fact]
    public void TextIsTheCompressedSlimeText()
    {
        var recipe = Recipes.Typical();
        var (code, stdout, _) = Run("slime", "text", SlimeFile(recipe));
        Assert.Equal(0, code);
        // The printed line end is trimmed before decoding, and the decoded recipe is compared, not
        // the compressed text.
        Assert.Equal(RecipeJson.Write(recipe), RecipeJson.Write(SlimeStorage.ReadBase64Compressed(stdout.Trim())));
    }

    [Fact]
    public void GiftDecodeShowsTheFieldsAndWritesTheSlimeFile()
    {
        var recipe = Recipes.Typical();
        // The label holds an ampersand, which would cut the query short if it were not escaped.
        // The colours check the channel order: (1, 0, 0) must come back as FF0000.
        var link = GiftLinks.ComposeGiftLink("https://g.test", "Blub & Co", new ColorF(1, 0, 0), new ColorF(0, 1, 0), SlimeStorage.ToBase64Compressed(recipe));
        var outFile = Path.Combine(_storage.root, "gift.slm");
        var (code, stdout, stderr) = Run("gift", "decode", link, "--out", outFile);
        // Standard error is passed as the assert's message, so a failure shows what the command
        // complained about.
        Assert.True(code == 0, stderr);
        var json = JsonNode.Parse(stdout)!;
        Assert.Equal("Blub & Co", (string?)json["l"]);
        Assert.Equal("FF0000", (string?)json["cb"]);
        Assert.Equal("00FF00", (string?)json["cr"]);
        Assert.Equal("q3Zk1m0vS9i0c1xq2R4hXw", (string?)json["recipe"]!["slimeUUID"]);
        Assert.Equal(SlimeStorage.ToBytes(recipe), File.ReadAllBytes(outFile));
    }

    [Theory]
    [InlineData("https://g.test/slime?v=2.0.0&t=gift&l=&m=&cb=FF0000&cr=00FF00&d=AAAA", "Invalid version: 2.0.0")]
    [InlineData("https://g.test/slime?v=2.1.0&t=gift&l=&m=&cb=GG0000&cr=00FF00&d=AAAA", "Unable to parse cb: GG0000")]
    [InlineData("https://g.test/slime?v=2.1.0&t=gift&l=&m=&cb=FF0000&cr=00FF00", "The gift link has no \"d\" parameter")]
    // What the game refuses, the command refuses: a text that is not a link, a label with a control character.
    [InlineData("v=2.1.0&t=gift&l=&m=&cb=FF0000&cr=00FF00&d=AAAA", "That is not a gift link")]
    [InlineData("https://g.test/slime?v=2.1.0&t=gift&l=a%1B%5B2Jb&m=&cb=FF0000&cr=00FF00&d=AAAA", "Gift label holds the control character U+001B")]
    [InlineData("https://g.test/slime?v=2.1.0&t=gift&l=&m=&cb=FF0000&cr=00FF00&d=A", null)]
    [InlineData("https://g.test/slime?v=2.1.0&t=gift&l=&m=&cb=FF0000&cr=00FF00&d=AAAA", null)]
    public void BadLinksFailOnStandardErrorWithNothingOnStandardOutput(string link, string? message)
    {
        var (code, stdout, stderr) = Run("gift", "decode", link);
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.StartsWith("gloopa: ", stderr);
        // Where no message is given, the exit code, the empty output and the prefix are enough. In
        // these rows the link itself is well formed, and the trouble is in its slime text. The
        // label row names U+001B because %1B is decoded before the label is checked.
        if (message != null) Assert.Contains("gloopa: " + message, stderr);
    }

    [Fact]
    public void MissingOrDamagedFilesAndBadUsage()
    {
        var (code, stdout, stderr) = Run("slime", "info", Path.Combine(_storage.root, "none.slm"));
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Contains("none.slm", stderr);

        var bad = Path.Combine(_storage.root, "bad.slm");
        // This file exists and can be opened, so the failure comes from its content: the version
        // read from it is refused.
        File.WriteAllBytes(bad, [9, 8, 0, 1, 6, 7, 0, 2, 2, 2, 0]);
        (code, _, stderr) = Run("slime", "text", bad);
        Assert.Equal(1, code);
        Assert.Contains("gloopa: Unsupported file version: 2.2.0", stderr);

        (code, _, stderr) = Run("slime", "frobnicate");
        // An unknown command is a usage error, code 2, unlike the code 1 of the file errors above.
        Assert.Equal(2, code);
        Assert.Contains("usage:", stderr);
    }

    [Fact]
    public void HelpIsOnStandardOutputAndTheOutOptionGoesEitherSide()
    {
        // Help works without the link that the command otherwise needs, and it goes to standard
        // output because it was asked for.
        var (code, stdout, stderr) = Run("gift", "decode", "--help");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.Contains("--out <FILE>", stdout);
        Assert.Contains("gloopa gift decode <LINK>", stdout);

        var recipe = Recipes.Typical();
        var link = GiftLinks.ComposeGiftLink("https://g.test", "x", new ColorF(1, 0, 0), new ColorF(0, 1, 0), SlimeStorage.ToBase64Compressed(recipe));
        var outFile = Path.Combine(_storage.root, "first.slm");
        (code, _, stderr) = Run("gift", "decode", "--out", outFile, link);
        Assert.True(code == 0, stderr);
        Assert.Equal(SlimeStorage.ToBytes(recipe), File.ReadAllBytes(outFile));

        (code, stdout, stderr) = Run("gift", "decode", link, "--out");
        // --out without a file name is refused as wrong usage even though the link before it is
        // good, and nothing is decoded to standard output.
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains("usage: gloopa gift decode LINK [--out FILE]", stderr);
    }
}
