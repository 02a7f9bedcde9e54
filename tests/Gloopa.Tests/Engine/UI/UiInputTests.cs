/*
 * Checks layout, clicks, sliders, scrolling and text fields by stepping a UiHarness with scripted
 * fingers and keys. UiInputTests places controls at known canvas points and compares their state
 * after each step; InputFieldEditingTests starts most of its tests from a field that already has
 * the keyboard, and calls the pure helpers for text order and caret place directly. Typed and
 * pasted text stays in ctx.input until it is cleared, so each test resets it after the frame that
 * used it.
 */
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa.Tests.Engine.UI;

public sealed class UiInputTests
{
    [Fact]
    public void Controls_are_laid_out_on_the_reference_canvas_and_scaled_to_the_window()
    {
        var h = new UiHarness(540, 960);
        var bar = h.Add("Bar", null, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1000, 200), new Vector2(0.5f, 1));
        var child = h.Add("Child", bar, new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, 100), Vector2.Zero);
        h.Frame();
        Assert.Equal(0.5f, h.ui.scale);
        // Anchor and pivot are both the middle of the bottom edge, so the pivot stands at (540,
        // 1920 - 40): x = 540 - 500 = 40 and y = 1880 - 200 = 1680.
        Assert.Equal(new UiRect(40, 1680, 1000, 200), RectTransform.Of(bar).worldRect);
        Assert.Equal(new UiRect(40, 1680, 100, 100), RectTransform.Of(child).worldRect);

        // A taller window keeps the width and grows the canvas: the bar stays on the bottom edge.
        h.ctx.screenHeight = 1200;
        // Scaling keeps the pivot in place, now (540, 2360), and doubles the size around it: x =
        // 540 - 1000 = -460 and y = 2360 - 400 = 1960. The child inherits the scale.
        bar.localScale = new Vector3(2, 2, 1);
        h.Frame();
        Assert.Equal(new Vector2(1080, 2400), h.ui.canvasSize);
        var w = RectTransform.Of(bar).worldRect;
        Assert.Equal(new UiRect(-460, 1960, 2000, 400), w);
        Assert.Equal(new UiRect(-460, 1960, 200, 200), RectTransform.Of(child).worldRect);

        var stretch = h.Add("Full", null, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The margins are left, top, right and bottom: 1080 - 10 - 30 = 1040 wide and 2400 - 20 -
        // 40 = 2340 high.
        RectTransform.Of(stretch).SetStretch(10, 20, 30, 40);
        h.Frame();
        Assert.Equal(new UiRect(10, 20, 1040, 2340), RectTransform.Of(stretch).worldRect);
    }

    [Fact]
    public void A_tap_clicks_the_button_under_it_and_only_while_it_stays_over_it()
    {
        var h = new UiHarness();
        var (node, button) = h.AddButton("OkButton", new Vector2(540, 960), new Vector2(300, 120));
        int clicks = 0;
        // Kept in a variable so that the very same action can be added again after
        // RemoveAllListeners.
        Action onClick = () => clicks++;
        button.onClick.AddListener(onClick);
        Node? reported = null;
        h.ui.Clicked += n => reported = n;

        h.Down(new Vector2(540, 960));
        Assert.Equal(SelectionState.Pressed, button.state);
        // Single works because the scene holds one Image; a second one would make this line throw.
        Assert.Equal(button.colors.pressedColor, h.ui.drawList.Single(d => d.control is Image).tint);
        h.Up();
        Assert.Equal(1, clicks);
        Assert.Same(node, reported);
        Assert.Same(node, h.ui.lastClicked);
        Assert.Equal(SelectionState.Normal, button.state);

        // Pressed, then slid off before lifting: no click.
        h.Down(new Vector2(540, 960));
        h.Move(new Vector2(900, 300));
        h.Up();
        Assert.Equal(1, clicks);

        // Dialogs re-bind: every action removed, then the one for this opening added.
        button.onClick.RemoveAllListeners();
        h.Tap(new Vector2(540, 960));
        Assert.Equal(1, clicks);
        button.onClick.AddListener(onClick);
        h.Tap(new Vector2(540, 960));
        Assert.Equal(2, clicks);

        button.interactable = false;
        h.Tap(new Vector2(540, 960));
        Assert.Equal(2, clicks);
        Assert.Equal(SelectionState.Disabled, button.state);
        button.interactable = true;
        // A group that is not interactable blocks the click even though the button's own flag is
        // on again; both must allow it.
        var group = node.AddComponent(new CanvasGroup { interactable = false });
        h.Tap(new Vector2(540, 960));
        Assert.Equal(2, clicks);
        group.interactable = true;
        h.Tap(new Vector2(540, 960));
        Assert.Equal(3, clicks);
    }

    /// <summary>
    /// Whether a finger belongs to the interface is settled when it goes down. An Image stops it, a
    /// Text alone does not. Each later case uses a new finger id, so Finger cannot return one from
    /// an earlier step.
    /// </summary>
    [Fact]
    public void Fingers_that_start_over_a_control_are_kept_from_the_slime()
    {
        var h = new UiHarness();
        var panel = h.Add("Panel", null, Vector2.Zero, new Vector2(540, 300), new Vector2(800, 400));
        panel.AddComponent(new Image());
        var label = h.Add("Label", null, Vector2.Zero, new Vector2(540, 1500), new Vector2(800, 100));
        label.AddComponent(new Text { text = "not a target" });

        h.Down(new Vector2(540, 300), 0);
        h.Down(new Vector2(540, 1000), 1);
        h.Down(new Vector2(540, 1500), 2);
        Assert.True(h.Finger(0).startedOverUi);
        Assert.False(h.Finger(1).startedOverUi);
        Assert.False(h.Finger(2).startedOverUi);
        // Moving onto a control later does not take a slime finger away.
        h.Move(new Vector2(540, 300), 1);
        Assert.False(h.Finger(1).startedOverUi);
        h.Up(0); h.Up(1); h.Up(2); h.Frame();

        panel.SetActive(false);
        h.Down(new Vector2(540, 300), 3);
        Assert.False(h.Finger(3).startedOverUi);
        h.Up(3); h.Frame();

        panel.SetActive(true);
        // The panel is still drawn but lets fingers through.
        var group = panel.AddComponent(new CanvasGroup { blocksRaycasts = false });
        h.Down(new Vector2(540, 300), 4);
        Assert.False(h.Finger(4).startedOverUi);
        h.Up(4); h.Frame();
        group.blocksRaycasts = true;
        // Fully transparent, the group takes no fingers even with blocksRaycasts on; at alpha 0.5
        // it does again.
        group.alpha = 0;
        h.Down(new Vector2(540, 300), 5);
        Assert.False(h.Finger(5).startedOverUi);
        h.Up(5); h.Frame();
        group.alpha = 0.5f;
        h.Down(new Vector2(540, 300), 6);
        Assert.True(h.Finger(6).startedOverUi);
    }

    [Fact]
    public void A_slider_follows_the_finger_within_its_range()
    {
        var h = new UiHarness();
        var n = h.Add("SquishSlider", null, Vector2.Zero, new Vector2(540, 960), new Vector2(600, 80));
        var s = n.AddComponent(new Slider { minValue = 0.5f, maxValue = 2.5f });
        n.AddComponent(new Image());
        // Set silently so that the list of reported values begins with the drag.
        s.SetValueWithoutNotify(1);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);

        // The handle travels from x = 240 + 40 to x = 840 - 40.
        h.Down(new Vector2(280, 960));
        Assert.Equal(0.5f, s.value, 3);
        // The travel is 520 long, so x = 540 is (540 - 280) / 520 = half way: 0.5 + 0.5 × 2 = 1.5.
        // Beyond the end, at x = 2000, the value stops at the maximum.
        h.Move(new Vector2(540, 960));
        Assert.Equal(1.5f, s.value, 3);
        h.Move(new Vector2(2000, 960));
        Assert.Equal(2.5f, s.value, 3);
        h.Up();
        Assert.Equal(new[] { 0.5f, 1.5f, 2.5f }, seen.Select(v => MathF.Round(v, 3)));

        s.wholeNumbers = true;
        // Setting the value from code obeys wholeNumbers as well: 1.4 becomes 1.
        s.value = 1.4f;
        Assert.Equal(1f, s.value);
    }

    [Fact]
    public void A_scroll_view_drags_flings_springs_back_and_steals_button_presses()
    {
        var h = new UiHarness();
        var view = h.Add("SlimeScroll", null, Vector2.Zero, new Vector2(540, 960), new Vector2(800, 1000));
        view.AddComponent(new Image());
        var content = h.Add("SlimeGrid", view, Vector2.Zero, Vector2.Zero, new Vector2(800, 3000), Vector2.Zero);
        var sr = view.AddComponent(new ScrollRect { content = RectTransform.Of(content) });
        // In canvas terms the card spans x 390 to 690 and y 510 to 810, so a finger put down at
        // (540, 700) presses the card first and the list must take it over.
        var (_, button) = h.AddButton("Card", new Vector2(400, 200), new Vector2(300, 300), content);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        h.Frame();
        // The vertical position is 1 at the top of the list and 0 at the bottom.
        Assert.Equal(0f, sr.verticalNormalizedPosition - 1, 3);

        // Drag up by 400 over several frames, starting on the card.
        h.Down(new Vector2(540, 700));
        // Eight steps of 50 move the content by the full 400; no distance is lost to recognising
        // the drag. The finger ends at y 300, above the view, and the drag still holds.
        for (int k = 1; k <= 8; k++) h.Move(new Vector2(540, 700 - 50 * k));
        Assert.Equal(-400f, RectTransform.Of(content).anchoredPosition.Y, 1);
        Assert.False(button.isPressedForTests());
        h.Up();
        Assert.Equal(0, clicks);
        float atRelease = RectTransform.Of(content).anchoredPosition.Y;
        h.Frame(10);
        float later = RectTransform.Of(content).anchoredPosition.Y;
        Assert.True(later < atRelease - 50, $"fling should carry on: {atRelease} -> {later}");
        // Long enough for the fling to die out completely; wherever it stops must lie within the
        // 2000 units of travel.
        h.Frame(400);
        Assert.Equal(0f, sr.velocity.Y);
        float rest = RectTransform.Of(content).anchoredPosition.Y;
        Assert.InRange(rest, -2000f, 0f);

        // Pulled past the top end, it springs back to the end.
        sr.normalizedPosition = Vector2.Zero;
        h.Frame();
        h.Down(new Vector2(540, 600));
        for (int k = 1; k <= 6; k++) h.Move(new Vector2(540, 600 + 60 * k));
        float pulled = RectTransform.Of(content).anchoredPosition.Y;
        // The finger moves 360 down but the content moves less, as it resists being pulled past
        // its end.
        Assert.InRange(pulled, 1f, 359f);
        h.Up();
        h.Frame(120);
        Assert.Equal(0f, RectTransform.Of(content).anchoredPosition.Y, 1);

        sr.verticalNormalizedPosition = 0;
        Assert.Equal(-2000f, RectTransform.Of(content).anchoredPosition.Y, 1);
    }

    [Fact]
    public void An_input_field_takes_typed_text_of_any_script_and_reports_the_end_of_the_edit()
    {
        var h = new UiHarness();
        var n = h.Add("LabelInput", null, Vector2.Zero, new Vector2(540, 500), new Vector2(700, 100));
        n.AddComponent(new Image());
        var field = n.AddComponent(new InputField { characterLimit = 6 });
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);

        // The field has no focus yet, so this text must be lost and not kept for later.
        h.ctx.input.typedText = "ignored";
        h.Frame();
        h.ctx.input.typedText = "";
        Assert.Equal("", field.text);

        h.Tap(new Vector2(540, 500));
        Assert.True(field.isFocused);
        h.ctx.input.typedText = "史莱姆";
        h.Frame();
        // The backspace character is dropped from typed text and erases nothing: both letters
        // stay. Erasing is done by the key, as the next step shows.
        h.ctx.input.typedText = "ab\u0008";
        h.Frame();
        h.ctx.input.typedText = "";
        Assert.Equal("史莱姆ab", field.text);
        h.ctx.input.PressKey(Key.Backspace);
        h.Frame();
        h.ctx.input.ReleaseKey(Key.Backspace);
        Assert.Equal("史莱姆a", field.text);
        // Four characters are in and the limit is 6, so the emoji and x fit while y and z are cut.
        // The emoji counts as one, although it takes two UTF-16 units, and is not split.
        h.ctx.input.typedText = "😀xyz";
        h.Frame();
        h.ctx.input.typedText = "";
        Assert.Equal("史莱姆a😀x", field.text);
        h.ctx.input.PressKey(Key.Backspace);
        h.Frame();
        h.ctx.input.ReleaseKey(Key.Backspace);
        Assert.Equal("史莱姆a😀", field.text);
        h.ctx.input.PressKey(Key.Enter);
        h.Frame();
        h.ctx.input.ReleaseKey(Key.Enter);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "史莱姆a😀" }, ends);
        Assert.Equal("史莱姆", changes[0]);

        // A tap elsewhere also ends the edit.
        h.Tap(new Vector2(540, 500));
        h.Tap(new Vector2(540, 1500));
        Assert.False(field.isFocused);
        // The second edit changed no text and is reported all the same.
        Assert.Equal(2, ends.Count);
    }
}

