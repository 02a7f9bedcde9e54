/*
 * Pins down when CreateBubbleEffect raises a bubble on the slime's vertex grid, what shape it
 * gives it and how a sticky one ends. Most tests set the frequency to 1 so that each call makes an
 * attempt, then read newPos for the shape and vecData for the flags. The random draw count shows
 * how far a call got even when nothing moved. PeekBubbleCell takes a seed and tells which cell the
 * next attempt will choose, so it must come right before that attempt, with no other draw between
 * them.
 */
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Tests.Sim;

namespace Gloopa.Tests.Sim;

public class BubbleTests
{
    /// <summary>
    /// The divisor is (1 - frequency) * 250 cut to a whole number: 0.01 gives 247.5 and so 247,
    /// while 1 gives 0, which must still mean an attempt on each call.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 100)]
    [InlineData(0.5f, 125)]
    [InlineData(1f, 0)]
    [InlineData(0.996f, 1)]
    [InlineData(0.01f, 247)]
    public void The_chance_divisor_truncates_the_remaining_frequency_times_250(float frequency, int divisor)
    {
        var s = LivingKit.Rig(s => s.bubbleFrequency = frequency).slimer;
        Assert.Equal(divisor, s.BubbleChanceDivisor());
    }

    [Fact]
    public void Frequency_zero_never_draws_and_never_raises()
    {
        var s = LivingKit.Rig().slimer;
        var before = (Vector3[])s.newPos.Clone();
        // An unchanged draw count proves that the call returns before touching the generator,
        // which unchanged positions alone would not show.
        long draws = s.random.DrawCount;
        for (int k = 0; k < 500; k++) s.CreateBubbleEffect();
        Assert.Equal(draws, s.random.DrawCount);
        Assert.Equal(before, s.newPos);
    }

    /// <summary>Marks every vertex as a bubble so each attempt is refused by its neighbourhood.</summary>
    private static void RefuseEverywhere(Slimer s)
    {
        // Only the flags change and newPos is left alone, so the callers can still compare
        // positions before and after.
        for (int i = 0; i < s.vecData.Length; i++) s.vecData[i].isBubble = true;
    }

    [Fact]
    public void Frequency_one_attempts_every_frame_and_a_refused_attempt_still_makes_its_three_draws()
    {
        var s = LivingKit.Rig(s => s.bubbleFrequency = 1f).slimer;
        RefuseEverywhere(s);
        var before = (Vector3[])s.newPos.Clone();
        for (int k = 0; k < 50; k++)
        {
            long draws = s.random.DrawCount;
            s.CreateBubbleEffect();
            // The count is three here as well as for an attempt at a lower frequency, so a divisor
            // of 0 does not change how much of the random sequence an attempt uses.
            Assert.Equal(3, s.random.DrawCount - draws);
        }
        Assert.Equal(before, s.newPos);
    }

    [Fact]
    public void Frequency_point_six_attempts_about_once_in_a_hundred_frames()
    {
        var s = LivingKit.Rig(s => s.bubbleFrequency = 0.6f).slimer;
        RefuseEverywhere(s);
        // The fixed seed makes the count of attempts the same on each run, so the range below
        // cannot fail by chance.
        s.random.Seed(42);
        int attempts = 0;
        const int frames = 20000;
        for (int k = 0; k < frames; k++)
        {
            long draws = s.random.DrawCount;
            s.CreateBubbleEffect();
            long d = s.random.DrawCount - draws;
            // One draw means the chance failed; three mean it passed and a place was chosen, even
            // though the neighbourhood then refused it.
            Assert.True(d == 1 || d == 3);
            if (d == 3) attempts++;
        }
        // 200 expected; the binomial spread is about 14.
        Assert.InRange(attempts, 150, 250);
    }

