/*
 * Drives the engine's frame-based parts by hand: coroutine-like tasks, touch tracking, scripted
 * input and sound sources. No real clock or window is involved; a test passes in the elapsed time
 * or frame number itself and checks the state after each step. For tasks, GameTime.Advance comes
 * before FrameTaskRunner.Step, so that the step sees the new time. The sound tests also check that
 * a discarded scene can be collected and that mixers don't share sources.
 */
using System.Collections;
using System.Numerics;
using Gloopa.Engine;

namespace Gloopa.Tests.Engine;

public class FrameTaskTests
{
    /// <summary>
    /// The finally block runs both when the iterator finishes and when it is disposed early, so
    /// "inner closed" without "inner end" in the log means the task was cut off while waiting.
    /// </summary>
    private static IEnumerator Inner(List<string> log)
    {
        try
        {
            log.Add("inner start");
            yield return new WaitFrames(3);
            log.Add("inner end");
        }
        finally { log.Add("inner closed"); }
    }

    /// <summary>
    /// Yielding another IEnumerator makes the runner finish it before this one resumes. With fail
    /// set, the throw therefore comes after the inner task has closed, but still inside the try.
    /// </summary>
    private static IEnumerator Outer(List<string> log, bool fail = false)
    {
        try
        {
            log.Add("outer start");
            yield return Inner(log);
            if (fail) throw new InvalidOperationException("boom");
            yield return null;
            log.Add("outer end");
        }
        finally { log.Add("outer closed"); }
    }

    [Fact]
    public void Nested_tasks_run_in_order_and_close_once()
    {
        var time = new GameTime();
        var runner = new FrameTaskRunner(time);
        var log = new List<string>();
        var t = runner.Start(Outer(log));
        // Start runs the task up to its first wait at once, before any Step.
        Assert.Equal(new[] { "outer start", "inner start" }, log);
        // WaitFrames(3) is still pending after two steps; the third one below resumes it.
        for (int k = 0; k < 2; k++) { time.Advance(0.016f); runner.Step(); }
        Assert.DoesNotContain("inner end", log);
        time.Advance(0.016f); runner.Step();
        Assert.Contains("inner end", log);
        for (int k = 0; k < 3; k++) { time.Advance(0.016f); runner.Step(); }
        Assert.True(t.isDone);
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "inner closed", "outer end", "outer closed" }, log);
    }

    [Fact]
    public void Stopping_a_task_mid_wait_runs_every_closing_step_exactly_once()
    {
        var time = new GameTime();
        var runner = new FrameTaskRunner(time);
        var log = new List<string>();
        var t = runner.Start(Outer(log));
        runner.Stop(t);
        // Stopping twice must not close anything twice, and the Step after it must not revive the
        // task.
        runner.Stop(t);
        runner.Step();
        Assert.Equal(1, log.Count(l => l == "inner closed"));
        Assert.Equal(1, log.Count(l => l == "outer closed"));
        Assert.Equal("outer closed", log[^1]);
    }

    [Fact]
    public void An_error_ends_the_task_after_its_closing_steps()
    {
        var time = new GameTime();
        var runner = new FrameTaskRunner(time);
        var log = new List<string>();
        var t = runner.Start(Outer(log, fail: true));
        // The inner wait ends on the third step and the throw follows. The exception does not
        // escape Step but is kept in t.error.
        for (int k = 0; k < 5; k++) { time.Advance(0.016f); runner.Step(); }
        Assert.True(t.isDone);
        Assert.IsType<InvalidOperationException>(t.error);
        Assert.Equal(1, log.Count(l => l == "outer closed"));
        Assert.DoesNotContain("outer end", log);
    }

    [Fact]
    public void Waiting_seconds_follows_scaled_time()
    {
        static IEnumerator Wait(List<float> at, GameTime time)
        {
            yield return new WaitSeconds(0.5f);
            at.Add(time.time);
        }
        var time = new GameTime();
        var runner = new FrameTaskRunner(time);
        var at = new List<float>();
        runner.Start(Wait(at, time));
        time.timeScale = 0;
        // Six unscaled seconds pass here, yet none of them count towards the wait because the
        // scale is zero.
        for (int k = 0; k < 60; k++) { time.Advance(0.1f); runner.Step(); }
        Assert.Empty(at);
        time.timeScale = 1;
        // Six steps give 0.6 s against a wait of 0.5 s, which leaves room for float rounding that
        // five steps would not.
        for (int k = 0; k < 6; k++) { time.Advance(0.1f); runner.Step(); }
        Assert.Single(at);
    }
}

