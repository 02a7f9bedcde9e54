/*
 * Builds the recipes of the slimes the asset tool generates. Catalog yields the listed ones with
 * category, price and names, Hidden yields bare recipes, and Sources turns both into YAML texts
 * with their paths. SlimeBook.Slime runs a Feel preset and then a look lambda on one new Recipe,
 * so the lambda has the last word; it takes its materials and decorations from Looks. The recipe
 * name is the identity: it becomes the source path, and SlimeAssets.Stale uses it to tell which
 * baked files and icons stay. Catalog and Hidden are iterators, so each enumeration builds new
 * recipes.
 */
using System.Numerics;
using Gloopa.Assets.Generators;
using static Gloopa.Assets.Slimes.Feel;
using static Gloopa.Assets.Slimes.Looks;

namespace Gloopa.Assets.Slimes;

/// <summary>A slime of the catalog: its recipe, where it is listed, what it costs and what it is called.</summary>
public sealed record Entry(Recipe recipe, string category, int price, string zh, string en);

/// <summary>
/// Every built-in slime the asset tool makes: the catalog by category, then the slimes the game
/// itself switches to (the games', the workshop's bases and decorations). Each is a preset of how it
/// feels (<see cref="Feel"/>) dressed with how it looks (<see cref="Looks"/>) and how it sounds.
/// </summary>
public static class SlimeBook
{
    /// <summary>Category titles as the slime list carries them, with their header icons and English names.</summary>
    public static readonly (string title, string icon, string en)[] Categories =
    [
        ("经典", "catClassic", "Classics"),
        ("透明", "catClear", "Clear"),
        ("珠光闪粉", "catPearl", "Pearl & Glitter"),
        ("蓬松", "catFluffy", "Fluffy"),
        ("脆脆珠", "catCrunchy", "Crunchy"),
        ("黏黏泡泡", "catSticky", "Sticky & Bubbly"),
        ("趣味", "catFun", "Fun"),
    ];

    /// <summary>
    /// The path comes from the recipe name alone, so names must be unique across Catalog and Hidden
    /// together: SlimeAssets.Generate stores files by path, and of two recipes with one name only
    /// one would survive. Prices, categories and display names are dropped here, as they belong to
    /// the Entry and not to the recipe.
    /// </summary>
    public static IEnumerable<(string path, string yaml)> Sources() =>
        Catalog().Select(e => e.recipe).Concat(Hidden()).Select(r => ($"assets-src/slimes/{r.name}.yaml", r.ToYaml()));

    /// <summary>
    /// Runs feel before look on the same recipe, so a look may correct its preset. For star-night,
    /// Thick sets physicsSpeed to 0.78 and press to 0.55, then the look sets physicsSpeed to 0.85:
    /// the result has speed 0.85 and press 0.55. What neither sets keeps the value a new Recipe
    /// starts with. Swapping the two calls would let presets undo the tuning of single slimes.
    /// </summary>
    public static Recipe Slime(string name, Action<Recipe> feel, Action<Recipe> look)
    {
        var r = new Recipe { name = name };
        feel(r);
        look(r);
        return r;
    }

    // ------------------------------------------------------------------ the catalog

