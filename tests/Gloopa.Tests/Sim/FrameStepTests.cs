/*
 * Checks what a frame step does to the slime as a whole: buffer swaps, held borders, pausing,
 * velocity, relaxation and the decay of a shake, then frame-rate helpers and repeatability. Most
 * tests place a value in the slimer's public state, call rig.Step and read the state back. A step
 * swaps the buffers before it computes, so a position written to newPos beforehand is the input of
 * the step, and the result is found in newPos afterwards, in the other array.
 */
using System.Numerics;
using Gloopa.Engine;

namespace Gloopa.Tests.Sim;

public class FrameStepTests
{
    [Fact]
    public void Buffers_alternate_once_per_step_plus_once_per_finger()
    {
        var rig = new SlimeRig();
        var s = rig.slimer;
        var seen = new List<bool>();
        // A new slime has newPos on newPos1, so the first swap reads false. From there only
        // whether the number of swaps per frame is odd or even matters: odd alternates, even
        // returns to the same array.
        for (int k = 0; k < 4; k++) { rig.Step(); seen.Add(ReferenceEquals(s.newPos, s.newPos1)); }
        Assert.Equal(new[] { false, true, false, true }, seen);
        Assert.NotSame(s.prevPos, s.newPos);

        // One finger adds one swap: the step then lands on the same buffer every frame.
        var c = rig.ScreenOf(20, 20);
        rig.Down(0, c.X, c.Y);
        seen.Clear();
        for (int k = 0; k < 3; k++) { rig.Step(); seen.Add(ReferenceEquals(s.newPos, s.newPos1)); }
        Assert.Single(seen.Distinct());

        // Two fingers: two extra swaps, back to alternating.
        rig.Down(1, c.X + 80, c.Y);
        seen.Clear();
        for (int k = 0; k < 4; k++) { rig.Step(); seen.Add(ReferenceEquals(s.newPos, s.newPos1)); }
        Assert.Equal(2, seen.Distinct().Count());
    }

    [Fact]
    public void Border_vertices_never_move_and_rest_still()
    {
        // Radius 3 covers twelve cells, so both drags reach over the border vertices and would
        // move them if they were not held.
        var rig = new SlimeRig(configure: s => s.fingerRadius = 3);
        var s = rig.slimer;
        rig.Drag(0, rig.ScreenOf(3, 3), rig.ScreenOf(37, 37), 8);
        rig.Drag(1, rig.ScreenOf(38, 20), rig.ScreenOf(1, 20), 4);
        rig.Step(10);
        for (int y = 0; y < 41; y++)
            for (int x = 0; x < 41; x++)
            {
                if (x != 0 && y != 0 && x != 40 && y != 40) continue;
                int i = s.vi(x, y);
                // Both arrays are compared because they take turns as the current one; a border
                // vertex disturbed in just one would show up only on some frames.
                Assert.Equal(s.origPos[i], s.newPos1[i]);
                Assert.Equal(s.origPos[i], s.newPos2[i]);
                Assert.Equal(Vector3.Zero, s.vecData[i].velocity);
            }
    }

    [Fact]
    public void Nothing_moves_while_a_panel_covers_the_slime()
    {
        var rig = new SlimeRig(configure: s => s.applyInitialForces = true);
        var s = rig.slimer;
        // Init has to run with the flag set, as it hands out the starting velocities. The slime
        // thus has motion waiting, and stillness below can only come from the panel.
        s.applyInitialForces = true;
        s.Init();
        s.WaitPanel = new Node("WaitPanel", rig.ctx.scene.root);
        // A copy is needed: the arrays are reused from frame to frame, so a plain reference would
        // be compared with itself.
        var before = (Vector3[])s.newPos.Clone();
        var c = rig.ScreenOf(20, 20);
        rig.Down(0, c.X, c.Y);
        rig.Step(5);
        Assert.Equal(before, s.newPos);
        Assert.False(s.audioSlimeMove!.isPlaying);
        s.WaitPanel.SetActive(false);
        rig.Step();
        Assert.NotEqual(before, s.newPos);
    }

    [Fact]
    public void Total_velocity_counts_fixed_vertices_before_they_are_stopped()
    {
        var rig = new SlimeRig();
        var s = rig.slimer;
        s.vecData[s.vi(0, 0)].velocity = new Vector3(0, 0, 2);
        s.vecData[s.vi(10, 10)].velocity = new Vector3(0, 3, 4);
        rig.Step();
        // The border vertex gives 2 and the inner one √(3² + 4²) = 5. A total of 7 shows that the
        // sum is taken before the border velocity is set to zero.
        Assert.Equal(7f, s.lastTotalSlimeVelocity, 4);
        Assert.Equal(Vector3.Zero, s.vecData[s.vi(0, 0)].velocity);
    }

    [Fact]
    public void Depth_relaxes_towards_the_rest_shape_at_speed_squared_times_two_percent()
    {
        // Both speeds are equal, so the step does not count as shaken and the speed stays at 0.5.
        // The share is then 0.5² · 0.02 = 0.005 of the 1 unit offset.
        var rig = new SlimeRig(configure: s => { s.physicsSpeed = 0.5f; s.currentPhysicsSpeed = 0.5f; });
        var s = rig.slimer;
        int i = s.vi(20, 20);
        s.stretchFactor = 0; // springs off, so only the relaxation acts
        var target = s.origPos[i].Z;
        s.newPos[i].Z = target + 1;
        rig.Step();
        Assert.Equal(target + 1 - 0.005f, s.newPos[i].Z, 5);
    }

