/*
 * Paints the slimes' textures pixel by pixel; All pairs names with makers, and no image is
 * computed until a caller runs a maker. A maker fills a new Img with a function of u and v,
 * fractions of the tile, which typically bends noise with more noise, turns the result into
 * palette colours, adds highlights and clamps. Marble, Pearl, Glitter and Fluff are recipes with
 * parameters; the others are fixed. Drawn motifs come from distances in Shapes, softened by
 * Shapes.Fill. The class keeps no mutable state, and makers that scatter items create their own
 * Rng, so they can run in any order.
 */
using System.Numerics;
using static Gloopa.Assets.Generators.Tex;

namespace Gloopa.Assets.Generators;

/// <summary>
/// The slimes' main textures, 512 x 512 and seamless. Colour lives mostly here; materials only tint.
/// Clear slimes' textures are what lies under the slime (a cloth, paper, pebbles), which the
/// refraction pass bends.
/// </summary>
public static class SlimeTextures
{
    /// <summary>
    /// Pixels per side. Shapes are placed in fractions of the tile, so an edge softness of 0.004 is
    /// about 2 pixels at 512. Gingham's thread multiplies by Size, so its pattern changes with this
    /// value.
    /// </summary>
    public const int Size = 512;

    /// <summary>
    /// Colours are vectors with 1 as full brightness, so they can be mixed and added directly.
    /// Changing one touches several textures: Cream goes into MarbleLemon, PearlSheen, ClearGingham
    /// and ClearConfetti.
    /// </summary>
    public static readonly Vector3 Cream = Hex("#FFF6EC"), Mint = Hex("#BFF0DC"), Pink = Hex("#FFB7D5"),
        Lilac = Hex("#D7C6FF"), Sky = Hex("#BFE3FF"), Coral = Hex("#FF6F61"), Gold = Hex("#FFC83D"), White = Vector3.One;