internal static class SelectableTestExtensions
{
    public static bool isPressedForTests(this Selectable s) => s.state == SelectionState.Pressed;
}

public sealed class InputFieldEditingTests
{
    /// <summary>
    /// A limit of 0 sets no bound on the length.
    /// </summary>
    private static (UiHarness h, InputField field) Focused(int limit = 0)
    {
        var h = new UiHarness();
        var n = h.Add("LabelInput", null, Vector2.Zero, new Vector2(540, 500), new Vector2(700, 100));
        n.AddComponent(new Image());
        var field = n.AddComponent(new InputField { characterLimit = limit });
        h.Tap(new Vector2(540, 500));
        Assert.True(field.isFocused);
        return (h, field);
    }

    private static void Type(UiHarness h, string s) { h.ctx.input.typedText = s; h.Frame(); h.ctx.input.typedText = ""; }
    private static void Paste(UiHarness h, string s) { h.ctx.input.pastedText = s; h.Frame(); h.ctx.input.pastedText = ""; }
    /// <summary>
    /// The frame after the release lets the key come up, so that the same key twice in a row counts
    /// as two presses.
    /// </summary>
    private static void Key1(UiHarness h, Key k) { h.ctx.input.PressKey(k); h.Frame(); h.ctx.input.ReleaseKey(k); h.Frame(); }

