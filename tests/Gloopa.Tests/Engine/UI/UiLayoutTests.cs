/*
 * Checks the interface engine's arithmetic against numbers worked out by hand: child layout,
 * inherited opacity, animator states and text wrapping. The node tests build a small tree with
 * UiHarness, run a frame, then read world rects, scales or the draw list, so a change shows only
 * after the next Frame. The animator test mostly calls Step itself to control time exactly, and
 * leaves one frame to the harness at the end. The text tests need no tree: they call
 * TextLayout.Build, or Text.LayoutIn, which adds reuse of an earlier layout. Each test makes its
 * own harness or measurer, so none depends on another having run.
 */
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa.Tests.Engine.UI;

public sealed class UiLayoutTests
{
    [Fact]
    public void A_vertical_layout_stacks_shown_children_inside_its_padding()
    {
        var h = new UiHarness();
        var panel = h.Add("SettingContent", null, Vector2.Zero, new Vector2(540, 400), new Vector2(800, 100), new Vector2(0.5f, 0));
        // RectOffset reads left, right, top, bottom: the width left for children is 800 - 20 - 30
        // = 750, and the first child starts 40 below the panel's top.
        var layout = panel.AddComponent(new VerticalLayoutGroup { padding = new RectOffset(20, 30, 40, 50), spacing = 10, fitContent = true });
        var a = h.Add("A", panel, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        // Its height of 999 would show at once in the sums below. Being inactive, it must take up
        // neither height nor a gap of spacing.
        var hidden = h.Add("Hidden", panel, Vector2.Zero, Vector2.Zero, new Vector2(100, 999));
        hidden.SetActive(false);
        var b = h.Add("B", panel, Vector2.Zero, Vector2.Zero, new Vector2(100, 60));
        // The preferred height of 80 must win over the node's own 60.
        b.AddComponent(new LayoutElement { preferredHeight = 80 });
        h.Frame();
        // fitContent changes the panel's height from 100 to 280, so the children are checked
        // relative to the rect it has after the frame.
        var p = RectTransform.Of(panel).worldRect;
        Assert.Equal(40 + 100 + 10 + 80 + 50, p.height);
        Assert.Equal(new UiRect(p.x + 20, p.y + 40, 750, 100), RectTransform.Of(a).worldRect);
        // B starts at 40 + 100 + 10 = 150: top padding, A's height and a single gap, with nothing
        // for the hidden child between them.
        Assert.Equal(new UiRect(p.x + 20, p.y + 150, 750, 80), RectTransform.Of(b).worldRect);

        var grid = h.Add("Grid", null, Vector2.Zero, new Vector2(0, 0), new Vector2(1000, 10), Vector2.Zero);
        // Two columns take 400 + 20 + 400 = 820 of the 1000 width. The spare 180 is split evenly,
        // which puts the columns at 90 and 510.
        grid.AddComponent(new GridLayoutGroup { cellSize = new Vector2(400, 300), spacing = new Vector2(20, 30), columns = 2 });
        var cells = Enumerable.Range(0, 3).Select(k => h.Add("Cell" + k, grid, Vector2.Zero, Vector2.Zero, new Vector2(1, 1))).ToList();
        h.Frame();
        // Three cells in two columns need two rows: 300 + 30 + 300 = 630. The grid's starting
        // height of 10 is replaced.
        Assert.Equal(630, RectTransform.Of(grid).worldRect.height);
        Assert.Equal(new UiRect(90, 0, 400, 300), RectTransform.Of(cells[0]).worldRect);
        Assert.Equal(new UiRect(510, 0, 400, 300), RectTransform.Of(cells[1]).worldRect);
        Assert.Equal(new UiRect(90, 330, 400, 300), RectTransform.Of(cells[2]).worldRect);

        // A few buttons: the one left over stands in the middle of its row; full rows do not move.
        grid.GetComponent<GridLayoutGroup>()!.centreLastRow = true;
        h.Frame();
        Assert.Equal(new UiRect(90, 0, 400, 300), RectTransform.Of(cells[0]).worldRect);
        Assert.Equal(new UiRect(510, 0, 400, 300), RectTransform.Of(cells[1]).worldRect);
        // The lone cell is centred on the full width: (1000 - 400) / 2 = 300.
        Assert.Equal(new UiRect(300, 330, 400, 300), RectTransform.Of(cells[2]).worldRect);
        // With two cells left the last row is also a full one, so centring must not shift it, and
        // the height drops to a single row of 300.
        cells[2].SetActive(false);
        h.Frame();
        Assert.Equal(new UiRect(510, 0, 400, 300), RectTransform.Of(cells[1]).worldRect);
        Assert.Equal(300, RectTransform.Of(grid).worldRect.height);
    }

    [Fact]
    public void Children_follow_their_parent_s_height_when_it_changes()
    {
        var h = new UiHarness();
        var row = h.Add("Row", null, Vector2.Zero, new Vector2(540, 200), new Vector2(900, 150));
        row.AddComponent(new ResizeChildrenByHeight());
        var icon = h.Add("Icon", row, Vector2.Zero, Vector2.Zero, new Vector2(10, 20));
        var scaled = h.Add("Scaled", null, Vector2.Zero, new Vector2(540, 800), new Vector2(900, 300));
        scaled.AddComponent(new ScaleChildrenByHeight());
        var inner = h.Add("Inner", scaled, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        h.Frame(2);
        // Both sides come from the row's height of 150. The icon's own 10 x 20 and the row's width
        // of 900 play no part.
        Assert.Equal(new Vector2(150, 150), RectTransform.Of(icon).worldRect.size);
        // This component scales instead of resizing: 300 / 100 = 3 on x and y, while z stays 1.
        Assert.Equal(new Vector3(3, 3, 1), inner.localScale);
        // Only the height differs, so the icon can reach 90 x 90 only if the size is worked out
        // again after the first pass.
        RectTransform.Of(row).sizeDelta = new Vector2(900, 90);
        h.Frame(2);
        Assert.Equal(new Vector2(90, 90), RectTransform.Of(icon).worldRect.size);
    }

    [Fact]
    public void Group_opacity_multiplies_down_the_tree()
    {
        var h = new UiHarness();
        var panel = h.Add("Panel", null, Vector2.Zero, new Vector2(540, 400), new Vector2(800, 400));
        panel.AddComponent(new CanvasGroup { alpha = 0.5f });
        panel.AddComponent(new Image());
        var inner = h.Add("Inner", panel, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        inner.AddComponent(new CanvasGroup { alpha = 0.5f });
        inner.AddComponent(new Image());
        h.Frame();
        // The list holds the parent before its child. The child's own 0.5 is multiplied by the
        // panel's 0.5, giving 0.25.
        Assert.Equal(new[] { 0.5f, 0.25f }, h.ui.drawList.Select(d => d.alpha));
        panel.GetComponent<CanvasGroup>()!.alpha = 0;
        h.Frame();
        // At zero opacity the images are left out of the draw list altogether, the inner one too,
        // although its own group still says 0.5.
        Assert.Empty(h.ui.drawList);
    }

    [Fact]
    public void The_animator_plays_states_by_parameter_and_by_name()
    {
        var h = new UiHarness();
        var n = h.Add("InfoPanel", null, Vector2.Zero, new Vector2(200, 100), new Vector2(300, 100));
        var anim = n.AddComponent(new Animator());
        var receiver = n.AddComponent(new EventLog());
        anim.AddState("Idle").scale = new AnimCurve().Key(0, 1);
        var pop = anim.AddState("Pop");
        pop.scale = new AnimCurve().Key(0, 1).Key(0.1f, 1.3f).Key(0.2f, 1);
        // The event sits on the clip's last key, so it must fire even when a step lands exactly on
        // the end.
        pop.events.Add((0.2f, "Done", 7));
        var active = anim.AddState("Active");
        active.loop = true;
        active.y = new AnimCurve().Key(0, 0).Key(0.5f, -20).Key(1, 0);
        active.alpha = new AnimCurve().Key(0, 1).Key(1, 0.5f);
        // This transition names no source state, unlike the three below. Here it is taken from
        // Idle.
        anim.transitions.Add(new AnimatorTransition { to = "Pop", conditions = { ("Pop", ConditionMode.Trigger) } });
        anim.transitions.Add(new AnimatorTransition { from = "Pop", to = "Idle", hasExitTime = true });
        anim.transitions.Add(new AnimatorTransition { from = "Idle", to = "Active", conditions = { ("IsActive", ConditionMode.If) } });
        anim.transitions.Add(new AnimatorTransition { from = "Active", to = "Idle", conditions = { ("IsActive", ConditionMode.IfNot) } });

        // Nothing has been played yet: the first step alone must put the animator in Idle, the
        // first state added.
        anim.Step(0.1f);
        Assert.True(anim.IsInState("Idle"));
        anim.SetTrigger("Pop");
        anim.Step(0.1f);
        Assert.True(anim.IsInState("Pop"));
        // Taking the transition uses the trigger up; otherwise Pop would be asked for again on a
        // later step.
        Assert.False(anim.IsTriggerSet("Pop"));
        // The step that enters Pop also advances it: 0.1 s in, the scale is already at the 1.3
        // key.
        Assert.Equal(1.3f, n.localScale.X, 3);
        anim.Step(0.1f);
        Assert.Equal(new[] { ("Done", 7) }, receiver.seen);
        anim.Step(0.05f);
        // Pop is 0.2 s long and its way out has only an exit time, so running past the end leads
        // back to Idle without any parameter.
        Assert.True(anim.IsInState("Idle"));
        anim.SetBool("IsActive", true);
        anim.Step(0.5f);
        Assert.True(anim.IsInState("Active"));
        Assert.Equal(-20f, RectTransform.Of(n).animOffset.Y, 3);
        // Halfway through the one-second clip, alpha lies midway between its keys 1 and 0.5.
        Assert.Equal(0.75f, RectTransform.Of(n).animAlpha, 3);
        anim.Step(0.75f);
        // 0.5 + 0.75 = 1.25 s in a looping clip of one second leaves a state time of 0.25.
        Assert.Equal(0.25f, anim.stateTime, 3);

        // Play applies the pose at once: the offset is checked without a Step in between. An
        // unknown state name throws instead of being ignored.
        anim.Play("Active", 0, 0.5f);
        Assert.Equal(-20f, RectTransform.Of(n).animOffset.Y, 3);
        Assert.Throws<ArgumentException>(() => anim.Play("FingerSwipe"));

        // Driven by the interface each frame, and its offset moves the control.
        anim.SetBool("IsActive", false);
        h.Frame();
        Assert.True(anim.IsInState("Idle"));
    }

    /// <summary>
    /// Sits on the same node as the animator and records each event's name and number in order, so
    /// a missed or repeated event shows up in the comparison.
    /// </summary>
    private sealed class EventLog : Component, IAnimationEventReceiver
    {
        public readonly List<(string, int)> seen = new();
        public void OnAnimationEvent(string function, int intArg) => seen.Add((function, intArg));
    }

    /// <summary>
    /// At size 40 a Chinese character is 40 wide. Ten of them at width 200 go five to a line,
    /// giving 2 lines; at 150 only three fit, giving 3 + 3 + 3 + 1, so 4 lines. Only "\n" forces a
    /// break; "@" is an ordinary character.
    /// </summary>
    [Theory]
    [InlineData("Tap the slime to play", 1000, 1)]
    [InlineData("Tap the slime to play", 300, 2)]
    [InlineData("一二三四五六七八九十", 200, 2)]
    [InlineData("一二三四五六七八九十", 150, 4)]
    [InlineData("第一行@第二行", 2000, 1)]
    [InlineData("第一行\n第二行", 2000, 2)]
    [InlineData("Squish 软度：很软。真的", 300, 2)]
    public void Texts_wrap_between_words_and_between_Chinese_characters(string text, float width, int lines)
    {
        var l = TextLayout.Build(text, 40, width, 10000, wrap: true, bestFit: false, 28, 1, false, new ApproxTextMeasurer());
        Assert.Equal(lines, l.lines.Count);
        // No character may be lost or moved. Spaces are left out of the comparison because a line
        // break may swallow one.
        Assert.Equal(text.Replace("\n", "").Replace(" ", ""), string.Concat(l.lines).Replace(" ", ""));
        Assert.All(l.widths, w => Assert.True(w <= width || l.lines.Count == 1));
        // Closing punctuation never starts a line.
        Assert.All(l.lines, s => Assert.False(s.Length > 0 && "，。：".Contains(s[0])));
    }

    /// <summary>
    /// The joined phrase with its "！" is seven characters, 280 wide, so at 520 it moves whole to
    /// the second line. At 120 three characters fit, yet the last line has four and measures 160,
    /// because "！" stays with the character before it.
    /// </summary>
    [Theory]
    [InlineData(520, true, "选出它藏着的颜色，|搅一搅就知道！")]
    [InlineData(2000, true, "选出它藏着的颜色，搅一搅就知道！")]
    [InlineData(520, false, "选出它藏着的颜色，搅一搅就知道！")]
    // A phrase wider than the line still breaks (nothing runs out of its box), never before its "！".
    [InlineData(120, true, "选出它|藏着的|颜色，|搅一搅|就知道！")]
    public void Word_joiners_keep_a_Chinese_phrase_on_one_line_and_are_never_drawn(float width, bool wrap, string expected)
    {
        // Thirteen characters a line at 520: without the joiners the phrase would break inside 知道.
        var text = "选出它藏着的颜色，" + string.Join(TextLayout.WordJoiner, "搅一搅就知道".ToCharArray()) + "！";
        var l = TextLayout.Build(text, 40, width, 10000, wrap, bestFit: false, 28, 1, false, new ApproxTextMeasurer());
        Assert.Equal(expected, string.Join("|", l.lines));
        // Forty per visible character and nothing more: the joiners must add no width either.
        Assert.Equal(l.lines.Select(s => s.Length * 40f), l.widths);
    }

    [Theory]
    // a joiner with nothing before it to join: at the start, after a space, after closing punctuation, at the end
    [InlineData("\u2060知道", "知道")]
    [InlineData("知 \u2060道", "知 道")]
    [InlineData("知。\u2060道", "知。道")]
    [InlineData("知道 \u2060", "知道")]
    public void A_word_joiner_with_nothing_to_join_is_dropped_like_any_other(string text, string expected)
    {
        // Word joiners come in from outside too (a gift's slime name): a stray one is no fault.
        TextLayout Lay(string t) => TextLayout.Build(t, 40, 2000, 10000, wrap: true, bestFit: false, 28, 1, false, new ApproxTextMeasurer());
        var l = Lay(text);
        Assert.Equal(expected, string.Join("|", l.lines));
        // The same text without joiners is the reference, so a dropped joiner must leave no trace
        // in the measured widths.
        Assert.Equal(Lay(text.Replace("\u2060", "")).widths, l.widths);
    }

    [Fact]
    public void Long_labels_shrink_to_fit_but_not_below_the_minimum()
    {
        var m = new ApproxTextMeasurer();
        var fit = TextLayout.Build("Share your slime", 60, 400, 80, wrap: true, bestFit: true, 28, 1, false, m);
        Assert.True(fit.fits);
        // The upper bound of 59 proves that the label really shrank from 60.
        Assert.InRange(fit.fontSize, 28, 59);
        Assert.Single(fit.lines);
        var tooLong = TextLayout.Build(string.Concat(Enumerable.Repeat("史莱姆", 40)), 60, 400, 80, true, true, 28, 1, false, m);
        // 120 characters cannot fit in 400 x 80 even at 28. The size stops at the minimum, and
        // fits reports the overflow to the caller.
        Assert.Equal(28, tooLong.fontSize);
        Assert.False(tooLong.fits);
    }

    [Fact]
    public void A_text_keeps_its_layout_while_its_box_only_wobbles_and_lays_out_again_when_it_changes()
    {
        var m = new ApproxTextMeasurer();
        var t = new Text { text = "Right colour! Your reward:", fontSize = 50 };
        var first = t.LayoutIn(400, 200, m);
        Assert.Equal(2, first.lines.Count);
        // A popping panel gives back its size over its scale: equal but for rounding.
        // Its smallest readable size moves with the scale too; a text that fits at its own size is
        // laid out the same whatever that floor, while it stays below the text's size.
        foreach (float scale in new[] { 0.9f, 0.93f, 0.97f, 1f })
            Assert.Same(first, t.LayoutIn(400f * scale / scale, 200f * scale / scale + 1e-4f, m, floor: 28f / scale));
        // A box really wider, another text or a size floor above the text's size: a new layout.
        var wide = t.LayoutIn(1000, 200, m);
        Assert.NotSame(first, wide);
        Assert.Single(wide.lines);
        // Half a unit wider counts as a real change, whereas the 1e-4 above does not: the
        // tolerance must stay between the two.
        Assert.NotSame(wide, t.LayoutIn(1000.5f, 200, m));
        t.text = "Right colour!";
        Assert.Single(t.LayoutIn(1000.5f, 200, m).lines);
        // The floor lifts the size above the text's own 50, even though bestFit is not set here.
        Assert.Equal(60, t.LayoutIn(1000.5f, 200, m, floor: 60).fontSize);
        // A text that had to shrink to fit: there the floor decides how far, so a new floor lays it out again.
        var shrunk = new Text { text = string.Concat(Enumerable.Repeat("史莱姆", 40)), fontSize = 60, bestFit = true, minSize = 20 };
        var at30 = shrunk.LayoutIn(400, 80, m, floor: 30);
        // The higher of minSize and floor decides: 30 over 20 here, then 25 over 20 below. The
        // text is too long for either, so it ends exactly on that limit.
        Assert.Equal(30, at30.fontSize);
        var at25 = shrunk.LayoutIn(400, 80, m, floor: 25);
        Assert.NotSame(at30, at25);
        Assert.Equal(25, at25.fontSize);
    }
}
