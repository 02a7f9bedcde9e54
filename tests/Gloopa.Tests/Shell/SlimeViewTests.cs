/*
 * Checks what the controller hides and shows, how a held finger stops deforming the slime, and how
 * registered finalizers run. Each test calls the controller of a ShellGame directly. The finger
 * test compares two runs of one scripted gesture, reduced to a single number by Displacement; that
 * works only while both runs use the same seed and the same number of frames.
 */
using System.Numerics;
using Gloopa.Engine;

namespace Gloopa.Tests.Shell;

public sealed class SlimeViewTests
{
    [Fact]
    public void Hiding_the_main_interface_hides_all_five_panels_whatever_was_shown()
    {
        var g = new ShellGame();
        var s = g.slimer;
        // The panels start in mixed states, so the result cannot depend on what was visible.
        // SettingPanel is shown as the counterexample that must survive.
        s.FunAreaPanel!.SetActive(true);
        s.SlimeSelectPanel!.SetActive(false);
        s.InfoPanel!.SetActive(false);
        s.SettingPanel!.SetActive(true);
        s.DisableMainUI();
        foreach (var p in new[] { s.FunAreaPanel, s.OnboardPanel!, s.PlayPanel!, s.InfoPanel, s.SlimeSelectPanel })
            Assert.False(p.activeSelf, p.name);
        // Panels outside the main interface are left alone.
        Assert.True(s.SettingPanel.activeSelf);
    }

    [Fact]
    public void The_slime_and_its_decorations_hide_and_show_together()
    {
        var g = new ShellGame();
        var s = g.slimer;
        s.DisableSlimeGraphics();
        Assert.False(s.slimeMeshHolder.enabled);
        Assert.False(s.SlimeChildren!.activeSelf);
        // Hiding twice and showing once ends visible, so the calls must set a state and not count
        // nested hides.
        s.DisableSlimeGraphics();
        Assert.False(s.slimeMeshHolder.enabled);
        s.EnableSlimeGraphics();
        Assert.True(s.slimeMeshHolder.enabled);
        Assert.True(s.SlimeChildren.activeSelf);
    }

    /// <summary>
    /// Sums how far each vertex lies from its rest position; an undisturbed mesh gives 0.
    /// </summary>
    private static float Displacement(ShellGame g)
    {
        float sum = 0;
        for (int i = 0; i < g.slimer.newPos.Length; i++) sum += Vector3.Distance(g.slimer.newPos[i], g.slimer.origPos[i]);
        return sum;
    }

    /// <summary>Presses the slime, releases the finger with DisableFingers, then drags it (or holds it still).</summary>
    private static (ShellGame g, float after) PressReleaseAndDrag(bool drag)
    {
        // The fixed seed makes the random draws repeat, so that the two gestures differ only in
        // the drag.
        var g = new ShellGame(seed: 5);
        g.slimer.OnboardPanel!.SetActive(false);
        g.host.Step(30);
        var mid = new Vector2(270, 520);
        g.touches.Add(new RawTouch(1, mid));
        g.host.Step();
        Assert.False(g.ctx.touch.currentFingers.Single().startedOverUi);
        g.slimer.DisableFingers();
        // DisableFingers leaves the finger on the glass but marks it as having started over the
        // interface, the same flag that was false just before.
        Assert.True(g.ctx.touch.currentFingers.Single().startedOverUi);
        for (int k = 1; k <= 20; k++)
        {
            // Keeping id 1 makes this a move, not a new press; at k = 20 the finger is at (390,
            // 600). Both variants step 20 frames.
            if (drag) g.touches[0] = new RawTouch(1, mid + new Vector2(6 * k, 4 * k));
            g.host.Step();
        }
        return (g, Displacement(g));
    }

    [Fact]
    public void Released_fingers_stop_deforming_until_they_touch_again()
    {
        var (_, still) = PressReleaseAndDrag(drag: false);
        var (g, dragged) = PressReleaseAndDrag(drag: true);
        // The drag after the release changes nothing: the slime moves exactly as if the finger stood still.
        Assert.Equal(still, dragged, 3);

        // Lifted and put down again, the same finger deforms.
        g.touches.Clear();
        // Frames without a touch end the old finger, so the same id then counts as a new press
        // with a clear flag.
        g.host.Step(2);
        var mid = new Vector2(270, 520);
        g.touches.Add(new RawTouch(1, mid));
        g.host.Step();
        Assert.False(g.ctx.touch.currentFingers.Single().startedOverUi);
        // Measured after the press, so that only the drag's own deformation has to exceed the
        // margin.
        float down = Displacement(g);
        for (int k = 1; k <= 20; k++)
        {
            g.touches[0] = new RawTouch(1, mid + new Vector2(6 * k, 4 * k));
            g.host.Step();
        }
        Assert.True(Displacement(g) > down + 1f, $"{down} -> {Displacement(g)}");
    }

    [Fact]
    public void Finalizers_all_run_in_order_and_report_whether_any_activity_ended()
    {
        var g = new ShellGame();
        var s = g.slimer;
        Assert.False(s.RunActivityFinalizers());
        // The game's own screens register theirs at wiring; these come after them.
        int own = s.activityFinalizers.Count;
        var order = new List<string>();
        bool colorizeRunning = false, guessRunning = true;
        // Each finalizer returns whether its activity was running and clears it, so a second run
        // reports nothing ended.
        s.RegisterActivityFinalization(() => { order.Add("colorize"); var was = colorizeRunning; colorizeRunning = false; return was; });
        s.RegisterActivityFinalization(() => { order.Add("guess"); var was = guessRunning; guessRunning = false; return was; });
        s.RegisterActivityFinalization(() => { order.Add("gift"); return false; });
        Assert.True(s.RunActivityFinalizers());
        // Gift runs although guess has already returned true: the result must be gathered without
        // stopping at the first one.
        Assert.Equal(new[] { "colorize", "guess", "gift" }, order);
        Assert.False(guessRunning);
        order.Clear();
        Assert.False(s.RunActivityFinalizers());
        Assert.Equal(new[] { "colorize", "guess", "gift" }, order);
        // Running does not unregister: all three were called twice and are still in the list.
        Assert.Equal(own + 3, s.activityFinalizers.Count);
    }
}
