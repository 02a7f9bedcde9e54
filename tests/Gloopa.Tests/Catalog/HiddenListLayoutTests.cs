using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Catalog;

/// <summary>The slime list laid out while hidden, so that its first frame finds its work done.</summary>
public sealed class HiddenListLayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void TheHiddenListIsLaidOutAheadInThePlayersLanguageExactlyAsItIsShown(int width, int height)
    {
        var prefs = new MemorySettings();
        prefs.SetString("lang", "en");
        var game = new ShellGame(prefs, seed: 3, width: width, height: height);
        game.host.Step(2);
        var panel = game.slimer.SlimeSelectPanel!;
        var ahead = new List<UiDrawItem>();
        game.ui.LayOutHidden(panel, ahead);
        Assert.False(panel.activeSelf);
        var texts = ahead.Where(i => i.control is Text).Select(i => (text: (Text)i.control, i.rect, ((Text)i.control).layout)).ToList();
        Assert.True(texts.Count > 60, "texts laid out ahead: " + texts.Count);
        // Titles are in the player's language already while hidden, not their Chinese keys.
        Assert.Contains(texts, t => t.text.text == "My slimes");
        Assert.Contains(texts, t => t.text.text == "Classics");
        Assert.All(texts, t => Assert.NotNull(t.layout));
        // Laid out ahead, the hidden list catches no finger.
        var button = game.slimer.slimeListElems[0].ListButton!;
        var card = ahead.First(i => i.control.node == button).rect;
        for (var hit = game.ui.HitTest(game.ui.CanvasToScreen(card.center)); hit != null; hit = hit.parent) Assert.NotSame(panel, hit);

        game.slimer.OnShowSlimeSelection();
        game.host.Step(30);
        var shown = game.ui.drawList.Where(i => i.control is Text).ToDictionary(i => (Text)i.control, i => i.rect);
        foreach (var (text, rect, layout) in texts)
        {
            Assert.Equal(rect, shown[text]);
            // The same text in the same box: the layout made ahead is the one drawn, not made again.
            Assert.Same(layout, text.layout);
        }
    }
}
