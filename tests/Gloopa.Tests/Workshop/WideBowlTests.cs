using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Workshop;

public sealed class WideBowlTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1024, 768)]
    public void In_a_wide_window_the_bowl_fits_the_window_on_the_left_and_the_tall_view_comes_back(int w, int h)
    {
        using var r = new WorkshopRig(guided: true);
        r.ctx.screenWidth = w;
        r.ctx.screenHeight = h;
        r.Step();
        r.Tap("CreateOpenButton");
        r.Step(2);
        var cam = r.slimer.MainCamera!;
        // The bowl's square (2 · xSize world units around the origin) lies inside the window, in its left part.
        float half = r.slimer.xSize;
        var topLeft = cam.WorldToScreenPoint(new Vector3(-half, half, 0));
        var bottomRight = cam.WorldToScreenPoint(new Vector3(half, -half, 0));
        float left = MathF.Min(topLeft.X, bottomRight.X), right = MathF.Max(topLeft.X, bottomRight.X);
        float top = MathF.Min(topLeft.Y, bottomRight.Y), bottom = MathF.Max(topLeft.Y, bottomRight.Y);
        Assert.InRange(left, 0, w * 0.05f);
        Assert.InRange(right, w * 0.3f, w * (Slimer.WIDE_BOWL_SHARE + 0.03f));
        Assert.InRange(top, -1, h);
        Assert.InRange(bottom, 0, h + 1);
        Assert.True(bottom - top >= h * 0.7f, $"the bowl should be large: {bottom - top} of {h}");
        // The mask's hole is where the bowl is drawn.
        var mask = RectTransform.Of(r.Find("BowlHole")).worldRect;
        float s = r.ui.scale;
        Assert.Equal((left + right) / 2, mask.center.X * s, 1f);
        Assert.Equal(right - left, mask.width * s, 1f);
        // The icon camera frames the slime, not the moved view.
        Assert.Equal(0f, r.slimer.ViewCentre(cam).X, 3);

        // Turned tall in the middle of the workshop: the tall view, centred.
        r.ctx.screenWidth = 540;
        r.ctx.screenHeight = 960;
        r.Step(2);
        Assert.Equal(0f, cam.node.localPosition.X, 3);
        var tl = cam.WorldToScreenPoint(new Vector3(-half, 0, 0));
        Assert.Equal(0f, tl.X, 1f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void The_play_screens_gear_stays_hidden_behind_the_workshop_in_every_window_shape(int w, int h)
    {
        using var r = new WorkshopRig(guided: true);
        r.ctx.screenWidth = w;
        r.ctx.screenHeight = h;
        r.Step();
        var gear = r.Find("SettingButton");
        Assert.Same(gear, r.ui.HitTest(RectTransform.Of(gear).worldRect.center * r.ui.scale));
        r.Tap("CreateOpenButton");
        r.Step(2);
        Assert.True(r.Find("CreatePanel").activeInHierarchy);
        // Beside a wide window's bowl as above and below a tall one's, the workshop's background lies
        // over the play screen: the gear is neither seen nor clicked.
        var centre = RectTransform.Of(gear).worldRect.center * r.ui.scale;
        var hit = r.ui.HitTest(centre);
        Assert.NotNull(hit);
        Assert.StartsWith("BowlBlock", hit!.name);
        r.Tap(gear);
        Assert.False(r.Find("SettingPanel").activeInHierarchy);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(540, 960)]
    public void The_guessing_games_bowl_fits_the_window_and_its_cards_stay_off_the_slime(int w, int h)
    {
        using var g = new Gloopa.Tests.FunArea.FunRig();
        g.ctx.screenWidth = w;
        g.ctx.screenHeight = h;
        g.host.Step();
        g.Tap("FunButton");
        g.Tap("GuessButton");
        g.host.Step(30);
        Assert.True(g.slimer.guessingGame.isGuessActive);
        var cam = g.slimer.MainCamera!;
        float half = g.slimer.xSize;
        var a = cam.WorldToScreenPoint(new Vector3(-half, half, 0));
        var b = cam.WorldToScreenPoint(new Vector3(half, -half, 0));
        var bowl = new UiRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        Assert.True(bowl.x >= -1 && bowl.y >= -1 && bowl.xMax <= w + 1 && bowl.yMax <= h + 1, $"the bowl {bowl} leaves the {w}x{h} window");
        var hole = RectTransform.Of(g.Find("GuessBowlHole")).worldRect;
        float s = g.ui.scale;
        Assert.Equal(bowl.center.X, hole.center.X * s, 1f);
        Assert.Equal(bowl.width, hole.width * s, 1f);
        if (w > h)
        {
            // The question card beside the bowl, not on the slime; then the stirring bar.
            var card = RectTransform.Of(g.Find("GuessQuestionCard")).worldRect;
            Assert.True(card.x * s >= bowl.xMax && card.xMax * s <= w, $"question card {card} on the bowl {bowl} or out of the window");
        }

        // Leaving the game puts the play view back: centred, the whole window.
        g.slimer.guessingGame.OnGuessCancel();
        g.host.Step(2);
        Assert.Equal(0f, cam.node.localPosition.X, 3);
    }
}
