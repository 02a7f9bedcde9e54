/*
 * Drives the gift wrapping screen through a running game and checks what the player would see and
 * send. A GiftGame starts the game, a slime made on this device is put in the bowl, and buttons
 * are tapped or the creator is called directly while frames are stepped by hand. Results are read
 * back from the scene nodes, the composed link, the recorded clipboard and the download folder.
 * Stepping matters throughout, because colour changes and slime switches run over several frames.
 */
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Gifts;

public sealed class GiftCreatorTests
{
    /// <summary>A game whose bowl holds a slime the player made here.</summary>
    private static GiftGame WithOwnSlime(bool dev = false)
    {
        // The slime has to be saved and listed before ChangeSlime can be given its name, and the
        // frame after it lets the game act on the switch. The caller owns the returned game and
        // disposes it, which removes its folders.
        var g = new GiftGame(dev);
        var name = g.SaveOwnSlime(Slimer.CreateSlimeUUID(), "Puff");
        g.slimer.ChangeSlime(name);
        g.host.Step();
        return g;
    }

    [Fact]
    public void TheGiftButtonShowsForSlimesMadeHereAndInDevelopmentOnlyWithControl()
    {
        using (var g = new GiftGame())
        {
            // The slime the game starts with was not made by the player, so it offers no gift. A
            // slime saved with isLocal false is the player's too but still offers none; only the
            // local one turns the button on.
            Assert.False(g.Find("GiftButton").activeSelf);
            g.slimer.ChangeSlime(g.SaveOwnSlime(Slimer.CreateSlimeUUID(), "Puff", isLocal: false));
            Assert.False(g.Find("GiftButton").activeSelf);
            g.slimer.ChangeSlime(g.SaveOwnSlime(Slimer.CreateSlimeUUID(), "Mine"));
            Assert.True(g.Find("GiftButton").activeSelf);
        }
        using (var g = WithOwnSlime(dev: true))
        {
            Assert.False(g.slimer.IsGiftAvailable());
            // In development without Control, opening the wrapping screen directly is refused as
            // well, so the rule does not rest on the hidden button alone.
            Assert.Throws<ArgumentException>(() => g.slimer.giftCreator.Init());
            g.ctx.input.PressKey(Key.LeftControl);
            Assert.True(g.slimer.IsGiftAvailable());
        }
    }

    [Fact]
    public void TheBoxTakesItsNewColourOver035SecondsAndTheSameColourRunsNoSecondChange()
    {
        using var g = WithOwnSlime();
        g.Tap("GiftButton");
        var panel = g.Find(GiftCreator.PANEL_NAME);
        Assert.True(panel.activeInHierarchy);
        var start = GiftBoxLook.GetColor(panel, "BoxImageTop");
        Assert.Equal(GiftCreator.DEFAULT_BOX_COLOR, start);
        Assert.False(g.Find("BoxColorNextButton").GetComponent<Button>()!.interactable);

        var target = g.Find("BoxSwatch1").GetComponent<Image>()!.color;
        g.slimer.giftCreator.OnChangeBoxColor("BoxSwatch1");
        g.host.Step(10); // 10/60 s of 0.35 s
        var mid = GiftBoxLook.GetColor(panel, "BoxImageTop");
        // Ten frames of 1/60 s make about 0.167 s, which is about 0.476 of the 0.35 s change, so
        // each channel should be a little less than halfway from start to target.
        var expected = ColorF.Lerp(start, target, (10f / 60f) / GiftCreator.COLOR_CHANGE_SECONDS);
        Assert.Equal(expected.r, mid.r, 3);
        Assert.Equal(expected.g, mid.g, 3);
        Assert.Equal(mid, GiftBoxLook.GetColor(panel, "BoxImageBottom"));
        Assert.NotEqual(target, mid);
        // 10 + 12 frames are 22/60 s, about 0.367 s, just past the end of the change. The ribbon
        // must keep its default colour, and the next button opens up only now.
        g.host.Step(12); // past 0.35 s
        Assert.Equal(target, GiftBoxLook.GetColor(panel, "BoxImageTop"));
        Assert.Equal(target, GiftBoxLook.GetColor(panel, "BoxImageBottom"));
        Assert.Equal(GiftCreator.DEFAULT_RIBBON_COLOR, GiftBoxLook.GetColor(panel, "RibbonImageTop"));
        Assert.True(g.Find("BoxColorNextButton").GetComponent<Button>()!.interactable);

        // The change finds its target reached and ends in the frame it starts. Only the colour
        // changes are counted: the game's other tasks wait on workers and end when those do.
        g.host.Step();
        Assert.Equal(0, g.ctx.tasks.Running("GiftColorChange"));
        g.slimer.giftCreator.OnChangeBoxColor("BoxSwatch1");
        Assert.Equal(0, g.ctx.tasks.Running("GiftColorChange"));
        g.host.Step();
        Assert.Equal(target, GiftBoxLook.GetColor(panel, "BoxImageTop"));
    }

