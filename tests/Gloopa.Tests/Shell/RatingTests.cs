/*
 * Walks the rating dialog from the stars to thanks, feedback or the product page, in a GiftGame
 * with recording analytics, a fake desktop and a clock the tests move. OnRate picks the stars and
 * OnRateDone decides where to go: one or two stars lead to feedback, three to thanks, four or five
 * to the product page if the build has one. Tests either tap the buttons or call these two methods
 * directly. The last test covers when the dialog opens by itself.
 */
using Gloopa.Engine.UI;
using Gloopa.Engine;
using Gloopa.Tests.Gifts;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Shell;

public sealed class RatingTests : IDisposable
{
    private readonly GiftGame _g = new();

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Searches below the rating panel only. Use it after the panel exists, since RatePanel can be
    /// null.
    /// </summary>
    private Node Rate(string name) => GameUtils.FindDeepChild(_g.slimer.RatePanel, name)!;
    private bool Shown(string name) => Rate(name).activeInHierarchy;

    /// <summary>
    /// Every path starts here. The done button must be dead until a star is chosen, so a rating of
    /// zero cannot be sent.
    /// </summary>
    private void Open()
    {
        _g.slimer.OpenRatingDialog();
        _g.host.Step();
        Assert.True(Shown("RateStarPanel"));
        Assert.False(Rate("RateDoneButton").GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void ThreeStarsThankAtOnceWithoutTheProductPage()
    {
        Open();
        _g.Tap("RateStar3");
        Assert.True(Rate("RateDoneButton").GetComponent<Button>()!.interactable);
        _g.Tap("RateDoneButton");
        Assert.True(Shown("RateThanksPanel"));
        Assert.False(Shown("RateStarPanel"));
        // The page would be asked for only from four stars up; three are stored and reported, and
        // that is all.
        Assert.Empty(_g.desktop.opened);
        Assert.Equal(3, _g.slimer.prefs.GetInt("Rating"));
        var ev = Assert.Single(_g.analytics.Named("Rate"));
        Assert.Equal(3, ev["rate"]);
        Assert.Equal("_default", ev["slime"]);
    }

    /// <summary>
    /// A page for these tests alone. Tests that set it put the default back in a finally block, so
    /// a failed check does not leave it behind.
    /// </summary>
    private const string PAGE = "https://slimes.test/get";

    [Fact]
    public void FiveStarsOpenTheProductPageAndThankTwoSecondsLater()
    {
        _g.slimer.build.productPage = PAGE;
        try
        {
            Open();
            _g.slimer.OnRate(5);
            _g.slimer.OnRateDone();
            Assert.Equal(new[] { PAGE }, _g.desktop.opened);
            // The 110 steps here and 12 more below make 122, which puts the thanks on either side
            // of 120 steps, or two seconds at 60 steps a second.
            _g.host.Step(110);
            Assert.False(Shown("RateThanksPanel"));
            // No empty card waits on screen while the browser comes up.
            Assert.False(_g.slimer.RatePanel!.activeSelf);
            _g.host.Step(12);
            Assert.True(Shown("RateThanksPanel"));
            Assert.False(Shown("RateFeedbackPanel"));
        }
        finally { _g.slimer.build.productPage = BuildSettings.DEFAULT_PRODUCT_PAGE; }
    }

    [Fact]
    public void WithoutABrowserTheAddressShowsInAToast()
    {
        _g.slimer.build.productPage = PAGE;
        try
        {
            // With the browser refused, the address must still reach the player.
            _g.desktop.canOpen = false;
            Open();
            _g.slimer.OnRate(4);
            _g.slimer.OnRateDone();
            Assert.Equal(PAGE, _g.slimer.toastShowing);
        }
        finally { _g.slimer.build.productPage = BuildSettings.DEFAULT_PRODUCT_PAGE; }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void A_build_without_a_product_page_thanks_a_good_rating_at_once(int stars)
    {
        Open();
        _g.slimer.OnRate(stars);
        _g.slimer.OnRateDone();
        // One step is enough, because without a page there are no two seconds to wait.
        _g.host.Step();
        Assert.True(Shown("RateThanksPanel"));
        Assert.Empty(_g.desktop.opened);
        Assert.Null(_g.slimer.toastShowing);
    }

    [Fact]
    public void A_star_under_the_mouse_is_a_lighter_hint_never_a_chosen_star()
    {
        Open();
        _g.Tap("RateStar2");
        // The stars are taken in child order, so index 0 is the first star and index 3 is
        // RateStar4.
        var stars = Rate("RateStars").children.Select(c => c.GetComponent<Button>()!).ToList();
        // With two stars chosen, the first serves as the sample of a lit star and the fifth as the
        // sample of a dim one.
        var lit = stars[0].stateTint;
        var dim = stars[4].stateTint;
        var centre = _g.CentreOf(Rate("RateStar4"));
        // Feeds the mouse position to the UI without pressing, so the star is only hovered over.
        _g.ui.hoverPosition = () => centre;
        _g.host.Step(2);
        Assert.Equal(SelectionState.Highlighted, stars[3].state);
        var hover = stars[3].stateTint;
        // The hint's opacity must differ from both samples by at least 0.05, so it can be mistaken
        // for neither.
        Assert.InRange(hover.a, dim.a + 0.05f, lit.a - 0.05f);
        // The stars lit are still exactly the chosen two.
        Assert.Equal(new[] { true, true, false, false, false }, stars.Select(s => s.colors.normalColor == lit));
        // A chosen star under the mouse stays as it is.
        var second = _g.CentreOf(Rate("RateStar2"));
        _g.ui.hoverPosition = () => second;
        _g.host.Step(2);
        Assert.Equal(lit, stars[1].stateTint);
    }

    [Fact]
    public void FourThenTwoStarsLightTwoAndAskForFeedback()
    {
        Open();
        _g.Tap("RateStar4");
        // The later tap replaces the first, so stars three and four have to go dark again.
        _g.Tap("RateStar2");
        var stars = Rate("RateStars").children.Select(c => c.GetComponent<Button>()!).ToList();
        var first = stars[0].colors;
        // A lit star has its highlighted colour as its normal colour, and an unlit one its
        // disabled colour. Star one is lit whatever the rating, so its colours serve as the
        // reference.
        Assert.Equal(new[] { true, true, false, false, false }, stars.Select(s => s.colors.normalColor == first.highlightedColor));
        Assert.All(stars.Skip(2), s => Assert.Equal(first.disabledColor, s.colors.normalColor));
        Assert.Equal(2, _g.slimer.rateResult);
        _g.Tap("RateDoneButton");
        Assert.True(Shown("RateFeedbackPanel"));
        Assert.Empty(_g.desktop.opened);
    }

    /// <summary>
    /// Blank text counts as nothing written and sends no event, yet the player is thanked all the
    /// same.
    /// </summary>
    [Theory]
    [InlineData("   ", false)]
    [InlineData("", false)]
    [InlineData(" too sticky ", true)]
    public void FeedbackIsSentOnlyWhenSomethingWasWrittenAndThanksFollowEitherWay(string typed, bool sent)
    {
        Open();
        _g.slimer.OnRate(1);
        _g.slimer.OnRateDone();
        Rate("FeedbackInput").GetComponent<InputField>()!.text = typed;
        _g.Tap("RateFeedbackButton");
        Assert.True(Shown("RateThanksPanel"));
        Assert.False(Shown("RateFeedbackPanel"));
        var events = _g.analytics.Named("Feedback").ToList();
        Assert.Equal(sent ? 1 : 0, events.Count);
        if (sent)
        {
            // The text is sent as typed: the spaces around " too sticky " are still there.
            Assert.Equal(typed, events[0]["feedback"]);
            Assert.Equal(1, events[0]["rate"]);
        }
    }

    [Fact]
    public void APlayerIsAskedTheDayAfterTheFirstStartAndTheMovementTimeStartsOver()
    {
        // The first frames store the time of the first start, from which the day is counted.
        _g.host.Step(2);
        Assert.True(_g.slimer.prefs.HasKey("FirstRunTime"));
        _g.slimer.slimeMoveTime = 200;
        _g.slimer.OnShowSlimeSelection();
        Assert.False(_g.slimer.RatePanel!.activeSelf);
        // A call that does not ask must leave the movement time as it was; only asking sets it
        // back to zero.
        Assert.Equal(200, _g.slimer.slimeMoveTime);

        // One minute over a full day, so the check does not sit on the exact limit.
        _g.clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromMinutes(1));
        _g.slimer.OnShowSlimeSelection();
        Assert.True(_g.slimer.RatePanel.activeSelf);
        Assert.Equal(0, _g.slimer.slimeMoveTime);

        // Once rated, never again.
        _g.slimer.OnRate(3);
        _g.slimer.OnRateDone();
        _g.slimer.RatePanel.SetActive(false);
        // More movement than the 200 that were enough before, so only the stored rating can be
        // holding the dialog back.
        _g.slimer.slimeMoveTime = 500;
        _g.slimer.OnShowSlimeSelection();
        Assert.False(_g.slimer.RatePanel.activeSelf);
    }
}
