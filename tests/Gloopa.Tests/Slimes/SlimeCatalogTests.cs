using Gloopa.Engine;

namespace Gloopa.Tests.Slimes;

/// <summary>
/// The shipped slimes as the game will meet them: every listed name has a recipe that loads and
/// dresses a live slime, every resource a recipe names is there, and the names the game refers to
/// by value do what their callers expect.
/// </summary>
public class SlimeCatalogTests
{
    private static readonly ResourceStore Res = new(BuiltInSlimes.Assets);

    [Theory]
    [MemberData(nameof(BuiltInSlimes.Names), MemberType = typeof(BuiltInSlimes))]
    public void EveryListedSlimeLoadsAndDressesALiveSlimeWithoutAComplaint(string name)
    {
        using var log = new LogCapture(thisThreadOnly: true);
        var rig = new BuiltInSlimeRig(name);
        var d = rig.recipe;
        var s = rig.slimer;

        Assert.Equal(SlimeStorage.currentVersion, d.version);
        Assert.NotNull(s.slimeMat1);
        if (!string.IsNullOrEmpty(d.slimeMat1!.mainTx)) Assert.NotNull(s.slimeMat1!.mainTexture);
        Assert.Equal(d.slimeMat2 != null, s.slimeMat2 != null);
        Assert.NotNull(s.audioSlimeMove?.clip);
        Assert.NotNull(s.audioSlimeStart?.clip);
        Assert.NotNull(s.audioSlimeStop?.clip);
        if (d.childObject.Length > 0)
        {
            Assert.NotNull(s.childObject);
            Assert.Equal(d.childMaterials!.Length, s.childMaterials!.Count);
            Assert.All(s.childMaterials, Assert.NotNull);
        }
        // A few frames of play with the recipe's own bubbles and light.
        rig.Step(30);
        Assert.True(rig.AllFinite());
        // No missing material or texture, and no keyword switched behind a material's back.
        Assert.Empty(log.Warnings());
    }

    [Theory]
    [MemberData(nameof(BuiltInSlimes.Names), MemberType = typeof(BuiltInSlimes))]
    public void EveryResourceARecipeNamesExists(string name)
    {
        var d = SlimeStorage.GetSlimeData(name, Res);
        var missing = new List<string>();
        void Need(string path)
        {
            if (!Res.Exists(path)) missing.Add(path);
        }
        foreach (var a in new[] { d.audioMove, d.audioStart, d.audioStop })
        {
            Assert.NotNull(a);
            Need(SlimeStorage.AUDIO_PATH + a!.clipName);
        }
        if (d.childObject.Length > 0) Need(SlimeStorage.MESH_PATH + d.childObject);
        foreach (var m in new[] { d.slimeMat1, d.slimeMat2 }.Concat(d.childMaterials ?? []))
        {
            if (m == null) continue;
            Need(SlimeStorage.MATERIAL_HIGH_PATH + m.name);
            Need(SlimeStorage.MATERIAL_LOW_PATH + m.name);
            foreach (var tx in new[] { m.mainTx, m.normalTx, m.detailAlbedoTx, m.metallicTx })
                if (!string.IsNullOrEmpty(tx)) Need(SlimeStorage.TEXTURE_PATH + tx);
        }
        Assert.Empty(missing);
    }

    [Theory]
    [MemberData(nameof(BuiltInSlimes.Names), MemberType = typeof(BuiltInSlimes))]
    public void EveryListedSlimeHasItsIcon(string name)
    {
        var icon = RecipeResources.LoadTextureFile(Res, SlimeStorage.ICON_PATH + name);
        Assert.True(icon != null, "no icon for " + name + "; run ./gloopa --render-icons");
        Assert.Equal((Slimer.ICON_SIZE, Slimer.ICON_SIZE), (icon!.width, icon.height));
    }

    [Fact]
    public void MaterialResourcesReadAndNameOnlyTexturesThatExist()
    {
        foreach (var folder in new[] { "Materials", "Materials-Low" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(BuiltInSlimes.Assets, folder), "*.json"))
            {
                var path = folder + "/" + Path.GetFileNameWithoutExtension(file);
                var m = RecipeResources.LoadMaterial(Res, path);
                Assert.True(m != null, path + " does not read");
                foreach (var (prop, tx) in m!.textures) Assert.True(tx != null, $"{path} names a missing texture for {prop}");
            }
    }

