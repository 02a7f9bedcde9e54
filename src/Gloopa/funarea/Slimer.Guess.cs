using Gloopa.Engine;

namespace Gloopa;

// The fun area's side of the guessing game: starting it, the charge display and the video charge.
public partial class Slimer
{
    private int _shownGuessCount = int.MinValue, _shownGuessSeconds = int.MinValue;

    /// <summary>The fun area's guessing button: a game when a charge is left, else the video offer.</summary>
    public void OnGuessClick()
    {
        var game = guessingGame;
        if (game.GetAvailableGuessCount() > 0)
        {
            FunAreaPanel?.SetActive(false);
            game.Init();
            GuessUnavailablePanel?.SetActive(false);
            return;
        }
        AnalyticsEvent("GuessUnavailable", new Dictionary<string, object>());
        if (GuessUnavailablePanel != null)
        {
            var button = GameUtils.FindDeepChild(GuessUnavailablePanel, "AwardButton");
            var b = button?.GetComponent<Engine.UI.Button>();
            b?.onClick.RemoveAllListeners();
            GameUtils.FindDeepChild(GuessUnavailablePanel, "DescriptionAward")?.SetActive(true);
            b?.onClick.AddListener(OnAwardedVideoGuessClick);
            button?.SetActive(true);
            GuessUnavailablePanel.SetActive(true);
        }
        OnChangeState(8);
    }

    public void OnAwardedVideoGuessClick()
    {
        publisher.openVideo(() =>
        {
            Log.Message("免费小游戏");
            AllowGuess(true);
        }, "video.reward.guess");
    }

    public void AllowGuess(bool isAdOk)
    {
        GuessUnavailablePanel?.SetActive(false);
        if (!isAdOk)
        {
            ShowNotification("Error: Video Unavailable");
            return;
        }
        guessingGame.CreditGuess();
        GuessAwardedPanel?.SetActive(true);
    }

    /// <summary>
    /// The guessing card's charges while the fun area is open: the badge with the count, or the
    /// indicator with the recharge countdown. Texts change only when their value does, so an open
    /// fun area costs no garbage per frame.
    /// </summary>
    public void UpdateChallengeData()
    {
        if (!(FunAreaPanel?.activeInHierarchy ?? false)) return;
        var game = guessingGame;
        if (IsEditorKey(Key.LeftShift)) game.CreditGuess();
        int count = game.GetAvailableGuessCount();
        if (count <= 0)
        {
            GuessUnavailableIndicator?.SetActive(true);
            GuessAvailBadge?.SetActive(false);
            int s = game.GetSecondsToNextGuess();
            if ((s != _shownGuessSeconds || count != _shownGuessCount) && GuessTimerText != null)
                GuessTimerText.text = GuessingGame.FormatCountdown(s);
            _shownGuessSeconds = s;
        }
        else
        {
            GuessUnavailableIndicator?.SetActive(false);
            GuessAvailBadge?.SetActive(true);
            GuessUnavailablePanel?.SetActive(false);
            if (count != _shownGuessCount && GuessAvailableCounter != null)
                GuessAvailableCounter.text = "+" + count;
        }
        _shownGuessCount = count;
    }
}
