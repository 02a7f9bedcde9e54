/*
 * Runs the desktop's video offers in a FunRig with a two-second show and checks when, and whether,
 * each reward arrives. Flow prepares the state an offer needs and returns two delegates: one asks
 * for the video, the other tells whether its reward was given. A test takes that pair, makes the
 * request, steps the host by a number of frames from Frames, and then asks again. The constructor
 * has to put the DesktopPublisher in place before any request is made.
 */
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.FunArea;

namespace Gloopa.Tests.Shell;

/// <summary>
/// The desktop's rewarded video is the slime show: every offer pays exactly what a watched video pays,
/// and only once the show ran to its end.
/// </summary>
public sealed class VideoShowTests : IDisposable
{
    /// <summary>
    /// Short enough to step through frame by frame: 120 frames at 60 a second.
    /// </summary>
    private const float SECONDS = 2f;
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so levels, guesses and purchases
    /// changed by one case don't reach the next.
    /// </summary>
    private readonly FunRig _g = new();

    /// <summary>
    /// Kept beside the rig so that a test can set noVideo on it.
    /// </summary>
    private readonly DesktopPublisher _desktopHost;

    public VideoShowTests()
    {
        _g.slimer.publisher.isTest = false;
        // The desktop's own host, answering with the show.
        _g.slimer.publisher.host = _desktopHost = new DesktopPublisher(new RewardNode(_g.slimer.publisher), () => { }) { slimer = _g.slimer };
        _g.slimer.build.videoSeconds = SECONDS;
    }

    public void Dispose()
    {
        _g.Dispose();
    }

    private Slimer s => _g.slimer;

    /// <summary>Each offer: what asks for the video, and whether its reward has been given.</summary>
    private (Action request, Func<bool> granted) Flow(string flow)
    {
        // Taken when Flow is called, not when the video is asked for, so Flow must come before the
        // request. Each case also leaves its offer unpaid, so that granted starts out false.
        int before = s.credits;
        switch (flow)
        {
            case "coin speed":
                s.CoinSpeedLv = 1;
                return (s.OnCoinSpeedRewardClick, () => s.CoinSpeedLv == 5);
            case "locked slime":
            {
                // Two things are checked: the slime is owned, and the credits are what they were,
                // so the video paid and not the purse.
                var e = s.nameToSlimeDict["honey-glass"];
                return (() => s.OnSlimeCardClick(e), () => e.IsPurchased && s.credits == before);
            }
            case "video slime":
            {
                var e = s.nameToSlimeDict["dark-orange"];
                return (() => s.OnSlimeCardClick(e), () => e.IsPurchased);
            }
            case "guess charge":
                // With no guess left, a single one afterwards must have come from the video.
                s.guessingGame.AvailableGuesses = 0;
                return (s.OnAwardedVideoGuessClick, () => s.guessingGame.AvailableGuesses == 1);
            case "ten times":
                s.guessingGame.isGuessActive = true;
                return (() => s.guessingGame.OnGuessRewardClick(1), () => s.credits == before + GuessingGame.VIDEO_REWARD);
            case "mini-games":
            {
                // The lock is switched on here because its going away is the sign of the reward.
                var lockNode = _g.Find("FunButtonLock");
                lockNode.SetActive(true);
                return (s.guideManager.unlockFunButton, () => !lockNode.activeSelf);
            }
            default: throw new ArgumentException(flow);
        }
    }

    /// <summary>
    /// Each name must have a case in Flow, which throws on others.
    /// </summary>
    public static TheoryData<string> Flows => new() { "coin speed", "locked slime", "video slime", "guess charge", "ten times", "mini-games" };

    /// <summary>
    /// Rounded up, so that a part of a frame counts as a whole one: 2 seconds give 120, and 0.51
    /// seconds give 31.
    /// </summary>
    private int Frames(float seconds) => (int)MathF.Ceiling(seconds * 60);

    [Theory]
    [MemberData(nameof(Flows))]
    public void Each_offer_pays_only_once_the_show_has_run_to_its_end(string flow)
    {
        var (request, granted) = Flow(flow);
        // Remembered before the request, because the show hides this panel and the end of the test
        // compares with it.
        bool playShown = _g.Shown("RecPanel");
        request();
        Assert.True(s.isVideoShowing);
        Assert.True(_g.Shown("VideoShowPanel"));
        Assert.False(_g.Shown("RecPanel"));
        var title = _g.Find("VideoShowTitle").GetComponent<Text>()!.text;
        // The title names this reward, not the generic one.
        Assert.False(string.IsNullOrEmpty(title));
        Assert.NotEqual(_g.slimer.localization.GetValue("video.reward.test"), title);

        // 110 of the 120 frames: close to the end, and still unpaid.
        _g.host.Step(Frames(SECONDS) - 10);
        Assert.False(granted());
        Assert.True(s.isVideoShowing);

        // Reaches frame 130, ten past the end, so a frame of rounding either way doesn't matter.
        _g.host.Step(20);
        Assert.True(granted());
        Assert.False(s.isVideoShowing);
        Assert.False(_g.Shown("VideoShowPanel"));
        // What the show covered is back (the guessing game's reward then leaves for play on its own,
        // and the mini-games' unlock opens the fun area the player tapped for).
        if (flow is not ("ten times" or "mini-games")) Assert.Equal(playShown, _g.Shown("RecPanel"));
    }