    /// <summary>
    /// The distance is taken per axis, as a square: (3, 3) is about 4.2 cells away and still
    /// refuses, while (4, 0) is nearer in a straight line and lets the bubble form.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(-3, 0, false)]
    [InlineData(0, -2, false)]
    [InlineData(0, 0, false)]
    [InlineData(4, 0, true)]
    [InlineData(0, -4, true)]
    [InlineData(-4, 4, true)]
    public void A_bubble_never_forms_within_three_cells_of_another(int dx, int dy, bool forms)
    {
        var s = LivingKit.Rig(s => s.bubbleFrequency = 1f).slimer;
        int seed = 1, cx, cy;
        // A seed whose attempt lands far enough from the border for the neighbour to be inside the grid.
        do (cx, cy) = LivingKit.PeekBubbleCell(s, ++seed); while (cx < 6 || cx > 34 || cy < 6 || cy > 34);
        // With the centre kept in 6 to 34 and offsets of at most 4, this neighbour lies in 2 to 38
        // on both axes.
        s.vecData[s.vi(cx + dx, cy + dy)].isBubble = true;
        s.CreateBubbleEffect();
        // A height of exactly -2.5 is the mark of a fresh bubble's centre, so it tells a formed
        // bubble from a refused one.
        float z = s.newPos[s.vi(cx, cy)].Z;
        if (forms) Assert.Equal(-2.5f, z);
        else Assert.NotEqual(-2.5f, z);
    }

    [Fact]
    public void A_plain_bubble_lifts_its_centre_presses_its_ring_and_leaves_nothing_held()
    {
        var s = LivingKit.Rig(s => s.bubbleFrequency = 1f).slimer;
        var (cx, cy) = LivingKit.PeekBubbleCell(s, 5);
        var before = (Vector3[])s.newPos.Clone();
        s.CreateBubbleEffect();
        var c = s.newPos[s.vi(cx, cy)];
        Assert.Equal(-2.5f, c.Z);
        Assert.Equal(0.5f, s.newPos[s.vi(cx + 1, cy)].Z);
        Assert.Equal(before[s.vi(cx + 1, cy)].X, s.newPos[s.vi(cx + 1, cy)].X);
        // Side neighbours keep their place in the plane and go to 0.5, but diagonal ones go to 0.3
        // and are drawn 12% of the way to the centre: one that is 1 unit off in x moves 0.12.
        var diag = s.newPos[s.vi(cx - 1, cy + 1)];
        var was = before[s.vi(cx - 1, cy + 1)];
        Assert.Equal(0.3f, diag.Z);
        Assert.Equal(was.X + (c.X - was.X) * 0.12f, diag.X, 5);
        Assert.Equal(was.Y + (c.Y - was.Y) * 0.12f, diag.Y, 5);
        // A plain bubble is a single push, so no flag may stay behind; a leftover one would refuse
        // later bubbles around it.
        Assert.All(s.vecData, v => Assert.False(v.isBubble));
        Assert.InRange(s.audioBubble!.pitch, 0.5f, 0.7f);
        Assert.Equal(1, s.audioBubble.playCount);
    }

    [Fact]
    public void A_sticky_bubble_stays_held_under_a_finger_on_its_ring_and_pops_whole_when_the_centre_is_touched()
    {
        var rig = LivingKit.Rig(s => { s.bubbleFrequency = 1f; s.isStickyBubble = true; s.fingerRadius = 0.2f; });
        var s = rig.slimer;
        var (cx, cy) = LivingKit.PeekBubbleCell(s, 9);
        // The frame itself makes the attempt at the peeked cell. The frequency then drops to 0 so
        // that no second bubble disturbs the vertices or the sound counts.
        rig.Step();
        s.bubbleFrequency = 0;
        int c = s.vi(cx, cy);
        var nine = new List<int> { c };
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
                if (dx != 0 || dy != 0) nine.Add(s.vi(cx + dx, cy + dy));
        Assert.All(nine, i => Assert.True(s.vecData[i].isBubble));
        // The centre holds the list of its eight ring vertices, which lets a touch there release
        // the whole bubble.
        Assert.Equal(8, s.vecData[c].childBubbles!.Length);

        rig.Step(30);
        Assert.All(nine, i => Assert.True(s.vecData[i].isBubble && s.vecData[i].isCurrentlyFixed));
        Assert.Equal(-3f, s.newPos[c].Z);

        // A finger held on a ring vertex: the radius does not reach the centre. The bubble has slid
        // with the springs meanwhile, so aim at where its vertices are now.
        int r = s.vi(cx + 1, cy);
        // This is a precondition: if the finger reached the centre from the ring, the bubble would
        // pop at once and the hold would go untested.
        Assert.True(Vector2.Distance(new(s.newPos[r].X, s.newPos[r].Y), new(s.newPos[c].X, s.newPos[c].Y)) > s.fingerRadius);
        var ring = ScreenOfLocal(rig, s.newPos[r]);
        rig.Down(0, ring.X, ring.Y);
        rig.Step(10);
        Assert.All(nine, i => Assert.True(s.vecData[i].isBubble));
        Assert.Equal(0, s.audioBubblePop!.playCount);

        var centre = ScreenOfLocal(rig, s.newPos[c]);
        rig.Move(0, centre.X, centre.Y);
        // A slow finger acts where it was last frame, so the pop comes one frame after the move.
        rig.Step();
        Assert.True(s.vecData[c].isBubble);
        rig.Step();

        Assert.All(nine, i => Assert.False(s.vecData[i].isBubble));
        // The list must go along with the flags, and the single pop sound shows that nine released
        // vertices count as one bubble.
        Assert.Null(s.vecData[c].childBubbles);
        Assert.Equal(1, s.audioBubblePop.playCount);
    }

