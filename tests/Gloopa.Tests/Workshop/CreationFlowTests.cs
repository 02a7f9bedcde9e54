/*
 * Plays slime creations from opening the workshop to keeping, cancelling or finishing in the
 * tutorial, and checks what the player is left with. Each test builds a rig with Dev, and most
 * then call DriveTo, which taps and rubs through the screens to a named state and leaves the
 * finger up. From there a test acts through buttons or the slimer's handlers, and steps frames
 * until the change of slime has ended, because the play screen is not settled on the frame of the
 * tap. Results are read from the live slimer, the logged events, the prefs and the files. Where
 * saving matters, a second rig with samePlayer stands for a restart.
 */
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Workshop;

/// <summary>The workshop driven as a player drives it: the shipped screens, fingers on the bowl.</summary>
public sealed class CreationFlowTests
{
    /// <summary>
    /// With guided false the player is still in the tutorial, which changes the buttons on offer
    /// and how a creation ends. The caller owns the rig and disposes it.
    /// </summary>
    private static WorkshopRig Dev(bool guided = true, IImagePicker? picker = null)
    {
        var r = new WorkshopRig(guided: guided, picker: picker);
        // Development mode: one-second stir steps.
        r.ctx.devMode = true;
        return r;
    }

    /// <summary>Opens the workshop and drives it to the given state.</summary>
    private static void DriveTo(WorkshopRig r, string state)
    {
        // The states are passed in playing order and the method returns at the one asked for, so
        // each later state includes all the taps and rubbing before it. An unknown name runs
        // through to the finished slime, just as "done" does.
        r.Tap("CreateOpenButton");
        if (state == "ProtoSelect") return;
        r.Tap("ProtoBtn (2)");
        r.Step(3);
        if (state == "ProtoStir") return;
        // Rubbing goes on until the state itself moves on, not for a fixed number of frames. Lift
        // then ends the rub, so that the next Tap is a touch of its own.
        r.StepUntil(() => r.slimer.creation.createState == "ColorSelect", rub: true);
        r.Lift();
        if (state == "ColorSelect") return;
        r.Tap("ColorBtn (1)");
        if (state == "ColorStir") return;
        r.StepUntil(() => r.slimer.creation.createState == "ChildrenSelect", rub: true);
        r.Lift();
        if (state == "ChildrenSelect") return;
        r.Tap("ChildBtn (2)");
        r.Step(3);
        if (state == "ChildrenStir") return;
        // A finished slime has no state name of its own: createState stays "ChildrenStir", so the
        // done panel is the sign to wait for.
        r.StepUntil(() => r.slimer.CreateDonePanel!.activeInHierarchy, rub: true);
        r.Lift();
    }

