/*
 * Checks how a finger moves slime vertices, at two levels. Single-vertex tests set up the buffers
 * through PassReady and call CalculateFingerTouch directly: it reads prevPos and leaves its result
 * in newPos. Whole-frame tests give the rig a press, move or lift and then call Step, since input
 * has an effect only when a frame runs. Vertices are addressed by s.vi(x, y) on a grid 41 wide, so
 * index ± 1 is a neighbour in x and ± 41 a neighbour in y.
 */
using System.Numerics;
using Gloopa.Engine;

namespace Gloopa.Tests.Sim;

public class FingerTests
{
    private static TouchFinger Held() => new() { index = 0, touching = true, wasTouching = true };

    /// <summary>A slime with its buffers set as a finger pass sees them.</summary>
    private static Slimer PassReady(Action<Slimer>? configure = null)
    {
        // The callback goes to the rig and is then invoked again on the finished slimer, so it
        // should only assign values; one that adds to a field could count twice.
        var s = new SlimeRig(configure: configure).slimer;
        configure?.Invoke(s);
        // Reading and writing must use two different arrays. Otherwise a vertex handled earlier in
        // the pass would change the neighbour positions a later one is judged by.
        s.prevPos = s.newPos1;
        s.newPos = s.newPos2;
        return s;
    }

    /// <summary>
    /// The cases fit one sub-step per started 0.4 units, held between 1 and 5: 1.0 / 0.4 = 2.5 goes
    /// up to 3, 1.61 / 0.4 just passes 4 and gives 5, and 30 stays at 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.4f, 1)]
    [InlineData(0.41f, 2)]
    [InlineData(1.0f, 3)]
    [InlineData(1.6f, 4)]
    [InlineData(1.61f, 5)]
    [InlineData(30f, 5)]
    public void Sub_steps_follow_the_finger_speed(float distance, int count)
    {
        Assert.Equal(count, Slimer.SubStepCount(distance));
    }

    [Fact]
    public void A_fast_finger_sweeps_every_interior_vertex_per_sub_step_ahead_of_its_motion_first()
    {
        var rig = new SlimeRig();
        var s = rig.slimer;
        var visits = new List<int>();
        s.OnFingerVisit = visits.Add;
        var c = rig.ScreenOf(20, 20);
        rig.Down(0, c.X, c.Y);
        rig.Step();
        // Drops the visits made by the press frame, so that the count and the order below belong
        // to the move frame alone.
        visits.Clear();
        // Right and down on screen: +x and −y in the slime, about 1.0 local units in x.
        rig.Move(0, c.X + 54, c.Y + 10);
        rig.Step();
        // A move of 1.0 units takes 3 sub-steps, and each sweeps the 39 × 39 vertices inside the
        // border, 4563 visits in all.
        Assert.Equal(3 * 39 * 39, visits.Count);
        // Columns from the right (x ahead of the finger first), rows from the bottom (y ≤ 0 motion).
        Assert.Equal(s.vi(39, 1), visits[0]);
        // x is the inner loop: entries 0 to 38 run along row 1 from x = 39 down to 1, entry 39
        // starts row 2, and entry 1520 closes the first sub-step.
        Assert.Equal(s.vi(38, 1), visits[1]);
        Assert.Equal(s.vi(1, 1), visits[38]);
        Assert.Equal(s.vi(39, 2), visits[39]);
        Assert.Equal(s.vi(1, 39), visits[39 * 39 - 1]);
    }

    [Fact]
    public void A_finger_that_starts_over_the_interface_never_touches_the_slime()
    {
        var rig = new SlimeRig();
        var s = rig.slimer;
        rig.ctx.touch.IsOverUi = p => p.Y > 800;
        var visits = 0;
        s.OnFingerVisit = _ => visits++;
        // The path starts in the interface zone (y > 800) and ends well outside it. Zero visits
        // therefore show that the place of the press decides for the whole drag, not the finger's
        // current place.
        rig.Drag(0, new Vector2(270, 900), new Vector2(270, 300), 10);
        Assert.Equal(0, visits);
    }

    [Fact]
    public void Vertices_at_the_edge_of_the_radius_are_copied_unchanged()
    {
        var s = PassReady();
        int i = s.vi(20, 20);
        var p = s.prevPos[i];
        // q = 1 exactly: still considered, but the weight is ≈ 0.011.
        s.CalculateFingerTouch(Held(), i, ref s.prevPos[i], p + new Vector3(1, 0, 0), new Vector3(0.3f, 0, 0));
        // If the small weight were applied, the 0.3 drag would shift x by about 0.003. Exact
        // equality shows that so weak a touch is dropped and the vertex is not marked as held.
        Assert.Equal(p, s.newPos[i]);
        Assert.False(s.vecData[i].isCurrentlyFixed);
    }

