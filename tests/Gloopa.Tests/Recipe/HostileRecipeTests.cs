/*
 * Checks that shared data in a recipe file cannot swell the JSON printed from it, and that values
 * the game cannot use are refused while reading. Amplified builds a recipe in which a few records,
 * pictures and texts are referred to many times; it goes through SlimeStorage, RecipeJson and the
 * command line, and the tests bound the output and look for the sharing afterwards. The refusal
 * tests damage a typical recipe, write it with the normal writer and expect reading it back to
 * fail with a message saying what is wrong.
 */
using System.Text.Json.Nodes;
using Gloopa.Engine;

namespace Gloopa.Tests.Recipe;

/// <summary>Files that are well formed and still hostile: shared records that multiply, numbers and enums the game cannot apply.</summary>
public sealed class HostileRecipeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so no case sees
    /// files another one wrote.
    /// </summary>
    private readonly TempStorage _storage = new();

    public void Dispose() => _storage.Dispose();

    /// <summary>
    /// One record fills both slimeMat2 and the end of childMaterials, and its picture array also
    /// goes to Recipes.Typical, so sharing of records, of a picture and of texts is all present at
    /// once.
    /// </summary>
    private static SlimeData Amplified(out byte[] picture)
    {
        picture = Recipes.Picture(64, 64);
        var shared = new MaterialData { name = "Glitter", mainTx = SlimeStorage.USER_TEXTURE, normalTx = "", detailAlbedoTx = "", metallicTx = "", userTexturePng = picture };
        var r = Recipes.Typical(picture);
        r.slimeMat2 = shared;
        r.childMaterials = Enumerable.Repeat<MaterialData?>(shared, RecipeNrbf.MaxChildMaterials).ToArray();
        // Distinct records that all share one long text: each is small in the file, the text is not.
        var text = new string('x', RecipeLimits.MaxTextLength);
        // Only the first 200 slots are replaced, so the last slot still holds the shared record
        // the tests look up there. The index in txScale keeps these records different in value
        // too.
        for (int i = 0; i < 200; i++)
            r.childMaterials[i] = new MaterialData { name = text, mainTx = text, normalTx = text, detailAlbedoTx = text, metallicTx = text, txScale = new SerializableVector3(i, 1, 0) };
        return r;
    }

    // A back-reference costs a line of JSON where the file spends five bytes; what must not happen is a
    // picture or text printed again at every reference.
    private static long JsonBound(long fileBytes) => 4 * fileBytes + 100L * RecipeNrbf.MaxChildMaterials;

    [Fact]
    public void SharedRecordsPicturesAndTextsArePrintedOnceAndReadBackShared()
    {
        var bytes = SlimeStorage.ToBytes(Amplified(out var picture));
        var read = SlimeStorage.CreateSlimeDataFromBytes(bytes, "amplified");
        var json = RecipeJson.Write(read);
        // Written out at every reference this is hundreds of megabytes.
        Assert.True(json.Length < JsonBound(bytes.Length), $"{json.Length} characters of JSON for {bytes.Length} bytes");

        var back = RecipeJson.Read(json);
        // Writing the read-back recipe must give the identical text, so nothing is lost or
        // reordered by one trip through JSON.
        Assert.Equal(json, RecipeJson.Write(back));
        // Assert.Same compares references: an equal copy in the last slot would fail here,
        // although it would print the same values.
        Assert.Same(back.slimeMat2, back.childMaterials![^1]);
        Assert.Same(back.slimeMat1!.userTexturePng, back.slimeMat2!.userTexturePng);
        Assert.Equal(picture, back.slimeMat2.userTexturePng);
        // The long text is shared across records and across differently named members, so sharing
        // cannot depend on the member a text sits in.
        Assert.Same(back.childMaterials[0]!.mainTx, back.childMaterials[1]!.normalTx);
    }

    [Fact]
    public void TheCommandLinePrintsTheAmplifiedFileAndLinkInBoundedForm()
    {
        var recipe = Amplified(out _);
        var path = Path.Combine(_storage.root, "amplified.slm");
        File.WriteAllBytes(path, SlimeStorage.ToBytes(recipe));
        var o = new StringWriter();
        Assert.Equal(0, SlimeCli.Run(["slime", "info", path], o, TextWriter.Null));
        Assert.True(o.ToString().Length < JsonBound(new FileInfo(path).Length));

        var link = GiftLinks.ComposeGiftLink("https://g.test", "x", ColorF.White, ColorF.Black, SlimeStorage.ToBase64Compressed(recipe));
        Assert.True(link.Length < 20_000, $"{link.Length} characters");
        o = new StringWriter();
        Assert.Equal(0, SlimeCli.Run(["gift", "decode", link], o, TextWriter.Null));
        var printed = JsonNode.Parse(o.ToString())!["recipe"]!;
        // The last decoration is the record already printed as slimeMat2, so in its place stands a
        // reference holding that path, counted from the "recipe" property of the printed object.
        Assert.Equal("recipe.slimeMat2", (string?)printed["childMaterials"]![RecipeNrbf.MaxChildMaterials - 1]![RecipeJson.RefKey]);
    }

    public static TheoryData<string, Action<SlimeData>, string> Unusable => new()
    {
        { "NaN physics", r => r.velocityDecay = float.NaN, "SlimeData.velocityDecay is not a finite number" },
        { "infinite finger", r => r.fingerRadius = float.PositiveInfinity, "SlimeData.fingerRadius is not a finite number" },
        { "NaN in a colour", r => r.textureOverrideColor.g = float.NaN, "SlimeData.textureOverrideColor.g is not a finite number" },
        { "NaN in the light", r => r.lightData!.lightLocalPos.x = float.NegativeInfinity, "SlimeData.lightData.lightLocalPos.x is not a finite number" },
        { "NaN in a decoration", r => r.childMaterials![1]!.metallic = float.NaN, "SlimeData.childMaterials[1].metallic is not a finite number" },
        { "unknown effect", r => r.specialEffect = (SpecialEffect)7, "SlimeData.specialEffect holds 7, which is not a SpecialEffect" },
        { "unknown protection", r => r.flipProtectionLevel = (FlipProtectionLevel)60, "SlimeData.flipProtectionLevel holds 60" },
        { "unknown light kind", r => r.lightData!.lightType = (LightType)9, "SlimeData.lightData.lightType holds 9, which is not a light kind" },
        { "a name too long", r => r.childObject = new string('m', 5000), "SlimeData.childObject is too long (5000 characters" },
        { "pictures too large in all", r =>
            {
                // Each header claims 1024 x 1024 = 1048576 pixels, which alone just fits the
                // budget. The tags 1 and 2 make the bytes differ, so both count and the sum is
                // 2097152.
                r.slimeMat1!.userTexturePng = PngHeader(1024, 1024, 1);
                r.slimeMat2!.userTexturePng = PngHeader(1024, 1024, 2);
            }, "The slime's pictures are too large in all (2097152 pixels, at most 1048576)" },
        { "one picture too large", r => r.slimeMat1!.userTexturePng = PngHeader(2048, 2048, 1), "The slime's pictures are too large in all (4194304 pixels" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void WhatTheGameCannotApplyIsRefusedAtReadNamingTheMember(string what, Action<SlimeData> damage, string message)
    {
        Assert.NotNull(what);
        var r = Recipes.Typical();
        damage(r);
        // The damaged recipe is written by the normal writer first, so the file itself is well
        // formed and only the value in it is at fault.
        var e = Assert.Throws<FormatException>(() => SlimeStorage.CreateSlimeDataFromBytes(SlimeStorage.ToBytes(r), "x"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void TheSamePictureTwiceCountsOnceAgainstTheBudget()
    {
        var r = Recipes.Typical();
        r.slimeMat1!.userTexturePng = PngHeader(1024, 1024, 1);
        // Same size and same tag give equal bytes in two separate arrays. Counted once they use
        // exactly 1048576 pixels, which also shows that the limit itself is still allowed.
        r.slimeMat2!.userTexturePng = PngHeader(1024, 1024, 1);
        Assert.NotNull(SlimeStorage.CreateSlimeDataFromBytes(SlimeStorage.ToBytes(r), "x"));
    }

    /// <summary>A PNG signature and header chunk claiming the given size; <paramref name="tag"/> makes pictures distinct.</summary>
    private static byte[] PngHeader(int w, int h, byte tag)
    {
        // 33 bytes are the 8-byte signature plus the whole header chunk: length, type, 13 data
        // bytes and checksum. Width starts at byte 16 and height at byte 20, both big-endian, so
        // 1024 becomes 0, 0, 4, 0.
        var png = Recipes.Picture()[..33].ToArray();
        png[16] = (byte)(w >> 24); png[17] = (byte)(w >> 16); png[18] = (byte)(w >> 8); png[19] = (byte)w;
        png[20] = (byte)(h >> 24); png[21] = (byte)(h >> 16); png[22] = (byte)(h >> 8); png[23] = (byte)h;
        return [.. png, tag];
    }
}