    /// <summary>
    /// The whole path of a kept slime: finish, name, keep, then start again as the same player and
    /// compare.
    /// </summary>
    [Fact]
    public void A_kept_slime_is_saved_listed_switched_to_and_loads_after_a_restart()
    {
        using var r = Dev();
        // Read before the workshop opens, so the difference checked below covers the whole
        // creation: only the decorations step may have paid, and only once.
        int credits = r.slimer.GetCredits();
        DriveTo(r, "done");
        Assert.Equal(credits + Slimer.CREATE_CHILDREN_CREDITS, r.slimer.GetCredits());
        Assert.Equal("ChildrenStir", r.slimer.creation.createState);
        Assert.NotNull(r.slimer.DoneSlimeImage!.texture);
        Assert.True(r.slimer.children.Count > 0);

        // A label with spaces around it, typed into the real field.
        r.Tap("CreateLabelButton");
        Assert.True(r.slimer.CreateLabelPanel!.activeInHierarchy);
        Assert.True(r.Find("CreateLabelSkipButton").activeSelf);
        r.ctx.input.typedText = "  Mochi  ";
        r.Step();
        // Typed text stays in the input until it is replaced, so it is emptied after one frame to
        // count as typed once.
        r.ctx.input.typedText = "";
        Assert.True(r.Find("CreateLabelOkButton").activeSelf);
        Assert.False(r.Find("CreateLabelSkipButton").activeSelf);
        r.Tap("CreateLabelOkButton");
        // The spaces around the typed name are gone, both in the stored label and in the text on
        // screen.
        Assert.Equal("Mochi", r.slimer.displayLabel);
        Assert.Equal("Mochi", r.slimer.DisplayText!.text);
        Assert.True(r.slimer.CreateDonePanel.activeInHierarchy);

        // Taken before the slime is kept, as the reference for the colour that the restarted game
        // loads from disk.
        var colour = r.slimer.hue.textureOverrideColor;
        r.Tap("CreateDoneButton");
        // Three things have to settle: the change of slime is over, the app is back in play, and
        // the creation is closed. The name and files are read only after that.
        r.StepUntil(() => !r.slimer.IsChangeInProgress && r.slimer.appState == AppState.Play && !r.slimer.isCreateActive);
        r.Step(5);
        var name = r.slimer.slimeName;
        Assert.StartsWith(SlimeStorage.USER_SLIME_PREFIX, name);
        Assert.Equal("Mochi", r.slimer.nameToSlimeDict[name].label);
        Assert.True(File.Exists(r.slimer.slimeFiles.GetPersistentFname(name)));
        Assert.True(File.Exists(r.slimer.slimeFiles.GetPersistentIconFname(name)));
        Assert.False(r.slimer.CreatePanel!.activeInHierarchy);
        Assert.False(r.slimer.Bowl!.activeInHierarchy);
        var done = Assert.Single(r.Events("CreateDone"));
        // DriveTo tapped "ProtoBtn (2)" and "ChildBtn (2)", and these are the base and decoration
        // those buttons stand for. Reordering either list breaks these two lines.
        Assert.Equal("__proto-pearl", done["proto"]);
        Assert.Equal("__child-pearls", done["child"]);
        Assert.Equal(true, done["hasLabel"]);
        Assert.Equal(Slimer.ColorHex(r.slimer.creation.createColor), done["color"]);
        Assert.Empty(r.Events("CreateCancel"));
        Assert.Contains(name, r.slimer.nameToSlimeDict.Keys);

        // The same player starts the game again: the slime is in "我的史莱姆" and comes back as it was.
        using var again = new WorkshopRig(samePlayer: r);
        Assert.Equal(name, again.slimer.slimeName);
        Assert.Equal("Mochi", again.slimer.displayLabel);
        Assert.True(again.slimer.hue.overrideTextureHue);
        Assert.Equal(colour, again.slimer.hue.textureOverrideColor);
        Assert.True(again.slimer.children.Count > 0);
        var entry = again.slimer.nameToSlimeDict[name];
        Assert.True(entry.isUser);
        // The second child of the grid holds the player's own slimes, so the button has to sit
        // there and not merely somewhere in the list.
        Assert.Contains(entry.ListButton!, again.slimer.SlimeGrid!.children[1].children);
    }

    /// <summary>Where the decorations are on screen: the box around them, in fractions of the window.</summary>
    private static (float x0, float x1, float y0, float y1) DecorationSpread(WorkshopRig r)
    {
        // The box starts inside out (lows at 1, highs at 0), so the first decoration sets its
        // sides. With x at 0.2 and then 0.7, x0 goes 1, 0.2, 0.2 and x1 goes 0, 0.2, 0.7. With no
        // decorations it stays inside out and fails the cover checks of the caller.
        var cam = r.slimer.sceneCamera!;
        float x0 = 1, x1 = 0, y0 = 1, y1 = 0;
        foreach (var c in r.slimer.children)
        {
            var v = cam.WorldToViewportPoint(c.go!.position);
            (x0, x1, y0, y1) = (MathF.Min(x0, v.X), MathF.Max(x1, v.X), MathF.Min(y0, v.Y), MathF.Max(y1, v.Y));
        }
        return (x0, x1, y0, y1);
    }

