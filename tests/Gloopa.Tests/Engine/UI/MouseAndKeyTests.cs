/*
 * Drives the interface through the desktop side of the input state: the pointer queue, the wheel,
 * the key sets and the hover position. OneButton, List and DialogRig build the scenes on a
 * UiHarness; a test then fills ctx.input and steps frames, since queued input has no effect on the
 * controls until a frame reads it. Points given on the canvas must go through Px first, because
 * the input state holds window pixels. Two tests leave the interface out and check the bookkeeping
 * of InputState alone.
 */
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa.Tests.Engine.UI;

/// <summary>
/// The desktop's hands: queued mouse presses (a click inside one frame is still a click), a press
/// on a gliding list, the wheel, Esc and Enter, and the hover glow.
/// </summary>
public sealed class MouseAndKeyTests
{
    /// <summary>
    /// Hands the count back as a function because the listener raises the captured variable later;
    /// a plain int in the tuple would stay at 0.
    /// </summary>
    private static (UiHarness h, Button button, Func<int> clicks) OneButton()
    {
        var h = new UiHarness();
        var (_, button) = h.AddButton("SettingButton", new Vector2(540, 960), new Vector2(300, 120));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        h.Frame();
        return (h, button, () => clicks);
    }

    /// <summary>
    /// A second press while the button is already down starts no new click, and a release without a
    /// press makes none.
    /// </summary>
    [Theory]
    // Presses and releases that all arrived before one frame, and the clicks they must make.
    [InlineData("press release", 1)]
    [InlineData("press release press release", 2)]
    [InlineData("press press release", 1)]
    [InlineData("release", 0)]
    public void Presses_and_releases_inside_one_frame_are_clicks_in_order(string events, int expected)
    {
        var (h, _, clicks) = OneButton();
        var at = h.Px(new Vector2(540, 960));
        h.ctx.input.pointerPosition = at;
        foreach (var e in events.Split(' '))
            h.ctx.input.pointer.Enqueue(new PointerEvent(PointerButton.Left, e == "press", at));
        // The lone release is exempt, so this row makes no claim about pending.
        Assert.True(h.ctx.input.pending || events == "release");
        // Eight frames let the queue drain even if each event takes a frame to itself; the longest
        // row has four.
        h.Frame(8);
        Assert.Equal(expected, clicks());
        Assert.False(h.ctx.input.pending);
        Assert.Empty(h.ctx.touch.currentFingers);
    }

    [Fact]
    public void A_quick_click_lands_where_it_was_pressed_and_the_right_button_pins_where_it_went_down()
    {
        var (h, _, clicks) = OneButton();
        var on = h.Px(new Vector2(540, 960));
        // The pointer has already moved off the button when the frame reads it.
        h.ctx.input.pointerPosition = h.Px(new Vector2(100, 100));
        // The event carries its own position, and that one decides where the click lands, not
        // pointerPosition.
        h.ctx.input.pointer.Press(PointerButton.Left, on);
        h.ctx.input.pointer.Release(PointerButton.Left, on);
        h.Frame(2);
        Assert.Equal(1, clicks());

        // These points are raw window pixels, without Px, because the fingers' screenPosition is
        // compared in the same unit.
        h.ctx.input.pointer.Press(PointerButton.Right, new Vector2(50, 60));
        h.ctx.input.pointer.Press(PointerButton.Left, new Vector2(200, 200));
        h.Frame();
        h.ctx.input.pointerPosition = new Vector2(300, 320);
        h.Frame();
        var fingers = h.ctx.touch.currentFingers;
        // The right button's finger keeps the point of its press although the pointer moved on to
        // (300, 320); the left button's finger follows the pointer.
        Assert.Equal(new Vector2(50, 60), fingers.Single(f => f.index == PointerQueue.RightFingerId).screenPosition);
        Assert.Equal(new Vector2(300, 320), fingers.Single(f => f.index == PointerQueue.LeftFingerId).screenPosition);
        h.ctx.input.pointer.Release(PointerButton.Right, Vector2.Zero);
        h.ctx.input.pointer.Release(PointerButton.Left, Vector2.Zero);
        h.Frame(2);
        Assert.Empty(h.ctx.touch.currentFingers);
    }