    [Fact]
    public void WrappingGivesALinkThatOpensAsTheSameSlimeInTheChosenColoursAndAFileToSend()
    {
        using var g = WithOwnSlime();
        var uuid = g.slimer.slimeUUID;
        g.Tap("GiftButton");
        // Two swatches are tapped in turn so that the link shows the last choice winning: its cb
        // value is that of BoxSwatch1.
        g.Tap("BoxSwatch2");
        g.Tap("BoxSwatch1");
        // The chosen swatch stands out, and only that one.
        var swatches = g.Find("BoxSwatches").children;
        Assert.Equal(GiftCreator.CHOSEN_SWATCH_SCALE, g.Find("BoxSwatch1").localScale.X);
        Assert.Single(swatches, n => n.localScale.X != 1f);
        g.Tap("BoxColorNextButton");
        Assert.False(g.Find("BoxColorPanel").activeSelf);
        Assert.All(g.Find("RibbonSwatches").children, n => Assert.Equal(1f, n.localScale.X));
        g.Tap("RibbonSwatch4");
        Assert.Equal(GiftCreator.CHOSEN_SWATCH_SCALE, g.Find("RibbonSwatch4").localScale.X);
        // Half a second outlasts the 0.35 s ribbon change, so the next button can be tapped.
        g.host.Step(30);
        g.Tap("RibbonColorNextButton");
        Assert.True(g.Find("GiftSharePanel").activeInHierarchy);

        var link = g.slimer.giftCreator.giftLink!;
        Assert.StartsWith("gloopa://gift/slime?v=2.1.0&t=gift&l=Puff&m=&cb=FF6F61&cr=9B7FD9&d=", link);
        // Only the first 40 characters are compared, which leaves the screen free to shorten a
        // long link.
        Assert.StartsWith(link[..40], g.Find("GiftLinkText").GetComponent<Text>()!.text);
        var q = GameUtils.GetUriQueryParams(link);
        // The d parameter alone must rebuild the slime, recognised by the uuid noted before
        // wrapping.
        Assert.Equal(uuid, SlimeStorage.ReadBase64Compressed(q["d"]).slimeUUID);

        g.Tap("GiftCopyButton");
        Assert.Equal(link, System.Text.Encoding.UTF8.GetString(Assert.Single(g.desktop.copied).data));
        g.Tap("GiftSaveFileButton");
        var file = Assert.Single(Directory.GetFiles(g.desktop.downloadFolder));
        Assert.Equal("Puff.slm", Path.GetFileName(file));
        Assert.Equal(File.ReadAllBytes(g.slimer.slimeFiles.GetPersistentFname(g.slimer.slimeName)), File.ReadAllBytes(file));
        // A second save must not overwrite the first file: the same name comes back with " (2)"
        // before the extension.
        g.Tap("GiftSaveFileButton");
        Assert.Contains(Path.Combine(g.desktop.downloadFolder, "Puff (2).slm"), Directory.GetFiles(g.desktop.downloadFolder));

        // Without a clipboard the link goes into a file the toast names.
        g.desktop.canCopy = false;
        g.Tap("GiftCopyButton");
        Assert.Contains(g.desktop.downloadFolder, g.slimer.toastShowing);

        g.Tap("GiftDoneButton");
        g.StepUntil(() => !g.slimer.IsChangeInProgress, "the switch back");
        Assert.False(g.Find(GiftCreator.PANEL_NAME).activeSelf);
        Assert.True(g.slimer.PlayPanel!.activeInHierarchy);
    }

    [Fact]
    public void ASlimeSwitchClosesTheWrappingScreen()
    {
        // The switch is asked for while the wrapping screen is open, and must both end the creator
        // and hide its panel.
        using var g = WithOwnSlime();
        g.Tap("GiftButton");
        g.slimer.OnChangeSlime("_default");
        g.StepUntil(() => !g.slimer.IsChangeInProgress, "the switch");
        Assert.False(g.slimer.giftCreator.isActive);
        Assert.False(g.Find(GiftCreator.PANEL_NAME).activeSelf);
        Assert.Equal("_default", g.slimer.slimeName);
    }
}