    /// <summary>
    /// Runs in one tall window and two wide ones, since the spread is measured in fractions of the
    /// window and depends on its shape.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void A_kept_slimes_decorations_cover_the_play_screen_as_when_it_is_loaded_again(int w, int h)
    {
        using var r = Dev();
        r.ctx.screenWidth = w;
        r.ctx.screenHeight = h;
        // Two frames pass at the new size before the workshop opens, so the creation is laid out
        // for this window and not for the rig's first one.
        r.Step(2);
        DriveTo(r, "done");
        r.Tap("CreateDoneButton");
        r.StepUntil(() => !r.slimer.IsChangeInProgress && r.slimer.appState == AppState.Play && !r.slimer.isCreateActive);
        r.Step(5);
        var kept = DecorationSpread(r);

        // The same slime loaded again on the play screen, as a restart or the list does.
        r.slimer.OnChangeSlime(r.slimer.SlimeNameToElement(r.slimer.slimeName));
        r.StepUntil(() => !r.slimer.IsChangeInProgress);
        r.Step(5);
        var loaded = DecorationSpread(r);
        // The loaded slime is the yardstick and is checked first: its box must come within a tenth
        // of the window of all four edges. If this line fails, the kept slime is not the one to
        // look at.
        Assert.True(loaded.x0 < 0.1f && loaded.x1 > 0.9f && loaded.y0 < 0.1f && loaded.y1 > 0.9f, $"loaded {loaded}");
        Assert.True(kept.x0 < 0.1f && kept.x1 > 0.9f && kept.y0 < 0.1f && kept.y1 > 0.9f, $"{w}x{h}: kept {kept}, loaded again {loaded}");
    }

    /// <summary>
    /// The decorations step swaps three settings of the sheet. They must be back once the slime is
    /// finished, and the saved slime must carry the normal values.
    /// </summary>
    [Fact]
    public void The_decorations_step_loosens_the_sheet_only_while_it_runs_and_the_kept_slime_gets_its_own_back()
    {
        using var r = Dev();
        DriveTo(r, "ChildrenSelect");
        var s = r.slimer;
        var (reach, held, press) = (s.relativeMovementConstraint, s.isFixedDuringSwipe, s.fingerPressStrength);
        // Guards the test itself: if the normal reach were already 0.01, the check made while
        // sprinkling would prove nothing.
        Assert.NotEqual(0.01f, reach);
        r.Tap("ChildBtn (2)");
        r.Step(3);
        // Sprinkling: the sheet hardly stretches and a press does not dent it.
        Assert.Equal((0.01f, false, 0f), (s.relativeMovementConstraint, s.isFixedDuringSwipe, s.fingerPressStrength));
        r.StepUntil(() => s.CreateDonePanel!.activeInHierarchy, rub: true);
        r.Lift();
        // The settings return as soon as the done panel shows, before the slime is kept, so the
        // save that follows cannot pick up the loosened ones.
        Assert.Equal((reach, held, press), (s.relativeMovementConstraint, s.isFixedDuringSwipe, s.fingerPressStrength));

        r.Tap("CreateDoneButton");
        r.StepUntil(() => !s.IsChangeInProgress && s.appState == AppState.Play && !s.isCreateActive);
        r.Step(5);
        // Reads the three settings back from the saved slime, which shows what was written and not
        // just what the running game holds.
        using var again = new WorkshopRig(samePlayer: r);
        Assert.Equal(s.slimeName, again.slimer.slimeName);
        var a = again.slimer;
        Assert.Equal((reach, held, press), (a.relativeMovementConstraint, a.isFixedDuringSwipe, a.fingerPressStrength));
    }

    /// <summary>
    /// One row for each place DriveTo can stop. The amount matters only for "ChildrenStir", where
    /// the cancel itself ends the step; at "done" the step has already paid.
    /// </summary>
    public static TheoryData<string, int> CancelStates => new()
    {
        // state, the credits the step's ending pays
        { "ProtoSelect", 0 }, { "ProtoStir", 0 }, { "ColorSelect", 0 }, { "ColorStir", 0 },
        { "ChildrenSelect", 0 }, { "ChildrenStir", Slimer.CREATE_CHILDREN_CREDITS }, { "done", Slimer.CREATE_CHILDREN_CREDITS },
    };

