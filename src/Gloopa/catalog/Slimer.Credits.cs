using System.Globalization;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

// The balance: what playing pays, the balance pill, and the two video offers that speed it up or lend
// the magic slime.
public partial class Slimer
{
    /// <summary>Credits per earning event, times the coin-speed level.</summary>
    public const int MOVEMENT_CREDIT = 120;
    /// <summary>Total slime velocity (per frame, summed over the vertices) above which the slime moves on its own.</summary>
    public const float SELF_MOVING_VELOCITY = 2.5f;
    /// <summary>Balances from which the coin-speed offer shows at level 1 and at level 5.</summary>
    public const int COIN_SPEED_OFFER_1 = 10000, COIN_SPEED_OFFER_5 = 30000;

    /// <summary>
    /// Seconds of play with the slime moving, summed as the movement pays; the rating prompt waits for
    /// three minutes of it and the first frame-rate report for more than 3 seconds.
    /// </summary>
    public float slimeMoveTime;

    /// <summary>The player's coins: balance, coin speed, the pill's next pop, play not yet paid.</summary>
    public readonly Wallet wallet;

    /// <summary>The player's balance in coins, 0 or more.</summary>
    public int credits => wallet.credits;

    public int GetCredits() => wallet.credits;

    /// <summary>The one text form of credit amounts: digits grouped by the current locale, no decimals.</summary>
    public static string FormatCredit(int credit) => string.Format(CultureInfo.CurrentCulture, "{0:n0}", credit);

    /// <summary>The only way the balance changes; a negative amount spends. Stored at once.</summary>
    public void AddCredits(int count)
    {
        bool pop = wallet.Add(count);
        if (CreditText != null) CreditText.text = FormatCredit(credits);
        if (!pop) return;
        if (isCurrencyActive && (InfoPanel?.activeInHierarchy ?? false)) InfoPanelAnim?.SetTrigger("Pop");
        if (publisher.getReward() && credits >= COIN_SPEED_OFFER_1)
        {
            int lv = CoinSpeedLv;
            if (lv <= 4 || (credits >= COIN_SPEED_OFFER_5 && lv <= 9)) ShowCoinSpeedOffer();
        }
    }

    /// <summary>Whether anything but free play is on: nothing earns while it is.</summary>
    private bool IsEarningPaused => FunState || isCreateActive || guideManager.guiding || isVideoShowing;

    /// <summary>
    /// The movement payout, once a frame after the physics: every second the slime is played pays
    /// <see cref="MOVEMENT_CREDIT"/> times the coin speed, the fraction carried over.
    /// </summary>
    public void CalculateCredits(float totalSlimeVelocity)
    {
        bool played = isFingerActive || (totalSlimeVelocity > SELF_MOVING_VELOCITY && !(OnboardPanel?.activeInHierarchy ?? false));
        bool playersOwn = wallet.IsPlayersOwn(isFingerActive, played, now);
        if (playersOwn && !IsEarningPaused)
        {
            float dt = ctx.time.deltaTime;
            slimeMoveTime += dt;
            for (int due = wallet.PlayFor(dt); due > 0; due--) AddCredits(CoinSpeedLv * MOVEMENT_CREDIT);
        }
        if (isCurrencyActive && (InfoPanel?.activeInHierarchy ?? false)) InfoPanelAnim?.SetBool("IsActive", played);
    }

    // ---- coin speed ----

    /// <summary>Fills the offer with the step it would take and shows it.</summary>
    private void ShowCoinSpeedOffer()
    {
        if (CoinSpeedPanel == null) return;
        int lv = CoinSpeedLv;
        SetPanelText(CoinSpeedPanel, "CoinSpeedFrom", "×" + lv);
        SetPanelText(CoinSpeedPanel, "CoinSpeedTo", "×" + NextCoinSpeed(lv));
        CoinSpeedPanel.SetActive(true);
    }

