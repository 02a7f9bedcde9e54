using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.Shell;
using Gloopa.Tests.Sim;

namespace Gloopa.Tests.Catalog;

/// <summary>What playing pays, the balance pill and the two offers.</summary>
public sealed class CreditsTests : IDisposable
{
    private readonly MemorySettings _prefs = new();

    public CreditsTests()
    {
    }

    public void Dispose()
    {
    }

    /// <summary>A bare slime with a balance pill and an onboarding hint it can consult.</summary>
    private static Slimer PlayedSlime(SlimeRig rig, bool onboardShown)
    {
        var s = rig.slimer;
        s.InfoPanel = new Node("InfoPanel", rig.ctx.scene.root);
        s.InfoPanelAnim = s.InfoPanel.AddComponent(new Animator());
        s.OnboardPanel = new Node("OnboardPanel", rig.ctx.scene.root);
        s.OnboardPanel.SetActive(onboardShown);
        return s;
    }

    // frame time, frames, level, finger moving it, total velocity, hint shown, what else is open, credits, carried seconds
    [Theory]
    [InlineData(0.5f, 5, 1, true, 0f, false, "", 240, 0.5f)]          // 2.5 s at level 1
    [InlineData(2.3f, 1, 5, true, 0f, false, "", 1200, 0.3f)]         // a 2.3 s stall at level 5 pays twice
    [InlineData(0.5f, 5, 10, true, 0f, false, "", 2400, 0.5f)]
    [InlineData(0.5f, 5, 1, true, 0f, false, "guide", 0, 0f)]
    [InlineData(0.5f, 5, 1, true, 0f, false, "workshop", 0, 0f)]
    [InlineData(0.5f, 5, 1, true, 0f, false, "fun", 0, 0f)]
    [InlineData(0.5f, 5, 1, false, 3f, true, "", 0, 0f)]              // moving on its own under the hint
    [InlineData(0.5f, 5, 1, true, 3f, true, "", 240, 0.5f)]           // a finger under the hint
    [InlineData(0.5f, 5, 1, false, 3f, false, "", 0, 0f)]             // moving on its own, nobody touching it
    [InlineData(0.5f, 5, 1, true, 0f, false, "show", 0, 0f)]          // the slime show plays, not the player
    [InlineData(0.5f, 5, 1, false, 2.5f, false, "", 0, 0f)]           // at rest
    public void Movement_pays_every_second_of_play(float dt, int frames, int level, bool finger, float velocity,
        bool hint, string open, int expected, float carried)
    {
        var rig = new SlimeRig(prefs: _prefs);
        var s = PlayedSlime(rig, hint);
        s.CoinSpeedLv = level;
        s.guideManager.guiding = open == "guide";
        s.creation.isCreateActive = open == "workshop";
        s.FunState = open == "fun";
        if (open == "show") s.PlayVideoShow(100, "", () => { });
        int before = s.credits;
        for (int k = 0; k < frames; k++)
        {
            rig.ctx.time.Advance(dt);
            s.isFingerActive = finger;
            s.CalculateCredits(velocity);
        }
        Assert.Equal(expected, s.credits - before);
        Assert.Equal(carried, s.wallet.subCredit, 3);
        // The pill follows the play whatever pays.
        Assert.Equal(finger || (velocity > 2.5f && !hint), s.InfoPanelAnim!.GetBool("IsActive"));
        Assert.Equal(s.credits, _prefs.GetInt("credits"));
    }

    [Fact]
    public void A_wobble_pays_only_just_after_the_players_push()
    {
        var rig = new SlimeRig();
        var s = PlayedSlime(rig, false);
        void Frames(int n, bool finger)
        {
            for (int k = 0; k < n; k++)
            {
                rig.ctx.time.Advance(0.1f);
                s.isFingerActive = finger;
                s.CalculateCredits(3f);
            }
        }
        Frames(5, true);           // half a second of the player's drag
        Frames(10, false);         // let go: it wobbles on; the first second of that is still their push
        Assert.Equal(120, s.credits);
        Frames(90, false);         // nine more seconds of a slime that moves all by itself
        Assert.Equal(120, s.credits);
    }

    [Fact]
    public void Lifts_pay_at_most_every_half_second_and_the_demo_finger_never()
    {
        var rig = new SlimeRig(prefs: _prefs);
        var s = PlayedSlime(rig, false);
        var c = rig.ScreenOf(20, 20);
        void Tap()
        {
            rig.Down(0, c.X, c.Y);
            rig.Step();
            rig.Up(0);
            rig.Step();
        }
        rig.Step(40);
        Tap();
        Assert.Equal(120, s.credits);
        Tap();                    // two frames later: within half a second
        Assert.Equal(120, s.credits);
        rig.Step(30);
        Tap();
        Assert.Equal(240, s.credits);

        // The onboarding hand presses and lifts: no pay.
        s.OnboardPanel!.SetActive(true);
        s.DemoFinger = new Node("DemoFinger", s.OnboardPanel);
        s.DemoFingerScreenPointSource = () => c;
        rig.Step(40);
        s.DemoFinger.localScale = new Vector3(1, 1, 0.5f);
        rig.Step(3);
        s.DemoFinger.localScale = Vector3.One;
        rig.Step(3);
        Assert.Equal(240, s.credits);
    }