    /// <summary>Name, maker, and whether a 256 x 256 copy goes to "Textures-Low/".</summary>
    public static IEnumerable<(string name, Func<Img> make, bool low)> All()
    {
        // Solid jellies.
        yield return ("MarblePink", () => Marble(11, 3.2f, 0.45f, Hex("#FF9CC6"), Pink, Hex("#FFE3EF"), Lilac), true);
        yield return ("MarbleSky", () => Marble(12, 2.6f, 0.5f, Hex("#8FCBFF"), Sky, Hex("#EAF6FF"), Hex("#C9D8FF")), true);
        yield return ("MarbleLime", () => Marble(13, 2.2f, 0.4f, Hex("#8FDB5A"), Hex("#B7EC7E"), Hex("#E2F9B8"), Hex("#9EE2A6")), true);
        yield return ("MarbleLemon", () => Marble(14, 2.8f, 0.45f, Hex("#FFE066"), Hex("#FFF0A0"), Cream, Hex("#FFE9B8")), true);
        yield return ("MarbleGrape", () => Marble(15, 3.0f, 0.5f, Hex("#9B6BE8"), Hex("#B794F6"), Lilac, Hex("#E6DAFF")), true);
        yield return ("MarbleBlue", () => Marble(18, 2.6f, 0.5f, Hex("#2F7BEA"), Hex("#5DA2FF"), Hex("#A9D2FF"), Hex("#4E8DF5")), true);
        yield return ("MarbleMint", () => Marble(16, 2.4f, 0.45f, Hex("#7FE0C0"), Mint, Hex("#E6FBF3"), Hex("#A8EBD8")), true);
        yield return ("AmberSwirl", () => Marble(17, 2.5f, 0.55f, Hex("#D94E0F"), Hex("#F27A1A"), Hex("#FFA53D"), Hex("#FFD08A")), true);
        yield return ("Watermelon", Watermelon, true);
        yield return ("RainbowSwirl", RainbowSwirl, true);
        yield return ("Neon", Neon, true);
        // Pearl, glitter, space.
        yield return ("PearlSheen", () => Pearl(21, Cream, 0.28f), true);
        // The name on the left is what callers see, and it need not match the maker: Mermaid makes
        // HoloSheen, and GuessWhite makes GuessTheColor.
        yield return ("HoloSheen", Mermaid, true);
        yield return ("GlitterGold", () => Glitter(31, Hex("#E8B13A"), Hex("#FFE9A6"), Hex("#9C6A12"), 0.02f), true);
        // Fewer cells than the default 110 give larger flakes, and a hueJitter five times that of
        // gold makes the rainbow tint plain to see.
        yield return ("GlitterSilver", () => Glitter(32, Hex("#DCD6F2"), Hex("#FFFFFF"), Hex("#B3ACD6"), 0.1f, cells: 72), true);
        yield return ("Galaxy", Galaxy, true);
        yield return ("NightSky", NightSky, true);
        yield return ("MagicatPattern", Magicat, true);
        yield return ("Bokeh", Bokeh, true);
        // Soft and matte.
        yield return ("Fluff", () => Fluff(41, White, Hex("#EEF2F8")), true);
        yield return ("CottonCandy", CottonCandy, true);
        yield return ("Butter", Butter, true);
        yield return ("Honey", Honey, true);
        yield return ("MilkTea", () => Marble(45, 2.0f, 0.5f, Hex("#C9986B"), Hex("#DDB48C"), Hex("#F1DCC2"), Hex("#E7C7A4")), true);
        // What clear slimes lie on.
        yield return ("ClearGingham", Gingham, true);
        yield return ("ClearConfetti", Confetti, true);
        yield return ("ClearPebbles", Pebbles, true);
        yield return ("ClearWood", Wood, true);
        yield return ("ClearStarPaper", StarPaper, true);
        yield return ("ClearDots", Dots, true);
        // The games' and the workshop's own, read back pixel by pixel at full size: no low copies.
        yield return ("GuessTheColor", GuessWhite, false);
        // The hues 0.99, 0 and 0.01 sit on both sides of the point where the hue circle wraps, so
        // all four colours are reds.
        yield return ("GuessBase", () => Marble(61, 2.6f, 0.45f, Hsv(0.0f, 0.92f, 0.78f), Hsv(0.0f, 0.82f, 0.92f), Hsv(0.99f, 0.62f, 1f), Hsv(0.01f, 0.75f, 0.86f)), false);
        yield return ("ColorizeBase", () => Marble(62, 2.4f, 0.45f, Hsv(0.58f, 0.55f, 0.72f), Hsv(0.6f, 0.42f, 0.84f), Hsv(0.62f, 0.3f, 0.95f), Hsv(0.6f, 0.48f, 0.8f)), false);
        yield return ("MonsterSkin", MonsterSkin, false);
        yield return ("GreenscreenBase", () => Marble(64, 2.0f, 0.35f, Hex("#EEF1F6"), Hex("#F7F8FB"), White, Hex("#E8ECF4")), false);
        yield return ("ProtoMarble", () => Marble(65, 2.6f, 0.45f, Hsv(0.6f, 0.5f, 0.8f), Hsv(0.6f, 0.38f, 0.9f), Hsv(0.6f, 0.2f, 1f), Hsv(0.64f, 0.4f, 0.86f)), false);
        yield return ("ProtoFluff", () => Fluff(66, Hsv(0.6f, 0.22f, 0.98f), Hsv(0.6f, 0.3f, 0.9f)), false);
        yield return ("ProtoGlitter", () => Glitter(67, Hsv(0.6f, 0.45f, 0.8f), Hsv(0.6f, 0.15f, 1f), Hsv(0.6f, 0.6f, 0.5f), 0.04f), false);
    }

    // ------------------------------------------------------------------ families

    /// <summary>
    /// Swirled marble: folded noise bands through four colours, with a creamy sheen along the crests.
    /// The bands run through each colour, so every colour of the slime shows somewhere.
    /// </summary>
    public static Img Marble(uint seed, float bands, float warp, Vector3 deep, Vector3 mid, Vector3 light, Vector3 accent) =>
        new Img(Size, Size).Fill((u, v) =>
        {
            // Two noise fields with different seeds push the sample point in u and v separately.
            // With one shared field the push would only run along the diagonal.
            float q1 = Fbm(u, v, 2, 4, seed), q2 = Fbm(u, v, 2, 4, seed + 50);
            float t = Fbm(u + warp * q1, v + warp * q2, 2, 4, seed + 99);
            // Noise becomes repeating bands: a rise of 1 in t passes through as many full cycles
            // as bands says, and q1 bends them further. The result stays in 0 to 1, so the colour
            // goes from deep to light and back without a jump.
            float s = 0.5f + 0.5f * MathF.Sin((t * bands + q1 * 0.8f) * MathF.PI * 2f);
            var c = Ramp(s, deep, mid, light);
            // A second, thinner vein of the accent colour.
            float vein = MathF.Pow(Clamp01(1f - MathF.Abs(MathF.Sin((t * bands * 0.5f + q2) * MathF.PI * 2f)) * 3f), 2f);
            // The vein is strongest where its sine crosses zero and gone once the sine's size
            // reaches 1/3. The clamp before the square matters: at the sine's crest 1 - 3 is -2,
            // which squared would give 4 and paint accent where none belongs.
            c = Mix(c, accent, vein * 0.55f);
            // The high power keeps the sheen to the crests: s = 1 adds 0.18, s = 0.9 about 0.04
            // and s = 0.5 practically nothing.
            float sheen = MathF.Pow(Clamp01(s), 14f) * 0.18f;
            return Clamp(c + new Vector3(sheen));
        });