    [Theory]
    [InlineData("coin speed", "skip")]
    [InlineData("locked slime", "skip")]
    [InlineData("ten times", "skip")]
    [InlineData("mini-games", "escape")]
    [InlineData("guess charge", "escape")]
    [InlineData("coin speed", "no video")]
    [InlineData("locked slime", "no video")]
    [InlineData("guess charge", "no video")]
    public void A_skipped_closed_or_missing_show_pays_nothing(string flow, string way)
    {
        var (request, granted) = Flow(flow);
        _desktopHost.noVideo = way == "no video";
        request();
        // Half a second in, a quarter of the show, so a skip or Escape meets it while it is
        // running.
        _g.host.Step(30);
        switch (way)
        {
            case "skip":
                _g.Tap("VideoShowSkip");
                break;
            case "escape":
                // The key stays down for one whole step, so the game has a frame in which to see
                // it.
                _g.ctx.input.PressKey(Key.Escape);
                _g.host.Step();
                _g.ctx.input.ReleaseKey(Key.Escape);
                break;
            case "no video":
                Assert.False(s.isVideoShowing);
                Assert.True(_g.Shown("NotificationPanel"));
                Assert.Equal(_g.slimer.localization.GetValue("video.unavailable"), s.lastNotification);
                break;
        }
        Assert.False(s.isVideoShowing);
        // 360 frames, three times the show's length: a show that was only hidden and still running
        // would have paid by now.
        _g.host.Step(Frames(SECONDS * 3));
        Assert.False(granted());
        Assert.False(_g.Shown("VideoShowPanel"));
    }

    [Fact]
    public void The_slime_plays_by_itself_through_the_show_and_earns_nothing()
    {
        int credits = s.credits;
        // Vector3 is a value type, so the clone holds the positions themselves and stays put when
        // the slime moves.
        var rest = (Vector3[])s.newPos.Clone();
        s.OnCoinSpeedRewardClick();
        float moved = 0;
        // 115 frames, five short of the end, so the show is still on when the checks below are
        // made.
        for (int k = 0; k < Frames(SECONDS) - 5; k++)
        {
            _g.host.Step();
            // The greatest distance over all frames is kept, since the slime may be back near its
            // rest when the loop ends.
            for (int i = 0; i < rest.Length; i++) moved = MathF.Max(moved, Vector3.Distance(rest[i], s.newPos[i]));
        }
        Assert.True(s.isVideoShowing);
        Assert.True(moved > 0.05f, $"the show's fingers moved the slime by {moved}");
        Assert.Equal(credits, s.credits);
        // The ring has gone most of the way round.
        var lit = Enumerable.Range(0, Slimer.SHOW_RING_DOTS)
            .Count(i => _g.Find("RingDot" + i).GetComponent<Image>()!.color.r > 0.99f);
        // About 96 percent of the time has passed, so at least three quarters of the dots are lit
        // and at least one is not.
        Assert.InRange(lit, Slimer.SHOW_RING_DOTS * 3 / 4, Slimer.SHOW_RING_DOTS - 1);
    }

    [Fact]
    public void A_second_request_during_a_show_takes_its_place()
    {
        var (coins, coinsGranted) = Flow("coin speed");
        var (guess, guessGranted) = Flow("guess charge");
        coins();
        // Sixty frames of the first show. The 65 after the second request go past frame 120, where
        // the first would have paid, but leave the second only just over half done.
        _g.host.Step(Frames(SECONDS / 2));
        guess();
        Assert.Equal(_g.slimer.localization.GetValue("video.reward.guess"), _g.Find("VideoShowTitle").GetComponent<Text>()!.text);
        _g.host.Step(Frames(SECONDS / 2) + 5);
        Assert.False(guessGranted());      // the replacing show starts from the beginning
        _g.host.Step(Frames(SECONDS / 2) + 5);
        Assert.True(guessGranted());
        // The replaced request is dropped, not put off: its reward is still missing after the
        // second show has paid.
        Assert.False(coinsGranted());
    }

    [Fact]
    public void Zero_seconds_pays_at_once()
    {
        // Replaces the length set by the constructor. The host is not stepped here, so the reward
        // has to come within the request itself.
        _g.slimer.build.videoSeconds = 0;
        var (request, granted) = Flow("coin speed");
        request();
        Assert.False(s.isVideoShowing);
        Assert.True(granted());
    }
}