    // balance before, last pop, level, videos offered, gain: popped, offer shown
    [Theory]
    [InlineData(9500, 8900, 1, true, 600, true, true)]
    [InlineData(9500, 9100, 1, true, 600, false, false)]
    [InlineData(9500, 8900, 1, false, 600, true, false)]     // no videos: no offer
    [InlineData(20000, 18800, 5, true, 600, true, false)]    // level 5 waits for 30000
    [InlineData(29500, 28300, 5, true, 600, true, true)]
    [InlineData(40000, 38800, 10, true, 600, true, false)]   // nothing beyond level 10
    [InlineData(12000, 11900, 1, true, -500, true, true)]    // spending always pops and checks
    public void The_pill_pops_and_the_coin_speed_offer_shows_from_its_thresholds(int balance, int lastPop, int level, bool videos,
        int gain, bool pops, bool offers)
    {
        using var rig = new CatalogRig("_default\n").Started();
        var s = rig.slimer;
        s.CoinSpeedPanel = new Node("CoinSpeedPanel", s.canvas);
        s.CoinSpeedPanel.SetActive(false);
        rig.bridge.isTest = false;
        rig.bridge.bReward = videos;
        s.CoinSpeedLv = level;
        s.wallet.credits = balance;
        s.wallet.lastPopCredits = lastPop;
        s.AddCredits(gain);
        Assert.Equal(pops ? balance + gain : lastPop, s.wallet.lastPopCredits);
        Assert.Equal(offers, s.CoinSpeedPanel.activeSelf);
    }

    [Theory]
    [InlineData(0, 1, 5)]
    [InlineData(1, 1, 5)]
    [InlineData(5, 5, 10)]
    [InlineData(10, 10, 10)]
    [InlineData(7, 7, 7)]
    public void The_coin_speed_is_stored_and_steps_one_five_ten(int set, int stored, int afterStep)
    {
        var s = new SlimeRig(prefs: _prefs).slimer;
        s.CoinSpeedLv = set;
        Assert.Equal(stored, _prefs.GetInt("coinspeed"));
        Assert.Equal(stored, s.CoinSpeedLv);
        s.CoinSpeedStep();
        Assert.Equal(afterStep, s.CoinSpeedLv);
        // Another player's settings are read afresh.
        Assert.Equal(1, new SlimeRig().slimer.CoinSpeedLv);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(1000000, 10)]
    [InlineData(5, 5)]
    public void A_damaged_stored_coin_speed_reads_within_the_levels(int stored, int read)
    {
        _prefs.SetInt("coinspeed", stored);
        Assert.Equal(read, new SlimeRig(prefs: _prefs).slimer.CoinSpeedLv);
    }

    [Fact]
    public void The_coin_speed_offer_raises_the_level_and_closes_and_the_guides_button_tells_with_a_tip()
    {
        using var rig = new CatalogRig("_default\n").Started();
        var s = rig.slimer;
        s.CoinSpeedPanel = new Node("CoinSpeedPanel", s.canvas);
        s.OnCoinSpeedRewardClick();
        Assert.Equal(5, s.CoinSpeedLv);
        Assert.False(s.CoinSpeedPanel.activeSelf);
        s.guideManager.addCoinSpeed();
        Assert.Equal(10, s.CoinSpeedLv);
        Assert.Contains("showTip:金币产出速度以提升", rig.bridge.calls);
    }

    [Fact]
    public void The_magic_slime_trial_plays_it_unbought_until_the_next_start()
    {
        using var rig = new CatalogRig("_default\nmagicat;5000\n").Started();
        rig.AddRecipe("magicat");
        var s = rig.slimer;
        s.OnMagicSlimeRewardClick();
        rig.Step(8);
        Assert.Equal("magicat", s.slimeName);
        Assert.Equal(-1, rig.Entry("magicat").UsageValue);
        Assert.Equal(0, s.credits);

        using var again = new CatalogRig("_default\nmagicat;5000\n", samePlayer: rig).Started();
        Assert.Equal("_default", again.slimer.slimeName);
    }

    [Fact]
    public void Moving_time_counts_so_the_first_frame_rate_report_and_the_rating_offer_can_come()
    {
        var prefs = _prefs;
        using var rig = new CatalogRig("_default\n", prefs).Started();
        var s = rig.slimer;
        rig.Step(2);
        Assert.True(s.isFirstRun);
        s.OnboardPanel?.SetActive(false);
        // Drag the slime round and round for 12 seconds.
        // Clear of the test screen's controls in the middle of the window.
        var c = new Vector2(110, 150);
        var touches = rig.ctx.input.touches;
        rig.host.BeforeFrame = f =>
        {
            touches.Clear();
            float a = f * 0.2f;
            touches.Add(new RawTouch(1, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 60));
        };
        rig.Step(12 * 60);
        Assert.True(s.slimeMoveTime > 10, "moving time " + s.slimeMoveTime + " play " + s.isPlayMode() + " fingers " + rig.ctx.touch.currentFingers.Count + " active " + s.isFingerActive + " busy " + s.BusyPanel?.activeInHierarchy);
        Assert.Single(rig.Events("FirstFPS"));
        Assert.False(s.isFirstRun);

        // Three minutes of play, a day after the first start: the selection offers the rating.
        s.slimeMoveTime = 181;
        rig.clock.Advance(TimeSpan.FromDays(2));
        s.OnShowSlimeSelection();
        // The offer starts the count again: only an offered rating sets it back to 0.
        Assert.Equal(0, s.slimeMoveTime);
    }
}