    /// <summary>Pearl: a pale base with soft iridescent clouds; <paramref name="iridescence"/> is how colourful.</summary>
    private static Img Pearl(uint seed, Vector3 baseColor, float iridescence) =>
        new Img(Size, Size).Fill((u, v) =>
        {
            float q = Fbm(u, v, 2, 4, seed);
            // The opposite signs slide the sample point along a diagonal, which draws the clouds
            // out into folds.
            float t = Fbm(u + 0.4f * q, v - 0.3f * q, 3, 4, seed + 3);
            var iri = Cycle(t * 1.6f + q * 0.5f, Hex("#FFD1E6"), Hex("#D9CCFF"), Hex("#C6ECFF"), Hex("#CFF7E4"), Hex("#FFF1C9"));
            // Iridescence is the least share of rainbow colour, and q raises it in places. With
            // 0.28, q at -0.2 or below leaves 0.28, while q = 0.3 gives 0.28 + 0.35 * 0.5 = 0.455.
            var c = Mix(baseColor, iri, iridescence + 0.35f * Clamp01(q + 0.2f));
            float glow = Smooth(0.2f, 0.6f, Fbm(u, v, 4, 3, seed + 9)) * 0.08f;
            return Clamp(c + new Vector3(glow));
        });

    /// <summary>
    /// Glitter: a metallic base crowded with tiny flakes, each a cell of its own brightness, some
    /// catching the light (white) and some in shadow.
    /// </summary>
    private static Img Glitter(uint seed, Vector3 body, Vector3 bright, Vector3 dark, float hueJitter, int cells = 110) =>
        new Img(Size, Size).Fill((u, v) =>
        {
            float low = Fbm(u, v, 3, 3, seed) * 0.5f + 0.5f;
            // The ground between flakes leans to the body colour: low = 0 still gives 0.55 of it,
            // so the gaps look shaded and not black.
            var c = Mix(dark, body, 0.55f + 0.45f * low);
            var (f1, f2, id) = Worley(u, v, cells, seed + 1, 0.9f);
            // The nearest and second nearest distances are equal on a cell border, so edge is 0
            // there and the flake fades into the ground. That thin gap is what separates the
            // flakes.
            float edge = Smooth(0.0f, 0.12f, f2 - f1);
            float k = id;
            Vector3 flake;
            // The cell's id picks the flake's brightness: above 0.86 fully bright, below 0.14
            // fully dark, and between them a blend. For example, 0.7 mixes 0.33 of bright into
            // body, and 0.4 mixes 0.56 of body into dark.
            if (k > 0.86f) flake = bright;
            else if (k > 0.55f) flake = Mix(body, bright, (k - 0.55f) * 2.2f);
            else if (k < 0.14f) flake = dark;
            else flake = Mix(dark, body, k * 1.4f);
            // A faint rainbow in a few flakes, as real glitter has.
            var tint = Hsv(Rand((int)(id * 9973), 3, seed), 0.35f, 1f);
            // The id is scaled by a different number here than for the hue, so a flake's tint
            // strength doesn't follow its hue. Strength is 0.12 times the random number for gold
            // and 0.6 times for silver.
            flake = Mix(flake, flake * tint, hueJitter * 6f * Rand((int)(id * 7919), 5, seed));
            return Clamp(Mix(c, flake, 0.75f * edge));
        });

