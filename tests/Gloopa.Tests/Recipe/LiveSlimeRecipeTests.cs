/*
 * Applies recipes to slimes running without a display and captures them again, to check what
 * reaches the live fields, materials, sounds and lights. The constructor fills a temporary
 * resources root with the textures, materials, clips and mesh that the recipes name, and NewSlime
 * then starts a slime on it; assets a test adds itself must be written before they are loaded.
 * Many tests compare the JSON of a capture before and after, which covers the whole recipe in one
 * assertion. A second class feeds hand-made PNG bytes to the picture decoder.
 */
using System.Numerics;
using Gloopa.Engine;

namespace Gloopa.Tests.Recipe;

/// <summary>Recipes on a live headless slime, with the resources they name in a temp resources root.</summary>
public sealed class LiveSlimeRecipeTests : IDisposable
{
    private readonly TempStorage _storage = new();
    /// <summary>One generator for every slime a test makes, as one game has.</summary>
    private readonly GameRandom _random = new(3);

    /// <summary>
    /// Runs before every test case, so each starts with the same set of resources and may add to it
    /// or shadow it.
    /// </summary>
    public LiveSlimeRecipeTests()
    {
        foreach (var tx in new[] { "Marble", "MarbleNormal", "Gloss" })
        {
            var t = new Texture2D(4, 4, tx);
            // Sixteen steps cover the 4 x 4 pixels row by row, with red rising from 0 to 240, so
            // the pixels all differ.
            for (int i = 0; i < 16; i++) t.SetPixel(i % 4, i / 4, ColorF.FromBytes((byte)(i * 16), 40, 200));
            _storage.WriteAsset($"Textures/{tx}.png", RecipeTextures.EncodePng(t));
        }
        // The file does not enable _EMISSION and names Marble as main texture. Tests later load it
        // again to see that applying a recipe left those settings as they were.
        _storage.WriteAsset("Materials/SlimeGloss.json", """{ "shader": "Slime/Glossy", "colors": { "_Color": [1, 1, 1, 1] }, "floats": { "_Glossiness": 0.9 }, "textures": { "_MainTex": "Marble" } }"""u8.ToArray());
        // This one enables _EMISSION, which lets a test see that applying a recipe also switches a
        // keyword off.
        _storage.WriteAsset("Materials/SlimeRim.json", """{ "shader": "Slime/Rim", "keywords": ["_EMISSION"] }"""u8.ToArray());
        _storage.WriteAsset("Materials/Glitter.json", """{ "shader": "Slime/Glitter", "renderQueue": 3000, "tags": { "RenderType": "Transparent" } }"""u8.ToArray());
        foreach (var clip in new[] { "SquishLoop", "SquishStart", "SquishStop" })
            _storage.WriteAsset($"Audio/{clip}.wav", Wav(441));
        _storage.WriteAsset("Meshes/Star.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nv 1 1 0\nvt 0 0\nvt 1 0\nvt 0 1\nvt 1 1\nf 1/1 2/2 4/4 3/3\n"u8.ToArray());
    }

    public void Dispose() => _storage.Dispose();

