using System.Numerics;
using Gloopa.Engine.UI;
using Gloopa.Engine;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Tutorial;

public sealed class GuideTests
{
    /// <summary>A real swipe across the middle of the slime.</summary>
    private static void Swipe(ShellGame g)
    {
        // The position is in window pixels: (270, 518.4) in a window of 540 by 960.
        var mid = new Vector2(0.5f * g.ctx.screenWidth, 0.54f * g.ctx.screenHeight);
        g.touches.Add(new RawTouch(1, mid));
        g.host.Step();
        for (int k = 1; k <= 8; k++)
        {
            // The id stays 1, so the eight frames are moves of one finger, ending (64, 40) pixels
            // from where it landed.
            g.touches[0] = new RawTouch(1, mid + new Vector2(8 * k, 5 * k));
            g.host.Step();
        }
        // The lift needs a frame of its own with the list empty; without it the next gesture would
        // look like the same finger still down.
        g.touches.Clear();
        g.host.Step();
    }

    private static GuideManager Guide(ShellGame g) => g.slimer.guideManager;

    /// <summary>Stand-in controls for every target, so the step table is checked whatever the screens provide.</summary>
    private static Dictionary<string, RectTransform> StandInTargets(ShellGame g)
    {
        var rects = Guide(g).guideRects;
        var made = new Dictionary<string, RectTransform>();
        foreach (var f in typeof(GuideRects).GetFields())
        {
            var n = new Node("StandIn " + f.Name, g.canvas);
            var rt = RectTransform.Of(n);
            // The count so far sets the height: the first control sits at -400, the second at
            // -300. With a height of 80 that leaves 20 between neighbours, so no two rectangles
            // coincide and a hole can be told apart from the wrong target's.
            rt.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 100 * made.Count - 400), new Vector2(200, 80));
            n.AddComponent(new Image());
            f.SetValue(rects, rt);
            made[f.Name] = rt;
        }
        // Runs a frame with the new controls in place before a test reads their rectangles.
        g.host.Step();
        return made;
    }

    /// <summary>
    /// Where the next target is null the hand column is not checked. BuyButton shares that null
    /// with the workshop choices, but it ends the tour instead of pausing it, which the test tells
    /// apart by the stored progress.
    /// </summary>
    public static TheoryData<string, string?, bool> Steps => new()
    {
        // node reported, target of the step that follows (none: the veil is down), hand shown
        { "ProtoBtn (2)", null, false },
        { "ColorBtn (1)", null, false },
        { "ChildBtn (2)", null, false },
        { "BackButton", "create_Btn", true },
        { "CreateCompleteButton", "category_Btn", true },
        { "Slime", "buy_Btn", true },
        { "BuyButton", null, false },
        { "CreateOpenButton", "select_1", false },
    };

    /// <summary>
    /// A step has to be showing before the report, because the guide ignores reports while none is.
    /// The outcome is then read from the guide's flag, the veil, the pointer, the stored progress
    /// and the publisher's calls.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_reported_control_leads_to_its_next_step(string reported, string? next, bool hand)
    {
        var g = new ShellGame();
        var targets = StandInTargets(g);
        var guide = Guide(g);
        // Any step showing; the arrow on the first workshop base stands in for it.
        guide.SetGuideMask(targets["select_1"], new Vector3(0.5f, 1.1f, 0), false);
        // Start-up can already have sent this state, so the test compares counts from before and
        // after the report instead of expecting a fixed number.
        int reportsBefore = g.slimer.publisher.calls.Count(c => c == "changeState:5");

        // The node is new and carries nothing but its name, so the name alone must be enough for
        // the guide to pick the next step.
        guide.GuideClick(new Node(reported));
        g.host.Step();

        Assert.Equal(next != null, guide.guiding);
        Assert.Equal(next != null, guide.mask!.node.activeSelf);
        Assert.Equal(next != null, guide.guide!.activeSelf);
        if (next != null)
        {
            Assert.Same(targets[next], guide.currentTarget);
            // The hole matches the target's rectangle exactly, with no margin around it.
            Assert.Equal(targets[next].worldRect, guide.mask.hole);
            Assert.Equal(hand, guide.hand!.activeSelf);
            Assert.Equal(!hand, guide.arrow!.activeSelf);
        }
        // Finishing the tour stores 1 under "Guided" and sends one more changeState:5; the other
        // rows must leave both as they were.
        bool completes = reported == "BuyButton";
        Assert.Equal(completes ? 1 : 0, g.slimer.prefs.GetInt("Guided", 0));
        Assert.Equal(completes ? reportsBefore + 1 : reportsBefore, g.slimer.publisher.calls.Count(c => c == "changeState:5"));
    }

    [Fact]
    public void The_category_tab_hides_the_step_and_points_at_the_slime_card_a_tenth_of_a_real_second_later()
    {
        var g = new ShellGame();
        var targets = StandInTargets(g);
        var guide = Guide(g);
        guide.SetGuideMask(targets["category_Btn"], new Vector3(0.5f, -0.3f, 0), true);
        // Paused: game time stands still, the delay runs on real time.
        g.ctx.time.timeScale = 0;
        // The old step must be gone as soon as the call returns, so the two checks below run
        // before any frame does.
        guide.GuideClick(new Node("CategoryBtn (1)"));
        Assert.False(guide.guiding);
        Assert.False(guide.mask!.node.activeSelf);
        // The wait is cut off after one real second, so a step that never comes fails the range
        // check below instead of hanging the test.
        var start = g.ctx.time.realtimeSinceStartup;
        while (!guide.guiding && g.ctx.time.realtimeSinceStartup - start < 1) g.host.Step();
        // The guide can only be seen to change at a frame, so the measured time may overshoot the
        // delay by up to 0.05 seconds.
        Assert.InRange(g.ctx.time.realtimeSinceStartup - start, GuideManager.GET_STEP_DELAY, GuideManager.GET_STEP_DELAY + 0.05);
        Assert.Same(targets["get_Btn"], guide.currentTarget);
        Assert.True(guide.hand!.activeSelf);
    }

    [Fact]
    public void Reports_while_no_step_shows_change_nothing_even_the_buy_button()
    {
        var g = new ShellGame();
        StandInTargets(g);
        var guide = Guide(g);
        foreach (var name in new[] { "BuyButton", "BackButton", "Slime", "CategoryBtn (1)" })
            guide.GuideClick(new Node(name));
        // The category tab answers after a delay, so frames must pass before it is certain that
        // its report started nothing.
        g.host.Step(10);
        Assert.False(guide.guiding);
        Assert.False(guide.guided);
        Assert.False(g.slimer.prefs.HasKey("Guided"));

        // A step whose control the screens lack is skipped rather than leave the player under a closed veil.
        guide.SetGuideMask(null, Vector3.Zero, true);
        Assert.False(guide.guiding);
        Assert.False(guide.mask!.node.activeSelf);
        // Only a stored 1 means done; anything else leads the tour again.
        g.slimer.prefs.SetInt("Guided", 2);
        Assert.False(guide.guided);
        // The stored type counts too: the text "1" is not the number 1.
        g.slimer.prefs.SetString("Guided", "1");
        Assert.False(guide.guided);
    }

    [Fact]
    public void The_first_swipe_points_at_the_slimes_button_and_the_veil_keeps_other_controls_and_the_slime_from_fingers()
    {
        var g = new ShellGame();
        var guide = Guide(g);
        // The swipe hint and the guide take turns: before the first swipe the hint shows and no
        // step does, and the swipe swaps them.
        Assert.True(g.slimer.OnboardPanel!.activeSelf);
        Assert.False(guide.guiding);
        Swipe(g);
        Assert.True(guide.guiding);
        Assert.False(g.slimer.OnboardPanel.activeSelf);
        var back = g.Find("BackButton");
        Assert.Same(back.GetComponent<RectTransform>(), guide.currentTarget);
        Assert.True(guide.hand!.activeInHierarchy);
        Assert.Equal(RectTransform.Of(back).worldRect, guide.mask!.hole);

        // Under the veil the slime takes no finger and play earns nothing.
        int credits = g.slimer.credits;
        Swipe(g);
        // Puts down a separate finger and looks at it while it is still held, since its record is
        // read from the current fingers. It lands in the middle of the slime, yet counts as
        // started over the UI because the veil is in the way.
        g.touches.Add(new RawTouch(2, new Vector2(270, 520)));
        g.host.Step();
        Assert.True(g.ctx.touch.currentFingers.Single().startedOverUi);
        g.touches.Clear();
        g.host.Step();
        // Compared after both fingers have lifted, so it covers the swipe as well as the single
        // touch.
        Assert.Equal(credits, g.slimer.credits);

        // The settings button lies outside the hole: nothing opens.
        g.Tap("SettingButton");
        Assert.False(g.slimer.SettingPanel!.activeSelf);

        // The slimes button in the hole opens the selection, and the hand moves on to the create card.
        g.Tap("BackButton");
        Assert.True(g.slimer.SlimeSelectPanel!.activeSelf);
        Assert.True(guide.guiding);
        Assert.NotNull(guide.guideRects.create_Btn);
        Assert.Same(guide.guideRects.create_Btn, guide.currentTarget);
        // The sheet slides up; the hole rides along with the card.
        g.host.Step(40);
        Assert.Equal(guide.guideRects.create_Btn!.worldRect, guide.mask.hole);
        var pointer = guide.guide!.GetComponent<GuidePointer>()!;
        // The lower bound keeps the pointer off the card's centre, and the upper one keeps it
        // within 400 canvas units of it.
        Assert.InRange(Vector2.Distance(pointer.restPosition, guide.guideRects.create_Btn.worldRect.center), 1, 400);
        // No state 5 from the selection screen while a step shows: the only one is start-up's.
        Assert.Single(g.slimer.publisher.calls, c => c == "changeState:5");
    }

    [Fact]
    public void A_player_who_leaves_mid_tour_meets_it_again_from_the_first_swipe()
    {
        // Both games share these settings, so whatever the first one stores is what the second one
        // starts from.
        var prefs = new MemorySettings();
        var g = new ShellGame(prefs);
        Swipe(g);
        g.Tap("BackButton");
        Assert.True(Guide(g).guiding);
        // Left in the workshop, halfway through pouring the base.
        TapOn(g, Guide(g).guideRects.create_Btn!);
        TapOn(g, Guide(g).guideRects.select_1!);
        g.host.Step(20);
        Assert.True(g.slimer.isCreateActive);

        // "Guided" was not stored as 1, so the second start has to forget the half-made slime: it
        // opens on the play panel with the hint showing, not in the workshop.
        var again = new ShellGame(prefs);
        var guide = Guide(again);
        Assert.False(guide.guiding);
        Assert.False(guide.mask!.node.activeSelf);
        Assert.True(again.slimer.OnboardPanel!.activeSelf);
        Assert.True(again.slimer.PlayPanel!.activeInHierarchy);
        Assert.False(again.slimer.CreatePanel!.activeInHierarchy);
        Assert.False(again.slimer.isCreateActive);
        Swipe(again);
        Assert.True(guide.guiding);
        Assert.Same(again.Find("BackButton").GetComponent<RectTransform>(), guide.currentTarget);
    }

    [Fact]
    public void After_the_purchase_that_ends_the_tour_no_step_and_no_swipe_hint_show_again()
    {
        var prefs = new MemorySettings();
        var g = new ShellGame(prefs);
        StandInTargets(g);
        // Jumps straight to the last step. The purchase itself is not made here; the reported
        // BuyButton is enough to store the end of the tour.
        Guide(g).SetGuideMask(Guide(g).guideRects.buy_Btn, new Vector3(1, -0.2f, 0), true);
        Guide(g).GuideClick(new Node("BuyButton"));
        Assert.Equal(1, prefs.GetInt("Guided", 0));

        var again = new ShellGame(prefs);
        var guide = Guide(again);
        Assert.True(guide.guided);
        Assert.False(again.slimer.OnboardPanel!.activeSelf);
        // The swipe and the opening of the slime selection both led to a step during the tour, so
        // both are tried again here.
        Swipe(again);
        Assert.False(guide.guiding);
        Assert.False(guide.mask!.node.activeSelf);
        again.Tap("BackButton");
        Assert.True(again.slimer.SlimeSelectPanel!.activeSelf);
        Assert.False(guide.guiding);
    }

    [Fact]
    public void The_mini_game_lock_goes_only_when_its_video_is_watched()
    {
        var g = new ShellGame();
        var guide = Guide(g);
        var host = new WaitingVideoHost();
        // With isTest off and this host in place, the tap merely asks for a video. The reward
        // waits until the test calls RewardSuccess, which lets the state in between be checked:
        // one video requested, lock still up, fun area still closed.
        g.slimer.publisher.isTest = false;
        g.slimer.publisher.host = host;
        Assert.True(guide.funButtonLock!.activeInHierarchy);
        var logged = new List<string>();
        using (Log.Capture(OnLog))
        {
            g.Tap("FunButton");
            Assert.Equal(1, host.videos);
            Assert.True(guide.funButtonLock.activeSelf);
            Assert.False(g.slimer.FunAreaPanel!.activeSelf);
            g.slimer.publisher.RewardSuccess();
        }
        Assert.Contains("解锁小游戏", logged);
        Assert.False(guide.funButtonLock.activeSelf);
        // The tap the player paid for opens the fun area at once.
        Assert.True(g.slimer.FunAreaPanel!.activeSelf);
        Assert.True(g.slimer.FunState);
        // Closed and tapped again, the area opens without another RewardSuccess.
        g.Tap("FunCloseButton");
        g.Tap("FunButton");
        Assert.True(g.slimer.FunAreaPanel!.activeSelf);
        void OnLog(LogLevel level, string text) => logged.Add(text);
    }

    [Theory]
    [InlineData(true, 0, true)]     // a first start
    [InlineData(true, 1, false)]    // paid for at an earlier start: it stays open
    [InlineData(false, 0, false)]   // no video can be watched here: the games are not held back
    public void The_mini_game_lock_shows_only_while_it_can_still_be_paid_for(bool videos, int unlocked, bool locked)
    {
        var prefs = new MemorySettings();
        // The key is left unset for 0, so those rows run like a first start.
        if (unlocked != 0) prefs.SetInt(GuideManager.FUN_UNLOCKED_KEY, unlocked);
        var g = new ShellGame(prefs);
        var guide = Guide(g);
        if (!videos)
        {
            // The lock was already set up when the game started, so it has to be worked out again
            // after this flag changes.
            g.slimer.publisher.canWatchVideos = false;
            guide.ShowFunLockAsStored();
        }
        Assert.Equal(locked, guide.funButtonLock!.activeSelf);
        // The remaining rows must also open the fun area on a plain tap, with no reward given.
        if (locked) return;
        g.Tap("FunButton");
        Assert.True(g.slimer.FunAreaPanel!.activeSelf);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_pointer_aims_at_its_control_nudges_towards_it_and_back_and_stays_on_the_canvas(int w, int h)
    {
        var g = new ShellGame();
        g.ctx.screenWidth = w;
        g.ctx.screenHeight = h;
        g.host.Step();
        var guide = Guide(g);
        // The settings button sits in the top-right corner: an offset up and right would leave the canvas.
        var corner = g.Find("SettingButton").GetComponent<RectTransform>()!;
        guide.SetGuideMask(corner, new Vector3(1.5f, 1.5f, 0), true);
        var pointer = guide.guide!.GetComponent<GuidePointer>()!;
        var rt = guide.guide.GetComponent<RectTransform>()!;
        // The pointer's swing is measured as the gap between its nearest and farthest distance
        // from the control over 90 frames.
        float nearest = float.MaxValue, farthest = 0;
        for (int k = 0; k < 90; k++)
        {
            g.host.Step();
            var r = rt.worldRect;
            Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= g.ui.canvasSize.X && r.yMax <= g.ui.canvasSize.Y, $"{r} leaves {g.ui.canvasSize}");
            float d = Vector2.Distance(r.center, corner.worldRect.center);
            nearest = MathF.Min(nearest, d);
            farthest = MathF.Max(farthest, d);
        }
        // Frames sample the movement and can miss its very ends, hence the room below NUDGE; the
        // small room above it allows for rounding.
        Assert.InRange(farthest - nearest, GuidePointer.NUDGE * 0.8f, GuidePointer.NUDGE * 1.05f);
        // The hand's finger (up in the icon) turns to face the control.
        var toward = Vector2.Normalize(corner.worldRect.center - pointer.restPosition);
        // Canvas y grows downwards, so angle 0 gives (0, -1), straight up, and 90 degrees gives
        // (1, 0), to the right. A dot product above 0.99 allows about 8 degrees between the finger
        // and the line to the control.
        float a = pointer.angle * MathF.PI / 180f;
        Assert.True(Vector2.Dot(new Vector2(MathF.Sin(a), -MathF.Cos(a)), toward) > 0.99f);
        Assert.Equal(pointer.angle, guide.hand!.GetComponent<Image>()!.iconAngle);

        // A far offset brings the pointer in until it stands just off its control.
        var card = StandInTargets(g)["select_3"];
        guide.SetGuideMask(card, new Vector3(1, 2.25f, 0), false);
        g.host.Step();
        var rest = pointer.restPosition;
        // Measures from the resting point towards the card's centre as far as the card's edge,
        // then takes off 0.4 of the arrow's width for the arrow itself: 40 for an arrow 100 wide.
        // What is left must be within 1 of MAX_GAP.
        float gap = GuidePointer.EntryDistance(rest, Vector2.Normalize(card.worldRect.center - rest), card.worldRect)
            - 0.4f * guide.arrow!.GetComponent<RectTransform>()!.sizeDelta.X;
        Assert.InRange(gap, GuidePointer.MAX_GAP - 1, GuidePointer.MAX_GAP + 1);
        Assert.True(rest.Y < card.worldRect.y, "the arrow stays above the card");
    }

    /// <summary>
    /// Rectangles that merely share an edge do not overlap: if one ends at x = 100 and the other
    /// starts there, 100 &gt; 100 is false.
    /// </summary>
    private static bool Overlaps(UiRect a, UiRect b) =>
        MathF.Min(a.xMax, b.xMax) > MathF.Max(a.x, b.x) && MathF.Min(a.yMax, b.yMax) > MathF.Max(a.y, b.y);

    /// <summary>Taps the middle of a control as it is laid out now.</summary>
    private static void TapOn(ShellGame g, RectTransform control)
    {
        // Lays the screen out first, so that a control which has just appeared or moved is tapped
        // where it now is. Its rectangle is in canvas units and touches are in pixels, hence the
        // scale: a centre of (100, 50) at scale 2 is touched at (200, 100).
        g.ui.Layout(force: true);
        g.touches.Add(new RawTouch(7, control.worldRect.center * g.ui.scale));
        g.host.Step();
        g.touches.Clear();
        g.host.Step();
    }

    /// <summary>Stirs the bowl in circles until the guide shows its next step.</summary>
    private static void StirUntilTheNextStep(ShellGame g)
    {
        // The bowl's middle: the window's in a tall window, the left part's in a wide one.
        float w = g.ctx.screenWidth, h = g.ctx.screenHeight;
        // A window of 540 by 960 gives the middle (270, 470.4) and a radius of 59.4; one of 1280
        // by 720 gives (371.2, 360) and 79.2.
        var mid = w > h ? new Vector2(0.29f * w, 0.5f * h) : new Vector2(0.5f * w, 0.49f * h);
        float radius = 0.11f * MathF.Min(w, h);
        g.touches.Add(new RawTouch(2, mid + new Vector2(radius, 0)));
        // Each frame turns the finger 0.35 radians, about 18 frames to a circle. The limit of 3000
        // frames ends a stir that never finishes, and the assertion after the loop then reports
        // it. The touch list must be empty on entry, since the loop moves entry 0.
        for (int k = 0; k < 3000 && !Guide(g).guiding; k++)
        {
            g.touches[0] = new RawTouch(2, mid + radius * new Vector2(MathF.Cos(k * 0.35f), MathF.Sin(k * 0.35f)));
            g.host.Step();
        }
        g.touches.Clear();
        g.host.Step();
        Assert.True(Guide(g).guiding, "the stir step ended without a next step");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void The_tour_leads_from_the_first_swipe_through_the_workshop_to_the_purchase_that_ends_it(int w, int h)
    {
        var g = new ShellGame(width: w, height: h);
        // Must be set before the first stir, or the stirring could outlast the frame limit.
        g.ctx.devMode = true; // one-second stir steps
        var guide = Guide(g);
        var rects = guide.guideRects;
        var seen = new List<string>();
        // Checks one step of the tour and records its target's name. The target and pointer kind
        // are checked at once, the rectangles after 30 frames, when a sliding screen has had time
        // to move and the hole must still fit.
        void Expect(RectTransform? target, bool hand)
        {
            Assert.True(guide.guiding);
            Assert.NotNull(target);
            Assert.Same(target, guide.currentTarget);
            Assert.Equal(hand, guide.hand!.activeSelf);
            g.host.Step(30);
            Assert.Equal(target!.worldRect, guide.mask!.hole);
            seen.Add(target.node.name);
            // The pointer leaves the control and every word near it readable, in any window.
            var pointer = guide.guide!.GetComponent<GuidePointer>()!;
            var size = (guide.showsHand ? guide.hand : guide.arrow)!.GetComponent<RectTransform>()!.sizeDelta;
            var at = pointer.restPosition;
            // Its tip touches the control; the hand or arrow itself (the middle of its square) stays off it.
            var body = new UiRect(at.X - size.X * 0.35f, at.Y - size.Y * 0.35f, size.X * 0.7f, size.Y * 0.7f);
            // Two boxes stand for the pointer. For a square of 100, the core is the middle 50,
            // which must stay off the target, and the body is the middle 70, which must stay in
            // the window and off the words. The smaller core leaves room for the tip to touch the
            // control.
            var core = new UiRect(at.X - size.X * 0.25f, at.Y - size.Y * 0.25f, size.X * 0.5f, size.Y * 0.5f);
            Assert.False(Overlaps(core, target.worldRect), $"{w}x{h}: the pointer covers {target.node.name}: at {at} size {size} target {target.worldRect} offset {guide.pointerOffset}");
            var canvas = g.ui.canvasSize;
            Assert.True(body.x >= 0 && body.y >= 0 && body.xMax <= canvas.X && body.yMax <= canvas.Y, $"{w}x{h}: the pointer leaves the window at {target.node.name}");
            // Words of the same screen: a list behind a dialog is hidden by the dialog anyway.
            var screen = GuidePointer.ScreenOf(target.node, g.canvas);
            // Texts that are hidden, empty or almost transparent are skipped, as are those for
            // which Ink gives no rectangle.
            foreach (var t in g.ui.texts.Where(t => t.node.activeInHierarchy && t.text.Length > 0 && UiSystem.EffectiveAlpha(t.node) > 0.05f
                && GuidePointer.ScreenOf(t.node, g.canvas) == screen))
                if (GuidePointer.Ink(t) is { } ink)
                    Assert.False(Overlaps(body, ink), $"{w}x{h}: the pointer at {target.node.name} covers the words \"{t.text}\"");
        }


        Swipe(g);
        Expect(rects.back_Btn, true);
        g.Tap("BackButton");
        Expect(rects.create_Btn, true);
        TapOn(g, rects.create_Btn!);
        Assert.True(g.slimer.isCreateActive);
        Expect(rects.select_1, false);
        // The workshop's close buttons stay hidden until the tour is done.
        Assert.False(GameUtils.FindDeepChild(g.slimer.CreatePanel, "CloseBtn")!.activeInHierarchy);

        // Each workshop choice takes the guide down, and the next step comes once the stirring is
        // done. The same round of tap, stir and check runs three times, and the third leads to the
        // done button.
        TapOn(g, rects.select_1!);
        Assert.False(guide.guiding);
        StirUntilTheNextStep(g);
        Expect(rects.select_2, false);
        TapOn(g, rects.select_2!);
        Assert.False(guide.guiding);
        StirUntilTheNextStep(g);
        Expect(rects.select_3, false);
        TapOn(g, rects.select_3!);
        Assert.False(guide.guiding);
        StirUntilTheNextStep(g);
        Expect(rects.done_Btn, true);
        int credits = g.slimer.credits;

        TapOn(g, rects.done_Btn!);
        Assert.False(g.slimer.isCreateActive);
        // The balance must reach at least 1200, enough for the purchase of 1000 below, and a
        // player who already had more must not lose any.
        Assert.True(g.slimer.credits >= 1200 && g.slimer.credits >= credits);
        g.host.Step(10);
        Assert.True(g.slimer.SlimeSelectPanel!.activeInHierarchy);
        Expect(rects.category_Btn, true);
        TapOn(g, rects.category_Btn!);
        // The step after the category tab comes with a delay, so frames have to pass before it is
        // expected.
        g.host.Step(30);
        Expect(rects.get_Btn, true);
        TapOn(g, rects.get_Btn!);
        Assert.True(g.slimer.SlimeAvailablePanel!.activeInHierarchy);
        Expect(rects.buy_Btn, true);
        int before = g.slimer.credits;
        TapOn(g, rects.buy_Btn!);
        Assert.False(guide.guiding);
        Assert.False(guide.mask!.node.activeSelf);
        Assert.True(guide.guided);
        Assert.Equal(1, g.slimer.prefs.GetInt("Guided", 0));
        Assert.Equal(before - 1000, g.slimer.credits);
        Assert.True(g.slimer.SlimeNameToElement("green-slow").UsageValue >= 0);
        // The names gathered by Expect prove the order of the whole tour, with no step skipped or
        // shown twice.
        Assert.Equal(new[] { "BackButton", "CreateButton(Clone)", "ProtoBtn (2)", "ColorBtn (1)", "ChildBtn (2)", "CreateCompleteButton", "CategoryBtn (1)", "green-slow", "BuyButton" }, seen);

        // Played on, nothing of the tour comes back.
        g.host.Step(30);
        Assert.False(guide.guiding);
        Assert.True(g.slimer.SlimeSelectPanel!.activeInHierarchy || g.slimer.PlayPanel!.activeInHierarchy);
    }

    [Fact]
    public void The_coin_boost_beside_the_balance_raises_the_coin_speed_after_each_watched_video_and_then_goes()
    {
        var g = new ShellGame();
        var host = new WaitingVideoHost();
        // As with the mini-game lock, the video stays pending until RewardSuccess, so the speed
        // can be seen to remain 1 after the tap.
        g.slimer.publisher.isTest = false;
        g.slimer.publisher.host = host;
        var boost = g.Find("CoinSpeedButton");
        var label = g.Find("CoinSpeedNext").GetComponent<Text>()!;
        g.host.Step();
        Assert.True(boost.activeInHierarchy);
        // The label names the speed the next video brings, not the current one: ×5 at speed 1,
        // then ×10 at speed 5.
        Assert.Equal("×5", label.text);

        g.Tap("CoinSpeedButton");
        Assert.Equal(1, host.videos);
        Assert.Equal(1, g.slimer.CoinSpeedLv);
        g.slimer.publisher.RewardSuccess();
        Assert.Equal(5, g.slimer.CoinSpeedLv);
        Assert.Equal(5, g.slimer.prefs.GetInt("coinspeed", 1));
        Assert.Contains("showTip:金币产出速度以提升", g.slimer.publisher.calls);
        // The label is read after a frame has run, not straight after the reward.
        g.host.Step();
        Assert.Equal("×10", label.text);

        g.Tap("CoinSpeedButton");
        g.slimer.publisher.RewardSuccess();
        g.host.Step();
        Assert.Equal(10, g.slimer.CoinSpeedLv);
        // At speed 10 there is nothing further to offer, so the button is switched off.
        Assert.False(boost.activeSelf);
    }
}