    private static Img Galaxy() => new Img(Size, Size).Fill((u, v) =>
    {
        // n2 is sampled at a point moved by n1, so the violet clouds and the blue haze below
        // follow related shapes.
        float n1 = Fbm(u, v, 2, 5, 201), n2 = Fbm(u + 0.3f * n1, v + 0.3f * n1, 3, 5, 202);
        var c = Ramp(0.5f + 0.5f * n2, Hex("#0B0A2E"), Hex("#24135E"), Hex("#5A2C9C"), Hex("#C05AC4"));
        float cloud = Smooth(0.05f, 0.6f, n1 + 0.3f * n2);
        c = Mix(c, Hex("#3B7BD6"), cloud * 0.35f);
        // Two star layers overlap: a fine one on 60 cells and a sparser, stronger one on 23. Star
        // light is added, so it can pass 1, and the final clamp turns that into white.
        c += new Vector3(1f, 0.85f, 1f) * Stars(u, v, 60, 203, 0.07f) + new Vector3(0.8f, 0.9f, 1f) * Stars(u, v, 23, 204, 0.1f) * 1.2f;
        return Clamp(c);
    });

    private static Img NightSky() => new Img(Size, Size).Fill((u, v) =>
    {
        float n = Fbm(u, v, 2, 4, 211);
        var c = Ramp(0.5f + 0.5f * n, Hex("#1B2A5C"), Hex("#2C3F82"), Hex("#4460B0"));
        c += new Vector3(1f, 0.95f, 0.8f) * Stars(u, v, 40, 212, 0.06f) * 0.8f;
        return Clamp(c);
    });

    /// <summary>Pin-point stars: one per cell on some cells, a bright core with a soft glow.</summary>
    private static float Stars(float u, float v, int period, uint seed, float radius)
    {
        // Only the nearest point counts, so each pixel is lit by one star at most in a layer. The
        // id both decides whether the star exists and sets its size.
        var (f1, _, id) = Worley(u, v, period, seed, 0.8f);
        if (id < 0.55f) return 0;
        float r = radius * (0.5f + id);
        // The edges run from r down to 0, so brightness grows towards the centre. Core and glow
        // sum to 1.25 there, and the glow reaches four times as far as the core.
        return Smooth(r, 0, f1) + 0.25f * Smooth(r * 4, 0, f1);
    }

    private static Img Magicat() => new Img(Size, Size).Fill((u, v) =>
    {
        float n = Fbm(u, v, 2, 4, 221);
        // The sine makes exactly one turn over the tile's height, so this up and down drift in
        // colour meets itself at the top and bottom edges.
        var c = Ramp(0.5f + 0.5f * n + 0.25f * MathF.Sin(v * MathF.PI * 2), Hex("#C7A6FF"), Hex("#E3B8FF"), Hex("#FFC2E2"));
        // Staggered cat heads, each tilted a little, in soft gold with a lighter heart nose.
        const int rows = 4;
        // Starts larger than the distances on a tile of width 1, so the first head always replaces
        // it.
        float best = 9, noseBest = 9;
        for (int row = -1; row <= rows; row++)
            for (int col = -1; col <= rows; col++)
            {
                // Odd rows move by half a column. The number of rows is even, so the stagger
                // carries on correctly across the tile's edge; an odd number would put two alike
                // rows together.
                float cu = (col + 0.5f + (row & 1) * 0.5f) / rows, cv = (row + 0.5f) / rows;
                var d = TorusDelta(u, v, cu, cv);
                // Tilts within 0.35 radians either way. Mod gives a head outside the grid the tilt
                // of the one it wraps onto: row -1 lands on row 3, and with another tilt the two
                // would show as one blurred head.
                var p = Shapes.Rotate(d, (Rand(Mod(col, rows), Mod(row, rows), 222) - 0.5f) * 0.7f);
                // The smallest signed distance joins the shapes into one, so one Fill after the
                // loop draws all the heads.
                best = MathF.Min(best, Shapes.CatHead(p, 0.06f));
                // The nose uses the rotated p, so it tilts with its head.
                noseBest = MathF.Min(noseBest, Shapes.Heart(p - new Vector2(0, 0.016f), 0.013f));
            }
        float cat = Shapes.Fill(best, 0.004f);
        c = Mix(c, Hex("#FFE29A"), cat * 0.85f);
        // Multiplying by the cat's coverage keeps the nose from colouring pixels outside the head.
        c = Mix(c, Hex("#FF8DBA"), Shapes.Fill(noseBest, 0.003f) * cat);
        c += new Vector3(1f, 0.95f, 1f) * Stars(u, v, 31, 223, 0.08f) * 0.7f;
        return Clamp(c);
    });

    /// <summary>
    /// A remainder that is never negative, where C#'s % keeps the sign: -1 % 4 is -1, but Mod(-1,
    /// 4) is 3. It needs p above zero.
    /// </summary>
    private static int Mod(int i, int p) => ((i % p) + p) % p;

