/*
 * Steps the loading screen through its life by hand: a MenuUI is built on a ShellGame's canvas
 * with a GameTime of its own, and each Advance is followed by an Update, so picture, bar and start
 * button depend only on the seconds given. The recording publisher shows which state the menu
 * reports when it is built and when the start button is pressed.
 */
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa.Tests.Shell;

public sealed class LoadingScreenTests : IDisposable
{
    public void Dispose() { }

    [Fact]
    public void Pictures_take_turns_the_bar_fills_and_the_start_button_starts_the_game()
    {
        var g = new ShellGame();
        var bridge = g.slimer.publisher;
        // Drops what building the ShellGame reported, so the next check sees only the call made by
        // the MenuUI constructor.
        bridge.calls.Clear();
        bool loaded = false;
        var time = new GameTime(new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        var menu = new MenuUI(g.canvas, g.ctx.resources, time, bridge, () => loaded = true);
        Assert.Equal(["changeState:1"], bridge.calls);
        menu.Start();
        var panel = g.Find(MenuUI.PANEL_NAME);
        Assert.True(panel.activeSelf);
        Assert.Equal(MenuUI.PictureSlimes.Length, menu.loadingImages.Count);
        Assert.Same(menu.loadingImages[0], menu.backgroundImage!.sprite);
        var start = g.Find("LoadingStartButton");

        var pictures = new List<Texture2D?>();
        for (int k = 0; k < 5; k++)
        {
            time.Advance(0.5f);
            menu.Update();
            pictures.Add(menu.backgroundImage.sprite);
            // The bar fills over three seconds: after the fifth half second it stands at 2.5 / 3,
            // about 0.833.
            Assert.Equal(Math.Min(1f, (k + 1) * 0.5f / 3f), menu.progressBar!.value, 3);
        }
        Assert.Same(menu.loadingImages[2], pictures[^1]);
        Assert.False(start.activeSelf);
        // Brings the total to 3.1 seconds, just past the full bar.
        time.Advance(0.6f);
        menu.Update();
        Assert.True(menu.isFinish);
        Assert.True(start.activeSelf);
        Assert.False(menu.progressBar!.node.activeSelf);

        start.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(loaded);
        Assert.False(panel.activeSelf);
        Assert.Equal("changeState:2", bridge.calls[^1]);
    }
}