    [Theory]
    [MemberData(nameof(CancelStates))]
    public void Cancelling_at_any_state_reports_it_runs_the_step_ending_once_and_returns_to_the_saved_slime(string state, int paid)
    {
        using var r = Dev();
        // A known start for the counter: the cancel must take exactly one off, 5 to 4.
        r.prefs.SetInt("AdCreateCounter", 5);
        var saved = r.slimer.slimeName;
        DriveTo(r, state);
        // Read after the drive, so for "done" this balance already holds the credits of the
        // decorations step.
        int before = r.slimer.GetCredits();
        // "done" is DriveTo's own word, and the event reports the creation's state, which is still
        // "ChildrenStir" then.
        var expectedState = state == "done" ? "ChildrenStir" : r.slimer.creation.createState;
        // Calls the handler directly, which skips the question that the close button asks and lets
        // every state be cancelled the same way.
        r.slimer.OnCreateCancel();
        Assert.False(r.slimer.isCreateActive);
        Assert.False(r.slimer.CreatePanel!.activeInHierarchy);
        r.Step(2);
        // The play state hides the slime for three frames before the saved slime comes back.
        Assert.False(r.slimer.slimeMeshHolder.enabled);
        r.StepUntil(() => !r.slimer.IsChangeInProgress && r.slimer.slimeMeshHolder.enabled);
        r.Step(3);
        var cancel = Assert.Single(r.Events("CreateCancel"));
        Assert.Equal(expectedState, cancel["state"]);
        Assert.Equal(4, r.prefs.GetInt("AdCreateCounter", 0));
        // Cancelled in "ChildrenStir", the balance grows by the step's credits; cancelled at
        // "done", it must not grow again. A step ending that ran twice would show here.
        Assert.Equal(before + (state == "ChildrenStir" ? paid : 0), r.slimer.GetCredits());
        Assert.Equal(saved, r.slimer.slimeName);
        Assert.False(r.slimer.Bowl!.activeInHierarchy);
        Assert.Equal(Vector3.Zero, r.slimer.slimeNode.localPosition);
        Assert.Null(r.slimer.spotRenderer?.material);
        Assert.True(r.slimer.PlayPanel!.activeInHierarchy);
        Assert.Empty(r.Events("CreateDone"));
    }

    /// <summary>
    /// In the tutorial 350 becomes 1200 while 1500 stays, so the balance is raised to a floor and
    /// nothing is added on top. Outside the tutorial 350 stays 350.
    /// </summary>
    [Theory]
    [InlineData(350, false, 1200)]
    [InlineData(1500, false, 1500)]
    [InlineData(350, true, 350)]
    public void Finishing_in_the_tutorial_tops_the_balance_up_to_1200_once(int balance, bool guided, int expected)
    {
        using var r = Dev(guided: guided);
        DriveTo(r, "done");
        // Adding the difference sets the balance exactly, for example 400 becomes 350 by adding
        // -50. It comes after the drive because the decorations step pays credits of its own.
        r.slimer.AddCredits(balance - r.slimer.GetCredits());
        Assert.Equal(!guided, r.Find("CreateCompleteButton").activeSelf);
        Assert.True(r.Find("CreateDoneButton").activeSelf);
        // Outside the tutorial the complete button is off and cannot be tapped, so its handler is
        // called directly to show that no credits come from it.
        if (guided) r.slimer.OnCreateComplete(); else r.Tap("CreateCompleteButton");
        Assert.Equal(expected, r.slimer.GetCredits());
        r.StepUntil(() => !r.slimer.IsChangeInProgress && r.slimer.slimeMeshHolder.enabled);
        // Finishing this way is logged as a cancel even though the slime is saved, because the
        // player does not switch to it.
        Assert.Single(r.Events("CreateCancel"));
        // The slime stirred is kept in "My slimes" under the tour's label, the current slime unchanged.
        var kept = Assert.Single(Directory.GetFiles(Path.Combine(r.privateFolder, "Slimes")));
        var first = Assert.Single(r.slimer.slimeListElems, e => e.isUser);
        Assert.Equal(r.slimer.localization.GetValue("create.firstSlime"), first.label);
        Assert.Equal(first.name, Path.GetFileNameWithoutExtension(kept));
        Assert.NotEqual(first.name, r.slimer.slimeName);
    }

    /// <summary>
    /// The room is counted in characters as a reader sees them, not in UTF-16 units.
    /// </summary>
    [Fact]
    public void The_name_field_shows_its_room_and_says_when_it_is_full()
    {
        using var r = Dev();
        DriveTo(r, "done");
        r.Tap("CreateLabelButton");
        var count = r.Find("LabelCount").GetComponent<Text>()!;
        Assert.Equal("0/20", count.text);
        r.ctx.input.typedText = "果冻🍓";
        r.Step();
        // The strawberry takes two UTF-16 units but counts as one character, so this is 3 and not
        // 4.
        Assert.Equal("3/20", count.text);
        var roomy = count.color;
        // Typing past the room stops at 20 characters, and the count turns to say so.
        r.ctx.input.typedText = new string('a', 30);
        r.Step();
        r.ctx.input.typedText = "";
        Assert.Equal("20/20", count.text);
        Assert.NotEqual(roomy, count.color);
        // Text elements are counted here because string.Length would count an emoji twice and
        // could pass 20 for a name that fits.
        Assert.Equal(20, new System.Globalization.StringInfo(r.Find("LabelInput").GetComponent<InputField>()!.text).LengthInTextElements);
    }

