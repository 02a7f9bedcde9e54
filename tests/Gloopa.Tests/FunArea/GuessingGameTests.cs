/*
 * Tests the guessing game's rules on two levels. Bare builds the game alone on settings and a
 * clock that the test holds, and serves the tests of stored charges and their recharge. The
 * whole-game tests use FunRig, tapping the fun area open first, then the game, then a colour, and
 * then stepping frames through the stirring and the spiral to the result panel. Picking a colour
 * spends a charge. Up to two charges are held, and an empty store gets both back 300 seconds after
 * its stored reference time.
 */
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.Catalog;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.FunArea;

public sealed class GuessingGameTests
{
    /// <summary>
    /// Bare's clocks begin at this instant, and so does FunRig's when it is given no start, so
    /// expected times can be written as offsets from it.
    /// </summary>
    private static readonly DateTime T0 = CatalogRig.Start;

    /// <summary>The game on its own, with stored settings and a clock the test owns.</summary>
    private static (GuessingGame game, ManualClock clock) Bare(ISettings prefs)
    {
        var clock = new ManualClock(T0);
        // The slimer is only constructed here, and its Start is not called. The game reads and
        // writes the caller's settings, so a second call on the same store acts as a restart of
        // the game.
        var slimer = new Slimer(new EngineContext(CatalogRig.RepoAssets, clock), new GameServices(prefs));
        return (new GuessingGame(slimer), clock);
    }

    /// <summary>
    /// Each returned charge moves the stored reference on by 300 s. With 0 stored and a reference
    /// 360 s old, two charges move it 600 s, to 240 s ahead of now, yet the wait still reads 300.
    /// With 1 stored and 120 s gone, nothing moves and 300 - 120 = 180 s remain.
    /// </summary>
    [Theory]
    // stored charges, seconds since the clock's reference, charges read, seconds to the next, stored reference moved by (s)
    [InlineData(0, 299, 0, 1, 0)]          // the countdown shows 00:01: not yet
    [InlineData(0, 300, 2, 300, 600)]      // the moment it shows 00:00 both come back at once
    [InlineData(0, 360, 2, 300, 600)]
    [InlineData(1, 120, 1, 180, 0)]        // a running clock
    [InlineData(2, 5000, 2, 0, 0)]         // full stays full
    [InlineData(7, 0, 2, 300, 0)]          // a damaged stored count reads as the most there can be
    [InlineData(-3, 10, 0, 290, 0)]
    [InlineData(0, -3600, 0, 300, -3600)]  // a reference in the future (a clock set back) restarts from now
    public void ChargesAreCountedClampedAndRechargedTogether(int stored, int secondsAgo, int count, int toNext, int moved)
    {
        var prefs = new MemorySettings();
        var (game, clock) = Bare(prefs);
        // The count goes straight into the settings under its key, so that 7 and -3 are met by the
        // reading code as damaged stored values.
        prefs.SetInt("GuessAvailableCount", stored);
        var last = T0.AddSeconds(-secondsAgo);
        game.LastGuessTime = last;
        Assert.Equal(count, game.GetAvailableGuessCount());
        Assert.Equal(toNext, game.GetSecondsToNextGuess());
        // Checked after both reads, because reading the count is what recharges the game and moves
        // the reference.
        Assert.Equal(last.AddSeconds(moved), game.LastGuessTime);
        _ = clock;
    }

