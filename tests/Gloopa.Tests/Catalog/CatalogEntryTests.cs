/*
 * Checks SlimeUIElement, the entry behind one button of the slime list: what it works out from the
 * price, the stored usage and the encoded name, and which nodes of the button it shows. The usage
 * lives in memory settings under "SlimePurchase-" plus the name, and a missing key reads as -1.
 * Tests build an entry on a hand-made button, which fills that button, then play, buy or refresh
 * it and look at the nodes. Entries built on the same button write to the same nodes.
 */
using System.Globalization;
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.Recipe;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Catalog;

public sealed class CatalogEntryTests : IDisposable
{
    /// <summary>
    /// New for every test case, since xUnit builds the class afresh; a null usage in the tables
    /// relies on that to mean a missing key.
    /// </summary>
    private readonly MemorySettings _prefs = new();
    private readonly Node _button;

    public CatalogEntryTests()
    {
        _button = ListButton();
    }

    public void Dispose() { }

    /// <summary>A list button with every node an entry looks for.</summary>
    private static Node ListButton()
    {
        var b = new Node("ListButton");
        b.AddComponent(new RawImage());
        b.AddComponent(new Button());
        var locked = new Node("LockedPanel", b);
        locked.AddComponent(new Button());
        new Node("LockArea", locked);
        new Node("VideoArea", locked);
        new Node("CreditSlider", locked).AddComponent(new Slider());
        // Two nodes are called PriceText, this one and the one under AvailablePanel;
        // ConstructionFillsTheButton collects both and expects the same text in each.
        new Node("PriceText", new Node("PriceRow", locked)).AddComponent(new Text());
        var avail = new Node("AvailablePanel", b);
        avail.AddComponent(new Button());
        new Node("PriceText", avail).AddComponent(new Text());
        new Node("DeleteButton", b);
        new Node("NewPanel", b);
        new Node("GiftIcon", b);
        new Node("LabelBackground", b);
        new Node("SlimeLabel", b).AddComponent(new Text());
        return b;
    }

    /// <summary>
    /// A null usage writes nothing and does not remove an older key. The usage is stored before the
    /// entry is built, so the constructor already finds it.
    /// </summary>
    private SlimeUIElement Entry(string name, int cost, int? stored)
    {
        if (stored.HasValue) _prefs.SetInt("SlimePurchase-" + name, stored.Value);
        return new SlimeUIElement(_prefs, name, _button, null, cost, "");
    }

    // stored null = never bought nor played.
    [Theory]
    [InlineData(0, null, true, true)]      // free, never played
    [InlineData(0, 0, true, false)]        // free, played once
    [InlineData(0, 3, true, false)]
    [InlineData(500, null, false, true)]   // paid, locked: counts as new
    [InlineData(500, 0, true, true)]       // bought, never played
    [InlineData(500, 1, true, false)]      // bought and played
    [InlineData(-5, 0, true, false)]       // a negative price is never new once bought
    public void PurchasedAndNewFollowTheStoredUsage(int cost, int? stored, bool purchased, bool isNew)
    {
        var e = Entry("candy", cost, stored);
        Assert.Equal(stored ?? -1, e.UsageValue);
        Assert.Equal(purchased, e.IsPurchased);
        // A stored 0 means different things by price: at 500 the slime is bought but unplayed and
        // still new, while at 0 it has had its first play and is not.
        Assert.Equal(isNew, e.IsNew);
    }

    [Theory]
    // cost, stored before, after Use, after Purchase (from the stored value before)
    [InlineData(0, null, 0, null)]      // free: first play stores 0; buying a free slime changes nothing
    [InlineData(0, 0, 1, 0)]
    [InlineData(250, null, null, 0)]    // paid, not bought: a play is not counted; buying stores 0
    [InlineData(250, 0, 1, 0)]          // bought: first play counts; buying again changes nothing
    [InlineData(250, 4, 5, 4)]
    public void UseAndPurchaseMoveTheUsageForwardOnly(int cost, int? stored, int? afterUse, int? afterPurchase)
    {
        var e = Entry("candy", cost, stored);
        e.Use();
        Assert.Equal(afterUse ?? -1, e.UsageValue);

        // Puts the settings back to where they were before Use, so Purchase is judged from the
        // same start. The entry itself can be reused because UsageValue follows the settings: with
        // cost 0 and no stored value it must read -1 again here, although Use had stored 0.
        _prefs.DeleteKey("SlimePurchase-candy");
        if (stored.HasValue) _prefs.SetInt("SlimePurchase-candy", stored.Value);
        e.Purchase();
        Assert.Equal(afterPurchase ?? -1, e.UsageValue);
        // UsageValue reads -1 for a missing key and for a stored -1 alike; HasKey makes sure that
        // a refused purchase leaves no key behind.
        Assert.Equal(afterPurchase.HasValue, _prefs.HasKey("SlimePurchase-candy"));
    }

