/*
 * Puts a veil over the whole canvas with a hole at one button and checks who receives each tap:
 * the hole lets it through to the target, the veil takes the rest. Rig builds the scene afresh for
 * each test, which then changes the window, the target or the veil and compares the hole with the
 * target's worldRect. Clicks go by name into one list, so an assert on it also shows which button
 * stayed silent.
 */
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa.Tests.Engine.UI;

public sealed class GuideMaskTests
{
    /// <summary>Two buttons, one at the bottom-right corner of the window, under a veil over the whole canvas.</summary>
    private static (UiHarness h, GuideMask mask, Node a, Node b, List<string> clicks) Rig()
    {
        var h = new UiHarness(540, 960);
        var clicks = new List<string>();
        // Anchored to the bottom-right corner, so its place depends on the window: on the 1080 ×
        // 1920 canvas the centre is (980, 1820) and the rect runs from (880, 1740) to (1080,
        // 1900).
        var a = h.Add("Target", null, new Vector2(1, 1), new Vector2(-100, -100), new Vector2(200, 160));
        a.AddComponent(new Image());
        a.AddComponent(new Button()).onClick.AddListener(() => clicks.Add("Target"));
        var (b, bb) = h.AddButton("Other", new Vector2(300, 300), new Vector2(200, 160));
        bb.onClick.AddListener(() => clicks.Add("Other"));
        // Added after both buttons so that it lies above them; below them it could not keep taps
        // from "Other".
        var veil = new Node("GuideMask", h.canvas);
        RectTransform.Of(veil).SetStretch();
        var mask = veil.AddComponent(new GuideMask());
        h.Frame();
        mask.SetTarget(RectTransform.Of(a));
        h.Frame();
        return (h, mask, a, b, clicks);
    }

    [Fact]
    public void The_veil_passes_fingers_over_the_hole_and_catches_every_other_one_also_after_a_resize()
    {
        var (h, mask, a, b, clicks) = Rig();
        Assert.Equal(RectTransform.Of(a).worldRect, mask.hole);

        h.Tap(RectTransform.Of(b).worldRect.center);
        Assert.Empty(clicks);
        // Caught by the veil, so the finger never reaches the slime either.
        Assert.Same(mask.node, h.ui.HitTest(h.Px(RectTransform.Of(b).worldRect.center)));
        h.Tap(RectTransform.Of(a).worldRect.center);
        Assert.Equal(new[] { "Target" }, clicks);
        // Just outside the hole's edge is the veil.
        var r = RectTransform.Of(a).worldRect;
        Assert.Same(mask.node, h.ui.HitTest(h.Px(new Vector2(r.x - 3, r.center.Y))));

        // A landscape window lays the corner button out anew; the hole and the input follow it.
        h.ctx.screenWidth = 1280;
        h.ctx.screenHeight = 720;
        h.Frame();
        var moved = RectTransform.Of(a).worldRect;
        Assert.NotEqual(r, moved);
        Assert.Equal(moved, mask.hole);
        h.Tap(moved.center);
        h.Tap(RectTransform.Of(b).worldRect.center);
        // The hole's former place is veil again, so this tap adds nothing: the two entries are the
        // tap before the resize and the one at moved.center.
        h.Tap(r.center);
        Assert.Equal(new[] { "Target", "Target" }, clicks);
    }

    [Fact]
    public void The_hole_follows_a_moving_target_and_an_unchanged_hole_leaves_the_shape_alone()
    {
        var (h, mask, a, _, _) = Rig();
        int version = mask.shapeVersion;
        h.Frame(3);
        Assert.Equal(version, mask.shapeVersion);

        RectTransform.Of(a).anchoredPosition += new Vector2(-250, -400);
        h.Frame();
        Assert.Equal(RectTransform.Of(a).worldRect, mask.hole);
        // One move within one frame counts as one new shape, so the version rises by exactly 1.
        Assert.Equal(version + 1, mask.shapeVersion);
    }

    [Fact]
    public void Without_a_target_or_with_a_hidden_one_the_veil_catches_everything()
    {
        var (h, mask, a, b, clicks) = Rig();
        a.SetActive(false);
        h.Frame();
        Assert.Null(mask.hole);
        a.SetActive(true);
        h.Frame();
        Assert.NotNull(mask.hole);

        mask.SetTarget(null);
        // Clearing the target drops the hole at once; no frame is stepped in between.
        Assert.Null(mask.hole);
        h.Tap(RectTransform.Of(a).worldRect.center);
        h.Tap(RectTransform.Of(b).worldRect.center);
        Assert.Empty(clicks);

        // Hidden, the veil lets everything through again.
        mask.node.SetActive(false);
        h.Tap(RectTransform.Of(b).worldRect.center);
        Assert.Equal(new[] { "Other" }, clicks);
    }
}