    [Fact]
    public void The_caret_moves_and_text_goes_in_and_out_where_it_stands()
    {
        var (h, f) = Focused();
        Type(h, "slme");
        Assert.Equal(4, f.caretPosition);
        // Two steps left put the caret at 2, between "sl" and "me"; the typed letter goes in there
        // and the caret moves past it to 3.
        Key1(h, Key.Left); Key1(h, Key.Left);
        Type(h, "i");
        Assert.Equal(("slime", 3), (f.text, f.caretPosition));
        Key1(h, Key.Home);
        Key1(h, Key.Delete);
        Assert.Equal(("lime", 0), (f.text, f.caretPosition));
        // At the start of the text there is nothing before the caret to erase.
        Key1(h, Key.Backspace);
        Assert.Equal("lime", f.text);
        Key1(h, Key.End);
        Key1(h, Key.Backspace);
        Assert.Equal(("lim", 3), (f.text, f.caretPosition));
        // Held keys repeat.
        h.ctx.input.PressKey(Key.Backspace);
        h.Frame();
        // The press erased "m"; the repeat, with the key still held, erases "i".
        h.ctx.input.SetRepeats(new[] { Key.Backspace });
        h.Frame();
        h.ctx.input.ReleaseKey(Key.Backspace);
        Assert.Equal("l", f.text);
    }