    /// <summary>
    /// Takes a point from the slime's space through the world to main camera pixels, the space in
    /// which the rig's fingers are placed.
    /// </summary>
    private static Vector2 ScreenOfLocal(SlimeRig rig, Vector3 local)
    {
        var p = rig.ctx.scene.mainCamera!.WorldToScreenPoint(rig.slimer.slimeNode.TransformPoint(local));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Sets up one obstacle at a time and undoes it before the next, with positions compared to the
    /// same starting copy throughout.
    /// </summary>
    [Fact]
    public void A_bubble_never_forms_at_a_held_vertex_off_screen_or_under_the_interface()
    {
        var s = LivingKit.Rig(s => s.bubbleFrequency = 1f).slimer;
        var before = (Vector3[])s.newPos.Clone();

        for (int i = 0; i < s.vecData.Length; i++) s.vecData[i].isCurrentlyFixed = true;
        for (int k = 0; k < 100; k++) s.CreateBubbleEffect();
        Assert.Equal(before, s.newPos);
        // The flag goes back to each vertex's permanent state rather than to false, so that
        // vertices pinned for good stay held.
        for (int i = 0; i < s.vecData.Length; i++) s.vecData[i].isCurrentlyFixed = s.vecData[i].isPermanentlyFixed;

        var cover = LivingKit.AddBlocker(s.ctx, new Vector2(270, 480), new Vector2(2000, 3000));
        for (int k = 0; k < 100; k++) s.CreateBubbleEffect();
        Assert.Equal(before, s.newPos);
        cover.Destroy();
        // The layout is marked dirty so that the destroyed cover does not go on refusing bubbles
        // in the steps below.
        LivingKit.UiFor(s.ctx).MarkLayoutDirty();

        var cam = s.sceneCamera!.node;
        cam.localPosition += new Vector3(100, 0, 0);
        for (int k = 0; k < 100; k++) s.CreateBubbleEffect();
        Assert.Equal(before, s.newPos);

        cam.localPosition -= new Vector3(100, 0, 0);
        // With the obstacles gone one attempt succeeds, which shows that the refusals above came
        // from them and not from a rig that cannot make bubbles.
        s.CreateBubbleEffect();
        Assert.NotEqual(before, s.newPos);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(60f, true)]
    public void A_control_over_the_chosen_vertex_refuses_the_bubble_and_one_beside_it_does_not(float offsetPx, bool forms)
    {
        var rig = LivingKit.Rig(s => s.bubbleFrequency = 1f);
        var s = rig.slimer;
        var (cx, cy) = LivingKit.PeekBubbleCell(s, 3);
        var at = rig.ScreenOf(cx, cy);
        // The blocker reaches 15 to each side of its centre, so it covers the vertex at offset 0
        // and clears it at 60.
        LivingKit.AddBlocker(rig.ctx, at + new Vector2(offsetPx, 0), new Vector2(30, 30));
        s.CreateBubbleEffect();
        Assert.Equal(forms, s.newPos[s.vi(cx, cy)].Z == -2.5f);
    }
}