    public static IEnumerable<Entry> Catalog()
    {
        // _default is the lead's recipe (assets-src/slimes/_default.yaml); it heads the classics.
        var c = "经典";
        // The string in c is copied into each Entry as it is made, so a slime's category depends
        // on which assignment to c stands above it. The strings repeat the titles in Categories by
        // hand, and the compiler does not tie the two together: rename a category in both places.
        // This is the only catalog entry with price 0.
        yield return new(Slime("bubblegum", Bouncy, r =>
        {
            r.about = "Bubblegum: pink marble jelly that springs straight back, bright and cheerful.";
            r.mat = Glossy("MarblePink");
            r.voice = "wet"; r.movePitch = 1.15f; r.startPitch = 1.2f; r.stopPitch = 1.15f;
        }), c, 0, "泡泡糖", "Bubblegum");
        // Slow already carries the whole character (speed 0.55, press 0.6), so the look adds only
        // material and voice. The start pitch is not set, while the move and stop pitches go down.
        yield return new(Slime("green-slow", Slow, r =>
        {
            r.about = "Slow green: lime jelly that takes its time; every poke sinks in and creeps back.";
            r.mat = Glossy("MarbleLime", gloss: 0.85f);
            r.voice = "thick"; r.movePitch = 0.9f; r.stopPitch = 0.85f;
        }), c, 1000, "慢慢绿", "Slow Green");
        yield return new(Slime("sky-wobble", Bouncy, r =>
        {
            r.about = "Sky wobble: a blue jelly that is still wobbling when it arrives, and wobbles long after every poke.";
            // Lower velocityDecay means less damping. 0.004 undercuts Bouncy's 0.006 and is the
            // lowest value used here, which is what keeps the wobble going.
            r.initialForces = true; r.velocityDecay = 0.004f;
            r.mat = Glossy("MarbleSky", normal: "NrmSwirl", normalScale: 0.1f);
            r.voice = "wet"; r.movePitch = 1.05f;
        }), c, 2500, "蓝天果冻", "Sky Wobble");
        yield return new(Slime("lemon-sorbet", Stiff, r =>
        {
            r.about = "Lemon sorbet: a tight, quick, zesty yellow; it barely gives and snaps back at once.";
            // The stronger normalScale of 0.2 goes with another normal map; Glossy would otherwise
            // use DefaultRipples at 0.15.
            r.mat = Glossy("MarbleLemon", gloss: 0.95f, normal: "NrmFine", normalScale: 0.2f);
            r.voice = "glassy"; r.movePitch = 1.2f; r.stopPitch = 1.25f;
            // Sets the light's colour only. Warm would also replace the ambient colour, which
            // stays at the recipe's own value here.
            r.lightColor = new(1f, 0.98f, 0.9f, 1f);
        }), c, 4000, "柠檬冰沙", "Lemon Sorbet");
        yield return new(Slime("grape-fizz", Bubbly, r =>
        {
            r.about = "Grape fizz: purple soda jelly; bubbles keep rising out of it and sink away again.";
            // Slightly above the 0.75 that Bubbly has just set; the preset's velocityDecay of
            // 0.012 still holds.
            r.bubbles = 0.8f;
            r.mat = Glossy("MarbleGrape", normal: "NrmDrops", normalScale: 0.3f);
            r.voice = "fizz"; r.startSound = true;
        }), c, 6000, "葡萄汽水", "Grape Fizz");
        // Costs 3000 but comes after a slime of 6000: entries come out in the order they are
        // written, and nothing in this class sorts them by price.
        yield return new(Slime("dark-orange", Thick, r =>
        {
            r.about = "Dark orange: deep amber and orange swirls under a warm light; thick and heavy in the hand.";
            r.mat = Glossy("AmberSwirl", gloss: 0.95f, normal: "NrmSwirl", normalScale: 0.3f);
            // Warm overwrites lightColor and ambient, so a colour of the slime's own would have to
            // be set after this call. The direction and intensity below are not touched by it.
            Warm(r);
            // A low evening sun from the upper right, a little stronger.
            r.lightDirection = new(-0.35f, -0.6f, 0.72f); r.lightIntensity = 1.1f;
            r.voice = "thick"; r.movePitch = 0.8f; r.startPitch = 0.85f; r.stopPitch = 0.8f; r.stopVolume = 0.22f;
        }), c, 3000, "焦糖橙", "Dark Orange");

        // Every entry from here to the next assignment is listed under this category, so moving an
        // entry across this line changes where it is listed.
        c = "透明";
        yield return new(Slime("crystal-clear", Clear, r =>
        {
            r.about = "Crystal clear: glass-clear jelly on a gingham cloth; pressing it bends the checks.";
            // The tint is almost white, with a little less red than blue, so the gingham keeps its
            // colours and the jelly looks faintly cold.
            r.mat = ClearMat("ClearGingham", new(0.96f, 0.99f, 1f, 1f));
            r.voice = "glassy";
        }), c, 1500, "水晶格子", "Crystal Clear");
        yield return new(Slime("transpar-02", Clear, r =>
        {
            r.about = "Confetti clear: a faintly blue clear slime over party confetti, strongly refractive.";
            // Both values make it livelier than Clear leaves it: damping falls from 0.014 to
            // 0.008, while the preset's press of 0.65 and light fold guard stay.
            r.velocityDecay = 0.008f; r.physicsSpeed = 1.03f;
            // The highest refraction of all the recipes here; Clear alone gives 3.5.
            r.refraction = 4.5f;
            // The material has to be assigned before its offset is set below, because the offset
            // is written into this very Mat. ClearMat returns a new one per call, so no other
            // clear slime is shifted.
            r.mat = ClearMat("ClearConfetti", new(0.9f, 0.96f, 1f, 1f));
            // The confetti sheet lies a little askew under the slime.
            r.mat.offset = new(0.13f, 0.27f);
            r.voice = "glassy"; r.movePitch = 1.1f;
        }), c, 2000, "彩纸透明", "Confetti Clear");
        yield return new(Slime("aqua-pebble", Clear, r =>
        {
            r.about = "Aqua pebbles: clear sea-water jelly over pebbles, with air bubbles rising through it.";
            // Presses deeper than Clear's 0.65 and also turns off the fold guard, which Clear sets
            // to Low. A later change to the preset's guard will therefore not reach this slime.
            r.velocityDecay = 0.01f; r.press = 0.75f; r.flip = FlipProtectionLevel.None;
            r.refraction = 4f; r.bubbles = 0.6f;
            r.mat = ClearMat("ClearPebbles", new(0.78f, 0.95f, 0.95f, 1f), normal: "NrmDrops");
            Cool(r);
            r.voice = "fizz"; r.movePitch = 0.95f;
        }), c, 7000, "水下鹅卵石", "Aqua Pebbles");
        yield return new(Slime("fishbowl", Crunchy, r =>
        {
            r.about = "Fishbowl: clear slime packed with flat clear pastel beads that crackle as you squeeze.";
            // Crunchy does not set refraction, unlike Clear, so a see-through material on this
            // feel needs its own value. The same holds for the clear slimes built on Sticky and
            // Stiff.
            r.refraction = 3f;
            r.mat = ClearMat("ClearDots", new(0.97f, 0.99f, 1f, 1f));
            // The five colours become five materials shared out over 230 beads. The beads tilt
            // with the surface but do not stretch with it, so they keep their shape when the slime
            // is pulled.
            Decorate(r, "FishbowlBead", 230, 1.1f, 0.01f, true, false, Colors("DecoClear", "#FFB7D5", "#BFE3FF", "#BFF0DC", "#D7C6FF", "#FFE39A"));
            r.voice = "crunch"; r.movePitch = 1.1f;
        }), c, 9000, "鱼缸珠", "Fishbowl");
        yield return new(Slime("honey-glass", Sticky, r =>
        {
            r.about = "Honey glass: amber, clear and sticky over an old wooden table; it clings to the finger and drips back.";
            // Clings more than plain Sticky (0.55 against 0.45) but bubbles less (0.55 against
            // 0.85). stickyBubbles is left as the preset set it, so the fewer bubbles still wait
            // to be popped.
            r.refraction = 3.5f; r.stickiness = 0.55f; r.bubbles = 0.55f; r.physicsSpeed = 0.7f;
            // The amber comes from this tint over the wood texture: red stays full, while green
            // drops to 0.72 and blue to 0.36.
            r.mat = ClearMat("ClearWood", new(1f, 0.72f, 0.36f, 1f), normal: "NrmDrops");
            Warm(r);
            r.voice = "sticky"; r.movePitch = 0.85f;
        }), c, 12000, "蜂蜜琥珀", "Honey Glass");
        yield return new(Slime("ice-crystal", Stiff, r =>
        {
            r.about = "Ice crystal: clear, icy and stiff over a starry paper, full of silver flakes; quick and crisp.";
            r.refraction = 3f;
            r.mat = ClearMat("ClearStarPaper", new(0.88f, 0.95f, 1f, 1f), normal: "NrmFine");
            // Flakes use height 0 and stretch with the sheet, whereas solid shapes such as beads
            // get a small height and mostly keep their form.
            Decorate(r, "Flake", 600, 1f, 0f, true, true, Colors("DecoGlitter", "#FFFFFF", "#D6E6FF", "#E9F4FF"));
            Cool(r);
            r.voice = "glassy"; r.movePitch = 1.3f; r.stopPitch = 1.3f;
        }), c, 18000, "冰晶", "Ice Crystal");

        c = "珠光闪粉";
        yield return new(Slime("pearl-cream", Jelly, r =>
        {
            r.about = "Pearl cream: a creamy pearl with a soft rainbow sheen and fine swirls in its surface.";
            r.press = 0.45f; r.velocityDecay = 0.015f;
            // PearlSheen is also the texture of lilac-pearl, pearl-beads and __proto-pearl, and
            // only the tint sets them apart. A change to the texture shows in all four.
            r.mat = PearlMat("PearlSheen", new(1f, 0.97f, 0.95f, 1f));
            r.voice = "wet"; r.movePitch = 0.95f;
        }), c, 3000, "珍珠奶油", "Pearl Cream");
        yield return new(Slime("lilac-pearl", Jelly, r =>
        {
            r.about = "Lilac pearl: a lilac pearl whose light slowly circles round, so its sheen keeps moving.";
            r.velocityDecay = 0.008f; r.physicsSpeed = 1.02f;
            // The moving sheen comes from the effect, not from the material, which differs from
            // pearl-cream's only in its tint.
            r.effect = SpecialEffect.LightRotate;
            r.mat = PearlMat("PearlSheen", new(0.8f, 0.68f, 1f, 1f));
            r.voice = "wet"; r.movePitch = 1.05f;
        }), c, 8000, "紫丁香珍珠", "Lilac Pearl");
        // The capital G is part of the identity. SlimeAssets.Stale compares names by ordinal
        // rules, so changing the case would make the existing baked file and icon count as stale.
        yield return new(Slime("Glitter", Jelly, r =>
        {
            r.about = "Glitter: solid gold glitter, with golden flakes on top and a sparkling layer over it all.";
            r.physicsSpeed = 0.9f; r.velocityDecay = 0.02f; r.tightness = 1.01f;
            r.mat = GlitterMat("GlitterGold");
            // A second material on top of the first. Overlay returns a new Mat for each call, so
            // it can be tuned for one slime without changing the others.
            r.mat2 = Overlay();
            Decorate(r, "Flake", 760, 1f, 0f, true, true, Colors("DecoGlitter", "#FFD45C", "#FFF0B0", "#E8A93A"));
            r.voice = "sparkle";
        }), c, 5000, "金色闪粉", "Gold Glitter");
        yield return new(Slime("silver-star", Jelly, r =>
        {
            r.about = "Silver stars: silver glitter with little gold and silver stars tilting in its surface.";
            // Overrides much of what sets the feel, since Jelly sets nothing: a tauter sheet
            // (above 1), shorter drags and a medium fold guard under the 120 stars.
            r.tightness = 1.02f; r.relativeMove = 0.15f; r.press = 0.4f; r.flip = FlipProtectionLevel.Med;
            r.effect = SpecialEffect.LightRotate;
            r.mat = GlitterMat("GlitterSilver");
            Decorate(r, "Star", 120, 1.15f, 0.02f, true, false, Colors("DecoGlitter", "#FFD45C", "#F2F4F8", "#FFE9A6"));
            r.voice = "sparkle"; r.movePitch = 1.1f;
        }), c, 15000, "银色星星", "Silver Stars");
        yield return new(Slime("galaxy", Thick, r =>
        {
            r.about = "Galaxy: deep space in a slime, nebulae and stars under a circling light, dusted with silver.";
            // Thick gives 0.78, so this is only a touch slower; the slight tautness of 1.01 is
            // new, as Thick leaves tightness alone.
            r.physicsSpeed = 0.75f; r.tightness = 1.01f;
            r.effect = SpecialEffect.LightRotate;
            // A dim, bluish ambient keeps the unlit parts dark, so that the circling light and the
            // flakes stand out. It is set directly because Cool would give a brighter one and its
            // own light colour.
            r.ambient = new(0.3f, 0.28f, 0.4f, 1f);
            r.mat = GlitterMat("Galaxy", gloss: 0.97f);
            r.mat2 = Overlay();
            Decorate(r, "Flake", 420, 0.7f, 0f, true, true, Colors("DecoGlitter", "#FFFFFF", "#C9B5FF", "#9BD7FF"));
            r.lightColor = new(0.9f, 0.85f, 1f, 1f);
            r.voice = "sparkle"; r.movePitch = 0.85f;
        }), c, 30000, "银河宇宙", "Galaxy");
        yield return new(Slime("mermaid-holo", Jelly, r =>
        {
            r.about = "Mermaid holo: a holographic pearl shifting aqua, pink and lilac, with rainbow flakes.";
            r.velocityDecay = 0.007f; r.press = 0.6f; r.stretch = 0.47f; r.physicsSpeed = 1.04f;
            r.effect = SpecialEffect.LightRotate;
            // Vector4.One is a white, fully opaque tint, so the colours come from the HoloSheen
            // texture and the detail map alone.
            r.mat = HoloMat("HoloSheen", Vector4.One);
            Decorate(r, "Flake", 550, 0.9f, 0f, true, true, Colors("DecoGlitter", "#9BF6FF", "#FFB3E0", "#D9B3FF", "#CAFFBF"));
            r.voice = "sparkle"; r.movePitch = 1.15f;
        }), c, 45000, "美人鱼幻彩", "Mermaid Holo");
        yield return new(Slime("magicat", Bouncy, r =>
        {
            // The text holds a real line break, so whatever writes it out must cope with more than
            // one line. The other descriptions in the catalog are single lines.
            r.about = "Magicat: the magic cat slime, lilac and pink with golden cat faces, a soft pink glow,\n" +
                      "little hearts, and a light that circles round it.";
            r.initialForces = true; r.velocityDecay = 0.007f;
            r.effect = SpecialEffect.LightRotate;
            r.mat = PearlMat("MagicatPattern", Vector4.One);
            // Both fields are needed, because the colour is only the strength and hue of the glow
            // and emission is its switch. The values stay low (0.16 at most) so that the cat faces
            // are not washed out.
            r.mat.emission = true; r.mat.emissionColor = new(0.16f, 0.06f, 0.14f, 1f);
            Decorate(r, "Heart", 80, 1f, 0.02f, true, true, Colors("DecoPearl", "#FF8DBA", "#FFE29A", "#FFFFFF"));
            r.voice = "sparkle"; r.movePitch = 1.25f; r.startSound = true;
        }), c, 60000, "魔幻猫咪", "Magicat");

        c = "蓬松";
        yield return new(Slime("cloud-fluff", Fluffy, r =>
        {
            r.about = "Cloud fluff: white as a cloud, matte and soft; slow, deep, quiet presses that stay a while.";
            r.mat = FluffMat(new(0.94f, 0.97f, 1f, 1f));
            r.voice = "soft";
        }), c, 2000, "云朵棉花", "Cloud Fluff");
        yield return new(Slime("peach-fluff", Fluffy, r =>
        {
            r.about = "Peach fluff: a pale peach fluff, a little livelier than the cloud.";
            // Livelier than the cloud by numbers: Fluffy's speed goes up from 0.5 to 0.6 and its
            // damping down from 0.12 to 0.09. Press, finger and tightness remain the preset's.
            r.physicsSpeed = 0.6f; r.velocityDecay = 0.09f;
            r.mat = FluffMat(new(1f, 0.84f, 0.74f, 1f));
            r.voice = "soft"; r.movePitch = 1.1f;
        }), c, 5000, "蜜桃绵绵", "Peach Fluff");
        yield return new(Slime("butter-cream", Butter, r =>
        {
            r.about = "Butter cream: smooth matte butter that spreads under the finger and keeps its dents.";
            // Written out in full because no helper makes this material. __proto-butter repeats
            // the same values, so change both if the workshop's butter is to go on looking like
            // this one.
            r.mat = new Mat { name = "ButterSlime", mainTx = "Butter", normalTx = "NrmFine", normalScale = 0.15f, gloss = 0.35f, smoothness = 0.4f, scale = Portrait };
            Warm(r);
            r.voice = "soft"; r.movePitch = 0.85f; r.stopVolume = 0.1f;
        }), c, 10000, "黄油奶霜", "Butter Cream");
        yield return new(Slime("marshmallow", Fluffy, r =>
        {
            r.about = "Marshmallow: pink-white fluff with tiny marshmallow bits riding on top.";
            r.physicsSpeed = 0.55f; r.velocityDecay = 0.1f; r.press = 0.75f;
            r.mat = FluffMat(new(1f, 0.9f, 0.95f, 1f));
            // These foam balls stretch with the soft sheet, while those of floam-pink stay rigid.
            // With tilt off in both, only the stretch flag and the scale of 1.25 make them behave
            // differently.
            Decorate(r, "FoamBall", 340, 1.25f, 0.03f, false, true, Colors("DecoMatte", "#FFFFFF", "#FFD3E6", "#FFF1C9"));
            r.voice = "soft"; r.movePitch = 1.2f;
        }), c, 20000, "棉花糖", "Marshmallow");
        yield return new(Slime("cotton-candy", Fluffy, r =>
        {
            r.about = "Cotton candy: pastel pink, blue and lilac candy floss with rainbow sprinkles.";
            // More damping than Fluffy's 0.12, the opposite direction from peach-fluff and
            // marshmallow, so movement dies out sooner although the speed is a little higher.
            r.velocityDecay = 0.15f;
            r.physicsSpeed = 0.55f;
            // Not FluffMat, because it needs a slightly shinier surface: gloss and smoothness 0.3
            // against 0.2 and 0.25, and a weaker normal map. The colours come from the texture, so
            // no tint is given.
            r.mat = new Mat { name = "FluffySlime", mainTx = "CottonCandy", detailTx = "DetailFibers", normalTx = "NrmFine", normalScale = 0.2f, gloss = 0.3f, smoothness = 0.3f, scale = Portrait };
            Decorate(r, "Sprinkle", 290, 1f, 0.02f, true, false, Colors("DecoGlossy", "#FF6F61", "#FFC83D", "#7CC8FF", "#8EE3B5", "#C49BFF", "#FFFFFF"));
            r.voice = "soft"; r.movePitch = 1.3f;
        }), c, 35000, "彩虹棉花糖", "Cotton Candy");

        c = "脆脆珠";
        yield return new(Slime("floam-pink", Crunchy, r =>
        {
            r.about = "Pink floam: glossy pink packed with foam balls that crunch under every squeeze.";
            // A tightness of 1 cancels the slight tautness of 1.01 that Crunchy sets. It looks
            // like a default but is not redundant.
            r.press = 0.5f; r.tightness = 1f;
            r.mat = Glossy("MarblePink", gloss: 0.8f);
            // At 800 pieces this is the densest decoration used here, shared only with
            // __child-foam. DecoMatte also makes Colors pick the low gloss of 0.25.
            Decorate(r, "FoamBall", 800, 1f, 0.02f, false, false, Colors("DecoMatte", "#FFFFFF", "#FFB7D5", "#FF8FC2", "#FFE1EE"));
            r.voice = "crunch";
        }), c, 4500, "粉色泡沫珠", "Pink Floam");
        yield return new(Slime("rainbow-beads", Crunchy, r =>
        {
            r.about = "Rainbow beads: cream jelly with glossy pastel beads in every colour.";
            r.tightness = 1.015f;
            r.mat = Glossy("GreenscreenBase", gloss: 0.9f);
            // Glossy takes no tint, so the colour is set on the finished material. GreenscreenBase
            // is shared with the photo base and the workshop decorations; tinting the material
            // leaves the texture itself alone.
            r.mat.color = new(1f, 0.97f, 0.92f, 1f);
            Decorate(r, "Bead", 360, 1f, 0.03f, true, false, Colors("DecoGlossy", "#FFB7D5", "#BFE3FF", "#BFF0DC", "#D7C6FF", "#FFE39A", "#FF9F8F"));
            r.voice = "crunch"; r.movePitch = 0.9f;
        }), c, 11000, "彩虹珠珠", "Rainbow Beads");
        yield return new(Slime("mint-choco", Crunchy, r =>
        {
            r.about = "Mint choc chip: cool mint jelly full of chocolate chips.";
            r.physicsSpeed = 0.88f; r.velocityDecay = 0.035f;
            r.mat = Glossy("MarbleMint");
            Decorate(r, "Chip", 210, 1.1f, 0.01f, true, false, Colors("DecoGlossy", "#4A2C1D", "#5C3A26", "#3A2217"));
            r.voice = "crunch"; r.movePitch = 0.8f;
        }), c, 16000, "薄荷巧克力", "Mint Choc Chip");
        yield return new(Slime("boken", Crunchy, r =>
        {
            r.about = "Bokeh lights: deep teal jelly with glowing beads, like city lights out of focus.";
            r.physicsSpeed = 0.95f; r.velocityDecay = 0.025f; r.relativeMove = 0.18f;
            r.ambient = new(0.28f, 0.32f, 0.34f, 1f);
            r.mat = Glossy("Bokeh", gloss: 1f, normal: "NrmDrops", normalScale: 0.25f);
            // Glows makes the beads emit light of their own colour, so they stay bright against
            // the low ambient set above. With Colors they would darken along with the jelly.
            Decorate(r, "Bead", 200, 0.8f, 0.02f, true, false, Glows("#FFD38A", "#FF9EC4", "#9BE7FF", "#C9B5FF"));
            r.voice = "crunch"; r.movePitch = 1.15f;
        }), c, 4000, "光斑", "Bokeh Lights");
        yield return new(Slime("pearl-beads", Crunchy, r =>
        {
            r.about = "Pearl beads: a lilac pearl slime threaded with white pearls; firm and clicky.";
            // Tauter than Crunchy's 1.01 and with shorter drags, which gives the firm feel. The
            // fold guard and the start sound still come from the preset.
            r.tightness = 1.02f; r.relativeMove = 0.14f;
            r.mat = PearlMat("PearlSheen", new(0.9f, 0.86f, 1f, 1f));
            Decorate(r, "Bead", 340, 1.1f, 0.03f, true, false, Colors("DecoPearl", "#FFFFFF", "#FFF3E6", "#F3EEFF"));
            r.voice = "crunch"; r.movePitch = 1.25f;
        }), c, 25000, "珍珠串串", "Pearl Beads");

        c = "黏黏泡泡";
        yield return new(Slime("sticky-blue", Sticky, r =>
        {
            r.about = "Sticky blue: a clingy blue slime that pulls after the finger and raises bubbles that wait to be popped.";
            r.stickiness = 0.55f;
            r.mat = Glossy("MarbleBlue", gloss: 0.95f, normal: "NrmDrops", normalScale: 0.2f);
            r.voice = "sticky";
        }), c, 2000, "黏黏蓝", "Sticky Blue");
        yield return new(Slime("honey-drip", Sticky, r =>
        {
            r.about = "Honey drip: golden honey, heavy and stretchy; it sags where it is pulled and clings when let go.";
            // Five overrides push Sticky towards a slack, heavy flow: tightness drops from 0.98 to
            // 0.96 and relativeMove rises from 0.28 to 0.32. With fixedDuringSwipe off, the finger
            // slides through the sheet instead of holding it, as with Butter.
            r.physicsSpeed = 0.65f; r.tightness = 0.96f; r.relativeMove = 0.32f; r.stickiness = 0.6f; r.fixedDuringSwipe = false;
            r.mat = Glossy("Honey", gloss: 1f, normal: "NrmDrops", normalScale: 0.2f);
            Warm(r);
            r.voice = "sticky"; r.movePitch = 0.8f; r.stopPitch = 0.8f; r.stopVolume = 0.25f;
        }), c, 14000, "流心蜂蜜", "Honey Drip");
        yield return new(Slime("bubble-tea", Sticky, r =>
        {
            r.about = "Bubble tea: milky tea slime with chewy tapioca pearls and sticky bubbles.";
            // The stickiness falls below the preset's 0.45, but the bubble rate of 0.85 is left as
            // it is.
            r.physicsSpeed = 0.72f; r.velocityDecay = 0.04f; r.stickiness = 0.35f;
            r.mat = Glossy("MilkTea", gloss: 0.9f);
            Warm(r);
            Decorate(r, "Bead", 170, 1.2f, 0.02f, true, false, Colors("DecoGlossy", "#2B1A12", "#3A2418"));
            r.voice = "sticky"; r.movePitch = 1.05f;
        }), c, 22000, "珍珠奶茶", "Bubble Tea");
        yield return new(Slime("pop-coral", Sticky, r =>
        {
            r.about = "Pop-pop coral: a coral slime that is all bubbles; they keep coming, and every one pops.";
            // The highest bubble rate of all the recipes here, against 0.85 from Sticky. The
            // stickiness is lowered at the same time, so the bubbles and not the clinging make the
            // character.
            r.bubbles = 0.96f; r.stickiness = 0.3f;
            // Uses the same texture as mint-choco. The override below recolours it for this slime
            // only, so no coral texture has to be made.
            r.mat = Glossy("MarbleMint", gloss: 0.95f, normal: "NrmDrops", normalScale: 0.3f);
            // The mint marble turned coral: its own swirls, another hue, a little richer.
            r.overrideHue = true; r.overrideColor = Hue(0.02f, 0.62f, 0.55f);
            r.voice = "fizz"; r.movePitch = 1.2f;
        }), c, 40000, "泡泡爆爆", "Pop-Pop Coral");

        c = "趣味";
        yield return new(Slime("heart-candy", Bouncy, r =>
        {
            r.about = "Heart candy: a candy-pink jelly strewn with red and pink hearts that squash as it stretches.";
            r.mat = Glossy("MarblePink", gloss: 1f);
            r.mat.color = new(1f, 0.92f, 0.95f, 1f);
            Decorate(r, "Heart", 100, 1.1f, 0.02f, true, true, Colors("DecoGlossy", "#FF4F7B", "#FF8FB1", "#FFFFFF"));
            r.voice = "wet"; r.movePitch = 1.25f;
        }), c, 8000, "爱心糖果", "Heart Candy");
        yield return new(Slime("fruit-salad", Jelly, r =>
        {
            r.about = "Fruit salad: creamy yogurt jelly topped with orange, lemon, lime, kiwi and strawberry slices.";
            r.physicsSpeed = 0.85f; r.velocityDecay = 0.03f; r.press = 0.55f;
            r.mat = Glossy("Butter", gloss: 0.85f);
            r.mat.color = new(1f, 1f, 0.97f, 1f);
            // Five fruit textures give five materials for 50 slices. The slices tilt but do not
            // stretch, so the fruit stays recognisable when the jelly is pulled.
            Decorate(r, "FruitSlice", 50, 1f, 0.03f, true, false,
                new[] { "FruitOrange", "FruitLemon", "FruitLime", "FruitKiwi", "FruitStrawberry" }.Select(Fruit).ToList());
            r.voice = "thick"; r.movePitch = 1.15f;
        }), c, 12000, "水果沙拉", "Fruit Salad");
        yield return new(Slime("watermelon", Jelly, r =>
        {
            r.about = "Watermelon: juicy pink jelly with watermelon slices; a little watery in the hand.";
            r.velocityDecay = 0.008f; r.press = 0.6f;
            r.mat = Glossy("Watermelon", gloss: 0.95f, normal: "NrmDrops", normalScale: 0.25f);
            Decorate(r, "FruitSlice", 40, 1.25f, 0.03f, true, false, [Fruit("FruitWatermelon")]);
            r.voice = "wet"; r.movePitch = 0.95f;
        }), c, 18000, "西瓜冰", "Watermelon");
        yield return new(Slime("star-night", Thick, r =>
        {
            r.about = "Starry night: a deep blue night with glowing gold stars.";
            // Faster and a little less damped than Thick, which gives 0.78 and 0.025. Press and
            // stretch stay at the preset's 0.55 and 0.5.
            r.physicsSpeed = 0.85f; r.velocityDecay = 0.02f;
            r.ambient = new(0.3f, 0.32f, 0.42f, 1f);
            r.mat = Glossy("NightSky", gloss: 1f);
            Decorate(r, "Star", 110, 1.1f, 0.02f, true, false, Glows("#FFD45C", "#FFF0B0"));
            // Moonlight: dimmer, cool, from high above.
            r.lightColor = new(0.9f, 0.92f, 1f, 1f); r.lightIntensity = 0.85f; r.lightDirection = new(0.2f, -0.75f, 0.62f);
            r.voice = "sparkle"; r.movePitch = 0.9f;
        }), c, 26000, "星星夜空", "Starry Night");
        yield return new(Slime("glow-lime", Bubbly, r =>
        {
            r.about = "Glow lime: neon slime that glows in the dark, with bubbles fizzing up through it.";
            r.physicsSpeed = 1.08f; r.velocityDecay = 0.009f; r.press = 0.45f;
            r.bubbles = 0.65f;
            r.ambient = new(0.22f, 0.24f, 0.22f, 1f);
            // Built by hand because Glossy has no emission. The glow is green before red with
            // hardly any blue, and with the lowest ambient of all the recipes here it supplies
            // much of the light one sees.
            r.mat = new Mat { name = "GlowSlime", mainTx = "Neon", normalTx = "DefaultRipples", normalScale = 0.1f, gloss = 1f, emission = true, emissionColor = new(0.35f, 0.55f, 0.05f, 1f), scale = Portrait };
            r.voice = "fizz"; r.movePitch = 1.3f;
        }), c, 50000, "荧光柠檬", "Glow Lime");
        yield return new(Slime("rainbow-unicorn", Bouncy, r =>
        {
            r.about = "Rainbow unicorn: the rarest slime, a rainbow pearl with glittering stars under a circling light.";
            r.physicsSpeed = 1.08f; r.velocityDecay = 0.005f; r.press = 0.6f;
            r.effect = SpecialEffect.LightRotate;
            r.mat = PearlMat("RainbowSwirl", Vector4.One);
            // The overlay adds glitter above the rainbow pearl, whose own material has only a low
            // metallic value of 0.2.
            r.mat2 = Overlay();
            Decorate(r, "Star", 140, 0.9f, 0.02f, true, true, Colors("DecoGlitter", "#FFFFFF", "#FFD45C", "#FFB3E0", "#9BF6FF"));
            r.voice = "sparkle"; r.movePitch = 1.3f; r.startSound = true;
        }), c, 150000, "彩虹独角兽", "Rainbow Unicorn");
    }

