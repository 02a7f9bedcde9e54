using System.Globalization;
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.FunArea;

public sealed class ColorizeTests
{
    /// <summary>A 256 x 256 marble: hues, saturations and values that change across the texture.</summary>
    private static HSV[] Marble()
    {
        var grid = new HSV[256 * 256];
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
                grid[y * 256 + x] = new HSV(0.6f + 0.05f * MathF.Sin(x * 0.1f), 0.5f + 0.3f * MathF.Sin(y * 0.07f), 0.35f + 0.5f * (0.5f + 0.5f * MathF.Cos((x + y) * 0.05f)));
        return grid;
    }

    private static ColorF[] Pixels(HSV[] grid) => grid.Select(h => GameUtils.HSVToRGB(h.h, h.s, h.v)).ToArray();

    [Fact]
    public void ADabTurnsTheHueWherePaintedKeepsLightAndDarkAndLeavesTheRestAlone()
    {
        var grid = Marble();
        var pixels = Pixels(grid);
        var before = (ColorF[])pixels.Clone();
        float defaultHue = 0.6f, paintHue = 0.0f;
        // Dab after dab at one place: the centre ends up the paint's colour over the texture's own shading.
        for (int k = 0; k < 60; k++)
            ColorizeSlime.Dab(pixels, grid, 256, 100, 120, 22, 0.5f, new Vector3(paintHue, 0, 0), defaultHue);
        foreach (var (x, y) in new[] { (100, 120), (108, 126), (92, 114) })
        {
            var got = GameUtils.RGBToHSV(pixels[y * 256 + x]);
            var reference = grid[y * 256 + x];
            float expectedHue = (reference.h - defaultHue + paintHue + 1) % 1;
            float d = MathF.Abs(got.h - expectedHue);
            Assert.True(MathF.Min(d, 1 - d) < 0.02f, $"hue {got.h} at {x},{y}, wanted {expectedHue}");
            Assert.Equal(reference.v, got.v, 0.02f);
            Assert.Equal(reference.s, got.s, 0.03f);
        }
        // Outside the dab nothing changed, and a dab at the corner is cut there: no wrap to the far side.
        Assert.Equal(before[120 * 256 + 130], pixels[120 * 256 + 130]);
        ColorizeSlime.Dab(pixels, grid, 256, 0, 0, 22, 0.5f, new Vector3(paintHue, 0, 0), defaultHue);
        Assert.NotEqual(before[0], pixels[0]);
        Assert.Equal(before[255], pixels[255]);
        Assert.Equal(before[255 * 256], pixels[255 * 256]);
        Assert.Equal(before[256 * 256 - 1], pixels[256 * 256 - 1]);
    }

    [Theory]
    [InlineData(0, 5000)]
    [InlineData(1, 5000)]
    [InlineData(2, 5000)]
    [InlineData(3, 7000)]
    [InlineData(6, 7000)]
    [InlineData(7, 9000)]
    [InlineData(40, 9000)]
    public void TheRewardGrowsWithTheNumberOfColours(int colours, int reward) =>
        Assert.Equal(reward, ColorizeSlime.RewardFor(colours));

    private static Vector2 Middle(FunRig g) => new(g.ctx.screenWidth / 2f, g.ctx.screenHeight * 0.35f);