    /// <summary>
    /// A line break or tab becomes a space, character by character, so "\r\n" gives two. Spaces at
    /// the outer ends are cut, other control characters vanish, and what goes past the limit is
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData(0, "ab", "x\r\ny\tz", "abx  y z")]
    [InlineData(0, "", "  🍓 jam\n", "🍓 jam")]
    [InlineData(5, "abc", "defgh", "abcde")]
    [InlineData(3, "abc", "d", "abc")]
    [InlineData(0, "a", "\u0007b\u001b", "ab")]
    public void Paste_keeps_to_one_line_and_the_length_bound(int limit, string before, string clip, string after)
    {
        var (h, f) = Focused(limit);
        Type(h, before);
        Paste(h, clip);
        Assert.Equal(after, f.text);
        // The caret counts whole characters as a reader sees them: "🍓 jam" gives 5, not its 6 code
        // units.
        Assert.Equal(new System.Globalization.StringInfo(after).LengthInTextElements, f.caretPosition);
    }

    [Fact]
    public void Nothing_is_pasted_into_a_field_without_the_keyboard()
    {
        var (h, f) = Focused();
        h.Tap(new Vector2(540, 1500));
        Paste(h, "hello");
        Assert.Equal("", f.text);
    }

    [Fact]
    public void The_drawn_form_follows_every_edit_and_caret_move_and_is_worked_out_once_for_each()
    {
        var (h, f) = Focused();
        int orderings = 0;
        // Wraps the real ordering function to count its calls, which shows whether the drawn form
        // is cached.
        f.visualOrder = (t, c) => { orderings++; return GameUtils.FieldVisualOrder(t, c); };
        Type(h, "שלום");
        // The typed caret is at 4, after the last letter, which is the left edge of the reversed
        // text and so 0 in the drawn form.
        Assert.Equal(("םולש", 0), f.display);
        // Frames that type nothing, and asking again, change nothing and work nothing out again.
        int once = orderings;
        h.Frame(5);
        Assert.Equal(("םולש", 0), f.display);
        Assert.Equal(once, orderings);
        // Left goes one letter back in typing order, from 4 to 3, so the drawn caret moves to 4 -
        // 3 = 1.
        Key1(h, Key.Left);
        Assert.Equal(("םולש", 1), f.display);
        Key1(h, Key.Home);
        Assert.Equal(("םולש", 4), f.display);
        // Removes the first typed letter, which is drawn rightmost; the caret stays at the start
        // of the typing, now 3 in the drawn form.
        Key1(h, Key.Delete);
        Assert.Equal(("םול", 3), f.display);
        // Set from outside (a stored label coming back), with a letter of two code units and a
        // combining accent: the caret counts what a reader counts.
        f.SetTextWithoutNotify("e\u0301🍓a");
        Assert.Equal(3, f.caretPosition);
        // The drawn caret is an index into code units: 2 for the accented letter, 2 for the emoji
        // and 1 for "a" make 5.
        Assert.Equal(("e\u0301🍓a", 5), f.display);
        f.caretPosition = 1;
        Assert.Equal(("e\u0301🍓a", 2), f.display);
        // A caret beyond the text is pulled back to its end.
        f.caretPosition = 9;
        Assert.Equal(3, f.caretPosition);
    }

    [Theory]
    // Right-to-left text is drawn reversed; the caret after the first typed letter sits at its left.
    [InlineData("שלום", 1, "םולש", 3)]
    [InlineData("שלום", 4, "םולש", 0)]
    [InlineData("שלום", 0, "םולש", 4)]
    [InlineData("ab", 1, "ab", 1)]
    public void A_right_to_left_field_is_drawn_in_visual_order_with_its_caret(string text, int caret, string shown, int shownCaret)
    {
        Assert.Equal((shown, shownCaret), GameUtils.FieldVisualOrder(text, caret));
    }

    [Theory]
    // A line drawn from x 100 to 300 (centred in its field); caret 4 wide, gap 2.
    // Empty: the caret stands before the placeholder's first letter, clear of its words.
    [InlineData(true, false, 0f, 92f)]
    // Typed text: at the start, inside, at the end (a gap after the last letter), never past the line.
    [InlineData(false, false, 0f, 100f)]
    [InlineData(false, false, 80f, 180f)]
    [InlineData(false, true, 200f, 302f)]
    [InlineData(false, true, 260f, 302f)]
    public void The_caret_stands_at_the_start_of_an_empty_field_and_where_it_is_in_typed_text(bool empty, bool atEnd, float before, float want)
    {
        // The line starts at 100 and is 200 wide. Inside the text the caret is at 100 + 80 = 180;
        // at the end the gap is added, 100 + 200 + 2 = 302, and a measured width of 260 is held to
        // that same place.
        float x = InputField.CaretX(100, 200, before, empty, atEnd, caretWidth: 4, gap: 2);
        Assert.Equal(want, x);
    }

    [Fact]
    public void An_input_script_types_presses_keys_pastes_and_drops_files()
    {
        // Each line begins with the frame it belongs to, and one frame may hold several actions,
        // as 5 does. Text and paths keep their inner spaces; a trailing comment is cut off.
        var script = InputScript.Parse("3 type héllo wörld\n4 key Enter\n5 paste a b\n5 drop /tmp/x y.png\n6 drop rel.png # comment\n7 0 down 1 2");
        var input = new InputState();
        script.ApplyKeyboard(2, input);
        Assert.Equal("", input.typedText);
        script.ApplyKeyboard(3, input);
        Assert.Equal("héllo wörld", input.typedText);
        script.ApplyKeyboard(4, input);
        Assert.True(input.GetKeyDown(Key.Enter));
        script.ApplyKeyboard(5, input);
        Assert.Equal("a b", input.pastedText);
        Assert.Equal(new[] { "/tmp/x y.png" }, input.droppedFiles);
        script.ApplyKeyboard(6, input);
        // A relative path is made absolute, and the file is added behind the one dropped earlier.
        Assert.Equal(Path.GetFullPath("rel.png"), input.droppedFiles[1]);
        // The pointer line counts towards the last frame too, though ApplyKeyboard is not asked
        // for it here.
        Assert.Equal(7, script.lastFrame);
        // Mistakes surface while parsing, before any frame is played.
        Assert.Throws<FormatException>(() => InputScript.Parse("1 key NoSuchKey"));
        Assert.Throws<FormatException>(() => InputScript.Parse("1 drop"));
    }
}