    [Fact]
    public void SpendingAChargeKeepsARunningClockAndRestartsARunOutOne()
    {
        var (game, clock) = Bare(new MemorySettings());
        // Two full charges, the last recharge ten minutes ago: the clock starts again from now, and the
        // charge comes back when its countdown reaches 00:00, to the second.
        game.LastGuessTime = T0.AddMinutes(-10);
        // Ten minutes is past the 300 s wait, so the old reference can't be kept: it would make
        // the spent charge due again at once. Spending therefore moves it to now.
        game.ChargeGuess();
        Assert.Equal(1, game.AvailableGuesses);
        Assert.Equal(T0, game.LastGuessTime);
        // One second short of the 300 s wait, so the spent charge is still missing and the
        // countdown has exactly one second to show.
        clock.Advance(TimeSpan.FromSeconds(299));
        Assert.Equal(1, game.GetAvailableGuessCount());
        Assert.Equal("00:01", GuessingGame.FormatCountdown(game.GetSecondsToNextGuess()));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(2, game.GetAvailableGuessCount());

        // A clock with 120 s left keeps its reference.
        game.AvailableGuesses = 1;
        // 180 of the 300 seconds have passed. Spending the last charge must not begin the wait
        // again, or a player would lose the time already waited.
        var running = clock.UtcNow.AddSeconds(-180);
        game.LastGuessTime = running;
        game.ChargeGuess();
        Assert.Equal(0, game.AvailableGuesses);
        Assert.Equal(running, game.LastGuessTime);

        game.AvailableGuesses = 2;
        // A credit on top of two charges is dropped, as two is the most the game holds.
        game.CreditGuess();
        Assert.Equal(2, game.AvailableGuesses);
    }

    [Fact]
    public void TheRechargeClockRunsOnAcrossARestart()
    {
        var dir = TempFolder.Make("guess");
        Directory.CreateDirectory(dir);
        try
        {
            var db = Path.Combine(dir, "settings.db");
            // The block disposes the first settings before the second open the same file, so what
            // the second game reads has to come from the disk.
            using (var first = new SqliteSettings(db))
            {
                var (game, _) = Bare(first);
                game.ChargeGuess();
                game.ChargeGuess();
                Assert.Equal(0, game.GetAvailableGuessCount());
            }
            // The game is started again four minutes later: the clock kept running while it was closed.
            using var second = new SqliteSettings(db);
            var (again, clock) = Bare(second);
            // The new clock starts at T0 again, the moment the charges were spent, so this advance
            // stands for the time the game was closed. After 240 s, 60 remain; two more minutes
            // make 360 s, past the wait, and both charges are back.
            clock.Advance(TimeSpan.FromMinutes(4));
            Assert.Equal(0, again.GetAvailableGuessCount());
            Assert.Equal(60, again.GetSecondsToNextGuess());
            clock.Advance(TimeSpan.FromMinutes(2));
            Assert.Equal(2, again.GetAvailableGuessCount());
        }
        finally
        {
            // The SQLite library pools connections and can keep the file open after they are
            // disposed. Clearing the pools lets go of it, as an open file can't be deleted on
            // every system.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            TempFolder.Remove(dir);
        }
    }

    [Fact]
    public void ADamagedStoredClockIsReplacedOnceAndTheChargesStillCount()
    {
        var prefs = new MemorySettings();
        var (game, _) = Bare(prefs);
        prefs.SetInt("GuessAvailableCount", 0);
        prefs.SetString("LastChallengeTime", "yesterday-ish");
        var log = Gloopa.Tests.Sim.LivingKit.CaptureLog(() =>
        {
            // The count is read many times over, but one warning is expected: the first read
            // stores a valid time in place of the text, so later reads find nothing to complain
            // about.
            for (int k = 0; k < 60; k++) Assert.Equal(0, game.GetAvailableGuessCount());
        });
        Assert.Single(log, l => l.level == LogLevel.Warning);
        // The replacement is the current time, so the damaged clock hands out no charge and a full
        // 300 s wait begins.
        Assert.Equal(T0, game.LastGuessTime);
        Assert.Equal(300, game.GetSecondsToNextGuess());
    }

