using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa.Tests.Shell;

/// <summary>
/// The interface in the window shapes a desktop player uses: wide windows get the wide reference
/// and no text anywhere is drawn below what reads (12 px Latin, 13 px Chinese), in either language.
/// </summary>
public sealed class WindowShapeTests
{
    /// <summary>The shipped game in a window of this size, every node under the canvas shown at once.</summary>
    private static ShellGame AllShown(int w, int h, string lang)
    {
        var g = new ShellGame();
        g.slimer.localization.setLang(lang);
        g.ctx.screenWidth = w;
        g.ctx.screenHeight = h;
        g.host.Step();
        void Show(Node n) { n.SetActive(true); foreach (var c in n.children) Show(c); }
        foreach (var c in g.canvas.children) Show(c);
        g.ui.Update();
        g.ui.Update();
        return g;
    }

    [Theory]
    [InlineData(960, 540, "en")]
    [InlineData(960, 540, "zh")]
    [InlineData(1280, 720, "en")]
    [InlineData(1280, 720, "zh")]
    [InlineData(540, 960, "zh")]
    public void No_text_of_any_screen_is_drawn_below_the_readable_size(int w, int h, string lang)
    {
        var g = AllShown(w, h, lang);
        var texts = g.ui.drawList.Where(d => d.control is Text t && t.text.Trim().Length > 0).Select(d => (Text)d.control).ToList();
        Assert.True(texts.Count > 150, $"only {texts.Count} texts drawn: the screens did not all show");
        if (lang == "zh") Assert.Contains(texts, t => t.hasWideCharacters);
        var small = new List<string>();
        foreach (var t in texts)
        {
            float px = t.layout!.fontSize * g.ui.scale * RectTransform.Of(t.node).canvasScale.Y;
            float floor = t.hasWideCharacters ? 13 : 12;
            if (px < floor - 0.01f) small.Add($"{t.node.name} \"{t.text}\" {px:0.0} px");
        }
        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    [Fact]
    public void A_wide_window_takes_the_wide_reference_and_a_tall_one_keeps_the_portrait_layout()
    {
        var g = new ShellGame();
        // Every control the wide arrangements name is a control of the shipped screens.
        var names = new HashSet<string>();
        void Names(Node n)
        {
            names.Add(n.name);
            if (n.parent != null) names.Add(n.parent.name + "/" + n.name);
            foreach (var c in n.children) Names(c);
        }
        Names(g.canvas);
        Assert.Empty(WideLayouts.Places.Select(p => p.name).Concat(WideLayouts.Hooks.Select(h => h.name)).Where(n => !names.Contains(n)));

        var gear = g.Find("SettingButton");
        var tallRect = RectTransform.Of(gear).worldRect;
        Assert.Equal(0.5f, g.ui.scale);
        Assert.False(g.ui.isWide);

        g.ctx.screenWidth = 960; g.ctx.screenHeight = 540;
        bool? told = null;
        g.ui.ShapeChanged += wide => told = wide;
        g.host.Step();
        Assert.True(g.ui.isWide);
        Assert.True(told);
        Assert.Equal(0.5f, g.ui.scale);
        Assert.Equal(new Vector2(1920, 1080), g.ui.canvasSize);

        // Back to the tall window: exactly where it was.
        g.ctx.screenWidth = 540; g.ctx.screenHeight = 960;
        g.host.Step();
        Assert.False(told);
        Assert.Equal(tallRect, RectTransform.Of(gear).worldRect);
    }

    [Fact]
    public void The_slime_texture_keeps_the_tall_windows_proportions_on_a_wide_play_screen_only()
    {
        var tall = new ShellGame();
        tall.host.Step(2);
        var tallMat = tall.slimer.slimeMeshHolder.material!;
        var (tallScale, _) = tallMat.DrawnMainTexture();
        Assert.Equal(Vector2.One, tallMat.viewTextureScale);

        var wide = new ShellGame(width: 1280, height: 720);
        wide.host.Step(2);
        var mat = wide.slimer.slimeMeshHolder.material!;
        var (scale, offset) = mat.DrawnMainTexture();
        // On screen a texture unit is 1280 px across; up it must be 16 : 9 of that, as in the tall window.
        float expected = (9f / 16f) / (1280f / 720f);
        Assert.Equal(expected, mat.viewTextureScale.Y, 3);
        Assert.Equal(tallScale.X, scale.X, 4);
        Assert.Equal(tallScale.Y * expected, scale.Y, 4);
        // The part shown is the texture's middle.
        var (own, ownOffset) = (mat.textureScales.GetValueOrDefault("_MainTex", Vector2.One), mat.textureOffsets.GetValueOrDefault("_MainTex"));
        Assert.Equal(ownOffset.Y + own.Y * (1 - expected) / 2, offset.Y, 4);

        // In the bowl the sheet is not stretched: no correction.
        wide.Tap("CreateOpenButton");
        wide.host.Step(2);
        Assert.Equal(Vector2.One, wide.slimer.slimeMeshHolder.material!.viewTextureScale);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(800, 800)]
    public void Decorations_cover_a_wide_play_screen_as_thinly_as_the_tall_one_and_follow_a_resize(int w, int h)
    {
        // The same slime with the same draws in both windows; then the tall one made wide and tall again.
        ShellGame Dressed(int width, int height)
        {
            var g = new ShellGame(seed: 7, width: width, height: height);
            g.host.Step(2);
            DemoSlimes.DressWithBeads(g.slimer, 300);
            g.slimer.CreateAllChildObjects();
            g.host.Step();
            return g;
        }
        // The share of the window the decorations cover: each is drawn its size times the window's width
        // over the sheet's, on both axes (the sheet's stretch is the camera's, not the decorations').
        static double Covered(ShellGame g) => g.slimer.children.Sum(c =>
        {
            double px = c.go!.localScale.X * g.ctx.screenWidth / g.slimer.xSize;
            return px * px;
        }) / ((double)g.ctx.screenWidth * g.ctx.screenHeight);
        float[] Sizes(ShellGame g) => g.slimer.children.Select(c => c.defLocalScale.X).ToArray();

        var tall = Dressed(540, 960);
        var wide = Dressed(w, h);
        Assert.Equal(300, wide.slimer.children.Count);
        Assert.Equal(Covered(tall), Covered(wide), 4);
        Assert.True(wide.slimer.childViewScale < 1);

        var before = Sizes(tall);
        tall.ctx.screenWidth = w; tall.ctx.screenHeight = h;
        tall.host.Step(2);
        Assert.Equal(Covered(wide), Covered(tall), 4);
        tall.ctx.screenWidth = 540; tall.ctx.screenHeight = 960;
        tall.host.Step(2);
        Assert.Equal(1, tall.slimer.childViewScale);
        Assert.All(before.Zip(Sizes(tall)), p => Assert.Equal(p.First, p.Second, 5));

        // In the bowl the sheet is not stretched: the recipe's own size.
        wide.Tap("CreateOpenButton");
        wide.host.Step(2);
        Assert.Equal(1, wide.slimer.childViewScale);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1024, 768)]
    public void The_first_starts_demo_finger_swipes_clear_of_its_hint_and_inside_the_window(int w, int h)
    {
        var g = new ShellGame(width: w, height: h);
        Assert.True(g.slimer.OnboardPanel!.activeInHierarchy);
        var finger = RectTransform.Of(g.Find("DemoFinger"));
        var pill = RectTransform.Of(g.Find("SwipeHintPill"));
        var window = new UiRect(0, 0, g.ui.canvasSize.X, g.ui.canvasSize.Y);
        float top = float.MaxValue, bottom = float.MinValue;
        // One whole loop of the swipe and a little more, a frame at a time.
        for (int f = 0; f < 230; f++)
        {
            g.host.Step();
            var fr = finger.worldRect;
            var overlap = fr.Intersect(pill.worldRect);
            Assert.True(overlap.width * overlap.height == 0, $"frame {f}: finger {fr} over the hint {pill.worldRect}");
            Assert.Equal(fr, fr.Intersect(window));
            top = MathF.Min(top, fr.y);
            bottom = MathF.Max(bottom, fr.y);
        }
        // The swipe did run (it moves up and down again as it goes), and its words were on screen.
        Assert.True(bottom - top > 50, $"the finger moved only {bottom - top} up and down");
        Assert.Equal(pill.worldRect, pill.worldRect.Intersect(window));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(800, 800)]
    public void A_photo_keeps_its_own_proportions_on_the_play_screen_in_every_window_shape(int w, int h)
    {
        var g = new ShellGame(width: w, height: h);
        g.host.Step(2);
        var mat = g.slimer.slimeMeshHolder.material!;
        // A 4 : 3 photo made into the slime's picture, as the workshop's green screen does.
        var photo = new Texture2D(400, 300, SlimeStorage.USER_TEXTURE);
        mat.mainTexture = photo;
        mat.textureScales["_MainTex"] = Vector2.One;
        mat.textureOffsets["_MainTex"] = Vector2.Zero;
        g.host.Step();
        var (scale, offset) = mat.DrawnMainTexture();
        // The part of the photo shown fills the window, texel for texel as wide as high: its shape
        // in texels is the window's shape.
        Assert.Equal(w / (float)h, scale.X * photo.width / (scale.Y * photo.height), 3);
        // All of one side shows and the middle of the other; nothing is drawn from beyond the photo.
        Assert.Equal(1f, MathF.Max(scale.X, scale.Y), 4);
        Assert.Equal(1f - scale.X, 2 * offset.X, 4);
        Assert.Equal(1f - scale.Y, 2 * offset.Y, 4);

        // In the bowl the sheet is not stretched: the photo shows whole there.
        g.Tap("CreateOpenButton");
        g.host.Step(2);
        Assert.Equal(Vector2.One, g.slimer.slimeMeshHolder.material!.viewTextureScale);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void Icons_and_recordings_frame_a_square_of_the_slime_with_no_empty_bars_in_any_window(int w, int h)
    {
        var g = new ShellGame(width: w, height: h);
        g.host.Step(2);
        // The slime sheet as drawn: its mesh's bounds in the world.
        var holder = g.slimer.slimeMeshHolder;
        var b = holder.mesh!.bounds;
        var m = holder.node.localToWorldMatrix;
        var p0 = Vector3.Transform(b.min, m);
        var p1 = Vector3.Transform(b.max, m);
        float sheetW = MathF.Abs(p1.X - p0.X), sheetH = MathF.Abs(p1.Y - p0.Y);

        g.slimer.RenderSlimeIcon();
        float iconSide = 2 * g.slimer.TxCamera!.orthographicSize;
        // The square lies on the sheet (nothing from beyond its edges) and fills its shorter side.
        Assert.True(iconSide <= MathF.Min(sheetW, sheetH) + 1e-3f, $"icon square {iconSide} beyond the sheet {sheetW} x {sheetH}");
        Assert.Equal(MathF.Min(sheetW, sheetH), iconSide, 2);
        // A tall window keeps the icons it always had: the slime's whole width.
        if (h > w) Assert.Equal(g.slimer.xSize, iconSide, 3);

        g.Tap("RecButton");
        for (int k = 0; k < 200 && g.slimer.recorder.recordTask is { isDone: false }; k++) g.host.Step();
        Assert.Equal(iconSide, 2 * g.slimer.RecCamera!.orthographicSize, 3);
    }

    [Theory]
    [InlineData(540, 960, 1280, 720)]
    [InlineData(1280, 720, 540, 960)]
    [InlineData(960, 540, 1000, 600)]
    public void A_window_resized_on_the_play_screen_is_filled_by_the_slime_edge_to_edge(int w0, int h0, int w1, int h1)
    {
        var g = new ShellGame(width: w0, height: h0);
        g.host.Step(2);
        var mat = g.slimer.slimeMeshHolder.material!;
        var photo = new Texture2D(300, 400, SlimeStorage.USER_TEXTURE);
        mat.mainTexture = photo;
        g.ctx.screenWidth = w1;
        g.ctx.screenHeight = h1;
        g.host.Step(2);
        var cam = g.slimer.MainCamera!;
        var holder = g.slimer.slimeMeshHolder;
        var b = holder.mesh!.bounds;
        var m = holder.node.localToWorldMatrix;
        var p0 = Vector3.Transform(b.min, m);
        var p1 = Vector3.Transform(b.max, m);
        float viewH = 2 * cam.orthographicSize, viewW = viewH * w1 / h1;
        Assert.Equal(viewW, MathF.Abs(p1.X - p0.X), 2);
        Assert.Equal(viewH, MathF.Abs(p1.Y - p0.Y), 2);
        // The photo fills the new window in its own proportions.
        var (scale, _) = mat.DrawnMainTexture();
        Assert.Equal(w1 / (float)h1, scale.X * photo.width / (scale.Y * photo.height), 3);
    }
}