    /// <summary>
    /// Writes mono 16-bit PCM at 44100 Hz. The size fields follow from the sample count: 441
    /// samples are 882 data bytes, the RIFF size is 36 + 882 = 918, and the clip lasts 10 ms.
    /// </summary>
    private static byte[] Wav(int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(44100); w.Write(88200); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(Math.Sin(i * 0.1) * 8000));
        // The writer must hand over its bytes before the stream is copied; disposal would come
        // only after the return value was made.
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A headless slime whose scene has the three lights start-up finds.</summary>
    private Slimer NewSlime()
    {
        // The clock is set by hand to a fixed time, so results do not depend on when the tests
        // run.
        var ctx = new EngineContext(_storage.assetFolder, new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        var s = new Slimer(ctx, new GameServices { places = new FolderStoragePlaces(_storage.privateFolder, _storage.assetFolder), random = _random });
        // The lights are assigned before the host starts the slime, because start-up expects to
        // find them.
        s.DirectionalLight = s.slimelight;
        var point = new Node("PointLight", ctx.scene.root) { localPosition = new Vector3(0, 0, -4) };
        s.PointLight = point.AddComponent(new Light { type = LightType.Point });
        var child = new Node("ChildrenDirectionalLight", ctx.scene.root);
        s.childLight = child.AddComponent(new Light { type = LightType.Directional });
        new HeadlessHost(ctx, s).Start();
        return s;
    }

    /// <summary>
    /// Follows a recipe through the full circle: apply to one slime, capture, save, read, apply to
    /// a second slime, capture again.
    /// </summary>
    [Fact]
    public void CaptureWriteReadApplyCaptureKeepsTheRecipeWithThePlayersPicture()
    {
        var a = NewSlime();
        Recipes.Typical(Recipes.Picture()).Apply(a);
        var captured = SlimeData.Capture(a);
        // A player's own picture is recognised by its reserved texture name, and the next line
        // shows that its PNG bytes come back unchanged.
        Assert.Equal(SlimeStorage.USER_TEXTURE, a.slimeMat1!.mainTexture!.name);
        Assert.Equal(Recipes.Picture(), captured.slimeMat1!.userTexturePng);
        Assert.Equal("Star", captured.childObject);

        var path = a.slimeFiles.GetPersistentFname("roundtrip");
        a.slimeFiles.Save(path, a);
        var read = SlimeStorage.CreateSlimeDataFromBytes(File.ReadAllBytes(path), "roundtrip");
        var b = NewSlime();
        read.Apply(b);
        // Comparing the JSON of both captures covers every member that is printed, so a member
        // that got lost on the way to the second slime shows up here.
        Assert.Equal(RecipeJson.Write(captured), RecipeJson.Write(SlimeData.Capture(b)));
        // Marble is 4 pixels wide, so a width of 8 proves that the player's picture is in use and
        // not the named resource.
        Assert.Equal(8, b.slimeMat1!.mainTexture!.width);
        Assert.False(b.slimeMat1.mainTexture.repeat);
        Assert.NotNull(b.mesh);
        Assert.Equal(b.xmax * b.ymax, b.mesh!.vertexCount);
    }

    /// <summary>
    /// Compares live state with the typical recipe field by field, so a change to Recipes.Typical
    /// has to be matched by the literal values here.
    /// </summary>
    [Fact]
    public void ApplyingSetsTheLiveFieldsMaterialsSoundsAndDecorations()
    {
        var s = NewSlime();
        var r = Recipes.Typical();
        r.Apply(s);
        Assert.Equal(r.velocityDecay, s.velocityDecay);
        Assert.Equal(FlipProtectionLevel.Med, s.flipProtectionLevel);
        Assert.Equal(r.textureOverrideColor.ToColor(), s.hue.textureOverrideColor);
        Assert.Equal("SquishLoop", s.audioSlimeMove!.clip!.name);
        Assert.Equal(1.1f, s.audioSlimeStart!.pitch);
        Assert.Equal(0.15f, s.audioSlimeStopVolume);
        Assert.Equal("Slime/Glossy", s.slimeMat1!.shader);
        Assert.Equal("Marble", s.slimeMat1.mainTexture!.name);
        // Only x and y of the stored three-part scale reach the material, as a two-part vector.
        Assert.Equal(new Vector2(2, 3), s.slimeMat1.textureScales["_MainTex"]);
        Assert.Equal(0.8f, s.slimeMat1.GetFloat("_Shininess"));
        Assert.True(s.slimeMat1.IsKeywordEnabled("_METALLICGLOSSMAP"));
        Assert.False(s.slimeMat1.IsKeywordEnabled("_DETAIL_MULX2"));
        Assert.True(s.slimeMat1.IsKeywordEnabled("_EMISSION"));
        Assert.Equal("Slime/Rim", s.slimeMat2!.shader);
        // The SlimeRim resource switches this keyword on, so finding it off shows that the recipe
        // overrides the resource in that direction too.
        Assert.False(s.slimeMat2.IsKeywordEnabled("_EMISSION"));
        Assert.Equal("Star", s.childObject!.name);
        Assert.Equal(3, s.childMaterials!.Count);
        Assert.Equal(new ColorF(0, 1, 1, 1), s.childMaterials[1].color);
        Assert.Equal(3000, s.childMaterials[0].renderQueue);
        // Decorations have separate material objects, so recolouring one cannot change another.
        Assert.NotSame(s.childMaterials[0], s.childMaterials[2]);
        // The stored point light becomes the point light as it is, the directional lights get a converted intensity.
        Assert.Equal(1.3f, s.PointLight!.intensity);
        Assert.Equal(new Vector3(1, 2, -3), s.PointLight.node.localPosition);
        // The light is sqrt(1 + 4 + 9) = 3.742 from the origin, which gives 1.3 * 4 / 3.742 =
        // 1.39. That lies inside the range 0.5 to 1.7, so the clamp leaves it alone.
        Assert.Equal(Math.Clamp(1.3f * 4f / new Vector3(1, 2, -3).Length(), 0.5f, 1.7f), s.DirectionalLight!.intensity, 5);
    }

    /// <summary>
    /// Only an exact zero is replaced, by 0.8 for the decay and 1 for the scale. The row with
    /// negative numbers shows that they pass through as stored.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.8f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, 2f, 2f)]
    [InlineData(-1f, -1f, -0.5f, -0.5f)]
    public void ZeroDecayAndZeroScaleStandForTheBuiltInValues(float decay, float liveDecay, float scale, float liveScale)
    {
        var s = NewSlime();
        var r = Recipes.Typical();
        r.movementSoundDecayDuration = decay;
        r.childScale = scale;
        r.Apply(s);
        Assert.Equal(liveDecay, s.movementSoundDecayDuration);
        Assert.Equal(liveScale, s.childScale);
    }

    [Fact]
    public void AnEmptyDecorationListIsStoredAsNoneAndAppliesAsNone()
    {
        var s = NewSlime();
        Recipes.Typical().Apply(s);
        // The first Apply filled this list; emptying it by hand makes the state that Capture has
        // to turn into null.
        s.childMaterials = new List<Material>();
        var captured = SlimeData.Capture(s);
        Assert.Null(captured.childMaterials);
        captured.Apply(s);
        // The live list was empty, not null, before this Apply, so null here means that the recipe
        // really set it.
        Assert.Null(s.childMaterials);
    }

    [Fact]
    public void AMissingMaterialIsNoneWithAWarningAndTheRecipeStillApplies()
    {
        var s = NewSlime();
        var r = Recipes.Typical();
        // No asset has this name. The slot is expected to end up null, with a warning, while the
        // other material still loads.
        r.slimeMat2!.name = "Nope";
        using var log = new LogCapture();
        r.Apply(s);
        Assert.True(log.Has(LogLevel.Warning, "Unable to load material: Materials/Nope"));
        Assert.Null(s.slimeMat2);
        Assert.NotNull(s.slimeMat1);
    }

    [Fact]
    public void ApplyingTwiceGivesIndependentCopiesAndLeavesTheResourceAlone()
    {
        var a = NewSlime();
        var r = Recipes.Typical();
        r.Apply(a);
        var first = a.slimeMat1;
        r.Apply(a);
        Assert.NotSame(first, a.slimeMat1);
        // Asks for the resource again after two applies. White, without _EMISSION and with Marble,
        // it matches the file, so the recipe's changes went into copies.
        var shared = RecipeResources.LoadMaterial(a.ctx.resources, "Materials/SlimeGloss")!;
        Assert.Equal(ColorF.White, shared.color);
        Assert.False(shared.IsKeywordEnabled("_EMISSION"));
        Assert.Equal("Marble", shared.mainTexture!.name);
    }

    /// <summary>
    /// Each row breaks a recipe in a way that shows only when its materials are built. The damage
    /// is done to the object in memory, so the checks made when a file is read play no part.
    /// </summary>
    public static TheoryData<string, Action<SlimeData>, Type> Unappliable() => new()
    {
        { "hole in the decoration materials", r => r.childMaterials = [r.childMaterials![0], null], typeof(FormatException) },
        { "damaged picture", r => r.slimeMat1!.userTexturePng = Recipes.Picture()[..40], typeof(FormatException) },
        { "picture not a PNG", r => r.slimeMat1!.userTexturePng = [1, 2, 3], typeof(FormatException) },
        { "huge picture", r => r.slimeMat1!.userTexturePng = PngHeaderOnly(100_000, 100_000), typeof(FormatException) },
    };

    [Theory]
    [MemberData(nameof(Unappliable))]
    public void ARecipeThatCannotBeAppliedChangesNothing(string what, Action<SlimeData> damage, Type error)
    {
        Assert.NotNull(what);
        var s = NewSlime();
        Recipes.Typical().Apply(s);
        var before = RecipeJson.Write(SlimeData.Capture(s));
        // The material object is kept as well as the JSON, because replacing it with an equal copy
        // would leave the JSON the same.
        var mat = s.slimeMat1;
        var r = Recipes.Typical(Recipes.Picture());
        // These two changes are valid on their own. If Apply wrote them before it reached the
        // damaged part, the JSON comparison at the end would show it.
        r.velocityDecay = 0.5f;
        r.childMaterials = [new MaterialData { name = "Glitter" }];
        // Runs after the decoration list was replaced, so the row with the hole builds its list
        // from the Glitter record set just above.
        damage(r);
        Assert.Throws(error, () => r.Apply(s));
        Assert.Equal(before, RecipeJson.Write(SlimeData.Capture(s)));
        Assert.Same(mat, s.slimeMat1);
    }

    /// <summary>
    /// Checks three costs of sharing: the size of the file, the memory used to read and apply it,
    /// and the number of decoded textures.
    /// </summary>
    [Fact]
    public void APictureEveryDecorationRefersToIsReadDecodedAndAppliedOnce()
    {
        // The shape of the hostile file: one picture, one record, thousands of references to it.
        var picture = Recipes.Picture(256, 256);
        var shared = new MaterialData { name = "Glitter", mainTx = SlimeStorage.USER_TEXTURE, normalTx = "", detailAlbedoTx = "", metallicTx = "", userTexturePng = picture };
        var r = Recipes.Typical(picture);
        r.childMaterials = Enumerable.Repeat<MaterialData?>(shared, RecipeNrbf.MaxChildMaterials).ToArray();
        r.childCount = 20;
        var bytes = SlimeStorage.ToBytes(r);
        // The picture may appear in the file only once. What remains, up to 64 KB, has to cover
        // the references and all other members.
        Assert.True(bytes.Length < picture.Length + 64 * 1024, $"{bytes.Length} bytes");

        var s = NewSlime();
        // Taken after the slime has started, so start-up is not counted. The counter covers only
        // the current thread, which is enough because reading and applying run here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        SlimeStorage.CreateSlimeDataFromBytes(bytes, "amplified").Apply(s);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Decoded once per reference this is gigabytes; once, a few dozen megabytes.
        Assert.True(allocated < 200L << 20, $"{allocated >> 20} MB allocated");
        var texture = s.childMaterials![0].mainTexture;
        Assert.NotNull(texture);
        Assert.All(s.childMaterials, m => Assert.Same(texture, m.mainTexture));
        // The slime keeps its main texture under either of two names, so the first is tried and
        // the material's main texture is the fallback. Both materials and decorations must end up
        // with the same decoded object.
        Assert.Same(texture, s.slimeMat1!.GetTexture(Slimer.ORIGINAL_MAIN_TEXTURE) ?? s.slimeMat1.mainTexture);
    }

    [Fact]
    public void ARecipeWithoutSoundRecordsAppliesSilent()
    {
        var s = NewSlime();
        // This first recipe gives the slime its sounds. Without it, the null clips below could
        // simply be left over from start-up.
        Recipes.Typical().Apply(s);
        var r = Recipes.Typical();
        r.audioMove = null;
        r.audioStop = null;
        r.velocityDecay = 0.25f;
        using var log = new LogCapture();
        // Three flipped bits of a shipped file give this; it used to throw at every start.
        SlimeStorage.CreateSlimeDataFromBytes(SlimeStorage.ToBytes(r), "x").Apply(s);
        Assert.Equal(0.25f, s.velocityDecay);
        Assert.Null(s.audioSlimeMove!.clip);
        Assert.Null(s.audioSlimeStop!.clip);
        // The start sound is still in the recipe and must be set as usual: a missing record
        // silences only its own sound.
        Assert.Equal("SquishStart", s.audioSlimeStart!.clip!.name);
        Assert.True(log.Has(LogLevel.Warning, "The recipe has no movement sound; the slime stays silent there"));
    }

    /// <summary>A PNG signature and header chunk claiming the given size, with no pixels behind it.</summary>
    private static byte[] PngHeaderOnly(int w, int h)
    {
        var png = Recipes.Picture();
        var copy = png[..33].ToArray();
        copy[16] = (byte)(w >> 24); copy[17] = (byte)(w >> 16); copy[18] = (byte)(w >> 8); copy[19] = (byte)w;
        copy[20] = (byte)(h >> 24); copy[21] = (byte)(h >> 16); copy[22] = (byte)(h >> 8); copy[23] = (byte)h;
        return copy;
    }

    [Fact]
    public void ABadGiftTextChangesNothing()
    {
        var s = NewSlime();
        Recipes.Typical().Apply(s);
        var before = RecipeJson.Write(SlimeData.Capture(s));
        var good = SlimeStorage.ToBase64Compressed(Recipes.Typical());
        // This makes a text of five characters, a length that no base64 text has.
        Assert.Throws<FormatException>(() => SlimeStorage.CreateSlimeFromBase64Compressed("A" + good[1..5], s));
        // Half a text can fail in decoding, in decompression or in reading, depending on where the
        // cut falls, so any exception type is accepted.
        Assert.ThrowsAny<Exception>(() => SlimeStorage.CreateSlimeFromBase64Compressed(good[..(good.Length / 2)], s));
        Assert.Equal(before, RecipeJson.Write(SlimeData.Capture(s)));
        var other = Recipes.Typical();
        other.velocityDecay = 0.25f;
        // A good text applied afterwards still works, so the two failures left the slime usable.
        SlimeStorage.CreateSlimeFromBase64Compressed(SlimeStorage.ToBase64Compressed(other), s);
        Assert.Equal(0.25f, s.velocityDecay);
    }

    /// <summary>
    /// The slime ends up with the identifier of the recipe stored under the built-in name, which
    /// shows that Load both found the file and applied it.
    /// </summary>
    [Fact]
    public void LoadAppliesTheBuiltInRecipe()
    {
        _storage.WriteAsset("Slimes/green.slm", SlimeStorage.ToBytes(Recipes.Typical()));
        var s = NewSlime();
        SlimeStorage.Load("green", s);
        Assert.Equal("q3Zk1m0vS9i0c1xq2R4hXw", s.slimeUUID);
    }

    [Fact]
    public void LowQualityUsesTheReducedFolders()
    {
        _storage.WriteAsset("Materials-Low/SlimeGloss.json", """{ "shader": "Slime/Cheap" }"""u8.ToArray());
        // Two pixels wide where the full texture has four, so the width alone tells which folder a
        // texture came from.
        var small = new Texture2D(2, 2, "Marble");
        _storage.WriteAsset("Textures-Low/Marble.png", RecipeTextures.EncodePng(small));
        var s = NewSlime();
        s.renderQuality = RenderQuality.Low;
        Assert.Equal("Materials-Low/", SlimeStorage.MaterialPath(s.renderQuality));
        // The slime's own quality decides what a recipe applied to it reads; another game's is not asked.
        Recipes.Typical().Apply(s);
        var m = s.slimeMat1!;
        Assert.Equal("Slime/Cheap", m.shader);
        Assert.Equal(2, m.mainTexture!.width);
        Assert.Equal(4, m.GetTexture("_BumpMap")!.width); // no reduced copy: the full one
        // The quality is an argument, so asking for High gives the full material even though this
        // slime is set to Low and reads the same resources.
        var full = Recipes.Typical().slimeMat1!.GetMaterial(s.ctx.resources, RenderQuality.High)!;
        Assert.NotEqual("Slime/Cheap", full.shader);
    }

    [Fact]
    public void ParticleMaterialsKeepTheirTintInTheirOwnProperty()
    {
        var m = new Material("Mobile/Particles/VertexLit Blended", "Sparkle (Instance)");
        // The tint differs from the white main colour set next, so the captured colour can only
        // have come from this property. The capture also drops the "(Instance)" ending from the
        // name.
        m.SetColor("_EmisColor", new ColorF(0.1f, 0.2f, 0.3f, 1));
        m.color = ColorF.White;
        var d = MaterialData.Capture(m);
        Assert.Equal("Sparkle", d.name);
        Assert.Equal(new SerializableColor(0.1f, 0.2f, 0.3f, 1), d.color);
        Assert.Equal(new SerializableVector3(1, 1, 0), d.txScale);
        // Capturing no material still gives a record, with a null name and the current version, so
        // callers get an object back and not null.
        var empty = MaterialData.Capture(null);
        Assert.Null(empty.name);
        Assert.Same(SlimeStorage.currentVersion, empty.version);
    }

    [Fact]
    public void SetKeywordWarnsOnlyWhenTheStateChanges()
    {
        var m = new Material("x");
        using (var log = new LogCapture())
        {
            MaterialData.SetKeyword(m, "_DETAIL_MULX2", false);
            MaterialData.SetKeyword(m, "_DETAIL_MULX2", true);
            Assert.True(log.Has(LogLevel.Warning, "Keyword was not previously enabled. This will probably not work on a mobile device"));
        }
        // The warning is only advice: the keyword is switched on all the same.
        Assert.True(m.IsKeywordEnabled("_DETAIL_MULX2"));
        MaterialData.SetKeyword(m, "_DETAIL_MULX2", false);
        Assert.False(m.IsKeywordEnabled("_DETAIL_MULX2"));
    }

    /// <summary>
    /// Pairs each light kind with each, itself included, so a kind added to the enum is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<LightType, LightType> LightPairs()
    {
        var data = new TheoryData<LightType, LightType>();
        foreach (var stored in Enum.GetValues<LightType>())
            foreach (var target in Enum.GetValues<LightType>())
                data.Add(stored, target);
        return data;
    }

    [Theory]
    [MemberData(nameof(LightPairs))]
    public void LightsOfEveryKindPair(LightType stored, LightType target)
    {
        // The parent's offset of -1 makes the light's world position differ from its local one: -4
        // locally is -5 in the world, and the expected distance is the world one.
        var parent = new Node("parent") { localPosition = new Vector3(0, 0, -1) };
        var node = new Node("light", parent);
        // Starts at 9, a value no branch expects, so an intensity that was never written would be
        // noticed.
        var l = node.AddComponent(new Light { type = target, intensity = 9 });
        var d = new LightData
        {
            lightType = stored, lightIntensity = 2f, lightColor = new SerializableColor(1, 0.5f, 0, 1),
            lightLocalPos = new SerializableVector3(0, 0, -4), lightLocalRotation = new SerializableQuaternion(0, 0, 0, 1),
        };
        using var log = new LogCapture();
        d.Apply(l);
        Assert.Equal(new ColorF(1, 0.5f, 0, 1), l.color);
        Assert.Equal(new Vector3(0, 0, -4), node.localPosition);
        float dist = 5f; // world position (0, 0, -5)
        bool unsupported = false;
        if (stored == target) Assert.Equal(2f, l.intensity);
        else if (stored == LightType.Point && target == LightType.Directional)
        {
            // 2 * 4 / 5 = 1.6, just under the upper limit of 1.7.
            Assert.Equal(Math.Clamp(2f * 4f / dist, 0.5f, 1.7f), l.intensity, 5);
            // The stored rotation is the identity, and in that case the directional light gets
            // this fixed tilt of -8 and 10 degrees. A stored rotation of its own is kept, as the
            // next test shows.
            var expected = Quaternion.CreateFromYawPitchRoll(-8f * MathF.PI / 180f, 10f * MathF.PI / 180f, 0);
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is dropped before comparing it with 1.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, node.localRotation)) > 0.99999f);
        }
        else if (stored == LightType.Directional && target == LightType.Point)
            Assert.Equal(MathF.Max(0.5f, 2f * MathF.Min(dist, 0.1f) * 0.25f), l.intensity, 5);
        else
        {
            unsupported = true;
            // A pair without a conversion takes the stored intensity unchanged and logs an error.
            Assert.Equal(2f, l.intensity);
        }
        // Works in both directions: the error must appear for a pair without a conversion and must
        // be absent for the others.
        Assert.Equal(unsupported, log.Has(LogLevel.Error, $"Unsupported light types: (lightType={stored}, l.type={target}"));
    }

    [Fact]
    public void AStoredPointLightWithARotationKeepsIt()
    {
        var node = new Node("light");
        var l = node.AddComponent(new Light { type = LightType.Directional });
        var rot = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        new LightData { lightType = LightType.Point, lightIntensity = 1, lightLocalRotation = rot }.Apply(l);
        Assert.Equal(rot, node.localRotation);
        // Applying to no light at all must do nothing and not throw.
        new LightData().Apply(null);
    }
}

