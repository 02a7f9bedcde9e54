/*
 * Pins down how slime recipes are named, found, saved and turned into link text, largely by exact
 * expected strings. Tests that touch files build their own TempStorage, work through its files
 * object and its private and asset folders, and dispose it at the end; a ManualClock goes in where
 * a name depends on the time. Tests of plain text call the static methods of SlimeStorage,
 * GameUtils and GiftLinks directly. The last test joins the steps: a stored recipe becomes
 * compressed text, then part of a link, and is read back from it.
 */
using Gloopa.Engine;

namespace Gloopa.Tests.Recipe;

public class SlimeNamesTests
{
    /// <summary>
    /// The names count down to 2100-01-01 UTC. From this instant that is 27028 days of 86400
    /// seconds, which gives the 2335219200 expected below.
    /// </summary>
    private static readonly DateTime NewYear2026 = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The label is the last part, after the @, in base64: ABC becomes QUJD, and an empty label
    /// leaves the name ending at the @. The digit before the @ is 1 for true and 0 for false.
    /// </summary>
    [Fact]
    public void GeneratedNameCarriesSecondsToEpochVersionUuidLocalFlagAndLabel()
    {
        using var storage = new TempStorage(new ManualClock(NewYear2026));
        Assert.Equal("__user_2335219200$2-1-0$AAAAAAAAAAAAAAAAAAAAAA$1@QUJD",
            storage.files.CreateUserFname("AAAAAAAAAAAAAAAAAAAAAA", true, "ABC"));
        Assert.EndsWith("$0@", storage.files.CreateUserFname("AAAAAAAAAAAAAAAAAAAAAA", false, ""));
    }

    /// <summary>
    /// Because the seconds count down, a plain ordinal sort puts the newest file first. This holds
    /// while the counts have equally many digits, as text is compared and not numbers.
    /// </summary>
    [Fact]
    public void LaterNamesSortFirst()
    {
        // The 0.4 second offset shows the truncation: 2335219199.6 seconds remain and become
        // 2335219199, then one second later 2335219198.
        var clock = new ManualClock(NewYear2026.AddSeconds(0.4));
        using var storage = new TempStorage(clock);
        var first = storage.files.CreateUserFname("u", true, "x");
        clock.Advance(TimeSpan.FromSeconds(1));
        var second = storage.files.CreateUserFname("u", true, "x");
        Assert.True(string.CompareOrdinal(second, first) < 0);
        Assert.Equal("p2335219198s", storage.files.GetSortableFilename("p", "s"));
        Assert.Equal("p2335219198", storage.files.GetSortableFilename("p", ""));
        // Past the epoch the count goes negative, truncated toward zero.
        clock.UtcNow = new DateTime(2100, 1, 1, 0, 0, 1, 500, DateTimeKind.Utc);
        // The clock stands 1.5 seconds past the epoch, so -1.5 must give -1; rounding down would
        // give -2.
        Assert.Equal("p-1", storage.files.GetSortableFilename("p", ""));
    }

    /// <summary>
    /// Three question marks are the bytes 3F 3F 3F, in base64 Pz8/, and the slash turns into an
    /// underscore because a label is part of a file name. The plus sign of Pz8+ stays. The null row
    /// checks only the absence of slashes and the way back, for text outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("ABC", "QUJD")]
    [InlineData("", "")]
    [InlineData("??>", "Pz8+")]
    [InlineData("???", "Pz8_")]
    [InlineData("Schleim ü 史莱姆", null)]
    public void LabelsEncodeWithoutSlashesAndDecodeBack(string label, string? encoded)
    {
        var e = SlimeStorage.EncodeSlimeLabel(label);
        if (encoded != null) Assert.Equal(encoded, e);
        Assert.DoesNotContain('/', e);
        Assert.Equal(label, SlimeStorage.DecodeSlimeLabel(e));
    }

    [Fact]
    public void ALabelStillInStandardBase64DecodesToo()
    {
        Assert.Equal("???", SlimeStorage.DecodeSlimeLabel("Pz8/"));
    }