    [Fact]
    public void A_shake_excites_the_slime_and_decays_back()
    {
        var rig = new SlimeRig(configure: s => { s.physicsSpeed = 0.5f; s.currentPhysicsSpeed = 1f; });
        var s = rig.slimer;
        s.vecData[s.vi(20, 20)].velocity = new Vector3(0, 0, 1);
        rig.Step();
        // Excited (1 > 1.1 · 0.5): 30% of the velocity is lost this frame.
        Assert.Equal(1f, s.physicsStrength, 5);
        // The gap to the base speed shrinks to 80% in a frame, here from 0.5 to 0.4. After 60 more
        // frames it is below a millionth.
        Assert.Equal(0.5f + 0.5f * 0.8f, s.currentPhysicsSpeed, 4);
        for (int k = 0; k < 60; k++) rig.Step();
        Assert.Equal(0.5f, s.currentPhysicsSpeed, 3);
        // 0.0625 is 0.5⁴, the strength at base speed; the first frame's value fits the same power,
        // 1⁴ = 1.
        Assert.InRange(s.physicsStrength, 0.0625f, 0.0626f);
    }

    /// <summary>
    /// The limits are not alike: exactly 25 and exactly 20 fall to the lower tier, but exactly 10
    /// stays in the upper one.
    /// </summary>
    [Theory]
    [InlineData(26f, 30)]
    [InlineData(25f, 20)]
    [InlineData(21f, 20)]
    [InlineData(20f, 15)]
    [InlineData(10f, 15)]
    [InlineData(9.9f, 5)]
    public void Rounded_fps_tiers(float fps, int expected)
    {
        var s = new SlimeRig().slimer;
        s.avgFrameDuration = 1f / fps;
        Assert.Equal(expected, s.GetRoundedFPS());
    }

    [Fact]
    public void Rounded_fps_before_the_first_step_is_thirty()
    {
        var s = new SlimeRig().slimer;
        s.avgFrameDuration = 0;
        Assert.Equal(30, s.GetRoundedFPS());
    }

    /// <summary>
    /// The rate is meant per 1/60 s, and the values fit 1 − (1 − rate)^(60 · dt). At 1/30 s a rate
    /// of 0.8 leaves 0.2² = 0.04 of the gap, hence 0.96; a frame of no length moves nothing.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 1f / 60, 0.8f)]
    [InlineData(0.8f, 1f / 30, 0.96f)]
    [InlineData(0f, 1f / 30, 0f)]
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(0.5f, 0f, 0f)]
    public void Lerp_time_factor_corrects_for_frame_time(float rate, float dt, float expected)
    {
        Assert.Equal(expected, GameUtils.LerpTimeFactor(rate, dt), 4);
    }

    [Fact]
    public void First_fps_report_goes_out_once_after_the_first_run_flag()
    {
        var rig = new SlimeRig();
        var s = rig.slimer;
        // A local function and not a stored list, so every call filters the events recorded up to
        // that moment.
        List<(string name, Dictionary<string, object> data)> sent() => rig.analytics.events.Where(e => e.name.StartsWith("FirstFPS", StringComparison.Ordinal)).ToList();
        s.slimeMoveTime = 5;
        var c = rig.ScreenOf(20, 20);
        rig.Down(0, c.X, c.Y);
        rig.Step(650); // past ten seconds of play, a finger held still: never active
        Assert.Empty(sent());

        s.isFirstRun = true;
        // Jumping between two points 60 pixels apart keeps the finger moving, which a finger held
        // still does not count as.
        for (int k = 0; k < 20; k++) { rig.Move(0, c.X + (k % 2) * 60, c.Y); rig.Step(); }
        // Twenty moving frames give a single pair of events, and the flag is found cleared
        // afterwards.
        Assert.Equal(new[] { "FirstFPS", "FirstFPS-Fast" }, sent().Select(e => e.name));
        Assert.Equal(30, sent()[0].data["fps"]);
        Assert.Equal("_default", sent()[0].data["slime"]);
        Assert.Equal(8, sent()[0].data.Count);
        Assert.False(s.isFirstRun);
    }

    [Fact]
    public void Same_seed_and_fingers_give_the_same_slime_after_300_frames()
    {
        static string Run()
        {
            var rig = new SlimeRig(seed: 42, configure: s => s.applyInitialForces = true);
            rig.slimer.applyInitialForces = true;
            rig.slimer.Init();
            var a = rig.ScreenOf(8, 30);
            var b = rig.ScreenOf(32, 12);
            rig.Down(1, rig.ScreenOf(20, 20).X, rig.ScreenOf(20, 20).Y);
            rig.Drag(0, a, b, 40);
            rig.Up(1);
            rig.Drag(0, b, a, 7);
            // Tops the run up to 300 frames whatever the drags used, so they must stay below 300
            // together.
            rig.Step(300 - rig.ctx.time.frameCount);
            return rig.PositionHash();
        }
        // Runs are compared with each other and not with a stored hash, so tuning the physics does
        // not break the test, but state carried from one run to the next does.
        var first = Run();
        Assert.Equal(first, Run());
        Assert.Equal(first, Run());
    }
}
