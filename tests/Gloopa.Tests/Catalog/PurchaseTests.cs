/*
 * Plays out how a slime is bought, awarded or refused, by calling the controller's click and
 * purchase methods on a small catalog. Rig stores a balance, starts the game and hangs bare
 * dialogs on its canvas; the tests then read the result from the credits, the entry's usage value,
 * the reported "BuySlime" events and the active dialogs. A usage value of -1 goes with a slime not
 * obtained, 0 with one just obtained. In test mode a video is granted at once, so a test that
 * needs it pending must turn test mode off and set a waiting host before the click.
 */
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Catalog;

/// <summary>Buying with credits, awards for a watched video, and the dialogs behind a card's overlays.</summary>
public sealed class PurchaseTests
{
    /// <summary>
    /// The number after the semicolon is the price. "boken" has one too, yet it stays locked at any
    /// balance and opens only by video.
    /// </summary>
    private const string List = "_default\ncheap;500\npricey;800\nboken;100\nfree;0\n";

    private static CatalogRig Rig(int credits)
    {
        var prefs = new MemorySettings();
        // The balance has to be stored before the rig starts, so that the controller begins with
        // it.
        prefs.SetInt("credits", credits);
        var rig = new CatalogRig(List, prefs);
        foreach (var n in new[] { "cheap", "pricey", "boken", "free" }) rig.AddRecipe(n);
        rig.Started();
        // The dialogs as the screens name their parts.
        var s = rig.slimer;
        // The part names must match those looked up with FindDeepChild, or the lookups give
        // nothing to click or read.
        s.SlimeLockedPanel = Dialog(s.canvas!, "SlimeLockedPanel", "CreditSlider", "PriceText", "AwardButton");
        s.SlimeAvailablePanel = Dialog(s.canvas!, "SlimeAvailablePanel", "AvailableImage", "PriceText", "BuyButton");
        s.SlimeAwardedPanel = Dialog(s.canvas!, "SlimeAwardedPanel", "AvailableImage");
        s.NotificationPanel = Dialog(s.canvas!, "NotificationPanel", "NotificationText");
        return rig;
    }

    /// <summary>
    /// Picks each part's component from its name: "PriceText" gets a Text, "AvailableImage" a
    /// RawImage, and whatever matches no rule, such as "BuyButton", a Button. The slider is matched
    /// by its whole name, so a slider called anything else would become a button.
    /// </summary>
    private static Node Dialog(Node canvas, string name, params string[] parts)
    {
        var d = new Node(name, canvas);
        // Starts closed, so a dialog found active later was opened by the controller.
        d.SetActive(false);
        foreach (var p in parts)
        {
            var n = new Node(p, d);
            if (p == "CreditSlider") n.AddComponent(new Slider());
            else if (p.EndsWith("Text")) n.AddComponent(new Text());
            else if (p.EndsWith("Image")) n.AddComponent(new RawImage());
            else n.AddComponent(new Button());
        }
        return d;
    }

    // slime, balance, bought before: balance after, usage value, "BuySlime" reported
    [Theory]
    [InlineData("cheap", 500, false, 0, 0, true)]       // exactly the price
    [InlineData("cheap", 499, false, 499, -1, false)]   // one short
    [InlineData("cheap", 900, true, 900, 0, false)]     // already owned
    [InlineData("free", 900, false, 900, -1, false)]    // free slimes are never bought
    public void Buying_charges_the_price_once_when_the_balance_covers_it(string slime, int balance, bool owned, int after, int usage, bool reported)
    {
        using var rig = Rig(balance);
        var e = rig.Entry(slime);
        // Marks the slime as owned without touching the balance or reporting an event, which is
        // why this row expects 900 credits and no "BuySlime".
        if (owned) e.Purchase();
        rig.slimer.OnBuySlime(e);
        // The repeat must change nothing. With 500 credits the first call leaves 0, so the second
        // could not pay anyway; the owned row with 900 shows that ownership alone stops the
        // charge.
        rig.slimer.OnBuySlime(e);
        Assert.Equal(after, rig.slimer.credits);
        Assert.Equal(after, rig.prefs.GetInt("credits"));
        Assert.Equal(usage, e.UsageValue);
        var events = rig.Events("BuySlime").ToList();
        Assert.Equal(reported ? 1 : 0, events.Count);
        if (reported)
        {
            Assert.Equal(slime, events[0]["slime"]);
            Assert.Equal(e.cost, events[0]["cost"]);
            Assert.Equal(after, events[0]["credits"]);
            Assert.True(e.IsNew);
        }
    }

    [Fact]
    public void After_a_purchase_the_slimes_it_can_no_longer_pay_for_show_locked()
    {
        using var rig = Rig(1000);
        var pricey = rig.Entry("pricey");
        // Brings the overlays up to date for 1000 credits, enough for the 800 of "pricey". The
        // test does not call it again, so the purchase itself must refresh the cards once 500 are
        // left.
        rig.slimer.UpdateSlimeElems();
        Assert.True(pricey.AvailablePanel!.activeSelf);
        rig.slimer.OnAvailableSlimeClick(rig.Entry("cheap"));
        Assert.True(rig.slimer.SlimeAvailablePanel!.activeSelf);
        Assert.Equal(Slimer.FormatCredit(500), rig.slimer.SlimeAvailablePanel.FindDeepChild("PriceText")!.GetComponent<Text>()!.text);
        rig.slimer.SlimeAvailablePanel.FindDeepChild("BuyButton")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(500, rig.slimer.credits);
        Assert.False(rig.slimer.SlimeAvailablePanel.activeSelf);
        Assert.False(pricey.AvailablePanel.activeSelf);
        Assert.True(pricey.LockedPanel!.activeSelf);
    }