    /// <summary>Deep teal with soft out-of-focus discs of light.</summary>
    private static Img Bokeh()
    {
        // The fixed seed gives the same discs on each run. Values are drawn in the order they are
        // written, so adding or moving a draw changes all the discs after it.
        var rng = new Rng(231);
        // ToArray is essential: without it each pixel would run the query again, draw new numbers
        // from rng and see different discs.
        var discs = Enumerable.Range(0, 70).Select(_ => (u: rng.Next(), v: rng.Next(), r: rng.Range(0.02f, 0.07f),
            c: Cycle(rng.Next(), Hex("#FFD38A"), Hex("#FF9EC4"), Hex("#9BE7FF"), Hex("#C9B5FF"), Hex("#B8FFD9")), k: rng.Range(0.25f, 0.6f))).ToArray();
        return new Img(Size, Size).Fill((u, v) =>
        {
            float n = Fbm(u, v, 2, 4, 232);
            var c = Ramp(0.5f + 0.5f * n, Hex("#06303A"), Hex("#0B4A57"), Hex("#136B72"));
            foreach (var d in discs)
            {
                float dist = TorusDist(u, v, d.u, d.v);
                // Skips distant discs for speed only; disc is already 0 beyond d.r, so nothing
                // visible is cut off.
                if (dist > d.r * 1.2f) continue;
                // Bokeh discs are flat with a brighter rim.
                float disc = Smooth(d.r, d.r * 0.85f, dist);
                // The rim starts at 0.7 of the radius, and multiplying by disc makes it fade out
                // with the outer edge.
                float rim = Smooth(d.r * 0.7f, d.r * 0.95f, dist) * disc;
                c += d.c * (disc * 0.6f + rim * 0.4f) * d.k;
            }
            return Clamp(c);
        });
    }

    private static Img Watermelon() => new Img(Size, Size).Fill((u, v) =>
    {
        float n = Fbm(u, v, 3, 4, 241);
        // The factor 0.6 in place of 0.5 pushes the noise further towards both ends of the ramp,
        // for stronger contrast.
        var c = Ramp(0.5f + 0.6f * n, Hex("#FF8FA0"), Hex("#FFB3BE"), Hex("#FFD6DC"));
        float juice = Smooth(0.3f, 0.8f, Fbm(u * 1f, v, 6, 3, 242));
        return Clamp(c + new Vector3(juice * 0.08f));
    });

    /// <summary>Broad, smooth bands of clear pastel colours, each wide enough to read on its own.</summary>
    private static Img RainbowSwirl() => new Img(Size, Size).Fill((u, v) =>
    {
        float q1 = Fbm(u, v, 1, 3, 251), q2 = Fbm(u, v, 2, 3, 252);
        float t = Fbm(u + 0.35f * q1, v + 0.35f * q2, 1, 3, 253);
        // Adding v moves the phase by exactly 1 from top to bottom, which brings the whole palette
        // into the tile while the two edges stay in step.
        var c = Cycle(t * 1.4f + v + q1 * 0.3f, Hex("#FF9EBB"), Hex("#FFC48A"), Hex("#FFEE8A"), Hex("#A8F0A0"), Hex("#8FE3FF"), Hex("#B9A8FF"));
        float sheen = MathF.Pow(0.5f + 0.5f * MathF.Sin(t * 14f), 14f) * 0.15f;
        return Clamp(c + new Vector3(sheen));
    });

    /// <summary>Mermaid scales' shimmer: broad aqua, pink and lilac bands with a pearly crest.</summary>
    private static Img Mermaid() => new Img(Size, Size).Fill((u, v) =>
    {
        float q1 = Fbm(u, v, 2, 3, 255), q2 = Fbm(u, v, 2, 3, 256);
        float t = Fbm(u + 0.4f * q1, v + 0.4f * q2, 2, 3, 257);
        var c = Cycle(t * 1.6f + v * 0.5f, Hex("#74E0D6"), Hex("#A8ECF5"), Hex("#FFB6DA"), Hex("#C7B5FF"), Hex("#8FD9F2"));
        // The crest follows t at its own rate and not the colour bands, so highlights cross the
        // colours. Halfway up the sine it has faded to about a thousandth of its peak.
        float crest = MathF.Pow(0.5f + 0.5f * MathF.Sin(t * 16f + q1 * 3f), 10f) * 0.22f;
        return Clamp(c + new Vector3(crest));
    });