    [Fact]
    public void AGuessScreenWithTooFewColoursLeavesTheGameUnstartedAndTheFunAreaOpen()
    {
        using var g = new FunRig();
        var options = g.Find("GuessColorOptions");
        // Three options stay, one below the minimum of four. They are removed before the game is
        // opened, and ToList takes a copy so the loop does not walk the live child list while its
        // nodes are destroyed.
        foreach (var c in options.children.Skip(3).ToList()) c.Destroy();
        g.Tap("FunButton");
        var log = Gloopa.Tests.Sim.LivingKit.CaptureLog(() => g.Tap("GuessButton"));
        Assert.Contains(log, l => l.level == LogLevel.Error && l.text.Contains("at least 4 colour options"));
        Assert.False(g.slimer.guessingGame.isGuessActive);
        // A start that is refused must cost the player nothing, so both charges are still there.
        Assert.Equal(2, g.slimer.guessingGame.AvailableGuesses);
        Assert.True(g.Shown("FunAreaPanel"));
        Assert.False(g.Shown("GuessPanel"));
    }

    /// <summary>
    /// 3725 s is 3600 + 2 * 60 + 5, which gives 01:02:05; below an hour the first field is left
    /// out.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(300, "05:00")]
    [InlineData(3725, "01:02:05")]
    public void TheCountdownShowsMinutesAndSecondsAndHoursOnlyWhenThereAreSome(int seconds, string text) =>
        Assert.Equal(text, GuessingGame.FormatCountdown(seconds));

    [Fact]
    public void TheWrongColourIsNeverTheRightOneNorItsNeighbour()
    {
        // With six options and the first correct, the wrong one is one of the three across the list.
        Assert.Equal(new[] { 2, 3, 4 }, Enumerable.Range(0, 3).Select(a => GuessingGame.WrongIndex(0, a, 6)));
        // The list is treated as a ring. Leaving out the correct colour and its two neighbours
        // leaves n - 3 choices, so a runs from 0 to n - 4; four options leave exactly one.
        for (int n = 4; n <= 8; n++)
            for (int c = 0; c < n; c++)
                for (int a = 0; a <= n - 4; a++)
                {
                    int w = GuessingGame.WrongIndex(c, a, n);
                    Assert.InRange(w, 0, n - 1);
                    int gap = Math.Abs(w - c);
                    // A gap of n - 1 joins the two ends of the list, which are neighbours on the
                    // ring: with n = 6 and c = 0, index 5 is refused just as index 1 is.
                    Assert.True(gap > 1 && gap < n - 1, $"n={n} c={c} a={a}: wrong {w}");
                }
    }

    // ------------------------------------------------------------------ whole games

    private static Vector2 SlimeCentre(FunRig g) => new(g.ctx.screenWidth / 2f, g.ctx.screenHeight / 2f);

    /// <summary>Of the slime's texels sampled away from its edge, how many show the hidden colour's hue.</summary>
    private static (int near, int total) HiddenHueTexels(GuessingGame game, Image correct)
    {
        // The material and its texture must exist, so call this only once a game has started.
        var tex = game.guessMaterial!.mainTexture!;
        float hue = GameUtils.GetColorHue(correct.color);
        int near = 0, total = 0;
        for (int y = 16; y < tex.height - 16; y += 8)
            for (int x = 16; x < tex.width - 16; x += 8)
            {
                var hsv = GameUtils.RGBToHSV(tex.GetPixel(x, y));
                total++;
                float d = MathF.Abs(hsv.h - hue);
                // Hue wraps round at 1, so the shorter way counts: 0.98 and 0.02 differ by 0.96
                // directly but by only 0.04 across the wrap. Nearly grey texels are left out,
                // since their hue means little.
                if (MathF.Min(d, 1 - d) < 0.08f && hsv.s > 0.2f) near++;
            }
        return (near, total);
    }