    [Fact]
    public void AFreeSlimeLosesItsBadgeAfterOneSwitchAndAPaidOneAfterItsFirstPlay()
    {
        var free = Entry("free", 0, null);
        free.SetDisplay(0);
        Assert.True(free.NewPanel!.activeSelf);
        free.Use();
        // Use has moved the usage from -1 to 0, which already ends the new state of a free slime;
        // this refresh brings the panel in line.
        free.SetDisplay(0);
        Assert.False(free.NewPanel.activeSelf);
        Assert.Equal(0, free.UsageValue);

        // Gets a button of its own, so that it does not overwrite the nodes the free entry was
        // checked on.
        var paid = new SlimeUIElement(_prefs, "paid", ListButton(), null, 300, "");
        // Buying stores 0, which still counts as new for a paid slime; only the play that raises
        // it to 1 takes the badge away.
        paid.Purchase();
        Assert.True(paid.IsNew);
        paid.Use();
        Assert.Equal(1, paid.UsageValue);
        Assert.False(paid.IsNew);
    }

    // The overlay table: which panels show for a balance.
    [Theory]
    [InlineData("candy", 0, null, 0, "none")]
    [InlineData("candy", 100, 0, 0, "none")]            // bought
    [InlineData("candy", 100, null, 100, "available")]  // exactly the price
    [InlineData("candy", 100, null, 99, "locked-bar")]  // one short
    [InlineData("candy", 100, null, 0, "locked-bar")]
    [InlineData("boken", 100, null, 10000, "locked-video")]
    [InlineData("Glitter", 100, null, 0, "locked-video")]
    [InlineData("glitter", 100, null, 10000, "available")] // the video names are case-sensitive
    public void SetDisplayShowsTheOverlayForTheBalance(string name, int cost, int? stored, int credits, string expected)
    {
        var e = Entry(name, cost, stored);
        e.SetDisplay(credits);
        // Boils the panels down to one word. The slider is consulted last, because it tells the
        // two locked looks apart only once the other overlays are ruled out.
        string shown = !e.LockedPanel!.activeSelf && !e.AvailablePanel!.activeSelf ? "none"
            : e.AvailablePanel!.activeSelf ? "available"
            : e.CreditSlider!.node.activeSelf ? "locked-bar" : "locked-video";
        Assert.Equal(expected, shown);
        if (expected == "locked-bar")
        {
            Assert.False(e.LockArea!.activeSelf);
            Assert.True(e.VideoArea!.activeSelf);
            // The cast matters: 99 / 100 in integers would give 0 instead of 0.99.
            Assert.Equal(credits / (float)cost, e.CreditSlider!.value, 5);
        }
        if (expected == "available")
        {
            Assert.True(e.LockArea!.activeSelf);
            Assert.False(e.VideoArea!.activeSelf);
        }
        if (expected == "locked-video")
        {
            Assert.False(e.LockArea!.activeSelf);
            Assert.True(e.VideoArea!.activeSelf);
        }
        // A video slime's card shows the video badge and no price it could never be bought for.
        if (expected.StartsWith("locked")) Assert.Equal(expected == "locked-bar", e.LockedPriceRow!.activeSelf);
    }

    [Fact]
    public void A_framed_picture_waits_tinted_for_its_icon_and_hides_when_there_is_none()
    {
        var b = new Node("ListButton");
        b.AddComponent(new Button());
        // The picture sits inside a frame here, not on the button itself. Its colour is slightly
        // see-through rather than plain white, so the later check can tell the restored colour
        // from a default one.
        var picture = new Node("SlimeIcon", new Node("IconFrame", b)).AddComponent(new RawImage { color = ColorF.FromHex("#FFFFFFF0") });
        var e = new SlimeUIElement(_prefs, "plain", b, null, 0, "");
        Assert.False(picture.node.activeSelf);
        e.ShowIconComing();
        Assert.True(picture.node.activeSelf);
        Assert.Null(picture.texture);
        Assert.Equal(SlimeUIElement.IconComingColor, picture.color);
        Assert.Equal(SlimeUIElement.IconComingColor, picture.placeholderColor);
        // The icon comes: drawn in the picture's own colour, not tinted.
        var icon = new Texture2D(4, 4, "icon");
        e.ShowIcon(icon);
        Assert.Same(icon, picture.texture);
        Assert.Equal(ColorF.FromHex("#FFFFFFF0"), picture.color);
        // An entry that already has its icon is not turned back into a waiting one.
        e.ShowIconComing();
        Assert.Same(icon, picture.texture);
        // A second entry on the same button, again without an icon. Passing null to ShowIcon says
        // that none will come, so the picture is hidden instead of being left in its waiting look.
        var none = new SlimeUIElement(_prefs, "none", b, null, 0, "");
        none.ShowIconComing();
        none.ShowIcon(null);
        Assert.False(picture.node.activeSelf);
    }