    private static Img Neon() => new Img(Size, Size).Fill((u, v) =>
    {
        float q = Fbm(u, v, 2, 4, 261);
        float t = Fbm(u + 0.4f * q, v + 0.4f * q, 3, 4, 262);
        // Thin dark veins lie where the sine crosses zero; at a sine of 0.5 only about 0.016 is
        // left. The base can't go below 0, so it needs no clamp.
        float vein = MathF.Pow(1f - MathF.Abs(MathF.Sin(t * MathF.PI * 3f)), 6f);
        var c = Mix(Hex("#B6FF3B"), Hex("#E9FF6B"), 0.5f + 0.5f * q);
        return Clamp(Mix(c, Hex("#5ED62E"), vein * 0.6f));
    });

    /// <summary>Cotton: a pale base with broad soft puffs and a fine fibre grain; low contrast, matte.</summary>
    private static Img Fluff(uint seed, Vector3 light, Vector3 shade) =>
        new Img(Size, Size).Fill((u, v) =>
        {
            var (f1, _, _) = Worley(u, v, 7, seed, 0.9f);
            // Puffs are light around their cell's point and take on the shade colour with distance
            // from it.
            float puff = Smooth(0.2f, 0.75f, f1);
            float grain = Fbm(u, v, 48, 2, seed + 1) * 0.5f + 0.5f;
            var c = Mix(light, shade, puff * 0.9f + grain * 0.3f);
            return Clamp(c);
        });

    private static Img CottonCandy() => new Img(Size, Size).Fill((u, v) =>
    {
        float q = Fbm(u, v, 2, 3, 271);
        // The warp is three times as strong in u as in v, so the colour clouds are pulled
        // sideways.
        float t = Fbm(u + 0.6f * q, v + 0.2f * q, 2, 3, 272);
        var c = Cycle(t * 1.5f, Hex("#FFC6E0"), Hex("#FFE2F0"), Hex("#CDE8FF"), Hex("#E1D4FF"));
        float grain = Fbm(u, v, 48, 2, 273) * 0.04f;
        return Clamp(c - new Vector3(grain));
    });

    /// <summary>Butter slime: smooth, creamy, faint streaks where it was spread.</summary>
    private static Img Butter() => new Img(Size, Size).Fill((u, v) =>
    {
        // Tripling v squeezes the noise vertically into streaks that run across. A whole factor
        // keeps the top and bottom edges matching.
        float streak = Fbm(u, v * 3f, 3, 3, 281);
        float low = Fbm(u, v, 2, 3, 282);
        var c = Mix(Hex("#FFE8A3"), Hex("#FFF4CF"), 0.5f + 0.35f * low + 0.25f * streak);
        return Clamp(c);
    });

    /// <summary>Honey: amber depths, light streaks and little trapped air bubbles.</summary>
    private static Img Honey() => new Img(Size, Size).Fill((u, v) =>
    {
        float q = Fbm(u, v, 2, 4, 291);
        float t = Fbm(u + 0.3f * q, v * 2f, 2, 4, 292);
        var c = Ramp(0.5f + 0.6f * t, Hex("#B85D0A"), Hex("#E89418"), Hex("#FFC24A"), Hex("#FFE08A"));
        var (f1, _, id) = Worley(u, v, 18, 293, 0.9f);
        // Only cells with an id above 0.7 hold a bubble, and a higher id makes it larger.
        if (id > 0.7f)
        {
            float r = 0.12f + 0.12f * id;
            // A disc less a weaker core leaves a bright ring: the centre keeps 1 - 0.6 = 0.4,
            // while the band near 0.72 of r keeps almost all. An empty-looking middle is what
            // reads as air.
            float ring = Smooth(r, r * 0.75f, f1) - Smooth(r * 0.7f, r * 0.3f, f1) * 0.6f;
            c += new Vector3(ring * 0.35f);
        }
        return Clamp(c);
    });

    private static Img MonsterSkin() => new Img(Size, Size).Fill((u, v) =>
    {
        float n = Fbm(u, v, 3, 4, 301);
        var c = Mix(Hex("#7BD64A"), Hex("#A6EE5C"), 0.5f + 0.5f * n);
        // Round purple spots on about half the cells; a spot near its cell's edge overlaps the next cell.
        float spot = WorleyMax(u, v, 9, 302, 0.9f, (d, id) => id > 0.45f ? Smooth(0.32f + 0.12f * id, 0.2f + 0.1f * id, d) : 0f);
        // A spot's size follows its id: at 0.5 it is full up to a distance of 0.25 and gone by
        // 0.38. At most 0.75 is mixed in, so the green's mottling shows through.
        c = Mix(c, Hex("#9B5DE5"), spot * 0.75f);
        return Clamp(c);
    });