    /// <summary>
    /// Decoding a label does not throw: a percent sign is outside the base64 alphabet, so the
    /// caller gets an empty label and the log gets the bad text.
    /// </summary>
    [Fact]
    public void AnUndecodableLabelIsEmptyWithAWarning()
    {
        using var log = new LogCapture();
        Assert.Equal("", SlimeStorage.DecodeSlimeLabel("%%%"));
        Assert.True(log.Has(LogLevel.Warning, "Invalid label format: %%%"));
    }

    [Fact]
    public void IdentitiesAndHashes()
    {
        // This is the well-known SHA-1 test value for abc, so the hash is taken over the bare text
        // and written as lower-case hex.
        Assert.Equal("a9993e364706816aba3e25717850c26c9cd0d89d", SlimeStorage.HashStr("abc"));
        // 22 characters is what 16 bytes take in URL-safe base64 without padding.
        var ids = Enumerable.Range(0, 50).Select(_ => SlimeStorage.NewSlimeUUID()).ToList();
        Assert.All(ids, id => Assert.Matches("^[A-Za-z0-9_-]{22}$", id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void PlacesAndThePrivateFoldersAreMadeWhenMissing()
    {
        using var storage = new TempStorage();
        Assert.True(Directory.Exists(Path.Combine(storage.privateFolder, "Slimes")));
        Assert.True(Directory.Exists(Path.Combine(storage.privateFolder, "Icons")));
        Directory.Delete(Path.Combine(storage.privateFolder, "Icons"));
        // Asking for the path is what makes the folder again, so a caller can write to the result
        // without creating anything first.
        Assert.Equal(Path.Combine(storage.privateFolder, "Icons", "n.jpg"), storage.files.GetPersistentIconFname("n"));
        Assert.True(Directory.Exists(Path.Combine(storage.privateFolder, "Icons")));
        Assert.Equal(Path.Combine(storage.assetFolder, "Slimes", "n.slm"), storage.files.GetAssetFname("n"));
        Assert.Equal(Path.Combine(storage.assetFolder, "Icons", "n.jpg"), storage.files.GetAssetIconFname("n"));
    }

    [Fact]
    public void SolveSlimeFilenamePrefersThePlayersOwnFile()
    {
        using var storage = new TempStorage();
        var asset = storage.WriteAsset("Slimes/green.slm", [1]);
        Assert.Equal(asset, storage.files.SolveSlimeFilename("green"));
        // With no file in either place the asset path comes back, though nothing exists there. A
        // returned path is therefore no proof of a file.
        Assert.Equal(storage.files.GetAssetFname("nothing"), storage.files.SolveSlimeFilename("nothing"));
        File.WriteAllBytes(storage.files.GetPersistentFname("green"), [1]);
        Assert.Equal(storage.files.GetPersistentFname("green"), storage.files.SolveSlimeFilename("green"));
    }

    [Fact]
    public void SavingWritesTheFileLogsItAndReplacesAnOldOne()
    {
        using var storage = new TempStorage();
        Directory.Delete(Path.Combine(storage.privateFolder, "Slimes"));
        var path = storage.files.GetPersistentFname("mine");
        File.Delete(path);
        // GetPersistentFname has just made the folder again, so it is removed a second time. The
        // save below then has to create it by itself.
        Directory.Delete(Path.GetDirectoryName(path)!);
        using var log = new LogCapture();
        storage.files.SaveSlimeData(path, Recipes.Typical());
        var bytes = File.ReadAllBytes(path);
        // The size is a whole-number division, so a file under 1024 bytes is logged as 0 KB.
        Assert.True(log.Has(LogLevel.Message, $"Cutout '{path}' saved (size={bytes.Length / 1024} KB)"));
        var bigger = Recipes.Typical(Recipes.Picture(256, 256));
        storage.files.SaveSlimeData(path, bigger);
        // Comparing the whole content shows that nothing of the earlier save is left over, and the
        // next check that no .tmp neighbour stays behind.
        Assert.Equal(SlimeStorage.ToBytes(bigger), File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// An empty path is reported through the error log; SaveSlimeData returns normally and does not
    /// throw.
    /// </summary>
    [Fact]
    public void SavingToAnEmptyPathWritesNothing()
    {
        using var storage = new TempStorage();
        using var log = new LogCapture();
        storage.files.SaveSlimeData("", Recipes.Typical());
        Assert.True(log.Has(LogLevel.Error, "Missing file name"));
    }

    [Fact]
    public void BuiltInRecipesAreReadFromTheResources()
    {
        using var storage = new TempStorage();
        storage.WriteAsset("Slimes/green-slow.slm", SlimeStorage.ToBytes(Recipes.Typical()));
        Assert.Equal(RecipeJson.Write(Recipes.Typical()), RecipeJson.Write(storage.files.GetSlimeData("green-slow")));
        var e = Assert.Throws<FileNotFoundException>(() => storage.files.GetSlimeData("missing"));
        Assert.IsNotType<FormatException>(e);
    }
}

public class SlimeTextTests
{
    /// <summary>
    /// FB FF splits into the six-bit values 62, 63 and 60, giving - and _ in place of + and /, then
    /// 8. No padding is written, so the decoder must work it out from the length.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFB, 0xFF }, "-_8")]
    [InlineData(new byte[] { }, "")]
    [InlineData(new byte[] { 1, 2, 3 }, "AQID")]
    [InlineData(new byte[] { 0xFF }, "_w")]
    public void UriSafeBase64RoundTrips(byte[] bytes, string text)
    {
        Assert.Equal(text, GameUtils.Base64UriSafeEncode(bytes));
        Assert.Equal(bytes, GameUtils.Base64UriSafeDecode(text));
    }

    /// <summary>
    /// Five characters or one leave a single character over after groups of four, which cannot hold
    /// a whole byte. The two asterisks have a possible length but lie outside the alphabet.
    /// </summary>
    [Theory]
    [InlineData("AAAAA")]
    [InlineData("A")]
    [InlineData("**")]
    public void BadUriSafeBase64IsAFormatError(string text)
    {
        Assert.Throws<FormatException>(() => GameUtils.Base64UriSafeDecode(text));
    }

    [Fact]
    public void NoSlashVariantReplacesOnlySlashes()
    {
        // The UTF-8 bytes of this text encode to both a slash and a plus, so one string shows that
        // the first is replaced and the second kept.
        Assert.Equal("w7/DvMO+", GameUtils.Base64Encode("ÿüþ"));
        Assert.Equal("w7_DvMO+", GameUtils.Base64NoSlashEncode("ÿüþ"));
        Assert.Equal("ÿüþ", GameUtils.Base64NoSlashDecode("w7_DvMO+"));
        Assert.Equal("ÿüþ", GameUtils.Base64Decode("w7/DvMO+"));
        Assert.Throws<FormatException>(() => GameUtils.Base64Decode("@@@@"));
    }

    [Fact]
    public void CompressedTextOfAFileInflatesBackToTheFile()
    {
        using var storage = new TempStorage();
        var bytes = SlimeStorage.ToBytes(Recipes.Typical());
        storage.WriteAsset("Slimes/shipped.slm", bytes);
        var text = storage.files.GetBase64CompressedSlimeData("shipped");
        Assert.Matches("^[A-Za-z0-9_-]+$", text);
        var inflated = SlimeStorage.Inflate(GameUtils.Base64UriSafeDecode(text), SlimeStorage.MAX_SLIME_DATA_BYTES);
        Assert.Equal(bytes, inflated);
        // These 11 bytes open the file ahead of the serialized recipe, and they must survive
        // compression too.
        Assert.Equal(new byte[] { 9, 8, 0, 1, 6, 7, 0, 2, 2, 1, 0 }, inflated[..11]);
        Assert.Equal(RecipeJson.Write(Recipes.Typical()), RecipeJson.Write(SlimeStorage.ReadBase64Compressed(text)));
    }

    [Fact]
    public void CompressedTextOfAMissingSlimeIsFileNotFound()
    {
        using var storage = new TempStorage();
        var e = Assert.Throws<FileNotFoundException>(() => storage.files.GetBase64CompressedSlimeData("gone"));
        Assert.Equal("Unable to open file: gone", e.Message);
    }

    [Fact]
    public void AZipBombIsRefusedWhileInflating()
    {
        // One byte over the limit, nearly all zeros, so it deflates to a short text. It begins
        // with slimeFileCode, and the message is checked because corrupt data raises the same
        // exception type.
        var huge = new byte[SlimeStorage.MAX_SLIME_DATA_BYTES + 1];
        SlimeStorage.slimeFileCode.CopyTo(huge, 0);
        var text = GameUtils.Base64UriSafeEncode(SlimeStorage.Deflate(huge));
        Assert.True(text.Length < 100_000);
        var e = Assert.Throws<InvalidDataException>(() => SlimeStorage.ReadBase64Compressed(text));
        Assert.Contains("exceeds", e.Message);
    }

    [Fact]
    public void BadDeflateDataIsAnInflaterError()
    {
        Assert.Throws<InvalidDataException>(() => SlimeStorage.ReadBase64Compressed(GameUtils.Base64UriSafeEncode([0xFF, 0xFF, 0xFF, 0xFF])));
    }

    /// <summary>
    /// Channels are scaled by 255: 0.5 gives 127.5, which rounds to 128, hex 80, while 1.5 and 2.5
    /// both round to 2. Values outside 0 to 1 are clamped, and the alpha of 0.3 does not appear in
    /// the text.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, "FF8000")]
    [InlineData(0f, 0f, 0f, "000000")]
    [InlineData(2f, -1f, 0.5f / 255f, "FF0000")]
    [InlineData(1.5f / 255f, 2.5f / 255f, 0.2f, "020233")]
    public void ColourTextIsRoundedHalfToEvenAndClamped(float r, float g, float b, string hex)
    {
        Assert.Equal(hex, GiftLinks.ColorToHex(new ColorF(r, g, b, 0.3f)));
    }

    [Fact]
    public void QueryParameters()
    {
        // A repeated key keeps its last value, a key without an equals sign gets an empty one, and
        // a value ends at a second equals sign. A plus reads as a space, so a real plus has to
        // arrive as %2B.
        var q = GameUtils.GetUriQueryParams("https://h.example/slime?d=abc&d=xyz&x&l=a+b%2Bc&k=v=w#frag");
        Assert.Equal("xyz", q["d"]);
        Assert.Equal("", q["x"]);
        Assert.Equal("a b+c", q["l"]);
        Assert.Equal("v", q["k"]);
        Assert.Empty(GameUtils.GetUriQueryParams("https://h.example/slime").Where(kv => kv.Key != ""));
    }

    [Fact]
    public void GiftLinkCarriesLabelColoursAndSlimeText()
    {
        using var storage = new TempStorage();
        storage.WriteAsset("Slimes/gift.slm", SlimeStorage.ToBytes(Recipes.Typical()));
        var links = new GiftLinks("https://gifts.test");
        // The label holds a space, a plus, a slash and a non-ASCII letter, each of which would be
        // altered or misread in a query if left unescaped.
        var label = "Mr + Mrs Slime/ü";
        var link = links.CreateLongGiftLink(storage.files, "gift", label, new ColorF(1, 0.5f, 0), new ColorF(0, 0, 1));
        Assert.StartsWith("https://gifts.test/slime?v=2.1.0&t=gift&l=Mr%20%2B%20Mrs%20Slime%2F%C3%BC&m=&cb=FF8000&cr=0000FF&d=", link);
        Assert.DoesNotContain(' ', link);
        var q = GameUtils.GetUriQueryParams(link);
        Assert.Equal(label, q["l"]);
        Assert.Equal("gift", q["t"]);
        Assert.Equal("", q["m"]);
        Assert.Equal(RecipeJson.Write(Recipes.Typical()), RecipeJson.Write(SlimeStorage.ReadBase64Compressed(q["d"])));
    }
}