    [Fact]
    public void An_award_keeps_the_balance_and_shows_the_awarded_dialog_and_a_failed_video_records_nothing()
    {
        using var rig = Rig(300);
        var s = rig.slimer;
        var pricey = rig.Entry("pricey");
        // False stands for a video that failed: a notification and no ownership.
        s.AwardSlime(pricey, false);
        Assert.Equal(-1, pricey.UsageValue);
        Assert.Equal("Error: Video Unavailable", s.lastNotification);
        Assert.True(s.NotificationPanel!.activeSelf);
        Assert.Empty(rig.Events("BuySlime"));

        // Test mode: the locked card's video is granted at once.
        s.OnSlimeCardClick(pricey);
        Assert.Equal(0, pricey.UsageValue);
        Assert.Equal(300, s.credits);
        var e = Assert.Single(rig.Events("BuySlime"));
        // The event carries the full price although an award charges nothing, so only the
        // unchanged 300 credits tell it from a purchase.
        Assert.Equal(800, e["cost"]);
        Assert.Equal(300, e["credits"]);
        Assert.False(s.SlimeLockedPanel!.activeSelf);
        Assert.True(s.SlimeAwardedPanel!.activeSelf);
    }

    // price 400 (cheap costs 500 here: the bar is balance over price, clamped)
    [Theory]
    [InlineData(1000, 1f)]
    [InlineData(125, 0.25f)]
    [InlineData(0, 0f)]
    public void The_locked_dialog_shows_the_balance_towards_the_price_and_waits_for_the_video(int balance, float bar)
    {
        using var rig = Rig(balance);
        var host = new WaitingVideoHost();
        rig.bridge.isTest = false;
        rig.bridge.host = host;
        var s = rig.slimer;
        // Called directly, so the dialog opens even with 1000 credits. The bar divides by 500: 125
        // gives 0.25, and 1000 gives 2, cut to 1.
        s.OnLockedSlimeClick(rig.Entry("cheap"));
        Assert.True(s.SlimeLockedPanel!.activeSelf);
        Assert.Equal(bar, s.SlimeLockedPanel.FindDeepChild("CreditSlider")!.GetComponent<Slider>()!.value, 3);
        // Opening the dialog already asks for the first video; the award button below asks for a
        // second.
        Assert.Equal(1, host.videos);
        // The video did not finish: nothing is given and the dialog stays.
        Assert.Equal(-1, rig.Entry("cheap").UsageValue);
        s.SlimeLockedPanel.FindDeepChild("AwardButton")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(2, host.videos);
        // Reports success through the same bridge, which completes the pending request and awards
        // the slime.
        new RewardNode(rig.bridge).RewardSuccess();
        Assert.Equal(0, rig.Entry("cheap").UsageValue);
        Assert.False(s.SlimeLockedPanel.activeSelf);
    }

    [Fact]
    public void A_video_slime_asks_for_its_video_at_once_without_a_dialog()
    {
        // Far above the price of 100, so the lock seen below cannot come from a lack of credits.
        using var rig = Rig(100000);
        var host = new WaitingVideoHost();
        rig.bridge.isTest = false;
        rig.bridge.host = host;
        var boken = rig.Entry("boken");
        rig.slimer.UpdateSlimeElems();
        Assert.True(boken.LockedPanel!.activeSelf);
        boken.LockedPanel.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(1, host.videos);
        Assert.False(rig.slimer.SlimeLockedPanel!.activeSelf);
        Assert.False(rig.slimer.SlimeAvailablePanel!.activeSelf);
    }

    [Fact]
    public void A_tap_anywhere_on_a_card_not_owned_acts_as_its_overlay_and_never_plays_it_for_free()
    {
        using var rig = Rig(600);
        var s = rig.slimer;
        var cheap = rig.Entry("cheap");
        // The card's own button (around the small price ribbon), not the ribbon.
        cheap.ListButton!.GetComponent<Button>()!.onClick.Invoke();
        // Eight frames give a wrongly started switch time to show.
        rig.Step(8);
        Assert.Equal("_default", s.slimeName);
        Assert.True(s.SlimeAvailablePanel!.activeSelf);
        Assert.Equal(-1, cheap.UsageValue);
        Assert.Equal(600, s.credits);

        // A slime stored by an older version without paying is not brought back at the next start.
        rig.prefs.SetString("slimeName", "cheap");
        // Starts a second game on the first one's stored settings, where the unpaid name was just
        // written.
        using var again = new CatalogRig(List, samePlayer: rig).Started();
        Assert.Equal("_default", again.slimer.slimeName);

        // An owned slime is switched to.
        var free = again.Entry("free");
        // "free" costs 0, so a tap plays it though it was never bought.
        free.ListButton!.GetComponent<Button>()!.onClick.Invoke();
        again.Step(8);
        Assert.Equal("free", again.slimer.slimeName);
    }
}