    // ------------------------------------------------------------------ slimes the game switches to itself

    public static IEnumerable<Recipe> Hidden()
    {
        // The guessing game checks for exactly one material and a 512 x 512 main texture, whose hues it
        // turns to the hidden colour: a vivid marble, so that every colour comes out rich.
        yield return Slime("__guess", Jelly, r =>
        {
            r.about = "The guessing game's slime: one material over a vivid 512 x 512 marble that the game turns to the hidden colour.";
            // Keep mat2 and decorations off this recipe, as they would bring in further materials
            // and break the single-material rule above.
            r.mat = Glossy("GuessBase");
            // Glossy sets the Portrait scale of 1 by 1.75, which would repeat the texture upwards.
            // A scale of one draws it exactly once.
            r.mat.scale = Vector2.One;
        });
        yield return Slime("__colorize", Jelly, r =>
        {
            r.about = "The colorize game's slime: a soft mid-tone marble (512 x 512) whose light and dark survive the paint.";
            // Painting maps the finger onto the texture over the whole slime: drawn once across it.
            r.mat = Glossy("ColorizeBase", gloss: 0.9f);
            // This must come after Glossy, which would otherwise leave the texture repeating 1.75
            // times upwards, and one stroke of paint would show up in more than one place.
            r.mat.scale = Vector2.One;
        });
        yield return Slime("__monster", Bouncy, r =>
        {
            r.about = "The monster: a lively, stretchy lime-and-purple slime (its eyes and mouth come from the game).";
            // Longer drags than Bouncy leaves it with, and slightly more damping (0.008 against
            // 0.006), so it stretches far but settles a little sooner.
            r.relativeMove = 0.3f; r.velocityDecay = 0.008f;
            r.mat = Glossy("MonsterSkin", normal: "NrmPebble", normalScale: 0.4f);
            r.voice = "thick"; r.movePitch = 1.1f; r.startSound = true;
        });
        yield return Slime("__greenscreen", Clear, r =>
        {
            r.about = "The photo base: a pale, lightly refractive jelly that the player's picture is blended into.";
            // Lowers Clear's 3.5 so the picture is bent only a little. The material below is a
            // glossy one, so only the feel is that of the clear slimes.
            r.refraction = 1.5f;
            // The player's photo is blended into this texture: drawn once across the slime, not repeated.
            r.mat = Glossy("GreenscreenBase", gloss: 0.95f);
            r.mat.scale = Vector2.One;
            r.voice = "wet";
        });

        // Workshop bases: each sets how the new slime feels; the colour step recolours its texture.
        yield return Slime("__proto-jelly", Jelly, r => { r.about = "Workshop base: classic glossy jelly."; r.mat = Glossy("ProtoMarble"); });
        // A white tint leaves the colour open, since the workshop's colour step supplies it. The
        // tinted clear slimes of the catalog would mix their own hue into the result.
        yield return Slime("__proto-clear", Clear, r => { r.about = "Workshop base: clear slime over polka dots."; r.mat = ClearMat("ClearDots", Vector4.One); r.voice = "glassy"; });
        yield return Slime("__proto-pearl", Jelly, r => { r.about = "Workshop base: pearl."; r.mat = PearlMat("PearlSheen", Vector4.One); });
        // Passes its own texture in place of FluffMat's usual Fluff, so the catalog's fluffy
        // slimes do not depend on what the workshop recolours.
        yield return Slime("__proto-fluffy", Fluffy, r => { r.about = "Workshop base: fluffy and slow."; r.mat = FluffMat(Vector4.One, "ProtoFluff"); r.voice = "soft"; });
        yield return Slime("__proto-butter", Butter, r =>
        {
            r.about = "Workshop base: butter.";
            // The same values as butter-cream in the catalog, without its warm light. Keep the two
            // in step.
            r.mat = new Mat { name = "ButterSlime", mainTx = "Butter", normalTx = "NrmFine", normalScale = 0.15f, gloss = 0.35f, smoothness = 0.4f, scale = Portrait };
            r.voice = "soft";
        });
        yield return Slime("__proto-glitter", Jelly, r => { r.about = "Workshop base: glitter."; r.mat = GlitterMat("ProtoGlitter"); r.voice = "sparkle"; });
        yield return Slime("__proto-floam", Crunchy, r =>
        {
            r.about = "Workshop base: floam, foam balls already mixed in.";
            r.mat = Glossy("ProtoMarble", gloss: 0.8f);
            // White and light grey balls only, so they go with whatever colour the base is given;
            // 720 of them, fewer than the 800 of floam-pink.
            Decorate(r, "FoamBall", 720, 1f, 0.02f, false, false, Colors("DecoMatte", "#FFFFFF", "#F2F2F2"));
            r.voice = "crunch";
        });
        yield return Slime("__proto-sticky", Sticky, r => { r.about = "Workshop base: sticky, with bubbles to pop."; r.mat = Glossy("ProtoMarble", gloss: 0.95f, normal: "NrmDrops"); r.voice = "sticky"; });

        // Workshop decorations: the decoration step takes only their decorations, sounds and speed.
        Recipe Deco(string name, string about, string voice, float speed, Action<Recipe> decorate) => Slime(name, Jelly, r =>
        {
            r.about = "Workshop decoration: " + about;
            // A plain carrier: the decoration step does not take the material, so one pale texture
            // serves all of these recipes.
            r.mat = Glossy("GreenscreenBase");
            r.voice = voice;
            r.physicsSpeed = speed;
            // Runs last, after speed and voice are set. Jelly sets nothing, so these recipes
            // differ from a new Recipe only by what this function and the callback write.
            decorate(r);
        });
        // The description becomes "Workshop decoration: glossy pastel beads.", so the argument
        // starts in lower case and ends with a full stop. The speed of 0.92 equals the one Crunchy
        // sets.
        yield return Deco("__child-beads", "glossy pastel beads.", "crunch", 0.92f,
            r => Decorate(r, "Bead", 360, 1f, 0.03f, true, false, Colors("DecoGlossy", "#FFB7D5", "#BFE3FF", "#BFF0DC", "#D7C6FF", "#FFE39A")));
        yield return Deco("__child-pearls", "white pearls.", "crunch", 0.95f,
            r => Decorate(r, "Bead", 310, 1.1f, 0.03f, true, false, Colors("DecoPearl", "#FFFFFF", "#FFF3E6")));
        yield return Deco("__child-glitter", "glitter flakes (take the slime's colour).", "sparkle", 1f,
            r => Decorate(r, "Flake", 720, 1f, 0f, true, true, Colors("DecoGlitter", "#FF8FC2", "#FFD1E6", "#FFFFFF")));
        yield return Deco("__child-foam", "foam balls.", "crunch", 0.9f,
            r => Decorate(r, "FoamBall", 800, 1f, 0.02f, false, false, Colors("DecoMatte", "#FFFFFF", "#FFE1EE", "#DDF0FF")));
        // Four fruits, without the lime of fruit-salad, but with the same count, scale and height.
        yield return Deco("__child-fruit", "fruit slices.", "thick", 0.95f,
            r => Decorate(r, "FruitSlice", 50, 1f, 0.03f, true, false, new[] { "FruitOrange", "FruitLemon", "FruitKiwi", "FruitStrawberry" }.Select(Fruit).ToList()));
        yield return Deco("__child-stars", "golden stars.", "sparkle", 1f,
            r => Decorate(r, "Star", 120, 1.1f, 0.02f, true, false, Colors("DecoGlitter", "#FFD45C", "#FFF0B0")));
        yield return Deco("__child-hearts", "hearts (take the slime's colour).", "wet", 1f,
            r => Decorate(r, "Heart", 100, 1.1f, 0.02f, true, true, Colors("DecoGlossy", "#FF4F7B", "#FF8FB1", "#FFFFFF")));
        yield return Deco("__child-sprinkles", "rainbow sprinkles.", "crunch", 1f,
            r => Decorate(r, "Sprinkle", 290, 1f, 0.02f, true, false, Colors("DecoGlossy", "#FF6F61", "#FFC83D", "#7CC8FF", "#8EE3B5", "#C49BFF")));
        yield return Deco("__child-chips", "chocolate chips.", "crunch", 0.9f,
            r => Decorate(r, "Chip", 210, 1.1f, 0.01f, true, false, Colors("DecoGlossy", "#4A2C1D", "#5C3A26")));
        yield return Deco("__child-fishbowl", "clear fishbowl beads.", "crunch", 0.95f,
            r => Decorate(r, "FishbowlBead", 230, 1.1f, 0.01f, true, false, Colors("DecoClear", "#FFB7D5", "#BFE3FF", "#BFF0DC", "#D7C6FF")));
    }
}