    /// <summary>The white, foamy slime of the guessing game, hiding its colour.</summary>
    private static Img GuessWhite() => new Img(Size, Size).Fill((u, v) =>
    {
        float q = Fbm(u, v, 2, 4, 311);
        var (f1, f2, _) = Worley(u, v, 40, 312, 0.9f);
        // Falls to 0 on the borders between cells, which draws faint darker lines around the
        // bubbles of foam.
        float foam = Smooth(0.0f, 0.15f, f2 - f1);
        var c = Mix(Hex("#F2F0EE"), White, 0.4f + 0.3f * q + 0.3f * foam);
        return Clamp(c);
    });

    // ------------------------------------------------------------------ under the clear slimes

    private static Img Gingham() => new Img(Size, Size).Fill((u, v) =>
    {
        const float cells = 12;
        // Counts stripes by parity. The number of cells must be even, or two stripes of the same
        // kind would meet at the tile's edge.
        bool bx = ((int)(u * cells) & 1) == 0, by = ((int)(v * cells) & 1) == 0;
        // Crossing stripes add up as in woven cloth: neither gives 0, one 0.5 and both 1, so the
        // pink share is 0, 0.375 or 0.75.
        float k = (bx ? 0.5f : 0) + (by ? 0.5f : 0);
        var c = Mix(Cream, Hex("#FF9EC2"), k * 0.75f);
        // A woven thread texture across the squares.
        float thread = (MathF.Sin(u * Size * 1.3f) * MathF.Sin(v * Size * 1.3f)) * 0.025f;
        // Little sky hearts on every other crossing.
        float cu = (MathF.Floor(u * cells / 2) + 0.5f) * 2 / cells, cv = (MathF.Floor(v * cells / 2) + 0.5f) * 2 / cells;
        float heart = Shapes.Fill(Shapes.Heart(new Vector2(u - cu, v - cv), 0.035f), 0.004f);
        c = Mix(c, Hex("#9FD3FF"), heart);
        return Clamp(c + new Vector3(thread));
    });

    private static Img Confetti()
    {
        var rng = new Rng(321);
        var palette = new[] { Coral, Gold, Hex("#7CC8FF"), Hex("#8EE3B5"), Hex("#C49BFF"), Hex("#FF8FC2") };
        // The list is fixed by ToArray before any pixel is drawn, so all pixels see the same
        // pieces.
        var bits = Enumerable.Range(0, 260).Select(_ => (u: rng.Next(), v: rng.Next(), a: rng.Range(0, MathF.PI), kind: rng.Int(3),
            s: rng.Range(0.008f, 0.016f), c: palette[rng.Int(palette.Length)])).ToArray();
        return new Img(Size, Size).Fill((u, v) =>
        {
            var c = Mix(White, Cream, 0.5f + 0.5f * Fbm(u, v, 4, 2, 322));
            foreach (var b in bits)
            {
                var d = TorusDelta(u, v, b.u, b.v);
                // A cheap test before the costlier shapes. The limit must exceed the largest
                // piece: a squiggle with s = 0.016 reaches about 0.038 from its centre, so raising
                // s or its factors means raising 0.04 too.
                if (MathF.Abs(d.X) > 0.04f || MathF.Abs(d.Y) > 0.04f) continue;
                var p = Shapes.Rotate(d, b.a);
                float sd = b.kind switch
                {
                    0 => Shapes.Circle(p, b.s),
                    1 => Shapes.RoundRect(p, b.s * 1.6f, b.s * 0.55f, b.s * 0.3f),
                    // A squiggle: a sine-bent strip.
                    _ => MathF.Max(MathF.Abs(p.Y - MathF.Sin(p.X / b.s * 2.2f) * b.s * 0.6f) - b.s * 0.28f, MathF.Abs(p.X) - b.s * 2.2f),
                };
                // Each piece covers what is beneath it, so later ones in the array lie on top.
                c = Mix(c, b.c, Shapes.Fill(sd, 0.0025f));
            }
            return Clamp(c);
        });
    }

