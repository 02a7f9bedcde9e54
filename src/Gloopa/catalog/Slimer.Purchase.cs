using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

// Getting a slime that is not yet the player's: bought with credits, or given for a watched video.
public partial class Slimer
{
    /// <summary>
    /// A tap on a card. An owned slime is switched to; a slime not owned is never played for free: the
    /// tap does what its overlay does (buy dialog, locked dialog or video), wherever on the card it landed.
    /// </summary>
    public void OnSlimeCardClick(SlimeUIElement e)
    {
        if (e.IsPurchased)
        {
            OnBeforeChangeSlime(e);
            return;
        }
        if (e.Video) OnAwardedVideoBuyClick(e);
        else if (e.IsAvailable(GetCredits())) OnAvailableSlimeClick(e);
        else OnLockedSlimeClick(e);
    }

    /// <summary>The buy dialog of an affordable slime.</summary>
    public void OnAvailableSlimeClick(SlimeUIElement e)
    {
        if (SlimeAvailablePanel == null) return;
        ShowSlimeOnPanel(SlimeAvailablePanel, e, "AvailableImage", "AvailableName");
        SetPanelText(SlimeAvailablePanel, "PriceText", FormatCredit(e.cost));
        SlimeAvailablePanel.SetActive(true);
        var buy = GameUtils.FindDeepChild(SlimeAvailablePanel, "BuyButton");
        var button = buy?.GetComponent<Button>();
        if (button != null)
        {
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(() =>
            {
                OnBuySlime(e);
                guideManager.GuideClick(buy!);
            });
        }
        if (guideManager.guided) publisher.changeState(6);
        else guideManager.GuideClick(slimeNode);
    }

    public void OnTrainSlimeAvailableClick()
    {
        if (trainSlime != null) OnAvailableSlimeClick(trainSlime);
    }

    /// <summary>Buys with credits when the slime has a price, is not owned and the balance covers it.</summary>
    public void OnBuySlime(SlimeUIElement e)
    {
        if (e.cost == 0) return;
        if (e.UsageValue >= 0 || GetCredits() < e.cost) return;
        e.Purchase();
        BuySlime(e, -e.cost);
    }

    public void OnTrainBuySlime()
    {
        if (trainSlime != null) OnBuySlime(trainSlime);
    }

    /// <summary>Records the slime as the player's, charges the payment and refreshes the selection.</summary>
    public void BuySlime(SlimeUIElement e, int payment)
    {
        e.Purchase();
        if (payment != 0) AddCredits(payment);
        OnShowSlimeSelection();
        SlimeAvailablePanel?.SetActive(false);
        SlimeLockedPanel?.SetActive(false);
        AnalyticsEvent("BuySlime", new Dictionary<string, object>
        {
            ["slime"] = e.name,
            ["cost"] = e.cost,
            ["credits"] = GetCredits(),
        });
    }

    /// <summary>The locked dialog with the balance's progress towards the price, and a video offered at once.</summary>
    public void OnLockedSlimeClick(SlimeUIElement e)
    {
        if (SlimeLockedPanel != null)
        {
            ShowSlimeOnPanel(SlimeLockedPanel, e, "LockedImage", "LockedName");
            SetPanelText(SlimeLockedPanel, "PriceText", FormatCredit(e.cost));
            SetPanelText(SlimeLockedPanel, "LockedBalanceText", FormatCredit(GetCredits()) + " / " + FormatCredit(e.cost));
            var bar = GameUtils.FindDeepChild(SlimeLockedPanel, "CreditSlider")?.GetComponent<Slider>();
            if (bar != null) bar.value = e.cost <= 0 ? 1f : Math.Clamp(GetCredits() / (float)e.cost, 0f, 1f);
            SlimeLockedPanel.SetActive(true);
            // The dialog's own button asks for the same video again, for a player whose video did not finish.
            var award = GameUtils.FindDeepChild(SlimeLockedPanel, "AwardButton")?.GetComponent<Button>();
            if (award != null)
            {
                award.onClick.RemoveAllListeners();
                award.onClick.AddListener(() => RequestAwardVideo(e));
            }
        }
        RequestAwardVideo(e);
    }

    /// <summary>A video slime's card asks for the video straight away, without a dialog.</summary>
    public void OnAwardedVideoBuyClick(SlimeUIElement e) => RequestAwardVideo(e);

    private void RequestAwardVideo(SlimeUIElement e) => publisher.openVideo(() =>
    {
        Log.Message("免费获得粘液");
        AwardSlime(e, true);
    }, "video.reward.slime");

    /// <summary>Gives the slime for free and says so; without a watched video nothing is given.</summary>
    public void AwardSlime(SlimeUIElement e, bool isAdOk)
    {
        if (!isAdOk)
        {
            ShowNotification("Error: Video Unavailable");
            return;
        }
        BuySlime(e, 0);
        if (SlimeAwardedPanel == null) return;
        ShowSlimeOnPanel(SlimeAwardedPanel, e, "AvailableImage", "AwardedName");
        var play = GameUtils.FindDeepChild(SlimeAwardedPanel, "AwardedPlayButton")?.GetComponent<Button>();
        if (play != null)
        {
            play.onClick.RemoveAllListeners();
            play.onClick.AddListener(() =>
            {
                SlimeAwardedPanel.SetActive(false);
                if (!IsChangeInProgress) OnBeforeChangeSlime(e);
            });
        }
        SlimeAwardedPanel.SetActive(true);
    }
}