/// <summary>How slimes feel: presets of the simulation's constants, each a known character.</summary>
public static class Feel
{
    /// <summary>The controller's own values: a glossy jelly that wobbles and settles.</summary>
    public static void Jelly(Recipe r) { }

    /// <summary>Springy: less damping, a little more life, a deeper dent.</summary>
    public static void Bouncy(Recipe r)
    {
        // Only these three values change; fold guard, finger and sounds stay at the recipe's own
        // values. Sky-wobble and rainbow-unicorn lower the damping further.
        r.velocityDecay = 0.006f; r.physicsSpeed = 1.05f; r.press = 0.55f;
    }

    /// <summary>Slow: weak springs and slow depth recovery, so dents linger and creep back.</summary>
    public static void Slow(Recipe r)
    {
        // The low speed weakens the springs, and more damping than Bouncy's 0.006 keeps the
        // creeping return from turning into a wobble.
        r.physicsSpeed = 0.55f; r.velocityDecay = 0.035f; r.press = 0.6f; r.relativeMove = 0.22f; r.stretch = 0.45f;
        r.soundDecay = 0.9f;
    }

    /// <summary>Thick: heavier than the jelly, damped, with a low voice.</summary>
    public static void Thick(Recipe r)
    {
        r.physicsSpeed = 0.78f; r.velocityDecay = 0.025f; r.press = 0.55f; r.stretch = 0.5f; r.soundDecay = 0.85f;
    }