    /// <summary>Opens the fun area and the game, and picks the right or the wrong answer.</summary>
    private static (Image correct, Image chosen) StartAndGuess(FunRig g, bool right)
    {
        g.Tap("FunButton");
        g.Tap("GuessButton");
        Assert.True(g.slimer.guessingGame.isGuessActive);
        Assert.True(g.Shown("GuessColorStartPanel"));
        Assert.Equal("__guess", g.slimer.slimeName);
        // The two buttons carry the right and a wrong colour; find which is which by their swatch.
        var buttons = g.Find("GuessColors").children;
        var options = g.Find("GuessColorOptions").children.Select(c => c.GetComponent<Image>()!).ToList();
        var swatches = buttons.Select(b => GameUtils.FindDeepChild(b, "Color")!.GetComponent<Image>()!.color).ToList();
        // The colours must differ, because the options are looked up by colour below and equal
        // swatches would give the same option for both buttons.
        Assert.NotEqual(swatches[0], swatches[1]);
        Assert.All(swatches, s => Assert.Contains(options, o => o.color == s));
        int rightButton = g.slimer.guessingGame.correctButton;
        // The buttons are indexed 0 and 1, so 1 - rightButton is the other one: with the right
        // answer on button 1, a wrong guess taps button 0.
        int pick = right ? rightButton : 1 - rightButton;
        var chosen = options.First(o => o.color == swatches[pick]);
        var correct = options.First(o => o.color == swatches[rightButton]);
        g.Tap(buttons[pick].name);
        return (correct, chosen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGuessIsStirredRevealedAndRewardedOnlyWhenRight(bool right)
    {
        using var g = new FunRig();
        int credits = g.slimer.credits;
        var (correct, chosen) = StartAndGuess(g, right);
        var game = g.slimer.guessingGame;
        Assert.Equal(right ? "correct" : "wrong", game.guessStatus);
        // One of the two starting charges went when the colour was picked, whether the guess was
        // right or wrong.
        Assert.Equal(1, game.AvailableGuesses);
        Assert.True(g.Shown("GuessPanel/StirSlimePanel"));
        Assert.Equal(chosen.color, g.Find("GuessedColor").GetComponent<Image>()!.color);
        Assert.Equal(0.04f, g.slimer.relativeMovementConstraint);
        // The slime fills the bowl as in the workshop, and the mask around the bowl keeps it round.
        Assert.Equal(Slimer.CREATE_SLIME_SCALE, g.slimer.slimeNode.localScale.X);
        Assert.NotNull(g.Find("GuessBowlHole").GetComponent<BowlMask>());
        Assert.True(g.Shown("GuessPanel/GuessBowlHole"));

        // Sixteen seconds of stirring at 60 frames a second (the last tenth fills by itself), then the spiral.
        g.Stir(60 * 14, SlimeCentre(g));
        // Stir ran 840 circling frames and one more after lifting the finger, about 14 s; the
        // range leaves room for frames that do not count.
        Assert.InRange(game.stirTime, 13.5f, 15.5f);
        g.host.Step(60 * 3 + GuessingGame.MAX_SPIRAL_FRAMES + 2);
        // Passes when the task is gone or done; only a task still running makes the expression
        // non-null.
        Assert.Null(game.stirTask is { isDone: false } ? game.stirTask : null);
        Assert.Equal(GuessingGame.MAX_SPIRAL_FRAMES, game.spiralFrame);
        Assert.False(g.Shown("GuessPanel/StirSlimePanel"));
        Assert.Equal(right, g.Shown("GuessRewardPanel"));
        Assert.Equal(!right, g.Shown("GuessWrongPanel"));
        Assert.Equal(1, g.StateReports(3));
        // The stirring is over: the slime's own feel is back.
        Assert.NotEqual(0.04f, g.slimer.relativeMovementConstraint);

        // The whole slime now shows the hidden colour, its marble kept.
        var (near, total) = HiddenHueTexels(game, correct);
        // Measured against the correct colour in both cases, so a wrong guess must reveal the
        // hidden colour and not the chosen one.
        Assert.True(near > total * 0.9, $"{near} of {total} texels show the hidden hue");

        if (right)
        {
            g.Tap("GuessRewardTakeButton");
            Assert.Equal(credits + GuessingGame.CORRECT_REWARD, g.slimer.credits);
        }
        else
        {
            // The text names the right answer, worked out from the name of the option's node and
            // then localized.
            Assert.Contains(g.slimer.guessingGame.Localized(GuessingGame.ColorText(correct.node.name)), g.Find("GuessWrongText").GetComponent<Text>()!.text);
            g.Tap("GuessWrongDone");
        }
        Assert.False(game.isGuessActive);
        Assert.Equal(1f, g.slimer.slimeNode.localScale.X);
        Assert.True(g.Shown("FunAreaPanel"));
        Assert.False(g.Shown("GuessPanel"));
        Assert.Equal(right ? "correct" : "wrong", g.analytics.Named("GuessDone").Single()["guessStatus"]);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void TheSpiralPaintsTheWholeSlimeWhereverTheBowlStands(int w, int h)
    {
        using var g = new FunRig();
        // The size is set and a frame stepped before anything is tapped, because taps aim at the
        // controls' centres in the current window.
        g.ctx.screenWidth = w;
        g.ctx.screenHeight = h;
        g.host.Step();
        var (correct, _) = StartAndGuess(g, right: true);
        g.host.Step(2);
        var game = g.slimer.guessingGame;
        // Stirred where the slime is: a wide window's bowl stands at the left.
        var middle = g.slimer.MainCamera!.WorldToScreenPoint(Vector3.Zero);
        g.Stir(60 * 14, new Vector2(middle.X, middle.Y));
        g.host.Step(60 * 3 + GuessingGame.MAX_SPIRAL_FRAMES + 2);
        Assert.Equal(GuessingGame.MAX_SPIRAL_FRAMES, game.spiralFrame);
        var (near, total) = HiddenHueTexels(game, correct);
        Assert.True(near > total * 0.9, $"{near} of {total} texels show the hidden hue in a {w}x{h} window");
        // The spiral ends in the slime's middle.
        var last = game.spiralFingerPosition;
        Assert.Equal(middle.X, last.X, 1f);
        Assert.Equal(middle.Y, last.Y, 1f);
    }

    [Fact]
    public void TheVideoRewardPaysTenTimesAndOnlyWhenTheVideoWasWatched()
    {
        using var g = new FunRig();
        var game = g.slimer.guessingGame;
        // The round is marked active by hand, which skips the guessing and stirring and tests the
        // payout alone.
        game.isGuessActive = true;
        int credits = g.slimer.credits;
        // This argument pays nothing and leaves the reward to be claimed, since the call with 1
        // that follows still pays it.
        game.OnGuessRewardClick(7);
        Assert.Equal(credits, g.slimer.credits);
        game.OnGuessRewardClick(1);
        Assert.Contains("openVideo", g.slimer.publisher.calls);
        Assert.Equal(credits + GuessingGame.VIDEO_REWARD, g.slimer.credits);
        Assert.False(game.isGuessActive);
    }

    [Fact]
    public void ClosingMidStirStopsTheStirringAndGivesTheSlimeItsFeelBack()
    {
        using var g = new FunRig();
        float constraint = 0, speed = 0;
        g.Tap("FunButton");
        g.Tap("GuessButton");
        // Both values are read with the game open but before a colour is picked, as the stirring
        // that follows changes the slime's feel.
        constraint = g.slimer.relativeMovementConstraint;
        speed = g.slimer.physicsSpeed;
        g.Tap(g.Find("GuessColors").children[0].name);
        var game = g.slimer.guessingGame;
        // A finger still on the slime while the player closes.
        g.touches.Add(new RawTouch(4, SlimeCentre(g)));
        g.host.Step(30);
        // The same id at a new place is the same finger moved, 30 pixels to the side.
        g.touches[0] = new RawTouch(4, SlimeCentre(g) + new Vector2(30, 0));
        g.host.Step();
        Assert.False(game.stirTask!.isDone);
        game.OnGuessCancel();
        g.host.Step();
        // The task needs the frame stepped after the cancel to come to its end.
        Assert.True(game.stirTask.isDone);
        Assert.Equal(constraint, g.slimer.relativeMovementConstraint);
        Assert.Equal(speed, g.slimer.physicsSpeed);
        // The finger was never lifted, so once the screen is closed it has to count as one that
        // began over the controls.
        Assert.All(g.ctx.touch.currentFingers, f => Assert.True(f.startedOverUi));
        Assert.Single(g.analytics.Named("GuessCancel"));
        Assert.True(g.Shown("FunAreaPanel"));
        // The charge was spent when the colour was picked.
        Assert.Equal(1, game.AvailableGuesses);
    }

    [Fact]
    public void APlayerWhoNeverStirsStaysOnTheStirringScreen()
    {
        using var g = new FunRig();
        g.Tap("FunButton");
        g.Tap("GuessButton");
        g.Tap(g.Find("GuessColors").children[1].name);
        // Seventeen seconds is longer than a whole stir takes, so this shows that stir time grows
        // with a finger's work and not with the clock.
        g.host.Step(60 * 17);
        var game = g.slimer.guessingGame;
        Assert.Equal(0f, game.stirTime);
        Assert.True(g.Shown("GuessPanel/StirSlimePanel"));
        Assert.True(g.Shown("GuessPanel/StirExamplePanel"));
    }

    [Fact]
    public void WithNoChargeLeftTheCardCountsDownAndAVideoGivesOneMore()
    {
        using var g = new FunRig();
        var game = g.slimer.guessingGame;
        game.AvailableGuesses = 0;
        // 60 of the 300 seconds are gone, so the card shows 240 s as 04:00, and 30 s later 210 s
        // as 03:30.
        game.LastGuessTime = g.clock.UtcNow.AddSeconds(-60);
        g.Tap("FunButton");
        g.host.Step();
        Assert.True(g.Shown("GuessUnavailableIndicator"));
        Assert.False(g.Shown("GuessAvailBadge"));
        Assert.Equal("04:00", g.Find("GuessTimer").GetComponent<Text>()!.text);
        g.clock.Advance(TimeSpan.FromSeconds(30));
        g.host.Step();
        Assert.Equal("03:30", g.Find("GuessTimer").GetComponent<Text>()!.text);

        g.Tap("GuessButton");
        Assert.False(game.isGuessActive);
        Assert.True(g.Shown("GuessUnavailablePanel"));
        Assert.Single(g.analytics.Named("GuessUnavailable"));
        Assert.Equal(1, g.StateReports(8));
        g.Tap("AwardButton");
        Assert.False(g.Shown("GuessUnavailablePanel"));
        Assert.True(g.Shown("GuessAwardedPanel"));
        Assert.Equal(1, game.AvailableGuesses);
        // The card's badge and counter are checked after another frame, while the charge itself is
        // there as soon as the button is tapped.
        g.host.Step();
        Assert.True(g.Shown("GuessAvailBadge"));
        Assert.Equal("+1", g.Find("GuessAvailableCounter").GetComponent<Text>()!.text);
    }

    [Fact]
    public void AVideoThatWasNotWatchedGivesNoCharge()
    {
        using var g = new FunRig();
        var game = g.slimer.guessingGame;
        game.AvailableGuesses = 0;
        // The failed outcome is passed in directly, with no video opened: the player gets a
        // notification, and neither the charge nor the award card.
        g.slimer.AllowGuess(false);
        Assert.Equal(0, game.AvailableGuesses);
        Assert.Equal("Error: Video Unavailable", g.slimer.lastNotification);
        Assert.False(g.Shown("GuessAwardedPanel"));
    }
}