    [Fact]
    public void During_the_tutorial_the_workshop_hides_its_close_buttons()
    {
        using var r = Dev(guided: false);
        DriveTo(r, "ProtoSelect");
        Assert.False(GameUtils.FindDeepChild(r.slimer.CreateProtoPanel, "CloseBtn")!.activeSelf);
        r.slimer.OnCreateCancel();
        r.StepUntil(() => !r.slimer.IsChangeInProgress && r.slimer.slimeMeshHolder.enabled);
        // The same running game leaves the tutorial, so opening the workshop must decide about the
        // close button anew each time and switch it back on.
        r.slimer.guideManager.guided = true;
        r.slimer.OnCreateStart();
        Assert.True(GameUtils.FindDeepChild(r.slimer.CreateProtoPanel, "CloseBtn")!.activeSelf);
    }

    /// <summary>
    /// The question depends on whether anything has been poured. Both answers are tried: keeping
    /// on, and then discarding.
    /// </summary>
    [Theory]
    [InlineData("ProtoSelect", false)]   // nothing poured yet: nothing to lose, it leaves at once
    [InlineData("ColorSelect", true)]
    [InlineData("ChildrenStir", true)]
    [InlineData("done", true)]           // a finished slime has its close too
    public void Leaving_the_workshop_asks_first_once_there_is_a_slime_to_lose(string state, bool asks)
    {
        using var r = Dev();
        DriveTo(r, state);
        var panel = state switch
        {
            "ProtoSelect" => r.slimer.CreateProtoPanel,
            "ColorSelect" => r.slimer.CreateColorPanel,
            "done" => r.slimer.CreateDonePanel,
            _ => r.slimer.StirSlimePanel,
        };
        // Each of these panels has a child called "CloseBtn", so it is looked up under the panel
        // that belongs to the state.
        var close = GameUtils.FindDeepChild(panel, "CloseBtn")!;
        Assert.True(close.activeInHierarchy);
        // Every close of the workshop sits at the top right of its screen or card.
        r.ui.Layout(force: true);
        // The rectangle is read after the forced layout, as positions from before it may be out of
        // date. The centre must lie right of 1080 x 0.6 = 648.
        var rect = RectTransform.Of(close).worldRect;
        Assert.True(rect.center.X > 1080 * 0.6f, $"the close is at x {rect.center.X}");
        r.Tap(close);
        Assert.Equal(asks, r.Find("DiscardCreatePanel").activeInHierarchy);
        if (!asks)
        {
            Assert.False(r.slimer.isCreateActive);
            return;
        }
        // "Keep making" goes back to the slime as it was.
        r.Tap("DiscardCreateKeepButton");
        Assert.False(r.Find("DiscardCreatePanel").activeInHierarchy);
        Assert.True(r.slimer.isCreateActive);
        // Closing a second time must ask again after "keep making"; this time the answer is yes,
        // and exactly one cancel is logged.
        r.Tap(close);
        r.Tap("DiscardCreateYesButton");
        Assert.False(r.slimer.isCreateActive);
        r.StepUntil(() => !r.slimer.IsChangeInProgress && r.slimer.slimeMeshHolder.enabled);
        Assert.Single(r.Events("CreateCancel"));
        Assert.Empty(r.Events("CreateDone"));
    }