    /// <summary>
    /// Stiff: a taut sheet (shortened springs), short drags, shallow presses, a precise finger and
    /// quick recovery; the strongest fold guard.
    /// </summary>
    public static void Stiff(Recipe r)
    {
        // A tightness above 1 shortens the springs and pulls the sheet taut, and a value below 1
        // leaves it slack. 1.035 is the tautest setting here, so the fold guard on the next line
        // goes up with it.
        r.physicsSpeed = 1.1f; r.velocityDecay = 0.03f; r.stretch = 0.42f; r.tightness = 1.035f; r.relativeMove = 0.1f;
        r.press = 0.3f; r.fingerRadius = 0.85f; r.fingerStrength = 1.5f; r.flip = FlipProtectionLevel.High; r.soundDecay = 0.6f;
    }

    /// <summary>Clear: a jelly that presses deep enough for its refraction to show, folds guarded lightly.</summary>
    public static void Clear(Recipe r)
    {
        // Refraction bends the picture only where the surface is dented, so the deep press and the
        // refraction belong together: lowering press alone makes the clear look flat.
        r.refraction = 3.5f; r.velocityDecay = 0.014f; r.press = 0.65f; r.flip = FlipProtectionLevel.Low;
    }

    /// <summary>
    /// Fluffy: soft and slow. Weak springs (a low speed), heavy damping, deep wide presses and a gentle
    /// finger; dents relax slowly, and the voice fades slowly too.
    /// </summary>
    public static void Fluffy(Recipe r)
    {
        // The halved speed and the high damping work together: slow springs alone would sway for a
        // long time, while the damping lets the sheet sink back without a wobble.
        r.physicsSpeed = 0.5f; r.velocityDecay = 0.12f; r.stretch = 0.45f; r.tightness = 0.98f; r.relativeMove = 0.26f;
        r.press = 0.85f; r.fingerRadius = 1.45f; r.fingerStrength = 0.7f; r.flip = FlipProtectionLevel.Med; r.soundDecay = 0.93f;
        // Quiet start and stop sounds suit the soft voice. startVolume matters only where
        // startSound is on, and this preset does not switch it on.
        r.stopVolume = 0.1f; r.startVolume = 0.12f;
    }