    /// <summary>The level a coin-speed step leads to: 1 → 5 → 10, and no further.</summary>
    public static int NextCoinSpeed(int level) => level == 5 ? 10 : level == 1 ? 5 : level;

    /// <summary>The reward of the coin-speed video.</summary>
    public void CoinSpeedStep()
    {
        Log.Message("免费金币增速");
        CoinSpeedLv = NextCoinSpeed(CoinSpeedLv);
    }

    public void OnCoinSpeedRewardClick() => publisher.openVideo(() =>
    {
        CoinSpeedStep();
        CoinSpeedPanel?.SetActive(false);
    }, "video.reward.coinspeed");

    public void OnCoinSpeedClose() => CoinSpeedPanel?.SetActive(false);

    // ---- magic slime ----

    /// <summary>Opens the magic-slime offer (its button sits on the selection screen).</summary>
    public void OnMagicSlimeShow()
    {
        if (MagicSlimePanel == null || magicSlime == null) return;
        ShowSlimeOnPanel(MagicSlimePanel, magicSlime, "MagicSlimeImage", "MagicSlimeName");
        MagicSlimePanel.SetActive(true);
    }

    public void OnMagicSlimeClose() => MagicSlimePanel?.SetActive(false);

    /// <summary>A video lends the magic slime until the next start, without buying it.</summary>
    public void OnMagicSlimeRewardClick() => publisher.openVideo(() =>
    {
        Log.Message("免费体验魔幻史莱姆");
        if (magicSlime == null) return;
        // The selection screen may be showing: the trial plays at once, as a pick from the list would.
        SlimeSelectPanel?.SetActive(false);
        OnBeforeChangeSlime(magicSlime);
        MagicSlimePanel?.SetActive(false);
    }, "video.reward.magic");

    /// <summary>The offer's button shows only while the magic slime is not the player's own.</summary>
    private void UpdateMagicSlimeButton()
    {
        var button = canvas == null ? null : GameUtils.FindDeepChild(canvas, "MagicSlimeButton");
        if (button == null) return;
        bool offer = magicSlime != null && !magicSlime.IsPurchased && slimeName != magicSlime.name;
        button.SetActive(offer);
        if (offer && GameUtils.FindDeepChild(button, "MagicSlimeButtonIcon")?.GetComponent<RawImage>() is { } icon)
            icon.texture = magicSlime!.texture ?? LoadIcon(magicSlime.name);
    }

    // ---- shared by the dialogs ----

    private static void SetPanelText(Node? panel, string nodeName, string text)
    {
        var t = GameUtils.FindDeepChild(panel, nodeName)?.GetComponent<Text>();
        if (t != null) t.text = text;
    }

    /// <summary>A dialog's picture and name of the slime: its icon, and its name in the current language.</summary>
    private void ShowSlimeOnPanel(Node panel, SlimeUIElement e, string imageNode, string nameNode)
    {
        var raw = GameUtils.FindDeepChild(panel, imageNode)?.GetComponent<RawImage>();
        if (raw != null) raw.texture = e.texture ?? LoadIcon(e.name);
        var name = GameUtils.FindDeepChild(panel, nameNode);
        if (name == null) return;
        var text = name.GetComponent<Text>();
        if (text != null) text.text = e.shownLabel.Length > 0 ? GameUtils.ToVisualOrder(e.shownLabel) : e.isUser ? "" : e.name;
        // A slime with a label of its own is called by it; built-in slimes by the language table.
        var loc = name.GetComponent<LocalizationText>() ?? name.AddComponent(new LocalizationText());
        loc.key = e.shownLabel.Length > 0 || e.isUser ? "" : "slime." + e.name;
        loc.Refresh(localization);
    }
}

public partial class Slimer
{
    /// <summary>The coin-speed level (1, 5 or 10); kept by the wallet.</summary>
    public int CoinSpeedLv
    {
        get => wallet.CoinSpeedLv;
        set => wallet.CoinSpeedLv = value;
    }
}
