using Gloopa.Engine;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.FunArea;

/// <summary>The fun area's three video offers grant nothing until the host says the video was watched.</summary>
public sealed class FunVideoTests
{
    private static WaitingVideoHost Host(FunRig g)
    {
        var host = new WaitingVideoHost();
        g.slimer.publisher.isTest = false;
        g.slimer.publisher.host = host;
        return host;
    }

    [Fact]
    public void EachVideoOfferWaitsForTheWatchedVideo()
    {
        using var g = new FunRig();
        var host = Host(g);
        var s = g.slimer;
        int credits = s.credits;

        // A charge for a video.
        s.guessingGame.AvailableGuesses = 0;
        s.OnAwardedVideoGuessClick();
        Assert.Equal(1, host.videos);
        Assert.Equal(0, s.guessingGame.AvailableGuesses);
        g.slimer.publisher.RewardSuccess();
        Assert.Equal(1, s.guessingGame.AvailableGuesses);

        // Ten times the guess reward.
        s.guessingGame.isGuessActive = true;
        s.guessingGame.OnGuessRewardClick(1);
        Assert.Equal(credits, s.credits);
        Assert.True(s.guessingGame.isGuessActive);
        g.slimer.publisher.RewardSuccess();
        Assert.Equal(credits + GuessingGame.VIDEO_REWARD, s.credits);

        // Ten times the colouring reward; the reward screen stays until the video is watched.
        var c = s.colorizeSlime;
        Assert.True(g.Shown("FunAreaPanel"));
        // The coin-speed offer that a balance this large brings up, and under it the "one more guess"
        // card from the first video, are still open: the player closes them first.
        s.CoinSpeedPanel?.SetActive(false);
        g.Tap("GuessAwardedOk");
        g.Tap("ColorizeButton");
        Assert.True(c.isActive);
        g.host.Step(12);
        g.Tap("ColorizeDoneButton");
        Assert.True(g.Shown("ColorizeRewardPanel"));
        int before = s.credits;
        g.Tap("ColorizeRewardVideoButton");
        Assert.Equal(before, s.credits);
        Assert.True(g.Shown("ColorizeRewardPanel"));
        g.slimer.publisher.RewardSuccess();
        Assert.Equal(before + 10 * c.RewardCoins, s.credits);
        Assert.False(g.Shown("ColorizePanel"));
        Assert.Equal(3, host.videos);
    }
}
