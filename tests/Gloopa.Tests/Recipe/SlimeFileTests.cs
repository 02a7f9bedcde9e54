/*
 * Pins the slime file format from both ends: the bytes SlimeStorage.ToBytes writes, and what
 * CreateSlimeDataFromBytes accepts, upgrades or refuses. Written files are taken apart with
 * NrbfDecoder as well as read back. Older layouts come from LegacyStreamBuilder, fed by the small
 * record helpers and LegacyFile, so the reader also meets streams that the current writer does not
 * produce. The refusal tests swap the header or damage the body and expect a FormatException. The
 * closing tests cover the conversions between version text, bytes and number.
 */
using System.Formats.Nrbf;
using Gloopa.Engine;
using static Gloopa.Tests.Recipe.LegacyStreamBuilder;

namespace Gloopa.Tests.Recipe;

public class SlimeFileTests
{
    /// <summary>
    /// Eight signature bytes, then the version 2, 1, 0. That makes 11 bytes, which is why the tests
    /// slice at 11 to reach the body.
    /// </summary>
    private static readonly byte[] Header210 = [9, 8, 0, 1, 6, 7, 0, 2, 2, 1, 0];

    [Fact]
    public void WrittenFileStartsWithSignatureAndVersionAndItsBodyDecodesWithSharedVersionArrays()
    {
        var recipe = Recipes.Typical(Recipes.Picture());
        // Empties the middle slot, so the file must carry a null between two uses of the same
        // material.
        recipe.childMaterials![1] = null;
        var bytes = SlimeStorage.ToBytes(recipe);
        Assert.Equal(Header210, bytes[..11]);

        // What follows the header is a plain NRBF stream, so the decoder can be started right at
        // byte 11.
        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes, 11, bytes.Length - 11));
        Assert.Equal("SlimeData", root.TypeName.FullName);
        Assert.Equal(RecipeSchema.GameLibrary, root.TypeName.AssemblyName!.FullName);
        Assert.Equal(RecipeNrbf_MemberNames("SlimeData"), root.MemberNames);

        var version = root.GetArrayRecord("version");
        var mat1 = root.GetClassRecord("slimeMat1")!;
        Assert.Equal(RecipeNrbf_MemberNames("MaterialData"), mat1.MemberNames);
        var versions = new[]
        {
            mat1.GetArrayRecord("version"), root.GetClassRecord("slimeMat2")!.GetArrayRecord("version"),
            root.GetClassRecord("audioMove")!.GetArrayRecord("version"), root.GetClassRecord("audioStop")!.GetArrayRecord("version"),
            root.GetClassRecord("lightData")!.GetArrayRecord("version"),
        };
        // Checks identity, not equal content: the decoder hands back one record for one object in
        // the stream, so a writer that repeated the three version bytes in each sub-record would
        // fail here.
        Assert.All(versions, v => Assert.Same(version, v));
        Assert.Equal(new byte[] { 2, 1, 0 }, ((SZArrayRecord<byte>)version!).GetArray());

        // An enum is stored as a small class record whose value__ field holds its number.
        // Recipes.Typical sets Point, expected as 2, and Med, expected as 75 below.
        var lightKind = root.GetClassRecord("lightData")!.GetClassRecord("lightType")!;
        Assert.Equal(2, lightKind.GetInt32("value__"));
        Assert.Equal("FlipProtectionLevel", root.GetClassRecord("flipProtectionLevel")!.TypeName.FullName);
        Assert.Equal(75, root.GetClassRecord("flipProtectionLevel")!.GetInt32("value__"));
        Assert.Equal(Recipes.Picture(), ((SZArrayRecord<byte>)mat1.GetArrayRecord("userTexturePng")!).GetArray());
        var children = (SZArrayRecord<SerializationRecord>)root.GetArrayRecord("childMaterials")!;
        var elements = children.GetArray();
        Assert.Equal(3, elements.Length);
        Assert.Null(elements[1]);
        Assert.Same(elements[0], elements[2]);
    }

    /// <summary>
    /// The names come from the schema's own table, and comparing arrays checks order too, so the
    /// right members written in another order would fail.
    /// </summary>
    private static string[] RecipeNrbf_MemberNames(string cls) => RecipeSchema.MemberNames[cls];

    [Fact]
    public void WriteThenReadGivesTheSameRecipe()
    {
        var original = Recipes.Typical(Recipes.Picture());
        original.childMaterials![1] = null;
        var back = SlimeStorage.CreateSlimeDataFromBytes(SlimeStorage.ToBytes(original), "x");
        // Comparing the JSON text covers in one step the members that RecipeJson writes. The
        // identity checks that follow cover sharing between objects separately.
        Assert.Equal(RecipeJson.Write(original), RecipeJson.Write(back));
        // One object in the file is one object after reading.
        Assert.Same(back.childMaterials![0], back.childMaterials[2]);
        Assert.Same(back.version, back.slimeMat1!.version);
    }

    [Fact]
    public void WritingIsDeterministic()
    {
        // The two recipes are separate objects with equal content, so equal bytes show that the
        // output does not depend on which instance was written.
        Assert.Equal(SlimeStorage.ToBytes(Recipes.Typical()), SlimeStorage.ToBytes(Recipes.Typical()));
    }

    // ------------------------------------------------------------ files in the old serializer's shapes

    private static Inline Color(float r, float g, float b, float a) =>
        new("SerializableColor", GameLib, [("r", new F(r)), ("g", new F(g)), ("b", new F(b)), ("a", new F(a))]);
    private static Inline Vec(float x, float y, float z) =>
        new("SerializableVector3", GameLib, [("x", new F(x)), ("y", new F(y)), ("z", new F(z))]);
    private static Inline Quat(float x, float y, float z, float w) =>
        new("SerializableQuaternion", GameLib, [("x", new F(x)), ("y", new F(y)), ("z", new F(z)), ("w", new F(w))]);
    /// <summary>
    /// The library can be overridden because the light kind comes from a different one than the
    /// game's own enums.
    /// </summary>
    private static Inline Enum(string cls, int v, string lib = GameLib) => new(cls, lib, [("value__", new I(v))]);

    // The light kind is named after the engine the old game ran on, in a library we cannot know.
    private const string ForeignEngineLib = "Vendor.Engine.Core, Version=5.6.0.0, Culture=neutral, PublicKeyToken=null";
    private static Inline LightKind(int v) => Enum("Vendor.Engine.LightKind", v, ForeignEngineLib);

    /// <summary>
    /// The key identifies an object within the stream: values built with the same key read back as
    /// one object, as the two "child" materials in LegacyFile do.
    /// </summary>
    private static Obj Audio(string key, string clip, float pitch, float volume, Bytes ver) =>
        new(key, "AudioSourceData", [("clipName", new S(clip)), ("pitch", new F(pitch)), ("volume", new F(volume)), ("version", ver)]);

    /// <summary>
    /// With withPng, mainTx becomes "__user" and the picture bytes are stored. Without it the
    /// userTexturePng member is still present, but holds null.
    /// </summary>
    private static Obj Mat(string key, string name, Bytes ver, bool withPng = false) => new(key, "MaterialData",
    [
        ("name", new S(name)), ("color", Color(0.5f, 0.6f, 0.7f, 1)), ("mainTx", new S(withPng ? "__user" : "")), ("normalTx", new S("")),
        ("detailAlbedoTx", new S("")), ("metallicTx", new S("")), ("smoothness", new F(0.5f)), ("smoothnessMetallic", new F(0.25f)),
        ("metallic", new F(0)), ("normalScale", new F(1)), ("txOffset", Vec(0, 0, 0)), ("txScale", Vec(1, 1, 0)),
        ("isEmission", new B(false)), ("emissionColor", Color(0, 0, 0, 1)),
        ("userTexturePng", withPng ? new Bytes("png", Recipes.Picture()) : new Bytes("none", null)), ("version", ver),
    ]);

    /// <summary>
    /// A recipe body as the old serializer laid it out at <paramref name="ver"/>. Older versions lack
    /// the later members altogether; <paramref name="withLightRecord"/> and <paramref name="withOverrideColour"/>
    /// say whether the members of the light record (1.6.0) and the override colour (1.7.0) exist yet.
    /// </summary>
    private static byte[] LegacyFile(byte[] ver, bool withLightRecord, bool withOverrideColour, float textureHue = 0.5f,
        int childNulls = 300, byte[]? header = null)
    {
        // One value is passed to each record that carries a version, so the stream shares a single
        // array; the upgrade test checks that the recipe and its audioMove end up with the same
        // one.
        var v = new Bytes("ver", ver);
        var members = new List<(string, Value)>
        {
            ("version", v), ("slimeUUID", new S("legacyUuid0000000000AA")), ("ambientLightColor", Color(0.3f, 0.3f, 0.3f, 1)),
            ("specialEffect", Enum("SpecialEffect", 1)),
        };
        if (withOverrideColour) members.Add(("overrideTextureHue", new B(true)));
        // The hue is written at each version. When the override colour is present too, the reader
        // must prefer that colour; otherwise it has to derive one from the hue.
        members.Add(("textureHue", new F(textureHue)));
        if (withOverrideColour) members.Add(("textureOverrideColor", Color(0.1f, 0.2f, 0.3f, 1)));
        members.AddRange(
        [
            ("applyInitialForces", new B(true)), ("refractionLevel", new F(0.2f)), ("velocityDecay", new F(0.02f)),
            ("stretchFactor", new F(0.4f)), ("tightnessFactor", new F(1)), ("physicsSpeed", new F(1)), ("materialStickiness", new F(0)),
            ("relativeMovementConstraint", new F(0.2f)), ("fingerPressStrength", new F(0.5f)), ("isFixedDuringSwipe", new B(true)),
            ("flipProtectionLevel", Enum("FlipProtectionLevel", 50)), ("fingerRadius", new F(1)), ("fingerStrength", new F(1)),
            ("isStickyBubble", new B(false)), ("bubbleFrequency", new F(0.1f)),
            ("audioMove", Audio("move", "Move", 1, 0.9f, v)), ("audioStart", Audio("start", "Start", 1, 0.9f, v)), ("audioStop", Audio("stop", "", 1, 0.9f, v)),
            ("movementSoundDecayDuration", new F(0)), ("isStartAudioPlaying", new B(false)),
        ]);
        // The record deliberately disagrees with the loose light members added below: light kind 1
        // against 0, intensity 0.8 against 1.5. A test can therefore tell which of the two the
        // reader used.
        if (withLightRecord)
            members.Add(("lightData", new Obj("light", "LightData",
            [
                ("isActive", new B(false)), ("lightType", LightKind(1)), ("lightIntensity", new F(0.8f)), ("lightColor", Color(1, 1, 1, 1)),
                ("lightLocalPos", Vec(0, 0, -5)), ("lightLocalRotation", Quat(0, 0, 0, 1)), ("version", v),
            ])));
        members.AddRange(
        [
            ("hasLightData", new B(false)), ("lightType", LightKind(0)), ("lightIntensity", new F(1.5f)), ("lightColor", Color(1, 0.5f, 0.25f, 1)),
            ("lightLocalPos", Vec(1, 2, 3)), ("lightLocalRotation", Quat(0, 0.5f, 0, 0.8660254f)),
            ("slimeMat1", Mat("mat1", "Gloss", v, withPng: true)), ("slimeMat2", new Null()), ("childObject", new S("Heart")),
            ("childMaterials", new ObjArray("children", "MaterialData",
                [Mat("child", "Glitter", v), .. Enumerable.Repeat<Value>(new Null(), 3), Mat("child", "Glitter", v),
                 .. Enumerable.Repeat<Value>(new Null(), childNulls), Mat("child2", "Glitter2", v)])),
            ("childCount", new I(500)), ("allowChild3dRotation", new B(true)), ("allowChildStretch", new B(false)),
            ("childScale", new F(0)), ("childHeight", new F(0.1f)),
        ]);
        // By default the header repeats the body's version. Passing a header lets a test make the
        // two disagree.
        return new LegacyStreamBuilder().Build(header ?? [9, 8, 0, 1, 6, 7, 0, 2, .. ver], members.ToArray());
    }

    /// <summary>
    /// The versions lie on both sides of the points where reading changes: 1.4.0, 1.5.0, 1.6.0,
    /// 1.7.0 and 2.1.0. For example, 1.4.0 is no longer logged as illegal, but still gets a point
    /// light and has neither the light record nor the override colour.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(1, 3, 9)]
    [InlineData(1, 4, 0)]
    [InlineData(1, 5, 2)]
    [InlineData(1, 6, 0)]
    [InlineData(1, 7, 0)]
    [InlineData(2, 0, 0)]
    [InlineData(2, 1, 0)]
    public void FilesOfEveryReadableVersionInTheOldLayoutAreReadAndUpgraded(byte major, byte minor, byte patch)
    {
        byte[] ver = [major, minor, patch];
        long num = SlimeStorage.VerToNum(ver);
        bool hasLight = num >= SlimeStorage.VerToNum(1, 6, 0), hasOverride = num >= SlimeStorage.VerToNum(1, 7, 0);
        using var log = new LogCapture();
        var d = SlimeStorage.CreateSlimeDataFromBytes(LegacyFile(ver, hasLight, hasOverride), "legacy");

        // The recipe keeps the version its file stated, even after an upgrade. Only the light
        // record that the upgrade creates is checked against currentVersion further down.
        Assert.Equal(ver, d.version);
        Assert.Equal("legacyUuid0000000000AA", d.slimeUUID);
        Assert.Equal(SpecialEffect.LightRotate, d.specialEffect);
        Assert.Equal(FlipProtectionLevel.Low, d.flipProtectionLevel);
        Assert.Equal(0.02f, d.velocityDecay);
        Assert.Equal("Heart", d.childObject);
        Assert.Equal(500, d.childCount);
        Assert.Equal(Recipes.Picture(), d.slimeMat1!.userTexturePng);
        Assert.Null(d.slimeMat2);
        // One material, 3 nulls, the same material again, 300 nulls and a last material make 306
        // slots, with materials at 0, 4 and 305.
        Assert.Equal(306, d.childMaterials!.Length);
        Assert.Same(d.childMaterials[0], d.childMaterials[4]);
        Assert.Equal("Glitter2", d.childMaterials[305]!.name);
        Assert.All(d.childMaterials[1..4].Concat(d.childMaterials[5..305]), Assert.Null);
        Assert.Same(d.version, d.audioMove!.version);

        // Versions below 1.4.0 are logged as an error yet still read, so the log entry is not a
        // refusal. The comparison also proves that later versions do not log it.
        Assert.Equal(num < SlimeStorage.VerToNum(1, 4, 0), log.Has(LogLevel.Error, $"Illegal version: {major}.{minor}.{patch}"));
        // Legacy light: before 1.5.0 it was always a point light, before 1.6.0 it becomes the light record.
        Assert.Equal(num < SlimeStorage.VerToNum(1, 5, 0) ? LightType.Point : LightType.Spot, d.lightType);
        // When the file has its own light record, that record wins: Directional comes from its
        // stored 1, not from the loose member's 0, which is Spot.
        if (hasLight)
        {
            Assert.False(d.lightData!.isActive);
            Assert.Equal(LightType.Directional, d.lightData.lightType);
        }
        else
        {
            // The light built from the loose members is active although the file's hasLightData is
            // false.
            Assert.True(d.lightData!.isActive);
            Assert.Equal(d.lightType, d.lightData.lightType);
            Assert.Equal(1.5f, d.lightData.lightIntensity);
            Assert.Equal(new SerializableColor(1, 0.5f, 0.25f, 1), d.lightData.lightColor);
            Assert.Equal(new SerializableVector3(1, 2, 3), d.lightData.lightLocalPos);
            Assert.Equal(new SerializableQuaternion(0, 0.5f, 0, 0.8660254f), d.lightData.lightLocalRotation);
            Assert.Equal(SlimeStorage.currentVersion, d.lightData.version);
        }
        // A hue of 0.5 at half saturation and value is (0.25, 0.5, 0.5).
        Assert.Equal(hasOverride ? new SerializableColor(0.1f, 0.2f, 0.3f, 1) : new SerializableColor(0.25f, 0.5f, 0.5f, 1), d.textureOverrideColor);
        Assert.Equal(hasOverride, d.overrideTextureHue);
        // The file stores 0.9 for all three volumes. Below 2.1.0 the upgrade replaces them with 0,
        // 0.188 and 0.15; at 2.1.0 the stored 0.9 must survive.
        bool before210 = num < SlimeStorage.VerToNum(2, 1, 0);
        Assert.Equal(before210 ? 0f : 0.9f, d.audioMove.volume);
        Assert.Equal(before210 ? 0.188f : 0.9f, d.audioStart!.volume);
        Assert.Equal(before210 ? 0.15f : 0.9f, d.audioStop!.volume);
    }

    [Fact]
    public void LongNullRunsInsideArraysAreRead()
    {
        var d = SlimeStorage.CreateSlimeDataFromBytes(LegacyFile([2, 1, 0], true, true, childNulls: 1000), "x");
        // 1 + 3 + 1 + 1000 + 1 slots. A run of 1000 nulls is more than a one-byte count can
        // express.
        Assert.Equal(1006, d.childMaterials!.Length);
        Assert.Equal("Glitter2", d.childMaterials[^1]!.name);
    }

    [Fact]
    public void TheHeaderVersionDecidesAcceptanceAndTheBodyVersionDecidesTheUpgrade()
    {
        // A 2.1.0 header in front of a body that says 2.0.0: read, and the volumes are upgraded.
        var d = SlimeStorage.CreateSlimeDataFromBytes(LegacyFile([2, 0, 0], true, true, header: Header210), "x");
        // Had the header's 2.1.0 governed the upgrade, the stored 0.9 would still be here.
        Assert.Equal(0.188f, d.audioStart!.volume);
    }

    // ------------------------------------------------------------ refusals

    private static byte[] WithHeader(byte[] header) => [.. header, .. SlimeStorage.ToBytes(Recipes.Typical())[11..]];

    /// <summary>
    /// With an intact signature the message names the version from the header, and even one patch
    /// above 2.1.0 is refused. With a wrong, cut or empty signature the version is reported as
    /// 0.0.0 and a second log entry names the header.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 9, 8, 0, 1, 6, 7, 0, 2, 0, 255, 255 }, "Unsupported file version: 0.255.255", false)]
    [InlineData(new byte[] { 9, 8, 0, 1, 6, 7, 0, 2, 2, 1, 1 }, "Unsupported file version: 2.1.1", false)]
    [InlineData(new byte[] { 9, 8, 0, 1, 6, 7, 0, 2, 3, 0, 0 }, "Unsupported file version: 3.0.0", false)]
    [InlineData(new byte[] { 9, 8, 0, 1, 6, 7, 0, 3, 2, 1, 0 }, "Unsupported file version: 0.0.0", true)]
    [InlineData(new byte[] { 9, 8, 0, 1, 6 }, "Unsupported file version: 0.0.0", true)]
    [InlineData(new byte[] { }, "Unsupported file version: 0.0.0", true)]
    public void VersionsOutsideTheReadableRangeAreRefused(byte[] header, string message, bool badSignature)
    {
        using var log = new LogCapture();
        // A full header is put before a valid body, so that the header alone can cause the
        // refusal. Shorter ones are passed as the entire file.
        var bytes = header.Length == 11 ? WithHeader(header) : header;
        var e = Assert.Throws<FormatException>(() => SlimeStorage.CreateSlimeDataFromBytes(bytes, "x"));
        Assert.Equal(message, e.Message);
        Assert.True(log.Has(LogLevel.Error, message));
        Assert.Equal(badSignature, log.Has(LogLevel.Error, "Illegal RezodiDovoroz file header"));
    }

    [Fact]
    public void TheOldestReadableVersionIsAccepted()
    {
        var d = SlimeStorage.CreateSlimeDataFromBytes(WithHeader([9, 8, 0, 1, 6, 7, 0, 2, 1, 0, 0]), "x");
        // The header says 1.0.0 but the body was written at the current version, and the recipe's
        // version comes from the body.
        Assert.Equal(SlimeStorage.currentVersion, d.version);
    }

    public static TheoryData<string, byte[]> DamagedBodies()
    {
        // The cuts below run from the header alone to a file that lacks just its last byte. That
        // byte is the record closing the stream, so all the data is present and the file must
        // still be refused.
        var good = SlimeStorage.ToBytes(Recipes.Typical());
        var data = new TheoryData<string, byte[]>
        {
            { "no body", good[..11] },
            { "truncated body", good[..(good.Length / 2)] },
            { "missing end record", good[..^1] },
        };
        // Another root class.
        data.Add("other root", new LegacyStreamBuilder().Build(Header210, [("version", new Bytes("v", [2, 1, 0]))], rootClass: "CatalogEntry"));
        // A member of the wrong type: a float where a string belongs.
        data.Add("wrong member type", new LegacyStreamBuilder().Build(Header210, [("slimeUUID", new F(1))]));
        // A sub-record of the wrong class.
        data.Add("wrong sub-record class", new LegacyStreamBuilder().Build(Header210,
            [("audioMove", new Obj("m", "MaterialData", [("name", new S("x"))]))]));
        // The header is valid, but the version array in the body must hold three bytes, not two.
        data.Add("short version", new LegacyStreamBuilder().Build(Header210, [("version", new Bytes("v", [2, 1]))]));
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedBodies))]
    public void DamagedBodiesAreFormatErrors(string what, byte[] bytes)
    {
        Assert.NotNull(what);
        Assert.Throws<FormatException>(() => SlimeStorage.CreateSlimeDataFromBytes(bytes, "x"));
    }

    [Fact]
    public void MembersTheStreamLacksKeepTheirZeroValueAndUnknownMembersAreIgnored()
    {
        // The body says 2.1.0 so that no upgrade step runs; an older version would have values
        // such as the light record filled in and hide what the reader itself leaves at zero.
        var bytes = new LegacyStreamBuilder().Build(Header210,
            [("version", new Bytes("v", [2, 1, 0])), ("velocityDecay", new F(0.5f)), ("somethingNew", new I(7))]);
        var d = SlimeStorage.CreateSlimeDataFromBytes(bytes, "x");
        Assert.Equal(0.5f, d.velocityDecay);
        // Not the creation defaults: a reader fills in nothing the file did not say.
        Assert.False(d.isFixedDuringSwipe);
        Assert.Equal(0f, d.fingerRadius);
        Assert.Null(d.audioMove);
        Assert.Null(d.slimeUUID);
    }

    [Fact]
    public void OversizedDataIsRefusedBeforeParsing()
    {
        // One byte over the limit. The signature goes in front and the rest stays zero, and the
        // asserted message shows that the size check answered first.
        var bytes = new byte[SlimeStorage.MAX_SLIME_DATA_BYTES + 1];
        SlimeStorage.slimeFileCode.CopyTo(bytes, 0);
        var e = Assert.Throws<FormatException>(() => SlimeStorage.CreateSlimeDataFromBytes(bytes, "x"));
        Assert.StartsWith("Slime data is too large", e.Message);
    }

    // ------------------------------------------------------------ version forms

    [Theory]
    [InlineData("2-1-0", '-', 2, 1, 0)]
    [InlineData("2-1", '-', 2, 1, 0)]
    [InlineData(" 2 . 1 . 0 ", '.', 2, 1, 0)]
    [InlineData("255.0.7", '.', 255, 0, 7)]
    public void VersionTextParses(string text, char sep, byte a, byte b, byte c)
    {
        // The rows show that a missing patch counts as 0, so "2-1" gives 2, 1, 0, and that spaces
        // around the parts are ignored.
        Assert.Equal(new[] { a, b, c }, SlimeStorage.StrToVer(text, sep));
    }

    /// <summary>
    /// Too many parts, a part above 255, a part that is no number, empty text and an empty middle
    /// part.
    /// </summary>
    [Theory]
    [InlineData("2-1-0-0")]
    [InlineData("2-256-0")]
    [InlineData("2-x-0")]
    [InlineData("")]
    [InlineData("2--0")]
    public void BadVersionTextIsAnArgumentError(string text)
    {
        var e = Assert.Throws<ArgumentException>(() => SlimeStorage.StrToVer(text, '-'));
        Assert.Equal("Unable to parse version string: " + text, e.Message);
    }

    [Fact]
    public void VersionFormsAgree()
    {
        Assert.Equal("2-1-0", SlimeStorage.VerToStr(SlimeStorage.currentVersion, '-'));
        Assert.Equal("2.1.0", SlimeStorage.VerToStr(SlimeStorage.currentVersion, '.'));
        // Each part fills one byte of the number: 2 × 65536 + 1 × 256 + 0 = 131328. Comparing the
        // numbers therefore orders versions by major, then minor, then patch.
        Assert.Equal(131328, SlimeStorage.VerToNum(SlimeStorage.currentVersion));
        Assert.Equal(new byte[] { 2, 1, 0 }, SlimeStorage.NumToVer(131328));
        // 1.255.255 is 131071 and 2.0.0 is 131072, so no number lies between them.
        Assert.Equal(SlimeStorage.VerToNum(1, 255, 255) + 1, SlimeStorage.VerToNum(2, 0, 0));
    }

    [Fact]
    public void IsBeforeVersionComparesTheRecipesOwnVersion()
    {
        // An equal version does not count as before, and 1.5.255 shows that a high patch cannot
        // outweigh a lower minor.
        var d = new SlimeData { version = [1, 6, 3] };
        Assert.True(d.IsBeforeVersion(1, 7, 0));
        Assert.False(d.IsBeforeVersion(1, 6, 3));
        Assert.False(d.IsBeforeVersion(1, 5, 255));
    }
}