/// <summary>
/// Tests RecipeTextures.DecodePng with PNG files put together chunk by chunk, so that a single
/// field can be wrong while the checksums stay correct. Png joins the header and data chunks, and
/// Zlib compresses the pixel rows that go into the data chunk.
/// </summary>
public class PictureCheckTests
{
    /// <summary>
    /// The optional idatLength changes only the length written in front of the data chunk; the data
    /// and its checksum stay as they are.
    /// </summary>
    private static byte[] Png(byte[] ihdr, byte[] idat, uint? idatLength = null)
    {
        var ms = new MemoryStream();
        void Chunk(string type, byte[] data, uint? len = null)
        {
            var l = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(l, len ?? (uint)data.Length);
            ms.Write(l);
            var t = System.Text.Encoding.ASCII.GetBytes(type);
            ms.Write(t);
            ms.Write(data);
            uint crc = 0xFFFFFFFF;
            // The checksum covers the type and the data but not the length, so a false length does
            // not spoil it.
            foreach (var b in t.Concat(data))
            {
                crc ^= b;
                for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(l, ~crc);
            ms.Write(l);
        }
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk("IHDR", ihdr);
        Chunk("IDAT", idat, idatLength);
        Chunk("IEND", []);
        return ms.ToArray();
    }

    private static byte[] Zlib(byte[] raw)
    {
        var ms = new MemoryStream();
        // The compressor has to be closed before the bytes are taken, since it writes its end only
        // then; the last argument keeps the memory stream open for that.
        using (var z = new System.IO.Compression.ZLibStream(ms, System.IO.Compression.CompressionLevel.SmallestSize, true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// Header data for a picture of 1 x 1 pixel: width and height in four bytes each, 8 bits per
    /// channel, colour type 6 for RGBA, then three method bytes at 0.
    /// </summary>
    private static readonly byte[] OnePixelRgba = [0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0];

    [Fact]
    public void AValidHandMadePngDecodesAndACompressionBombCostsOnlyWhatItsSizeNeeds()
    {
        // One row is a filter byte, 0 for none, followed by the four channel bytes of the only
        // pixel.
        var t = RecipeTextures.DecodePng(Png(OnePixelRgba, Zlib([0, 10, 20, 30, 255])), "__user");
        Assert.Equal(ColorF.FromBytes(10, 20, 30, 255), t.GetPixel(0, 0));

        // 194 KB that inflate to 50 MB: the decoder reads the one row a 1 x 1 picture has and stops.
        var stream = Zlib([0, 10, 20, 30, 255, .. new byte[50_000_000]]);
        // Measured from here so that the 50 MB array used to build the stream is not counted. The
        // limit checked below is 4 MB for two decodes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(ColorF.FromBytes(10, 20, 30, 255), RecipeTextures.DecodePng(Png(OnePixelRgba, stream), "__user").GetPixel(0, 0));
        // A chunk that claims 2 GB is not believed either: what the one row needs is there.
        var liar = Png(OnePixelRgba, Zlib([0, 10, 20, 30, 255]), 0x7FFF_0000);
        Assert.Equal(ColorF.FromBytes(10, 20, 30, 255), RecipeTextures.DecodePng(liar, "__user").GetPixel(0, 0));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20);
        // The inflating is libpng's, out of the managed heap's sight: that it stops at the row shows in
        // the stream cut to its first 16 KB, which a reader of the whole stream finds cut short.
        Assert.Equal(ColorF.FromBytes(10, 20, 30, 255), RecipeTextures.DecodePng(Png(OnePixelRgba, stream[..(16 << 10)]), "__user").GetPixel(0, 0));
    }

    /// <summary>
    /// Each row pairs a picture with a piece of the expected message. The too wide one claims
    /// 0x2001 = 8193 by 1 pixels, and colour type 5 in the unknown format row is not defined by
    /// PNG.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused() => new()
    {
        { "too wide", Png([0, 0, 0x20, 0x01, 0, 0, 0, 1, 8, 6, 0, 0, 0], Zlib([0])), "too large" },
        { "no pixel data", Png(OnePixelRgba, []), "damaged" },
        { "unknown pixel format", Png([0, 0, 0, 1, 0, 0, 0, 1, 8, 5, 0, 0, 0], Zlib([0, 1])), "damaged" },
        { "a JPEG where a PNG belongs", Workshop.HostilePictureTests.Jpeg(8, 8), "not a PNG" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void HostilePicturesAreRefused(string what, byte[] png, string message)
    {
        Assert.NotNull(what);
        // Each refusal must be a FormatException, so a caller can handle a bad picture without
        // knowing which check stopped it.
        var e = Assert.Throws<FormatException>(() => RecipeTextures.DecodePng(png, "__user"));
        Assert.Contains(message, e.Message);
    }
}