public class TouchLayerTests
{
    [Fact]
    public void A_lifted_finger_stays_listed_for_exactly_one_refresh()
    {
        var layer = new TouchLayer();
        layer.Refresh(new[] { new RawTouch(3, new Vector2(10, 10)) }, 0.1f);
        var f = Assert.Single(layer.currentFingers);
        Assert.True(f.down);
        Assert.Equal(0, f.age);

        layer.Refresh(new[] { new RawTouch(3, new Vector2(14, 13)) }, 0.1f);
        Assert.False(f.down);
        // From (10, 10) to (14, 13) is a move of (4, 3), whose length is 5.
        Assert.Equal(new Vector2(4, 3), f.deltaScreenPosition);
        Assert.Equal(5f, f.totalDeltaMagnitude, 4);
        Assert.Equal(0.1f, f.age, 4);

        // A lift is reported only by the touch's absence. The same finger object stays listed with
        // up set and its last position, so that readers of the list get one frame in which to
        // notice it.
        layer.Refresh(Array.Empty<RawTouch>(), 0.1f);
        Assert.Same(f, Assert.Single(layer.currentFingers));
        Assert.True(f.up);
        Assert.Equal(new Vector2(14, 13), f.screenPosition);

        layer.Refresh(Array.Empty<RawTouch>(), 0.1f);
        Assert.Empty(layer.currentFingers);
    }

    [Fact]
    public void Fingers_keep_their_order_and_remember_where_they_began()
    {
        // Only the starting point decides startedOverUi: finger 1 begins at x = 1 and keeps the
        // flag after moving to x = 50.
        var layer = new TouchLayer { IsOverUi = p => p.X < 5 };
        layer.Refresh(new[] { new RawTouch(1, new Vector2(1, 1)) }, 0);
        layer.Refresh(new[] { new RawTouch(1, new Vector2(50, 1)), new RawTouch(2, new Vector2(60, 60)) }, 0);
        Assert.Equal(new[] { 1, 2 }, layer.currentFingers.Select(f => f.index));
        Assert.True(layer.currentFingers[0].startedOverUi);
        Assert.False(layer.currentFingers[1].startedOverUi);
        Assert.Equal(new Vector2(1, 1), layer.currentFingers[0].startScreenPosition);
    }

    [Fact]
    public void Screen_and_world_conversions_round_trip_through_the_camera()
    {
        var camNode = new Node("cam") { localPosition = new Vector3(0, 0, -10) };
        // Half the height is 8 units, so half the width is 8 * 540 / 960 = 4.5. Screen y grows
        // downwards, which puts pixel (540, 0) at world (4.5, 8).
        var cam = camNode.AddComponent(new Camera { orthographicSize = 8, pixelWidth = 540, pixelHeight = 960 });
        var f = new TouchFinger { screenPosition = new Vector2(270, 480), lastScreenPosition = new Vector2(540, 0) };
        Assert.Equal(new Vector3(0, 0, 0), f.worldPosition(10, cam));
        var corner = f.lastWorldPosition(10, cam);
        Assert.Equal(4.5f, corner.X, 4);
        Assert.Equal(8f, corner.Y, 4);
        var back = cam.WorldToScreenPoint(corner);
        Assert.Equal(540f, back.X, 3);
        Assert.Equal(0f, back.Y, 3);
        // A finger no touch layer made has no main camera to fall back on.
        Assert.Equal(Vector3.Zero, new TouchFinger { screenPosition = new Vector2(3, 4) }.worldPosition(10));
    }
}