    /// <summary>
    /// The view covers y 460 to 1460 on the canvas and the content is 3000 tall, so
    /// anchoredPosition.Y runs from 0 at the top to 1000 - 3000 = -2000 at the bottom. Ten cards,
    /// 280 tall and 300 apart, fill the content with gaps of 20.
    /// </summary>
    private static (UiHarness h, ScrollRect sr, RectTransform content, Func<int> clicks) List()
    {
        var h = new UiHarness();
        var view = h.Add("SlimeScroll", null, Vector2.Zero, new Vector2(540, 960), new Vector2(800, 1000));
        view.AddComponent(new Image());
        var content = h.Add("SlimeGrid", view, Vector2.Zero, Vector2.Zero, new Vector2(800, 3000), Vector2.Zero);
        var sr = view.AddComponent(new ScrollRect { content = RectTransform.Of(content) });
        int clicks = 0;
        for (int k = 0; k < 10; k++)
        {
            var (_, card) = h.AddButton("Card" + k, new Vector2(400, 150 + 300 * k), new Vector2(700, 280), content);
            card.onClick.AddListener(() => clicks++);
        }
        h.Frame();
        return (h, sr, RectTransform.Of(content), () => clicks);
    }

    [Fact]
    public void A_tap_on_a_gliding_list_stops_it_without_opening_a_card_and_the_next_tap_opens_one()
    {
        var (h, sr, content, clicks) = List();
        // Flung upwards: the list glides on by itself.
        h.Down(new Vector2(540, 1300));
        // Six steps of 80 up, 480 in all, give the list its speed; the finger lifts straight after
        // the last one, with no pause that could let it die down.
        for (int k = 1; k <= 6; k++) h.Move(new Vector2(540, 1300 - 80 * k));
        h.Up();
        h.Frame(3);
        Assert.True(sr.velocity.Length() > h.ui.coastStopSpeed, $"the list should still glide: {sr.velocity}");

        // Press and release between two frames, as a quick mouse click.
        var at = h.Px(new Vector2(540, 900));
        h.ctx.input.pointer.Press(PointerButton.Left, at);
        h.ctx.input.pointer.Release(PointerButton.Left, at);
        h.Frame();
        // The press alone brakes the list, within the first frame. The position is read one frame
        // later and must then hold exactly for twenty more.
        Assert.Equal(Vector2.Zero, sr.velocity);
        h.Frame();
        float stopped = content.anchoredPosition.Y;
        h.Frame(20);
        Assert.Equal(stopped, content.anchoredPosition.Y);
        Assert.Equal(0, clicks());

        // At rest, a click on a card opens it.
        var card = content.node.children.Select(c => RectTransform.Of(c).worldRect).First(r => r.center.Y > 700);
        at = h.Px(card.center);
        h.ctx.input.pointer.Press(PointerButton.Left, at);
        h.ctx.input.pointer.Release(PointerButton.Left, at);
        h.Frame(2);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_within_its_ends_and_sideways_lists_too()
    {
        var (h, sr, content, _) = List();
        h.ctx.input.pointerPosition = h.Px(new Vector2(540, 960));
        // The wheel is set back to zero after the frame; left standing, it would scroll again on
        // each later frame.
        void Wheel(float y, float x = 0) { h.ctx.input.wheel = new Vector2(x, y); h.Frame(); h.ctx.input.wheel = Vector2.Zero; }

        // A negative turn moves the content up by wheelStep a notch, so two down and one up leave
        // it one step below the top.
        Wheel(-2);
        Assert.Equal(-2 * h.ui.wheelStep, content.anchoredPosition.Y, 1);
        Wheel(1);
        Assert.Equal(-h.ui.wheelStep, content.anchoredPosition.Y, 1);
        // Turns far past either end stop at the end itself, 0 or -2000. The thirty frames further
        // on show that nothing springs back or drifts afterwards.
        Wheel(50);
        Assert.Equal(0f, content.anchoredPosition.Y, 1);
        Wheel(-500);
        Assert.Equal(-2000f, content.anchoredPosition.Y, 1);
        h.Frame(30);
        Assert.Equal(-2000f, content.anchoredPosition.Y, 1);

        // Off the list the wheel does nothing.
        h.ctx.input.pointerPosition = h.Px(new Vector2(20, 20));
        Wheel(3);
        Assert.Equal(-2000f, content.anchoredPosition.Y, 1);

        // A row of tabs scrolls sideways with the ordinary wheel and the sideways one.
        var tabs = h.Add("CategoryTabs", null, Vector2.Zero, new Vector2(540, 200), new Vector2(1000, 160));
        tabs.AddComponent(new Image());
        var row = h.Add("CategoryTabRow", tabs, Vector2.Zero, Vector2.Zero, new Vector2(3000, 160), Vector2.Zero);
        // With vertical off, the ordinary wheel drives the horizontal axis. The row is 3000 wide
        // in a view of 1000, which leaves room for the three steps below.
        tabs.AddComponent(new ScrollRect { content = RectTransform.Of(row), horizontal = true, vertical = false });
        h.Frame();
        h.ctx.input.pointerPosition = h.Px(new Vector2(540, 200));
        Wheel(-1);
        Assert.Equal(-h.ui.wheelStep, RectTransform.Of(row).anchoredPosition.X, 1);
        // A positive sideways turn moves the row left, the same way as a negative ordinary one: -1
        // step and then -2 more make -3.
        Wheel(0, 2);
        Assert.Equal(-3 * h.ui.wheelStep, RectTransform.Of(row).anchoredPosition.X, 1);
        Assert.Equal(0f, RectTransform.Of(row).anchoredPosition.Y);
    }

    /// <summary>A screen with a back button under a dialog (a dimming backdrop, a card, its close and OK buttons).</summary>
    private sealed class DialogRig
    {
        public readonly UiHarness h = new();
        public readonly Node dialog;
        public readonly List<string> clicked = new();
        public readonly Button screenBack, close, ok;

        /// <summary>
        /// The back button comes first and the dialog after it, so the dialog covers it. Both the
        /// back button and the close button answer to Cancel, which is what lets the tests see
        /// which one Esc picks. With dialogHasClose false the close button still exists but is
        /// inactive.
        /// </summary>
        public DialogRig(bool dialogHasClose = true)
        {
            screenBack = Button("GreenScreenBackButton", new Vector2(120, 120), null, ButtonKey.Cancel);
            dialog = h.Add("NotificationPanel", null, Vector2.Zero, new Vector2(540, 960), new Vector2(1080, 1920));
            dialog.AddComponent(new Image());
            close = Button("CloseButton", new Vector2(900, 700), dialog, ButtonKey.Cancel);
            close.node.SetActive(dialogHasClose);
            ok = Button("NotificationOkButton", new Vector2(540, 1100), dialog, ButtonKey.Default);
            close.onClick.AddListener(() => dialog.SetActive(false));
            ok.onClick.AddListener(() => dialog.SetActive(false));
            h.Frame();
        }

        /// <summary>
        /// Records the name before the constructor's own listener hides the dialog, as listeners
        /// are added in that order.
        /// </summary>
        private Button Button(string name, Vector2 at, Node? parent, ButtonKey key)
        {
            var (n, b) = h.AddButton(name, at, new Vector2(200, 120), parent);
            b.key = key;
            b.onClick.AddListener(() => clicked.Add(n.name));
            return b;
        }

        /// <summary>A key pressed and let go again before the frame reads it.</summary>
        public void Tap(Key k)
        {
            h.ctx.input.SetKeys(Array.Empty<Key>(), new[] { k });
            h.Frame();
            // The empty set ends the press, so that a further Tap of the same key counts as a new
            // one.
            h.ctx.input.SetKeys(Array.Empty<Key>());
            h.Frame();
        }
    }

    [Fact]
    public void Esc_closes_the_dialog_on_top_then_goes_back_and_never_reaches_under_a_dialog()
    {
        var r = new DialogRig();
        Node? reported = null;
        r.h.ui.Clicked += n => reported = n;
        r.Tap(Key.Escape);
        Assert.Equal(new[] { "CloseButton" }, r.clicked);
        // A click made by a key is reported through the same Clicked event as a click made by a
        // finger.
        Assert.Same(r.close.node, reported);
        Assert.False(r.dialog.activeSelf);
        r.Tap(Key.Escape);
        Assert.Equal(new[] { "CloseButton", "GreenScreenBackButton" }, r.clicked);

        // A dialog without a close button keeps Esc from the screen behind it.
        var bare = new DialogRig(dialogHasClose: false);
        bare.Tap(Key.Escape);
        Assert.Empty(bare.clicked);
        Assert.True(bare.dialog.activeSelf);

        // A button that cannot be clicked is not pressed by its key either.
        var off = new DialogRig();
        // Esc does not fall through to the back button either: a disabled close button still
        // leaves the list empty.
        off.close.interactable = false;
        off.Tap(Key.Escape);
        Assert.Empty(off.clicked);
    }

    [Fact]
    public void Enter_presses_the_default_button_but_first_ends_an_edit_in_a_field()
    {
        var r = new DialogRig();
        var fieldNode = r.h.Add("LabelInput", r.dialog, Vector2.Zero, new Vector2(540, 900), new Vector2(600, 100));
        fieldNode.AddComponent(new Image());
        var field = fieldNode.AddComponent(new InputField());
        r.h.Frame();
        // Focus is set directly, so no tap is needed to reach the field inside the dialog.
        r.h.ui.Focus(field);
        // The first Enter is used up by ending the edit; the second finds no focused field and so
        // presses the OK button, which hides the dialog.
        r.Tap(Key.Enter);
        Assert.Null(r.h.ui.focused);
        Assert.Empty(r.clicked);
        r.Tap(Key.Enter);
        Assert.Equal(new[] { "NotificationOkButton" }, r.clicked);
        Assert.False(r.dialog.activeSelf);
        // With the dialog gone nothing on the screen is a default button.
        r.Tap(Key.Enter);
        Assert.Single(r.clicked);
    }

    [Fact]
    public void A_key_pressed_and_released_between_frames_counts_as_down_once()
    {
        var input = new InputState();
        // The first list is what is held now, the second what was pressed since the last call. A
        // key in the second but not the first went down and up again, so both edges show while
        // GetKey stays false.
        input.SetKeys(Array.Empty<Key>(), new[] { Key.Escape });
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKeyUp(Key.Escape));
        Assert.False(input.GetKey(Key.Escape));
        input.SetKeys(Array.Empty<Key>());
        Assert.False(input.GetKeyDown(Key.Escape));
        // A key the window still reports held is not pressed again by its queued press.
        input.SetKeys(new[] { Key.Enter }, new[] { Key.Enter });
        input.SetKeys(new[] { Key.Enter }, new[] { Key.Enter });
        Assert.False(input.GetKeyDown(Key.Enter));
    }