    /// <summary>Butter: softer still and smeary: the finger slides instead of holding the sheet.</summary>
    public static void Butter(Recipe r)
    {
        r.physicsSpeed = 0.42f; r.velocityDecay = 0.2f; r.stretch = 0.42f; r.tightness = 0.97f; r.relativeMove = 0.3f;
        // With fixedDuringSwipe off, the sheet is not held to the finger, which gives the smear.
        // The wide radius of 1.6 and the weak strength of 0.6 spread the dent instead of digging a
        // hole.
        r.press = 0.95f; r.fingerRadius = 1.6f; r.fingerStrength = 0.6f; r.fixedDuringSwipe = false; r.flip = FlipProtectionLevel.Med;
        r.soundDecay = 0.95f;
    }

    /// <summary>Crunchy: a firm, slightly taut jelly that clicks at the touch.</summary>
    public static void Crunchy(Recipe r)
    {
        r.physicsSpeed = 0.92f; r.velocityDecay = 0.03f; r.tightness = 1.01f; r.press = 0.45f; r.stretch = 0.5f;
        // Turns on the start sound, so each crunchy slime clicks when touched unless its look
        // switches that off again.
        r.flip = FlipProtectionLevel.Med; r.startSound = true; r.startVolume = 0.22f; r.stopVolume = 0.2f;
    }