    [Fact]
    public void A_drag_too_far_from_the_neighbours_is_refused_but_still_presses()
    {
        var s = PassReady();
        int i = s.vi(20, 20);
        var p = s.prevPos[i];
        // The finger sits right on the vertex, so its pull is strongest, and 2.5 units is ten
        // cells. Only the sideways part is refused: z still grows, which is away from the viewer,
        // and the vertex counts as held.
        s.CalculateFingerTouch(Held(), i, ref s.prevPos[i], p, new Vector3(2.5f, 0, 0));
        Assert.Equal(p.X, s.newPos[i].X);
        Assert.Equal(p.Y, s.newPos[i].Y);
        Assert.True(s.newPos[i].Z > p.Z);
        Assert.True(s.vecData[i].isCurrentlyFixed);

        // prevPos still has the old position, so this second call starts from the same place and
        // shows that a short drag passes the limit.
        s.CalculateFingerTouch(Held(), i, ref s.prevPos[i], p, new Vector3(0.1f, 0, 0));
        Assert.True(s.newPos[i].X > p.X);
    }

    /// <summary>
    /// Negative z is in front of the rest plane and loses 30% of its distance: −0.5 becomes −0.35.
    /// Positive z lies behind the plane and keeps its value.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, -0.35f)]
    [InlineData(0.4f, 0.4f)]
    public void Zero_press_strength_brings_the_front_back_towards_the_rest_plane_only(float z, float expectedBeforeBlend)
    {
        var s = PassReady(sl => sl.fingerPressStrength = 0);
        int i = s.vi(20, 20);
        s.prevPos[i].Z = z;
        // Right, left, upper and lower neighbour. They enter the result with weight 1 each against
        // 6 for the vertex itself, hence the division by 10 below.
        float nb = s.prevPos[i + 1].Z + s.prevPos[i - 1].Z + s.prevPos[i + 41].Z + s.prevPos[i - 41].Z;
        s.CalculateFingerTouch(Held(), i, ref s.prevPos[i], s.prevPos[i], Vector3.Zero);
        Assert.Equal((6 * expectedBeforeBlend + nb) / 10f, s.newPos[i].Z, 5);
    }

    [Theory]
    [InlineData(FlipProtectionLevel.None, "moved")]
    [InlineData(FlipProtectionLevel.Low, "pulled back")]
    [InlineData(FlipProtectionLevel.Med, "pulled back")]
    [InlineData(FlipProtectionLevel.High, "refused")]
    public void Flip_protection_levels(FlipProtectionLevel level, string outcome)
    {
        // The high movement limit keeps the neighbour-distance check from refusing the 0.4 drag
        // first, so the outcome depends on the flip level alone.
        var s = PassReady(sl => { sl.flipProtectionLevel = level; sl.relativeMovementConstraint = 10; });
        int i = s.vi(20, 20);
        var p = s.prevPos[i];
        // A drag of 0.4 units to the right crosses the right neighbour's edges (cells are 0.25).
        var d = new Vector3(0.4f, 0, 0);
        s.CalculateFingerTouch(Held(), i, ref s.prevPos[i], p, d);
        var P = s.newPos[i];
        switch (outcome)
        {
            case "moved":
                Assert.True(P.X > p.X + 0.3f);
                break;
            case "pulled back":
                Assert.True(P.X > p.X && P.X < s.prevPos[i + 1].X);
                break;
            // Refusal gives back the whole starting point, z included, unlike the distance limit,
            // which still lets the press through.
            case "refused":
                Assert.Equal(p, P);
                break;
        }
    }