public class InputScriptTests
{
    [Fact]
    public void Scripted_fingers_go_down_move_and_lift_on_their_frames()
    {
        var s = InputScript.Parse("# a drag\n2 0 down 10 20\n3 0 move 15 25\n5 0 up 15 25\n3 1 down 1 1\n");
        var touches = new List<RawTouch>();
        var seen = new List<int>();
        for (int f = 0; f < 7; f++)
        {
            // Apply adds the touches held on that frame to the list, so it is emptied first.
            touches.Clear();
            s.Apply(f, touches);
            seen.Add(touches.Count);
        }
        // Finger 0 is held on frames 2 to 4 and gone on 5. Finger 1 goes down on frame 3 and is
        // never lifted, so it still counts on frame 6.
        Assert.Equal(new[] { 0, 0, 1, 2, 2, 1, 1 }, seen);
        Assert.Equal(5, s.lastFrame);

        // Pictures are taken on their frames and count towards the script's length.
        var shots = InputScript.Parse("2 0 down 1 1\n4 shot /tmp/a b.png\n9 shot b.png\n4 shot c.png\n");
        // The path is the rest of the line, spaces included. Shots of one frame keep their script
        // order even when a later frame stands between them.
        Assert.Equal(new[] { "/tmp/a b.png", "c.png" }, shots.ShotsAt(4));
        Assert.Empty(shots.ShotsAt(5));
        Assert.Equal(9, shots.lastFrame);
    }

    [Theory]
    [InlineData("x 0 down 1 1")]
    [InlineData("1 0 press 1 1")]
    [InlineData("1 0 down 1")]
    [InlineData("1 0 down a b")]
    [InlineData("1 shot")]
    public void Bad_lines_are_refused_with_their_line_number(string line)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("1 0 down 1 1\n" + line));
        Assert.Contains("line 2", e.Message);
    }

    [Fact]
    public void A_scene_nobody_uses_goes_with_its_sound_sources()
    {
        var scenes = MakeScenesWithSounds(20);
        // Objects with finalizers survive the first collection, so a second one is needed after
        // the finalizers have run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // A list of sources that outlived its game used to keep every scene ever made alive (15 MB a start-up).
        Assert.All(scenes, w => Assert.False(w.TryGetTarget(out _)));
    }

    /// <summary>
    /// Inlining could leave references to the scenes in the caller's frame and keep them alive
    /// through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference<Node>> MakeScenesWithSounds(int count)
    {
        var list = new List<WeakReference<Node>>();
        for (int i = 0; i < count; i++)
        {
            var ctx = new EngineContext(EmptyResources.Root);
            var holder = new Node("slime", ctx.scene.root);
            for (int k = 0; k < 7; k++)
            {
                var source = holder.AddComponent(ctx.audio.Source());
                source.clip = new AudioClip("c", new float[64], 44100);
                source.Play();
            }
            // A clip of 64 samples lasts about 1.45 ms, so after 1 ms the sources are still
            // playing when their scene is dropped.
            ctx.audio.AdvanceAll(0.001f);
            list.Add(new WeakReference<Node>(ctx.scene.root));
        }
        return list;
    }

    [Fact]
    public void Each_game_advances_only_its_own_sound_sources()
    {
        var (a, b) = (new AudioMixer(), new AudioMixer());
        var clip = new AudioClip("c", new float[44100], 44100);
        var holder = new Node("slime");
        var mine = holder.AddComponent(a.Source());
        var theirs = holder.AddComponent(b.Source());
        mine.clip = theirs.clip = clip;
        mine.Play();
        theirs.Play();

        a.AdvanceAll(0.25f);
        Assert.Equal(0.25f, mine.time, 3);
        Assert.Equal(0f, theirs.time);
        // A source whose node went away still plays to its end, then is forgotten.
        holder.RemoveComponent(mine);
        // 0.25 + 0.8 = 1.05 s passes the end of the one-second clip. The other mixer was never
        // advanced, so its source still plays.
        a.AdvanceAll(0.8f);
        Assert.False(mine.isPlaying);
        Assert.True(theirs.isPlaying);
    }
}