    /// <summary>
    /// Sticky: clings to the lifting finger, stretches far, and raises bubbles that stay until popped.
    /// </summary>
    public static void Sticky(Recipe r)
    {
        // stickyBubbles decides that bubbles stay until popped, and bubbles sets how many rise. A
        // look that changes only the rate, as honey-glass does, keeps the waiting behaviour.
        r.physicsSpeed = 0.8f; r.velocityDecay = 0.03f; r.stickiness = 0.45f; r.stickyBubbles = true; r.bubbles = 0.85f;
        r.relativeMove = 0.28f; r.tightness = 0.98f; r.flip = FlipProtectionLevel.Low; r.press = 0.6f; r.fingerRadius = 1.15f;
        r.stopVolume = 0.22f;
    }

    /// <summary>Bubbly: a jelly that keeps raising bubbles which sink back by themselves.</summary>
    public static void Bubbly(Recipe r)
    {
        // stickyBubbles is left alone here; that is the difference from Sticky, whose bubbles wait
        // on the surface.
        r.bubbles = 0.75f; r.velocityDecay = 0.012f;
    }

    /// <summary>
    /// Called from a look rather than used as a feel, and it replaces both colours whole. Any
    /// lightColor or ambient the look wants for itself has to be written after the call.
    /// </summary>
    public static void Warm(Recipe r)
    {
        r.lightColor = new(1f, 0.93f, 0.82f, 1f);
        r.ambient = new(0.45f, 0.4f, 0.36f, 1f);
    }