    [Fact]
    public void TheNamesTheGameRefersToAreListedWhereTheGameLooks()
    {
        var list = BuiltInSlimes.List();
        var byName = list.GroupBy(l => l.name).ToDictionary(g => g.Key, g => g.Last());
        foreach (var n in new[] { "_default", "green-slow", "sticky-blue", "magicat", "dark-orange", "Glitter", "transpar-02", "boken" })
            Assert.False(byName[n].setAside, n + " must be a catalog slime");
        // The slimes the game switches to by name must be listed, or the switch falls back to _default.
        foreach (var n in new[] { "__guess", "__colorize", "__monster", "__greenscreen" })
            Assert.True(byName.TryGetValue(n, out var e) && e.setAside, n);
        Assert.Contains(list, l => l.name.StartsWith("__proto-"));
        // The tutorial tops the balance up to 1200 and then has the player buy green-slow.
        Assert.InRange(byName["green-slow"].price, 1, 1200);
        Assert.Equal(0, byName["_default"].price);
        // No name twice: a later line would silently replace the earlier button's lookups.
        Assert.Equal(list.Count, byName.Count);
    }

    [Fact]
    public void TheCatalogIsVariedAndPricedFromFreeToExpensive()
    {
        var catalog = BuiltInSlimes.List().Where(l => !l.setAside).ToList();
        Assert.True(catalog.Count >= 30, $"{catalog.Count} catalog slimes");
        Assert.True(catalog.Select(l => l.category).Distinct().Count() >= 5);
        Assert.Contains(catalog, l => l.price == 0);
        Assert.Contains(catalog, l => l.price >= 100000);
        // Every feature of the recipe shows in some slime.
        var recipes = catalog.Select(l => SlimeStorage.GetSlimeData(l.name, Res)).ToList();
        Assert.Contains(recipes, r => r.refractionLevel > 0);
        Assert.Contains(recipes, r => r.specialEffect == SpecialEffect.LightRotate);
        Assert.Contains(recipes, r => r.isStickyBubble && r.bubbleFrequency > 0 && r.materialStickiness > 0);
        Assert.Contains(recipes, r => !r.isStickyBubble && r.bubbleFrequency > 0);
        Assert.Contains(recipes, r => r.applyInitialForces);
        Assert.Contains(recipes, r => r.overrideTextureHue);
        Assert.Contains(recipes, r => !r.isFixedDuringSwipe);
        Assert.Contains(recipes, r => r.isStartAudioPlaying);
        Assert.Contains(recipes, r => r.slimeMat2 != null);
        Assert.Contains(recipes, r => r.slimeMat1!.isEmission);
        Assert.Contains(recipes, r => r.slimeMat1!.detailAlbedoTx.Length > 0 && r.slimeMat1.metallicTx.Length > 0);
        Assert.Contains(recipes, r => r.allowChildStretch && r.allowChild3dRotation);
        Assert.Contains(recipes, r => r.slimeMat1!.txOffset.x != 0 || r.slimeMat1.txOffset.y != 0);
        Assert.Contains(recipes, r => r.lightData!.lightIntensity != 1);
        Assert.True(recipes.Select(r => r.ambientLightColor).Distinct().Count() >= 4, "ambient lights");
        Assert.True(recipes.Select(r => r.flipProtectionLevel).Distinct().Count() == 4);
        Assert.True(recipes.Select(r => r.audioMove!.clipName).Distinct().Count() >= 6, "voices");
        Assert.True(recipes.Select(r => r.childObject).Where(c => c.Length > 0).Distinct().Count() >= 6, "decoration models");
        Assert.True(recipes.Select(r => r.slimeMat1!.mainTx).Distinct().Count() >= 28, "looks");
    }

