/*
 * Plays left-finger touches into a ShellGame, frame by frame, and watches the toast for the hint
 * about pinning. A click must leave both toast and stored flag alone; the first drag shows the
 * hint and sets the flag.
 */
using System.Numerics;
using Gloopa.Engine;

namespace Gloopa.Tests.Shell;

public sealed class PinHintTests
{
    /// <summary>
    /// Presses, moves in equal parts and releases, with a step after each change so the game sees
    /// every position. A drag by (120, 60) in 8 frames moves (15, 7.5) a frame and ends exactly at
    /// from + by.
    /// </summary>
    private static void Drag(ShellGame g, Vector2 from, Vector2 by, int frames = 8)
    {
        g.touches.Add(new RawTouch(PointerQueue.LeftFingerId, from));
        g.host.Step();
        for (int k = 1; k <= frames; k++)
        {
            g.touches[0] = new RawTouch(PointerQueue.LeftFingerId, from + by * k / frames);
            g.host.Step();
        }
        g.touches.Clear();
        g.host.Step();
    }

    [Fact]
    public void The_first_drag_on_the_play_screen_tells_once_that_the_right_button_pins_the_slime()
    {
        var prefs = new MemorySettings();
        prefs.SetInt("Guided", 1);
        var g = new ShellGame(prefs);
        g.host.Step(3);
        var mid = new Vector2(270, 500);

        // A click is not a drag: nothing to say yet.
        g.touches.Add(new RawTouch(PointerQueue.LeftFingerId, mid));
        g.host.Step();
        g.touches.Clear();
        g.host.Step();
        Assert.Null(g.slimer.toastShowing);
        Assert.Equal(0, prefs.GetInt(Slimer.PIN_HINT_KEY, 0));

        Drag(g, mid, new Vector2(120, 60));
        Assert.Equal(g.slimer.localization.GetValue("onboard.pin"), g.slimer.toastShowing);
        Assert.Contains(g.slimer.localization.language == "zh" ? "右键" : "right button", g.slimer.toastShowing!);
        Assert.Equal(1, prefs.GetInt(Slimer.PIN_HINT_KEY, 0));

        // Said once: later drags, and a later start, say nothing more.
        g.slimer.toastShowing = null;
        Drag(g, mid, new Vector2(-120, 40));
        Assert.Null(g.slimer.toastShowing);
        // A second game on the same settings: only the stored flag can keep it quiet, since its
        // own memory is new.
        var again = new ShellGame(prefs);
        again.host.Step(3);
        Drag(again, mid, new Vector2(120, 60));
        Assert.Null(again.slimer.toastShowing);
    }
}
