/*
 * Steps a shell game at two wide sizes and one tall, shows its share panel, and holds the card and
 * its buttons to the canvas bounds.
 */
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa.Tests.Shell;

/// <summary>The recording's share card in a wide window: all of it, buttons included, inside the window.</summary>
public sealed class WideShareCardTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(540, 960)]
    public void The_share_cards_save_open_and_copy_buttons_lie_inside_the_window(int w, int h)
    {
        var g = new ShellGame(width: w, height: h);
        g.host.Step();
        var panel = g.Find("SharePanel");
        panel.SetActive(true);
        g.ui.Update();
        g.ui.Update();
        // The bounds are in canvas units, not window pixels, since worldRect is too: a 960 by 540
        // window has a 1920 by 1080 canvas, so a button ending at x = 1900 is inside.
        var canvas = new UiRect(0, 0, g.ui.canvasSize.X, g.ui.canvasSize.Y);
        foreach (var name in new[] { "ShareCard", "ShareSaveButton", "ShareOpenButton", "ShareCopyButton", "ShareCloseButton" })
        {
            var r = RectTransform.Of(g.Find(name)).worldRect;
            Assert.True(r.x >= canvas.x && r.y >= canvas.y && r.xMax <= canvas.xMax && r.yMax <= canvas.yMax,
                $"{name} at {r} is not inside the {w}x{h} window's {canvas}");
        }
    }
}