    private static FunRig Open()
    {
        var g = new FunRig();
        g.Tap("FunButton");
        g.Tap("ColorizeButton");
        Assert.True(g.slimer.colorizeSlime.isActive);
        Assert.Equal("__colorize", g.slimer.slimeName);
        return g;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_reward_shows_the_painting_in_the_shape_of_the_window_it_was_painted_in(int w, int h)
    {
        using var g = new FunRig();
        g.ctx.screenWidth = w;
        g.ctx.screenHeight = h;
        g.host.Step();
        g.Tap("FunButton");
        g.Tap("ColorizeButton");
        g.Stir(20, new System.Numerics.Vector2(w * 0.3f, h * 0.4f));
        g.host.Step(10);
        g.Tap("ColorizeDoneButton");
        g.host.Step(30);
        Assert.True(g.Shown("ColorizeRewardPanel"));
        var image = g.Find("ColorImage");
        var picture = image.GetComponent<RawImage>()!.texture!;
        Assert.Equal((w, h), (picture.width, picture.height));
        // The picture is drawn unsqueezed: its frame has the window's shape (the tall frame was made for a tall window).
        var drawn = RectTransform.Of(image).worldRect;
        Assert.Equal(w / (float)h, drawn.width / drawn.height, 1);
    }

    [Fact]
    public void PaintingInThreeColoursPaysSevenThousandAndTheVideoTenTimesThat()
    {
        using var g = Open();
        var game = g.slimer.colorizeSlime;
        var tex = game.paintTexture!;
        Assert.Equal((256, 256), (tex.width, tex.height));
        Assert.Same(tex, g.slimer.slimeMeshHolder.material!.mainTexture);
        var untouched = (Color32[])tex.pixelsUnsafe.Clone();
        g.Stir(20, Middle(g));
        Assert.Single(game.useColors);
        Assert.False(g.Shown("ColorizePanel/StirExamplePanel"));
        // The painted part is the top of the slime; the bottom rows were not touched.
        Assert.Equal(untouched[10 * 256 + 128], tex.pixelsUnsafe[10 * 256 + 128]);
        // Where the finger went down (60 px right of the middle) the paint is on.
        int at = Row(g, Middle(g).Y) * 256 + (int)((Middle(g).X + 60) / g.ctx.screenWidth * 255);
        Assert.NotEqual(untouched[at], tex.pixelsUnsafe[at]);

        // The same swatch again adds nothing; a second one still pays 5000; a third makes it 7000.
        // (The tray fades back in over ten frames once the finger is off the slime.)
        void Pick(string swatch) { g.host.Step(10); g.Tap(swatch); }
        Pick("ColorBtnDefault");
        g.Stir(10, Middle(g));
        Assert.Single(game.useColors);
        Pick("ColorBtnGreen");
        g.Stir(10, Middle(g));
        Assert.Equal(2, game.useColors.Count);
        Pick("ColorBtnBlue");
        g.Stir(10, Middle(g));
        Assert.Equal(3, game.useColors.Count);
        Assert.Same(g.Find("ColorBtnBlue"), g.Find("ColorSelector").parent);

        int credits = g.slimer.credits;
        // The reward reads like every other amount in the game, digits grouped.
        var kept = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try { Pick("ColorizeDoneButton"); }
        finally { CultureInfo.CurrentCulture = kept; }
        Assert.False(game.isActive);
        Assert.True(g.Shown("ColorizeRewardPanel"));
        Assert.Equal(7000, game.RewardCoins);
        Assert.Equal("恭喜获得7,000金币", g.Find("ColorizeRewardPanel").FindDeepChild("Title")!.GetComponent<Text>()!.text);
        Assert.NotNull(g.Find("ColorImage").GetComponent<RawImage>()!.texture);
        g.host.Step();
        Assert.True(game.paintTask!.isDone);
        g.Tap("ColorizeRewardVideoButton");
        Assert.Contains("openVideo", g.slimer.publisher.calls);
        Assert.Equal(credits + 70000, g.slimer.credits);
        Assert.True(g.Shown("FunAreaPanel"));
        Assert.False(g.Shown("ColorizePanel"));
    }

    [Theory]
    [InlineData("ColorizeDoneButton")]   // finished: the reward screen
    [InlineData("ColorizeCloseButton")]  // left in the middle, without a reward
    public void PaintingLoosensTheSheetAndGivesTheSlimeItsOwnSwipeBackWhenItEnds(string end)
    {
        // What the colouring slime's own recipe gives the sheet, on a game of its own.
        SwipePhysics own;
        using (var plain = new FunRig())
        {
            plain.slimer.ChangeSlime(ColorizeSlime.COLORIZE_SLIME);
            plain.host.Step();
            own = plain.slimer.swipePhysics;
        }
        using var g = Open();
        var game = g.slimer.colorizeSlime;
        Assert.Equal(new SwipePhysics(0.04f, false, MathF.Max(own.physicsSpeed, Slimer.MIN_STIR_PHYSICS_SPEED)), g.slimer.swipePhysics);
        g.Stir(10, Middle(g));
        g.host.Step(10);
        g.Tap(end);
        if (end == "ColorizeCloseButton") g.Tap("ColorizeCancelYes");
        g.host.Step();
        Assert.True(game.paintTask!.isDone);
        Assert.Equal(own, g.slimer.swipePhysics);
    }

    [Theory]
    [InlineData(false)] // the colouring slime's own colour
    [InlineData(true)]  // a slime recoloured by its recipe, whose colour the upkeep must give back
    public void TheDevelopersCtrlEndsThePaintingWithoutTouchingThePaintedPicture(bool recoloured)
    {
        using var g = Open();
        g.ctx.devMode = true;
        if (recoloured)
        {
            // As a recipe that recolours leaves it: the upkeep has seen the override colour on.
            var colour = Slimer.ConvertSlimeTextureHSVToColor(0.3f, 0, 0);
            g.slimer.hue.SetOverride(true, colour);
            g.slimer.ChangeTextureHueSaturation(colour);
            Assert.True(g.slimer.hue.lastOverrideTextureHue);
        }
        var game = g.slimer.colorizeSlime;
        var painted = game.paintTexture!;
        g.Stir(10, Middle(g));
        var picture = (Color32[])painted.pixelsUnsafe.Clone();
        var log = Gloopa.Tests.Sim.LivingKit.CaptureLog(() =>
        {
            g.ctx.input.PressKey(Key.LeftControl);
            g.host.Step(3);
            g.ctx.input.ReleaseKey(Key.LeftControl);
            g.host.Step(3);
        });
        Assert.DoesNotContain(log, l => l.level >= LogLevel.Error);
        Assert.True(game.paintTask!.isDone);
        Assert.False(g.slimer.hue.overrideTextureHue);
        Assert.Equal(g.slimer.hue.defaultTextureHue, g.slimer.hue.currentTextureHue, 4);
        // The painted picture on show is not the texture the hue was read from: it keeps its paint.
        Assert.Equal(picture, painted.pixelsUnsafe);
    }

    private static int Row(FunRig g, float screenY) => (int)((1 - screenY / g.ctx.screenHeight) * 255);

    [Fact]
    public void RainbowPaintReachesTheTopRewardInAFewFramesAndThePlainChoicePaysIt()
    {
        using var g = Open();
        var game = g.slimer.colorizeSlime;
        g.Tap("ColorRainbow");
        Assert.True(game.isRainbow);
        g.Stir(8, Middle(g));
        Assert.True(game.useColors.Count >= 7, $"{game.useColors.Count} colours");
        int credits = g.slimer.credits;
        game.OnDone();
        Assert.Equal(9000, game.RewardCoins);
        game.OnColorizeRewardClick(3);
        Assert.Equal(credits, g.slimer.credits);
        game.OnColorizeRewardClick(0);
        Assert.Equal(credits + 9000, g.slimer.credits);
    }

    [Fact]
    public void OnlyAMovingFirstFingerThatStartedOnTheSlimePaints()
    {
        using var g = Open();
        var game = g.slimer.colorizeSlime;
        var tex = game.paintTexture!;
        var start = g.Find("ColorizePanel/StartPanel").GetComponent<CanvasGroup>()!;
        int version = tex.version;

        // A finger that went down on a swatch and slides onto the slime never paints.
        var swatch = g.CentreOf(g.Find("ColorBtnGreen"));
        g.touches.Add(new RawTouch(1, swatch));
        g.host.Step();
        for (int k = 1; k <= 10; k++) { g.touches[0] = new RawTouch(1, swatch - new Vector2(0, 40 * k)); g.host.Step(); }
        Assert.Equal(version, tex.version);
        Assert.Empty(game.useColors);

        // With it still down, a second finger on the slime paints nothing: only the first is looked at.
        g.touches.Add(new RawTouch(2, Middle(g)));
        for (int k = 0; k < 10; k++) { g.touches[1] = new RawTouch(2, Middle(g) + new Vector2(5 * k, 0)); g.host.Step(); }
        Assert.Equal(version, tex.version);
        g.touches.Clear();
        g.host.Step(2);

        // A first finger held still on the slime paints once, where it went down, and then only fades the tray.
        g.touches.Add(new RawTouch(3, Middle(g)));
        g.host.Step();
        int afterDown = tex.version;
        Assert.Equal(version + 1, afterDown);
        g.host.Step(12);
        Assert.Equal(afterDown, tex.version);
        Assert.Equal(0f, start.alpha, 3);
        Assert.False(start.blocksRaycasts);
        g.touches.Clear();
        g.host.Step(12);
        Assert.Equal(1f, start.alpha, 3);
        Assert.True(start.blocksRaycasts);
    }

    [Fact]
    public void ClosingWithoutARewardEndsThePaintingAndASlimeSwitchEndsItToo()
    {
        using var g = Open();
        var game = g.slimer.colorizeSlime;
        int credits = g.slimer.credits;
        g.Tap("ColorizeCloseButton");
        Assert.True(g.Shown("ColorizePanel/CancelPanel"));
        g.Tap("ColorizeCancelYes");
        Assert.False(game.isActive);
        Assert.True(g.Shown("FunAreaPanel"));
        Assert.Equal(credits, g.slimer.credits);
        Assert.Single(g.analytics.Named("ColorizeClose"));
        g.host.Step();
        Assert.True(game.paintTask!.isDone);
        Assert.Equal(2f, g.slimer.fingerPressStrength);

        g.Tap("ColorizeButton");
        Assert.True(game.isActive);
        Assert.True(g.slimer.RunActivityFinalizers());
        Assert.False(game.isActive);
        Assert.False(g.Shown("ColorizePanel"));
    }

    [Fact]
    public void ThePaintedPictureIsKeptInThePicturesFolderOrThePlayerIsToldWhyNot()
    {
        var dir = TempFolder.Make("fun-pictures");
        try
        {
            using var g = Open();
            g.slimer.services.desktop = new RecordingDesktopTools { picturesFolder = dir };
            var game = g.slimer.colorizeSlime;
            g.Stir(10, Middle(g));
            g.host.Step(10);
            g.Tap("ColorizeDoneButton");
            g.Tap("ColorizeSavePictureButton");
            Assert.NotNull(game.lastSavedPicture);
            Assert.StartsWith(dir, game.lastSavedPicture);
            var png = File.ReadAllBytes(game.lastSavedPicture!);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            // Named as every file the game keeps in the pictures folder, and nothing half-written beside it.
            Assert.Matches(@"^Gloopa .+ \d{4}-\d\d-\d\d \d\d\.\d\d\.\d\d\.png$", Path.GetFileName(game.lastSavedPicture!));
            Assert.Single(Directory.GetFiles(dir));
            Assert.Single(g.analytics.Named("ColorizeWallpaper"));
            // Kept again in the same second: a second file beside the first, none written over.
            g.Tap("ColorizeSavePictureButton");
            Assert.Equal(2, Directory.GetFiles(dir).Length);

            // A pictures "folder" that is a file: a message, the reward screen stays as it was.
            Directory.Delete(dir, true);
            File.WriteAllText(dir, "not a folder");
            game.OnSetWallpaper();
            Assert.Null(game.lastSavedPicture);
            Assert.NotNull(g.slimer.lastNotification);
            Assert.True(g.Shown("ColorizeRewardPanel"));
            Assert.Equal(5000, game.RewardCoins);
        }
        finally
        {
            if (File.Exists(dir)) File.Delete(dir);
            TempFolder.Remove(dir);
        }
    }

    [Fact]
    public void ASlimeTextureOfTheWrongSizeStopsThePaintingWithItsError()
    {
        using var g = new FunRig();
        var game = g.slimer.colorizeSlime;
        game.isActive = true;
        g.slimer.hue.defaultHSVs = new HSV[100];
        List<(LogLevel level, string text)> log = Gloopa.Tests.Sim.LivingKit.CaptureLog(() =>
            game.paintTask = g.ctx.tasks.Start(game.Painting(), "ColorizePaint"));
        Assert.True(game.paintTask!.isDone);
        Assert.Contains(log, l => l.level == LogLevel.Error && l.text.Contains("defaultHSVs array size is not 512x512: 100"));
    }
}
