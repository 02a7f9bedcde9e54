/*
 * Checks the conversion between RGB and HSV and the recolouring of slime textures that rests on
 * it. The first test puts fixed colours through GameUtils; the others work on a TextureHue, either
 * standing alone or held by a slime from TexturedSlime or a rig. Analysing a material records the
 * picture's colours in defaultHSVs, hands the material a copy and keeps the picture under
 * ORIGINAL_MAIN_TEXTURE. Recolouring starts from that record and not from the pixels on show,
 * which is why it can be repeated or undone. An override has to be set before the analysis that is
 * to apply it.
 */
using Gloopa.Engine;
using Gloopa.Tests.Sim;

namespace Gloopa.Tests.Sim;

public class HueTests
{
    /// <summary>
    /// Hue is a fraction of a full turn. For (1, 0, 0.5) red is largest and the spread is 1, so the
    /// hue is (0 - 0.5) / 6 = -1/12, which wraps to 11/12. Greys have no hue and black has no
    /// saturation either; both are reported as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 2f / 3f, 1f, 1f)]
    [InlineData(1f, 0f, 0.5f, 11f / 12f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0.25f, 0.25f, 0f, 0.5f, 0.5f)]
    public void Colours_convert_to_hexcone_hsv_and_back(float r, float g, float b, float h, float s, float v)
    {
        var hsv = GameUtils.GetColorHSV(new ColorF(r, g, b, 0.3f));
        Assert.Equal(h, hsv[0], 5);
        Assert.Equal(s, hsv[1], 5);
        Assert.Equal(v, hsv[2], 5);
        Assert.Equal(h, GameUtils.GetColorHue(new ColorF(r, g, b)), 5);
        // The way back starts from the expected numbers and not from hsv, so an error in one
        // direction cannot cancel an error in the other.
        var back = GameUtils.HSVToRGB(h, s, v);
        // Thirds and twelfths are not exact in a float, hence the rounding. Alpha is compared
        // exactly: HSV carries none, so the result is opaque although 0.3 went in.
        Assert.Equal((r, g, b, 1f), (MathF.Round(back.r, 5), MathF.Round(back.g, 5), MathF.Round(back.b, 5), back.a));
    }

    /// <summary>A slime whose material carries a small texture of hue 0.9 in a few saturations and values.</summary>
    private static Slimer TexturedSlime(bool overrideHue = false, ColorF overrideColor = default)
    {
        // The callback runs before the rig starts its host, so the texture and the override are in
        // place when the slime first analyses its material.
        var rig = LivingKit.Rig(s =>
        {
            var tex = new Texture2D(4, 2, "Tex");
            var px = tex.pixelsUnsafe;
            float[] sats = { 0.2f, 0.5f, 0.8f, 1f }, vals = { 0.4f, 0.9f };
            for (int y = 0; y < 2; y++)
                for (int x = 0; x < 4; x++)
                {
                    var c = GameUtils.HSVToRGB(0.9f, sats[x], vals[y]);
                    // Rows lie one after the other, so index 0 holds saturation 0.2 and value 0.4,
                    // which the test of Init reads back. Alpha is 0.5 so that a recolour, which
                    // writes opaque pixels, can be told from the source.
                    px[y * 4 + x] = new ColorF(c.r, c.g, c.b, 0.5f);
                }
            s.slimeMat1 = new Material("Slime/Glossy") { mainTexture = tex };
            s.hue.SetOverride(overrideHue, overrideColor);
        });
        return rig.slimer;
    }