    [Fact]
    public void EveryCategoryHasItsHeaderIconAndEveryTextBothLanguages()
    {
        foreach (var (title, icon) in BuiltInSlimes.HeaderIcons())
        {
            Assert.False(string.IsNullOrEmpty(icon), title);
            Assert.True(Res.Exists("UI/" + icon), "UI/" + icon);
        }
        // The game's own category of the player's slimes names this icon.
        Assert.True(Res.Exists("UI/categoryUserIcon"));

        var lang = Res.LoadText("My/lang")!.Split('\n').Where(l => l.Length > 0).Select(l => l.Split('='))
            .Where(f => f.Length >= 3).GroupBy(f => f[0]).ToDictionary(g => g.Key, g => g.First());
        foreach (var title in BuiltInSlimes.HeaderIcons().Keys.Append("我的史莱姆"))
            Assert.True(lang.TryGetValue(title, out var f) && f[1].Length > 0 && f[2].Length > 0, title);
        foreach (var l in BuiltInSlimes.List().Where(l => !l.setAside))
            Assert.True(lang.TryGetValue("slime." + l.name, out var f) && f[1].Length > 0 && f[2].Length > 0, "slime." + l.name);
    }

    [Theory]
    [InlineData("__guess")]
    [InlineData("__colorize")]
    public void TheColourGamesSlimesHaveOneMaterialOverA512Texture(string name)
    {
        var rig = new BuiltInSlimeRig(name);
        Assert.Null(rig.slimer.slimeMat2);
        var tx = rig.slimer.slimeMat1!.mainTexture!;
        Assert.Equal((512, 512), (tx.width, tx.height));
        // Also at low render quality: no reduced copy may stand in for these.
        Assert.False(Res.Exists(SlimeStorage.TEXTURE_LOW_PATH + rig.recipe.slimeMat1!.mainTx));
    }

    [Theory]
    [InlineData("__guess")]
    [InlineData("__colorize")]
    [InlineData("__greenscreen")]
    public void SlimesPaintedOrPhotographedDrawTheirTextureOnceAcross(string name)
    {
        // Painting maps a finger on the slime to a texel, and a photo is blended texel by texel:
        // both need the texture spread exactly once over the slime.
        var m = SlimeStorage.GetSlimeData(name, Res).slimeMat1!;
        Assert.Equal((1f, 1f, 0f, 0f), (m.txScale.x, m.txScale.y, m.txOffset.x, m.txOffset.y));
    }

    [Fact]
    public void TheGuessingGamesPictureIsAReadableImage()
    {
        var t = RecipeResources.LoadTextureFile(Res, GuessingGame.GUESS_TEXTURE, readBack: true);
        Assert.NotNull(t);
        Assert.True(t!.isReadable);
        Assert.Equal((512, 512), (t.width, t.height));
    }

    [Fact]
    public void TheSpotIsASoftDiscInsideAClearBorder()
    {
        var m = RecipeResources.LoadMaterial(Res, "Materials/Spot")!;
        Assert.True(m.floats.ContainsKey("_AlphaFactor"));
        var t = m.mainTexture!;
        // Transparent all round the edge, so scaling about the centre never shows a neighbour's copy.
        for (int k = 0; k < t.width; k++)
        {
            Assert.Equal(0f, t.GetPixel(k, 0).a);
            Assert.Equal(0f, t.GetPixel(k, t.height - 1).a);
            Assert.Equal(0f, t.GetPixel(0, k).a);
            Assert.Equal(0f, t.GetPixel(t.width - 1, k).a);
        }
        Assert.Equal(1f, t.GetPixel(t.width / 2, t.height / 2).a, 2);
    }

    [Fact]
    public void DecorationModelsAreLightAndSizedForTheSlime()
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(BuiltInSlimes.Assets, "Meshes"), "*.obj"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var node = RecipeResources.LoadModel(Res, "Meshes/" + name);
            var mesh = node!.GetComponent<MeshRenderer>()!.mesh!;
            Assert.True(mesh.triangles.Length > 0, name);
            if (name.StartsWith("Bowl")) continue;
            // A slime carries up to a thousand decorations; the monster's face is three parts only.
            if (!name.StartsWith("Monster")) Assert.True(mesh.triangles.Length / 3 <= 160, $"{name}: {mesh.triangles.Length / 3} triangles");
            var size = mesh.bounds.size;
            // The monster's open mouth is a wide grin across its face, a little larger than any decoration.
            Assert.InRange(MathF.Max(size.X, size.Y), 0.1f, name.StartsWith("Monster") ? 1.5f : 1.2f);
        }
    }
}