    /// <summary>
    /// The counterpart of Warm with the same rule of order. Light and ambient both lean to blue,
    /// and the ambient is the darker of the two, so dents keep their shading.
    /// </summary>
    public static void Cool(Recipe r)
    {
        r.lightColor = new(0.88f, 0.95f, 1f, 1f);
        r.ambient = new(0.36f, 0.4f, 0.46f, 1f);
    }
}

/// <summary>How slimes look: materials and decorations.</summary>
public static class Looks
{
    /// <summary>
    /// The default material for opaque slimes. It has no tint parameter, so callers set color on
    /// the result. A normal map given without normalScale gets 0.15, the strength meant for
    /// DefaultRipples.
    /// </summary>
    public static Mat Glossy(string tx, float gloss = 0.9f, string normal = "DefaultRipples", float normalScale = 0.15f) =>
        new() { name = "GlossySlime", mainTx = tx, normalTx = normal, normalScale = normalScale, gloss = gloss, scale = Portrait };

    /// <summary>
    /// The slime fills a portrait window, so its texture is drawn taller than wide: pictures with
    /// shapes in them (checks, stars, dots, cats) repeat more often upwards to stay in proportion.
    /// </summary>
    public static readonly Vector2 Portrait = new(1f, 1.75f);

    /// <summary>
    /// The tint is required because a clear slime gets its colour from it, over the picture given
    /// as tx. Refraction is not part of the material: the recipe must set it, through the Clear
    /// preset or in its look.
    /// </summary>
    public static Mat ClearMat(string tx, Vector4 tint, string normal = "DefaultRipples") =>
        new() { name = "ClearSlime", mainTx = tx, color = tint, normalTx = normal, normalScale = 0.2f, gloss = 1f, scale = Portrait };

    /// <summary>
    /// The sheen comes from the GlossPearl map and a low metallic value, and the tint gives the
    /// body colour, so one texture can serve pearls of several colours.
    /// </summary>
    public static Mat PearlMat(string tx, Vector4 tint) =>
        new() { name = "PearlSlime", mainTx = tx, color = tint, normalTx = "NrmSwirl", normalScale = 0.12f, glossTx = "GlossPearl", gloss = 0.95f, metallic = 0.2f, scale = Portrait };

    /// <summary>
    /// The pearl's normal and gloss maps with a holographic detail map added and more metal (0.35
    /// against 0.2), which strengthens the shifting colours.
    /// </summary>
    public static Mat HoloMat(string tx, Vector4 tint) =>
        new() { name = "HoloSlime", mainTx = tx, color = tint, normalTx = "NrmSwirl", normalScale = 0.12f, detailTx = "DetailHolo", glossTx = "GlossPearl", gloss = 1f, metallic = 0.35f, scale = Portrait };

    /// <summary>
    /// Repeats the texture 1.5 times more often than the other materials: Portrait times 1.5 is 1.5
    /// across and 2.625 upwards. The grain gets finer while its proportions stay the same.
    /// </summary>
    public static Mat GlitterMat(string tx, float gloss = 0.95f) =>
        new() { name = "GlitterSlime", mainTx = tx, normalTx = "NrmGlitter", normalScale = 0.4f, glossTx = "GlossSparkle", gloss = gloss, metallic = 0.6f, scale = Portrait * 1.5f };

    /// <summary>
    /// Low gloss and smoothness make the surface matte. The texture comes last and is optional, so
    /// most callers pick only a tint.
    /// </summary>
    public static Mat FluffMat(Vector4 tint, string tx = "Fluff") =>
        new() { name = "FluffySlime", mainTx = tx, color = tint, detailTx = "DetailFibers", normalTx = "NrmFine", normalScale = 0.25f, gloss = 0.2f, smoothness = 0.25f, scale = Portrait };

    /// <summary>The sparkling layer a few glitter slimes carry as their second material.</summary>
    public static Mat Overlay() =>
        new() { name = "SparkleOverlay", glossTx = "GlossSparkle", detailTx = "", gloss = 1f, metallic = 1f, color = new(1f, 1f, 1f, 0.8f), scale = new(2f, 2f) };

    /// <summary>
    /// Turns hue, saturation and value into a colour with alpha 1, as the recipe's colour fields
    /// hold four components and Tex.Hsv supplies the first three.
    /// </summary>
    public static Vector4 Hue(float h, float s, float v)
    {
        var c = Tex.Hsv(h, s, v);
        return new(c.X, c.Y, c.Z, 1f);
    }

    /// <summary>
    /// Takes the "#RRGGBB" form used throughout the recipes; the alpha is always 1, so a
    /// see-through decoration gets its transparency from its material and not from here.
    /// </summary>
    public static Vector4 Rgb(string hex)
    {
        var c = Tex.Hex(hex);
        return new(c.X, c.Y, c.Z, 1f);
    }

    /// <summary>
    /// One material per colour, in the order given. The gloss hangs on the exact name: "DecoMatte"
    /// gets 0.25 and any other name 0.95, so a new matte material would need its own case. The
    /// normal map is switched off with scale 0.
    /// </summary>
    public static List<Mat> Colors(string material, params string[] hex) =>
        hex.Select(h => new Mat { name = material, color = Rgb(h), gloss = material == "DecoMatte" ? 0.25f : 0.95f, normalScale = 0 }).ToList();

    /// <summary>
    /// The glow is the colour at 70 percent. The multiplication also shrinks alpha from 1 to 0.7,
    /// so the added vector puts 0.3 back and alpha ends at 1.
    /// </summary>
    public static List<Mat> Glows(params string[] hex) =>
        hex.Select(h => new Mat { name = "DecoGlow", color = Rgb(h), gloss = 1f, normalScale = 0, emission = true, emissionColor = Rgb(h) * 0.7f + new Vector4(0, 0, 0, 0.3f) }).ToList();

    /// <summary>
    /// The picture on the slice comes from the texture, so there is no tint, and several fruits
    /// need one material each.
    /// </summary>
    public static Mat Fruit(string tx) => new() { name = "DecoFruit", mainTx = tx, gloss = 0.6f, normalScale = 0 };

    /// <summary>
    /// Sets all the decoration fields at once, so a second call on the same recipe replaces the
    /// first decoration instead of adding to it. Feel presets do not touch these fields, so a
    /// recipe without this call keeps the recipe's own values for them.
    /// </summary>
    public static void Decorate(Recipe r, string model, int count, float scale, float height, bool tilt, bool stretch, List<Mat> materials)
    {
        r.child = model;
        r.childCount = count;
        r.childScale = scale;
        r.childHeight = height;
        r.child3d = tilt;
        r.childStretch = stretch;
        r.childMats = materials;
    }
}