    [Fact]
    public void A_switch_to_a_slime_with_an_override_colour_recolours_every_pixel_as_the_workshop_does()
    {
        // Large enough to be shared out over the cores in many pieces, with an odd last piece.
        const int w = 300, h = 301;
        var pixels = new Color32[w * h];
        // The byte casts keep the low eight bits, so the channels cycle at different rates and
        // give many colours. Pixel 40 is (280 - 256, 520 >> 3, 1240 >> 5) = (24, 65, 38).
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i * 7), (byte)(i * 13 >> 3), (byte)(i * 31 >> 5));
        Material Picture()
        {
            var t = new Texture2D(w, h, "picture");
            t.SetPixels(pixels);
            return new Material("Slime/Glossy") { mainTexture = t };
        }
        var colour = new ColorF(0.2f, 0.8f, 0.4f, 1);
        // The switch's way: the override is analysed along with the picture.
        var atSwitch = new TextureHue();
        // Analyse applies the override it finds, so the override must be set first.
        atSwitch.SetOverride(true, colour);
        var switched = Picture();
        atSwitch.Analyse(switched);
        // The workshop's way: analysed plain, then recoloured pixel by pixel on this thread.
        var workshop = new TextureHue();
        var recoloured = Picture();
        workshop.Analyse(recoloured);
        workshop.Recolour(colour, recoloured);
        // Bytes are compared without tolerance: sharing out the work must not change the rounding
        // of a single pixel.
        Assert.Equal(recoloured.mainTexture!.pixelsUnsafe, switched.mainTexture!.pixelsUnsafe);
        // The record holds the colours of the picture before the override, in pixel order. Were it
        // taken after recolouring, the way back to the plain picture would be lost.
        Assert.Equal(pixels.Select(p => GameUtils.RGBToHSV(p)), atSwitch.defaultHSVs);
    }

    [Theory]
    // what the recolour worked out ahead was for, against what the analysis meets; whether it is taken
    [InlineData("same", true)]
    [InlineData("another colour", false)]
    [InlineData("another picture", false)]
    [InlineData("picture changed since", false)]
    [InlineData("no override", false)]
    public void A_recolour_worked_out_ahead_is_taken_only_for_its_picture_and_colour_and_gives_the_same_pixels(string meets, bool taken)
    {
        const int w = 257, h = 130;
        var pixels = new Color32[w * h];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i * 5), (byte)(i * 11 >> 2), (byte)(i * 29 >> 4));
        Texture2D Picture()
        {
            var t = new Texture2D(w, h, "picture");
            t.SetPixels(pixels);
            return t;
        }
        var colour = new ColorF(0.9f, 0.3f, 0.5f, 1);
        var other = new ColorF(0.1f, 0.3f, 0.9f, 1);
        var picture = Picture();
        var hue = new TextureHue();
        // Made beside the hue the slime keeps, as the worker reading a slime ahead does.
        var ahead = Task.Run(() => hue.PrepareRecolour(meets == "another picture" ? Picture() : picture, meets == "another colour" ? other : colour)).Result;
        // Apply leaves the pixels as they were, yet it counts as a change and the prepared result
        // must be turned down.
        if (meets == "picture changed since") picture.Apply();
        hue.SetOverride(meets != "no override", colour);
        // The offer comes after the override is set and before Analyse, which decides whether
        // picture and colour still match.
        hue.Offer(ahead);
        var mat = new Material("Slime/Glossy") { mainTexture = picture };
        hue.Analyse(mat);
        // Taken means that the prepared array itself becomes the hue's buffer; equal contents
        // would not show that the work was spared.
        Assert.Equal(taken, ReferenceEquals(ahead.pixels, hue.reusablePixels));

        // Whichever way it went, the slime is as the switch's own analysis leaves it.
        var own = new TextureHue();
        own.SetOverride(meets != "no override", colour);
        var ownMat = new Material("Slime/Glossy") { mainTexture = Picture() };
        own.Analyse(ownMat);
        Assert.Equal(ownMat.mainTexture!.pixelsUnsafe, mat.mainTexture!.pixelsUnsafe);
        Assert.Equal(own.defaultHSVs, hue.defaultHSVs);
        Assert.Equal((own.defaultTextureHue, own.currentTextureHue, own.lastOverrideTextureHue, own.lastTextureOverrideColor),
            (hue.defaultTextureHue, hue.currentTextureHue, hue.lastOverrideTextureHue, hue.lastTextureOverrideColor));
        Assert.Same(picture, mat.GetTexture(Slimer.ORIGINAL_MAIN_TEXTURE));
        // The offer serves one analysis: the grid rebuilt later analyses from the picture again.
        hue.Analyse(mat);
        // By now the material shows the recoloured copy. Analysing that copy would add the
        // colour's saturation and value shifts a second time, and the pixels would differ.
        Assert.Equal(ownMat.mainTexture.pixelsUnsafe, mat.mainTexture.pixelsUnsafe);
    }

    [Fact]
    public void Init_records_the_texture_and_gives_the_material_its_own_copy()
    {
        var s = TexturedSlime();
        var tex = s.slimeMat1!.mainTexture!;
        Assert.Equal(8, s.hue.defaultHSVs.Length);
        Assert.Equal(0.9f, s.hue.defaultTextureHue, 3);
        // Without an override the current hue starts out as the average found in the picture.
        Assert.Equal(s.hue.defaultTextureHue, s.hue.currentTextureHue);
        // Textures keep a byte a channel, so the recorded colours are within a 255th of the painted ones.
        Assert.Equal(0.9f, s.hue.defaultHSVs[0].h, 2);
        Assert.Equal(0.2f, s.hue.defaultHSVs[0].s, 2);
        Assert.Equal(0.4f, s.hue.defaultHSVs[0].v, 2);
        Assert.Equal("Tex", tex.name);
        // Recolouring writes into the material's copy, so the two must be separate objects or the
        // source picture would be lost.
        Assert.NotSame(tex, s.slimeMat1.GetTexture(Slimer.ORIGINAL_MAIN_TEXTURE));
        Assert.Equal("Tex", s.slimeMat1.GetTexture(Slimer.ORIGINAL_MAIN_TEXTURE)!.name);
    }

    [Fact]
    public void Recolouring_with_a_grey_desaturates_fully_and_a_half_colour_of_the_same_hue_changes_nothing()
    {
        var s = TexturedSlime();
        var tex = s.slimeMat1!.mainTexture!;
        var original = tex.GetPixels();
        s.ChangeTextureHueSaturation(new ColorF(0.6f, 0.6f, 0.6f));
        // The fullest pixels have saturation 1, so a grey must shift saturation down by the whole
        // range to leave no colour anywhere.
        Assert.All(tex.GetPixels(), p => { Assert.Equal(p.r, p.g, 5); Assert.Equal(p.g, p.b, 5); Assert.Equal(1f, p.a); });
        Assert.Equal(0f, s.hue.currentTextureHue);

        // Zero shifts and the picture's own average hue ask for the plain picture. The grey pixels
        // now on show hold no hue to restore, so this works only from the recorded colours.
        s.ChangeTextureHueSaturation(Slimer.ConvertSlimeTextureHSVToColor(s.hue.defaultTextureHue, 0, 0));
        for (int i = 0; i < original.Length; i++)
        {
            Assert.Equal(original[i].r, ((ColorF)tex.pixelsUnsafe[i]).r, 4);
            Assert.Equal(original[i].g, ((ColorF)tex.pixelsUnsafe[i]).g, 4);
            Assert.Equal(original[i].b, ((ColorF)tex.pixelsUnsafe[i]).b, 4);
            // The rebuilt pixels are opaque whatever the source alpha was.
            Assert.Equal(1f, ((ColorF)tex.pixelsUnsafe[i]).a);
        }
    }

    [Fact]
    public void Recolouring_twice_with_the_same_colour_gives_the_same_pixels_as_once()
    {
        var s = TexturedSlime();
        var tex = s.slimeMat1!.mainTexture!;
        var colour = new ColorF(0.2f, 0.7f, 0.4f);
        s.ChangeTextureHueSaturation(colour);
        var once = tex.GetPixels();
        int version = tex.version;
        s.ChangeTextureHueSaturation(colour);
        Assert.Equal(once, tex.GetPixels());
        // The pixels come out the same, but the texture is still written and its version moves on.
        Assert.True(tex.version > version);
    }

    [Fact]
    public void A_texture_of_average_hue_0_9_turned_to_0_1_rotates_every_hue_by_0_2()
    {
        var s = TexturedSlime();
        // Average and record are replaced together, since the turn is measured from the average:
        // 0.1 - 0.9 = -0.8, which on the hue circle is +0.2. So 0.95 becomes 0.15 and 0.3 becomes
        // 0.5.
        s.hue.defaultTextureHue = 0.9f;
        s.hue.defaultHSVs = new HSV[] { new(0.9f, 1, 1), new(0.95f, 0.5f, 0.5f), new(0.3f, 0.8f, 0.6f), new(0f, 0f, 0.7f) };
        var px = new ColorF[4];
        s.ChangeArrayHueSaturation(px, 0.1f, 0, 0);
        float[] expect = { 0.1f, 0.15f, 0.5f, 0f };
        for (int i = 0; i < 4; i++)
        {
            var hsv = GameUtils.RGBToHSV(px[i]);
            // The last entry is grey, and a grey converted back has no hue to compare.
            if (s.hue.defaultHSVs[i].s > 0) Assert.Equal(expect[i], hsv.h, 4);
            Assert.Equal(s.hue.defaultHSVs[i].s, hsv.s, 4);
            Assert.Equal(s.hue.defaultHSVs[i].v, hsv.v, 4);
        }

        // −1 keeps hues; signed shifts move saturation and value and clamp.
        s.ChangeArrayHueSaturation(px, -1f, 0.3f, -0.6f);
        Assert.Equal(0.9f, GameUtils.RGBToHSV(px[0]).h, 4);
        Assert.Equal(1f, GameUtils.RGBToHSV(px[0]).s, 4);
        Assert.Equal(0.4f, GameUtils.RGBToHSV(px[0]).v, 4);
        Assert.Equal(0.1f, GameUtils.RGBToHSV(px[3]).v, 4);
        Assert.Equal(0f, GameUtils.RGBToHSV(px[1]).v, 4);
    }

    [Fact]
    public void A_buffer_of_the_wrong_size_is_refused_with_both_sizes()
    {
        var s = TexturedSlime();
        // The buffer needs one entry for each recorded pixel, and the 4 x 2 texture has eight.
        var e = Assert.Throws<ArgumentException>(() => s.ChangeArrayHueSaturation(new ColorF[5], 0.1f, 0, 0));
        Assert.Equal("pixels array size differs from defaultHSVs (5 != 8)", e.Message);
    }

    [Fact]
    public void A_recipe_that_overrides_the_hue_is_recoloured_when_it_is_applied()
    {
        var s = TexturedSlime(overrideHue: true, overrideColor: Slimer.ConvertSlimeTextureHSVToColor(0.4f, 0, 0));
        Assert.Equal(0.4f, s.hue.currentTextureHue, 4);
        Assert.True(s.hue.lastOverrideTextureHue);
        // Two decimals are as much as bytes allow here: the faintest pixel, saturation 0.2 and
        // value 0.4, runs only from 82 to 102 across its channels.
        Assert.All(s.slimeMat1!.mainTexture!.pixelsUnsafe, p => Assert.Equal(0.4f, GameUtils.GetColorHue(p), 2));
        // The picture as the recipe brought it stays beside the recoloured one, untouched.
        Assert.All(s.slimeMat1.GetTexture(Slimer.ORIGINAL_MAIN_TEXTURE)!.pixelsUnsafe, p => Assert.Equal(0.9f, GameUtils.GetColorHue(p), 2));
    }

    [Fact]
    public void The_hexcone_inverse_of_the_signed_form_maps_no_shift_to_half_saturation_and_value()
    {
        // The signed form runs around zero while a colour's saturation and value run from 0 to 1,
        // so "no shift" has to land on 0.5.
        var c = Slimer.ConvertSlimeTextureHSVToColor(0.25f, 0, 0);
        var hsv = GameUtils.GetColorHSV(c);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.5f }, hsv.Select(f => MathF.Round(f, 5)));
    }

    [Fact]
    public void The_development_upkeep_follows_the_override_switch()
    {
        var rig = LivingKit.Rig(s =>
        {
            s.ctx.devMode = true;
            s.slimeMat1 = new Material("Slime/Glossy") { mainTexture = DefaultSlimeLook.CreateSwirlTexture(16, new ColorF(0.75f, 0.94f, 0.86f), new ColorF(0.84f, 0.78f, 1f)) };
        });
        var s = rig.slimer;
        s.Init();
        float start = s.hue.currentTextureHue;
        s.hue.SetOverride(true, Slimer.ConvertSlimeTextureHSVToColor(0.05f, 0, 0));
        rig.Step();
        Assert.Equal(0.05f, s.hue.currentTextureHue, 4);
        // Only the switch goes off; the colour is passed back unchanged. The next frame must
        // notice the switch alone and return to the hue found at Init.
        s.hue.SetOverride(false, s.hue.textureOverrideColor);
        rig.Step();
        Assert.Equal(start, s.hue.currentTextureHue, 3);
        Assert.False(s.hue.lastOverrideTextureHue);
    }
}