    [Fact]
    public void Triangle_flip_guard_cases()
    {
        var a1 = new Vector3(0, 0, 0);
        var b1 = new Vector3(1, -1, 0);
        var b2 = new Vector3(1, 1, 0);
        Assert.Equal(a1, Slimer.HandleTriangleFlip(a1, a1, b1, b2));
        var shortMove = new Vector3(0.5f, 0, 0.3f);
        Assert.Equal(shortMove, Slimer.HandleTriangleFlip(a1, shortMove, b1, b2));
        // The path from x = 0 to x = 2 meets the edge at x = 1. The result stops at 90% of the way
        // to that crossing, 0.9, while z is taken unchanged from the target.
        var across = new Vector3(2, 0, 0.7f);
        var r = Slimer.HandleTriangleFlip(a1, across, b1, b2);
        Assert.Equal(0.9f, r.X, 5);
        Assert.Equal(0f, r.Y, 5);
        Assert.Equal(0.7f, r.Z);
        // Parallel to the edge: no crossing is possible.
        var along = new Vector3(0, 2, 0);
        Assert.Equal(along, Slimer.HandleTriangleFlip(a1, along, b1, b2));
        // Vertical move judged on y.
        var up = Slimer.HandleTriangleFlip(a1, new Vector3(0, 3, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0));
        Assert.Equal(0.9f, up.Y, 5);

        // The 2D cross product x1·y2 − y1·x2 is −1 for the first pair and +1 for the second, so
        // the order of the arguments decides the answer. The grid's own triangles turn the −1 way.
        Assert.False(Slimer.IsFlip(new Vector3(1, 0, 0), new Vector3(0, -1, 0)));
        Assert.True(Slimer.IsFlip(new Vector3(0, -1, 0), new Vector3(1, 0, 0)));
    }

    [Fact]
    public void Demo_finger_lives_from_the_first_press_to_the_frame_after_its_lift()
    {
        var rig = new SlimeRig();
        var s = rig.slimer;
        s.OnboardPanel = new Node("OnboardPanel", rig.ctx.scene.root);
        s.DemoFinger = new Node("DemoFinger", s.OnboardPanel);
        var spot = rig.ScreenOf(20, 20);
        s.DemoFingerScreenPointSource = () => spot;

        // With the node at its normal scale there is no finger, even though the position source
        // already returns a point.
        rig.Step();
        Assert.Null(s.demoFinger);

        // The node's z scale acts as the press signal: 0.5 puts the finger down, and the return to
        // 1 further below lifts it.
        s.DemoFinger.localScale = new Vector3(1, 1, 0.5f);
        rig.Step();
        var f = s.demoFinger!;
        Assert.Equal(99, f.index);
        Assert.True(f.down);
        // Equal positions on the first frame mean the press carries no movement, so the slime is
        // not dragged from some earlier point.
        Assert.Equal(f.lastScreenPosition, f.screenPosition);

        for (int k = 0; k < 5; k++) { spot += new Vector2(40, 0); rig.Step(); }
        Assert.Same(f, s.demoFinger);
        Assert.False(f.down);
        Assert.True(f.age > 0);
        // It swipes, but is neither a player's finger nor the end of the onboarding.
        Assert.False(s.isFingerActive);
        Assert.True(s.OnboardPanel.activeSelf);
        // The swipe goes right from column 20, by roughly 0.7 units a frame, and so passes over
        // column 24, one unit away.
        Assert.NotEqual(s.origPos[s.vi(24, 20)], s.newPos[s.vi(24, 20)]);

        s.DemoFinger.localScale = Vector3.One;
        rig.Step();
        // The lift lasts one frame: the finger is still there with up set, and only the next step
        // removes it.
        Assert.True(s.demoFinger!.up);
        rig.Step();
        Assert.Null(s.demoFinger);
    }

    [Fact]
    public void The_first_real_swipe_ends_the_onboarding()
    {
        var rig = new SlimeRig();
        var s = rig.slimer;
        s.OnboardPanel = new Node("OnboardPanel", rig.ctx.scene.root);
        rig.Drag(0, rig.ScreenOf(10, 10), rig.ScreenOf(20, 10), 3);
        Assert.False(s.OnboardPanel.activeSelf);
        Assert.False(s.isFingerActive); // the lift frame does not move
    }

    [Fact]
    public void Lifting_gives_a_sticky_pull_and_plays_the_stop_sound()
    {
        var rig = new SlimeRig(configure: sl => sl.materialStickiness = 0.5f);
        var s = rig.slimer;
        s.audioSlimeStop!.clip = new AudioClip("stop", new float[4410], 44100);
        var c = rig.ScreenOf(20, 20);
        rig.Down(0, c.X, c.Y);
        rig.Step(3);
        rig.Up(0);
        rig.Step();
        // The pull is towards the viewer and lands in the velocities (then integrates).
        Assert.True(s.newPos[s.vi(20, 20)].Z < s.prevPos[s.vi(20, 20)].Z);
        Assert.Equal(1, s.audioSlimeStop.playCount);
        // Volume may lie up to 20% and pitch up to 15% either side of the set values, so ranges
        // are checked instead of exact numbers.
        Assert.InRange(s.audioSlimeStop.volume, 0.8f * s.audioSlimeStopVolume, 1.2f * s.audioSlimeStopVolume);
        Assert.InRange(s.audioSlimeStop.pitch, 0.85f * s.audioSlimeStopPitch, 1.15f * s.audioSlimeStopPitch);
    }
}