    [Fact]
    public void A_new_creation_after_a_cancel_starts_clean()
    {
        using var r = Dev();
        DriveTo(r, "ChildrenStir");
        // Puts a label in place by hand, so the empty one found in the next creation must have
        // been cleared.
        r.slimer.displayLabel = "old";
        r.Tap(GameUtils.FindDeepChild(r.slimer.StirSlimePanel, "CloseBtn")!);
        r.Tap("DiscardCreateYesButton");
        r.StepUntil(() => !r.slimer.IsChangeInProgress && r.slimer.slimeMeshHolder.enabled);
        r.Tap("CreateOpenButton");
        Assert.False(r.Find("DiscardCreatePanel").activeSelf);
        // Compared as one tuple, so a failure shows all four leftovers together: base, decoration,
        // label and state.
        Assert.Equal(("", "", "", "ProtoSelect"), (r.slimer.creation.createProto, r.slimer.creation.createChild, r.slimer.displayLabel, r.slimer.creation.createState));
        Assert.Equal(new ColorF(0, 0, 0, 0), r.slimer.creation.createColor);
        Assert.Equal("_default", r.slimer.slimeName);
        Assert.True(r.slimer.CreateProtoPanel!.activeInHierarchy);
        Assert.False(r.slimer.CreateChildrenPanel!.activeInHierarchy);
        Assert.False(r.slimer.StirSlimePanel!.activeInHierarchy);
        Assert.Equal("", r.slimer.LabelInput!.text);
    }

    /// <summary>
    /// Calls the label handlers directly, so no creation is needed.
    /// </summary>
    [Fact]
    public void A_label_of_spaces_stays_empty_and_a_right_to_left_label_shows_in_visual_order()
    {
        using var r = Dev();
        r.slimer.OnChangeLabelText("   ");
        r.slimer.OnChangeCreateLabel("   ");
        Assert.Equal("", r.slimer.displayLabel);
        Assert.Equal(false, r.slimer.CreateRecord(false)["hasLabel"]);
        Assert.Equal("", r.slimer.CreateRecord(false)["label"]);
        r.slimer.OnChangeCreateLabel(" שלום ");
        Assert.Equal("שלום", r.slimer.displayLabel);
        // The stored label keeps the order in which it was typed, and only the text on screen is
        // reversed for drawing. Saving the drawn form would turn the name round.
        Assert.Equal("םולש", r.slimer.DisplayText!.text);
    }

    /// <summary>
    /// The finalizer may be called when nothing is being made: it then answers false and logs no
    /// cancel.
    /// </summary>
    [Fact]
    public void The_finalizer_ends_a_running_creation_and_reports_whether_there_was_one()
    {
        using var r = Dev();
        Assert.False(r.slimer.OnCreateFinalize());
        Assert.Empty(r.Events("CreateCancel"));
        DriveTo(r, "ColorSelect");
        // Picking a slime in the list while the workshop is open closes it through the finalizers.
        r.slimer.OnChangeSlime("bubblegum");
        r.StepUntil(() => !r.slimer.IsChangeInProgress);
        Assert.Equal("bubblegum", r.slimer.slimeName);
        Assert.False(r.slimer.isCreateActive);
        Assert.Single(r.Events("CreateCancel"));
        Assert.False(r.slimer.Bowl!.activeInHierarchy);
    }

    /// <summary>
    /// A failed save must not cost the player the slime: the workshop stays open and the same
    /// button can be tried again.
    /// </summary>
    [Fact]
    public void Keeping_on_a_full_disk_says_so_and_keeps_the_creation_open()
    {
        using var r = Dev();
        DriveTo(r, "done");
        // The path is about to name a file, so a separator at its end has to go.
        var slimes = Path.TrimEndingDirectorySeparator(r.slimer.slimeFiles.GetPersistentFilePath());
        // A file where the folder of slimes should be: every save into it fails.
        Directory.Delete(slimes, recursive: true);
        File.WriteAllText(slimes, "in the way");
        try
        {
            r.Tap("CreateDoneButton");
            Assert.True(r.slimer.isCreateActive);
            Assert.True(r.slimer.CreateDonePanel!.activeInHierarchy);
            Assert.True(r.slimer.NotificationPanel!.activeInHierarchy);
            Assert.Empty(r.Events("CreateDone"));
            Assert.False(r.slimer.slimeName.StartsWith(SlimeStorage.USER_SLIME_PREFIX, StringComparison.Ordinal));
        }
        finally
        {
            // In a finally block, so the blocking file goes away even when a check above fails.
            File.Delete(slimes);
        }
        // Room again: the same button keeps it.
        r.Tap("NotificationOkButton");
        r.Tap("CreateDoneButton");
        r.StepUntil(() => !r.slimer.IsChangeInProgress && !r.slimer.isCreateActive);
        // The folder deleted above was not put back by the test, so this also shows that keeping a
        // slime creates it when it is missing.
        Assert.StartsWith(SlimeStorage.USER_SLIME_PREFIX, r.slimer.slimeName);
    }
}
