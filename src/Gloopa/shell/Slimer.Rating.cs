using System.Collections;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

// The rating dialog: once, after the player has enjoyed the game for a while, one to five stars.
// Four or five open the product's page, three just thank, one or two ask what to do better.
public partial class Slimer
{
    /// <summary>The stars chosen, 0 before a choice.</summary>
    public int rateResult;
    /// <summary>Seconds between opening the product page and the thanks.</summary>
    public const float RATE_THANKS_DELAY = 2f;
    public FrameTask? rateFinishTask;

    private Node? RateNode(string name) => GameUtils.FindDeepChild(RatePanel ?? GameUtils.FindDeepChild(canvas, "RatePanel"), name);

    private List<Button> RateStarButtons()
    {
        var list = new List<Button>();
        var row = RateNode("RateStars");
        if (row == null) return list;
        foreach (var c in row.children)
            if (c.GetComponent<Button>() is { } b) list.Add(b);
        return list;
    }

    public void OpenRatingDialog()
    {
        RatePanel ??= GameUtils.FindDeepChild(canvas, "RatePanel");
        RateNode("RateThanksPanel")?.SetActive(false);
        RateNode("RateFeedbackPanel")?.SetActive(false);
        RateNode("RateStarPanel")?.SetActive(true);
        SetRateResult(0);
        SetRateDoneActivation(false);
        RatePanel?.SetActive(true);
    }

    /// <summary>The lit and the dim star, read once from the first star as the screen made it.</summary>
    private ColorF? _rateLit, _rateDim;

    /// <summary>
    /// The first stars light up (the first star's highlighted colour), the rest look disabled. A star
    /// under the mouse that is not chosen only brightens a little, so hovering never reads as a choice.
    /// </summary>
    public void SetRateResult(int rate)
    {
        var stars = RateStarButtons();
        if (stars.Count > 0)
        {
            var first = stars[0].colors;
            var lit = _rateLit ??= first.highlightedColor;
            var dim = _rateDim ??= first.disabledColor;
            var hint = RateHoverHint(lit, dim);
            for (int i = 0; i < stars.Count; i++)
            {
                var cb = stars[i].colors;
                cb.normalColor = i < rate ? lit : dim;
                cb.highlightedColor = i < rate ? lit : hint;
                cb.pressedColor = i < rate ? lit : hint;
                stars[i].colors = cb;
            }
        }
        rateResult = rate;
    }

    /// <summary>A third of the way from a dim star to a lit one.</summary>
    public static ColorF RateHoverHint(ColorF lit, ColorF dim) =>
        new(dim.r + (lit.r - dim.r) / 3, dim.g + (lit.g - dim.g) / 3, dim.b + (lit.b - dim.b) / 3, dim.a + (lit.a - dim.a) / 3);

    public void SetRateDoneActivation(bool isActive)
    {
        var done = RateNode("RateDoneButton");
        var b = done?.GetComponent<Button>();
        if (b != null) b.interactable = isActive;
        var t = done?.GetComponentInChildren<Text>();
        if (t != null) t.color = new ColorF(t.color.r, t.color.g, t.color.b, isActive ? 1f : 0.3f);
    }

    public void OnRate(int rate)
    {
        SetRateResult(rate);
        SetRateDoneActivation(true);
    }

    public void OnRateDone()
    {
        prefs.SetInt("Rating", rateResult);
        prefs.Save();
        AnalyticsEvent("Rate", new Dictionary<string, object>
        {
            ["slime"] = slimeName,
            ["rate"] = rateResult,
            ["FPS"] = GetRoundedFPS(),
        });
        RateNode("RateStarPanel")?.SetActive(false);
        ctx.tasks.Stop(rateFinishTask);
        rateFinishTask = ctx.tasks.Start(DelayFinishRating(rateResult), "DelayFinishRating");
    }

    public IEnumerator DelayFinishRating(int rate)
    {
        // Without a page to send the player to, a good rating is thanked at once.
        if (rate > 3 && build.productPage.Length > 0)
        {
            OpenStorePage();
            // The browser comes up meanwhile; the dialog's empty card must not stay on screen.
            RatePanel?.SetActive(false);
            yield return new WaitRealSeconds(RATE_THANKS_DELAY);
            RatePanel?.SetActive(true);
        }
        RateNode(rate < 3 ? "RateFeedbackPanel" : "RateThanksPanel")?.SetActive(true);
    }

    /// <summary>
    /// The desktop's store page is the product's web page, opened in the player's browser; without a
    /// browser the address shows in a toast, so the player can still find it.
    /// </summary>
    private void OpenStorePage()
    {
        var page = build.productPage;
        Log.Message("Rating page: " + page + " (" + build.packageId + ")");
        if (!desktop.Open(page)) ShowToast(page);
    }

    public void OnRateFeedback()
    {
        var t = RateNode("FeedbackInput")?.GetComponent<InputField>()?.text ?? "";
        if (t.Trim().Length > 0)
        {
            AnalyticsEvent("Feedback", new Dictionary<string, object>
            {
                ["slime"] = slimeName,
                ["rate"] = rateResult,
                ["feedback"] = t,
                ["FPS"] = GetRoundedFPS(),
            });
        }
        RateNode("RateFeedbackPanel")?.SetActive(false);
        RateNode("RateThanksPanel")?.SetActive(true);
    }
}