    [Fact]
    public void ConstructionFillsTheButton()
    {
        var icon = new Texture2D(4, 4, "icon");
        // After the user prefix the name holds fields split by "$": version 2-1-0, uuid u1 and
        // origin 0, then the encoded label after "@". The last argument, " [x]", is added to the
        // shown label.
        var e = new SlimeUIElement(_prefs, "__user_123$2-1-0$u1$0@" + SlimeStorage.EncodeSlimeLabel("ABC"), _button, icon, 12345, " [x]");
        Assert.Equal(e.name, _button.name);
        Assert.Same(icon, _button.GetComponent<RawImage>()!.texture);
        Assert.True(e.isUser);
        Assert.True(GameUtils.FindDeepChild(_button, "GiftIcon")!.activeSelf);
        Assert.True(GameUtils.FindDeepChild(_button, "LabelBackground")!.activeSelf);
        Assert.Equal("ABC [x]", GameUtils.FindDeepChild(_button, "SlimeLabel")!.GetComponent<Text>()!.text);
        var prices = GameUtils.FindDeepChildren<Text>(_button).Where(t => t.node.name == "PriceText").Select(t => t.text).ToList();
        // Compared through FormatCredit rather than a fixed text, because the digit grouping
        // depends on the machine's culture.
        Assert.Equal(new[] { Slimer.FormatCredit(12345), Slimer.FormatCredit(12345) }, prices);
        // Permission alone does not bring up the delete button: this user slime of origin 0 keeps
        // it hidden.
        e.SetDeletionAllowed(true);
        Assert.False(e.DeleteButton!.activeSelf);
    }

    [Fact]
    public void ABuiltInSlimeHasNoLabelBackgroundNorGiftIcon()
    {
        var e = new SlimeUIElement(_prefs, "green-slow", _button, null, 0, "");
        Assert.False(GameUtils.FindDeepChild(_button, "GiftIcon")!.activeSelf);
        Assert.False(GameUtils.FindDeepChild(_button, "LabelBackground")!.activeSelf);
        Assert.Null(e.version);
        Assert.Equal("", e.uuid);
    }

    [Fact]
    public void ARightToLeftLabelIsShownInVisualOrder()
    {
        var label = "\u05E9\u05DC\u05D5\u05DD"; // four Hebrew letters
        var e = new SlimeUIElement(_prefs, "__user_1$2-1-0$u$1@" + SlimeStorage.EncodeSlimeLabel(label), _button, null, 0, "");
        // The entry keeps the label in its logical order; only the text on the button is turned
        // round. For a label of Hebrew letters alone, a plain reversal gives the visual order.
        Assert.Equal(label, e.label);
        Assert.Equal(new string(label.Reverse().ToArray()), GameUtils.FindDeepChild(_button, "SlimeLabel")!.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData("green-slow", null, "", true, "", null)]
    [InlineData("__user_123$2-1-0$u1$0@QUJD", "2.1.0", "u1", false, "ABC", null)]
    [InlineData("__user_123$2-0-0$u2$1", "2.0.0", "u2", true, "", null)]
    [InlineData("__user_123$3-0-0$u1$0@QUJD", "3.0.0", "", true, "ABC", "Invalid version:3.0.0")]
    [InlineData("__user_123$1-9-0$u1$1", "1.9.0", "", true, "", "Invalid version:1.9.0")]
    [InlineData("__user_123$2-1-0$u1", "2.1.0", "u1", true, "", "Metadata error")]       // no origin field
    [InlineData("__user_123$2-1-0$u1$yes", "2.1.0", "u1", true, "", "Metadata error")]   // origin not a number
    [InlineData("__user_123$x-1-0$u1$1", null, "", true, "", "Unable to parse version string")]
    public void ParseNameReadsTheMetadataOrLogsAndKeepsWhatItRead(string name, string? version, string uuid, bool isLocal, string label, string? error)
    {
        using var log = new LogCapture();
        // A failure does not throw, and what was read before it stays. With version 3-0-0 the
        // version comes out, but the uuid stays empty and isLocal stays true although the name
        // says u1 and 0; the label ABC is still read.
        SlimeUIElement.ParseName(name, out var v, out var u, out var local, out var l);
        Assert.Equal(version, v == null ? null : SlimeStorage.VerToStr(v, '.'));
        Assert.Equal(uuid, u);
        Assert.Equal(isLocal, local);
        Assert.Equal(label, l);
        // Looks only for metadata errors, so other logged errors do not fail a good name.
        if (error == null) Assert.DoesNotContain(log.errors, x => x.StartsWith("Metadata error", StringComparison.Ordinal));
        else Assert.Contains(log.errors, x => x.StartsWith("Metadata error: " + name + ", error: ", StringComparison.Ordinal) && x.Contains(error));
    }

    [Theory]
    [InlineData(1234567, "1,234,567")]
    [InlineData(0, "0")]
    [InlineData(-2500, "-2,500")]
    [InlineData(999, "999")]
    public void FormatCreditGroupsDigits(int amount, string text)
    {
        // The expected commas hold only for a culture that groups that way, so en-US is set for
        // the call. The finally block restores the old culture even when the assertion throws, or
        // later tests on this thread could inherit it.
        var kept = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try { Assert.Equal(text, Slimer.FormatCredit(amount)); }
        finally { CultureInfo.CurrentCulture = kept; }
    }
}