    [Fact]
    public void Every_key_is_told_apart_from_every_other_while_held_pressed_and_released()
    {
        var keys = Enum.GetValues<Key>();
        // One bit a key: a key past the set's word would alias another one.
        Assert.All(keys, k => Assert.InRange((int)k, 0, KeySet.Capacity - 1));
        var input = new InputState();
        foreach (var k in keys)
        {
            var others = keys.Where(o => o != k).ToArray();
            // Going from all keys but k to all keys changes k alone, so any second key that
            // reports down shares its bit. The way back checks the release edge in the same
            // manner.
            input.SetKeys(others);
            input.SetKeys(keys);
            Assert.True(input.GetKeyDown(k), $"{k} went down");
            Assert.Equal(new[] { k }, keys.Where(input.GetKeyDown));
            input.SetRepeats(new[] { k });
            Assert.Equal(new[] { k }, keys.Where(o => input.GetKeyRepeat(o)));
            input.SetKeys(others);
            Assert.Equal(new[] { k }, keys.Where(input.GetKeyUp));
            Assert.False(input.GetKey(k));
            Assert.All(others, o => Assert.True(input.GetKey(o)));
        }
        // A repeat for a key no longer held is not a repeat.
        input.SetKeys(Array.Empty<Key>());
        // The repeat arrives after the key was let go, as can happen when both land between two
        // frames.
        input.SetRepeats(new[] { Key.Backspace });
        Assert.False(input.GetKeyRepeat(Key.Backspace));
    }

    [Fact]
    public void Hovering_a_button_lights_it_without_pressing_or_clicking_it()
    {
        var (h, button, clicks) = OneButton();
        Vector2? hover = h.Px(new Vector2(540, 960));
        // The function reads the captured variable on each call, so assigning hover is enough to
        // move the pointer.
        h.ui.hoverPosition = () => hover;
        h.Frame(3);
        Assert.Equal(SelectionState.Highlighted, button.state);
        var tint = h.ui.drawList.Single(d => d.control is Image).tint;
        // The tint multiplies the image's colour, so values above 1 make it lighter.
        Assert.True(tint.r > 1 && tint.g > 1 && tint.b > 1, $"a hover tint lightens: {tint}");
        Assert.Equal(0, clicks());
        hover = h.Px(new Vector2(100, 100));
        h.Frame();
        Assert.Equal(SelectionState.Normal, button.state);
    }
}