    private static Img Pebbles() => new Img(Size, Size).Fill((u, v) =>
    {
        var (f1, f2, id) = Worley(u, v, 9, 331, 0.8f);
        // Near a border the two nearest distances are almost equal, so the dark ground colour
        // shows between the stones.
        float gap = Smooth(0.02f, 0.1f, f2 - f1);
        var stone = Cycle(id, Hex("#D8E6E4"), Hex("#B9D9D6"), Hex("#E9E1D3"), Hex("#C7D3E8"), Hex("#F0EBE4"));
        // Slightly brighter at the stone's centre, 1.04 times, and darker outwards, which makes it
        // look rounded.
        stone *= 0.92f + 0.12f * (1 - f1);
        float speck = Fbm(u, v, 64, 2, 332) * 0.05f;
        return Clamp(Mix(Hex("#7F9C9A"), stone, gap) + new Vector3(speck));
    });

    private static Img Wood() => new Img(Size, Size).Fill((u, v) =>
    {
        const int planks = 5;
        int plank = (int)(u * planks);
        // Position across the plank, from 0 at its left edge to 1 at its right.
        float pu = u * planks - plank;
        float off = Rand(plank, 0, 341);
        // Each plank reads the noise at its own offset, so the grain doesn't run on from board to
        // board. The jumps fall on plank edges, where the seam hides them.
        float grain = Fbm(u * 0.5f + off, v, 3, 4, 342);
        float rings = 0.5f + 0.5f * MathF.Sin((grain * 6f + pu * 2f + off * 10f) * MathF.PI);
        var c = Mix(Hex("#E7C39B"), Hex("#F3DDC0"), rings * 0.7f + off * 0.3f);
        // Drops to 0 within 2.5% of the plank's width at either side, about 2.5 pixels each, for a
        // dark joint.
        float seam = Smooth(0.0f, 0.025f, pu) * Smooth(1.0f, 0.975f, pu);
        return Clamp(Mix(Hex("#B98D61"), c, seam));
    });

    private static Img StarPaper()
    {
        var rng = new Rng(351);
        // Angles up to 1.2 radians nearly cover the star's own symmetry, since it looks the same
        // after 2π / 5, about 1.26.
        var stars = Enumerable.Range(0, 60).Select(_ => (u: rng.Next(), v: rng.Next(), r: rng.Range(0.018f, 0.04f), a: rng.Range(0, 1.2f),
            c: rng.Next() > 0.6f ? Gold : White)).ToArray();
        return new Img(Size, Size).Fill((u, v) =>
        {
            var c = Mix(Hex("#A9D4FF"), Hex("#C8E4FF"), 0.5f + 0.5f * Fbm(u, v, 3, 3, 352));
            foreach (var s in stars)
            {
                var d = TorusDelta(u, v, s.u, s.v);
                // The star lies within s.r, so the extra fifth leaves room for its soft edge.
                if (d.Length() > s.r * 1.2f) continue;
                c = Mix(c, s.c, Shapes.Fill(Shapes.Star(Shapes.Rotate(d, s.a), s.r), 0.003f));
            }
            return Clamp(c);
        });
    }

    /// <summary>Staggered pastel polka dots on cream.</summary>
    private static Img Dots() => new Img(Size, Size).Fill((u, v) =>
    {
        const int n = 8;
        var c = Hex("#FFF9F2");
        int j0 = (int)MathF.Floor(v * n);
        // Dots in neighbouring rows are shifted, so the rows above and below are checked too.
        for (int j = j0 - 1; j <= j0 + 1; j++)
        {
            float shift = (Mod(j, 2) == 1 ? 0.5f : 0f) / n;
            // Solves the formula for cu below to find the nearest column: with u = 0.3 and no
            // shift, 0.3 * 8 - 0.5 = 1.9 rounds to 2, whose dot is centred at 0.3125.
            int i = (int)MathF.Round((u - shift) * n - 0.5f);
            for (int k = i - 1; k <= i + 1; k++)
            {
                float cu = (k + 0.5f) / n + shift, cv = (j + 0.5f) / n;
                // Wrapping k and j gives a dot cut by the tile's edge the same colour on both
                // sides.
                var col = Cycle(Rand(Mod(k, n), Mod(j, n), 361), Pink, Mint, Sky, Lilac, Hex("#FFE39A"));
                c = Mix(c, col, Shapes.Fill(TorusDist(u, v, cu, cv) - 0.032f, 0.003f));
            }
        }
        return Clamp(c);
    });
}
