/*
 * Checks what Init builds (rest shape, border flags, triangles, springs and starting kicks) and
 * that building again leaves no trace of earlier play. Settings such as the grid size, the initial
 * forces or the second material are assigned first and take effect with the Init call after them.
 * Init reuses its arrays while the size stays the same but makes a new mesh, so the tests compare
 * both references and contents. The last class checks that the overlay renderer follows that new
 * mesh.
 */
using System.Numerics;
using Gloopa.Engine;

namespace Gloopa.Tests.Sim;

public class GridTests
{
    [Fact]
    public void Default_grid_has_its_counts_corners_and_border()
    {
        var s = new SlimeRig().slimer;
        // 41 · 41 = 1681 vertices; 40 · 40 cells of two triangles with three indices each make
        // 9600.
        Assert.Equal(1681, s.origPos.Length);
        Assert.Equal(9600, s.tris.Length);
        Assert.Equal((20, 20), (s.xmid, s.ymid));
        Assert.Equal(new Vector2(-5, -5), new Vector2(s.origPos[s.vi(0, 0)].X, s.origPos[s.vi(0, 0)].Y));
        Assert.Equal(new Vector2(5, 5), new Vector2(s.origPos[s.vi(40, 40)].X, s.origPos[s.vi(40, 40)].Y));
        for (int y = 0; y < 41; y++)
            for (int x = 0; x < 41; x++)
            {
                bool border = x == 0 || y == 0 || x == 40 || y == 40;
                Assert.Equal(border, s.vecData[s.vi(x, y)].isPermanentlyFixed);
            }
        Assert.All(s.colors, c => Assert.Equal(new ColorF(0, 0, 1, 1), c));
        // Each cell is split along its (x, y)-(x+1, y+1) diagonal.
        Assert.Equal(new[] { 0, 41, 42, 42, 1, 0 }, s.tris[..6]);
    }

    /// <summary>
    /// A spring is stored by one of its two ends, so the far corner owns none. The counts fit
    /// springs of one and two cells to the right, up and along the diagonal: at x = 39 two of the
    /// six would leave the grid, at x = 40 only the two straight up fit.
    /// </summary>
    [Theory]
    [InlineData(39, 20, 4)]
    [InlineData(40, 40, 0)]
    [InlineData(20, 20, 6)]
    [InlineData(40, 0, 2)]
    public void Vertices_own_the_springs_that_fit_in_the_grid(int x, int y, int springs)
    {
        var s = new SlimeRig().slimer;
        Assert.Equal(springs, s.vecData[s.vi(x, y)].constraints.Count);
    }

    [Fact]
    public void Springs_are_measured_on_the_dome_before_the_ripple()
    {
        var s = new SlimeRig().slimer;
        // Entry 2 is the diagonal spring, so the order in which Init adds springs matters here.
        // Flat, it would measure √2 · 0.25 ≈ 0.3536; the dome's slope adds less than 0.001.
        var c = s.vecData[s.vi(20, 20)].constraints[2];
        Assert.Equal(s.vi(21, 21), c.i);
        Assert.Equal(1f, c.strength);
        Assert.True(c.restDistance > MathF.Sqrt(2) * 0.25f);
        Assert.True(c.restDistance < MathF.Sqrt(2) * 0.25f + 1e-3f);

        // The dome alone, as the springs saw it: the ripple must not be in any rest length.
        Vector3 Dome(int x, int y)
        {
            // At the corners the squared distance is 800, more than 24.6² ≈ 605. Max keeps the
            // root valid there and leaves those vertices at z = 0, while the middle reaches −0.06.
            float r2 = MathF.Max(0, 24.6f * 24.6f - (x - 20) * (x - 20) - (y - 20) * (y - 20));
            return new Vector3(10f * x / 40 - 5, 10f * y / 40 - 5, 10f * (MathF.Sqrt(r2) / 41) * -0.01f);
        }
        for (int y = 0; y < 41; y += 7)
            for (int x = 0; x < 41; x += 5)
                foreach (var k in s.vecData[s.vi(x, y)].constraints)
                    Assert.Equal(Vector3.Distance(Dome(x, y), Dome(k.i % 41, k.i / 41)), k.restDistance, 5);
        // And the rest shape carries the ripple.
        Assert.Equal(Dome(5, 9).Z + 0.2f * MathF.Sin(14 / 10f), s.origPos[s.vi(5, 9)].Z, 5);
    }

    [Fact]
    public void Initial_forces_kick_sixty_three_by_three_patches_away_from_the_border()
    {
        var calm = new SlimeRig().slimer;
        Assert.All(calm.vecData, v => Assert.Equal(Vector3.Zero, v.velocity));

        var rig = new SlimeRig(seed: 7, configure: s => s.applyInitialForces = true);
        var kicked = rig.slimer;
        kicked.applyInitialForces = true;
        // Building the rig may already have drawn numbers, so only the difference counts: 180
        // draws are three for each of 60 patches.
        long before = kicked.random.DrawCount;
        kicked.Init();
        Assert.Equal(180, kicked.random.DrawCount - before);
        int moving = 0;
        for (int i = 0; i < kicked.vecData.Length; i++)
        {
            var v = kicked.vecData[i].velocity;
            Assert.Equal(0, v.X);
            Assert.Equal(0, v.Y);
            if (v.Z == 0) continue;
            moving++;
            int x = i % 41, y = i / 41;
            // Patches reach one cell around their centre, so 2 to 38 leaves at least one still row
            // beside the border.
            Assert.InRange(x, 2, 38);
            Assert.InRange(y, 2, 38);
        }
        // Patches can overlap, so the number of moving vertices is not fixed; more than 9 proves
        // there was more than one patch.
        Assert.True(moving > 9);
    }

    [Fact]
    public void Init_after_play_leaves_nothing_of_the_previous_slime()
    {
        var rig = new SlimeRig();
        rig.Drag(0, rig.ScreenOf(10, 10), rig.ScreenOf(25, 25), 10);
        var s = rig.slimer;
        // Bubble data is planted by hand, so that the checks below have something to find if Init
        // fails to clear it.
        s.vecData[s.vi(5, 5)].isBubble = true;
        s.vecData[s.vi(5, 5)].childBubbles = new[] { s.vi(6, 5) };
        var oldMesh = s.mesh;
        s.Init();
        Assert.NotSame(oldMesh, s.mesh);
        Assert.Same(s.mesh, s.slimeMeshHolder.mesh);
        // newPos must return to the first array however many swaps the play made, or later frames
        // would start on the other buffer.
        Assert.Same(s.newPos1, s.newPos);
        Assert.All(s.vecData, v =>
        {
            Assert.False(v.isBubble);
            Assert.False(v.isCurrentlyFixed);
            Assert.Null(v.childBubbles);
            Assert.Equal(Vector3.Zero, v.velocity);
        });
        Assert.Equal(s.origPos, s.newPos1);
        Assert.Equal(s.origPos, s.newPos2);
    }

    [Fact]
    public void A_rebuild_at_the_same_size_refills_the_arrays_and_moves_as_a_new_slime()
    {
        static void Play(SlimeRig rig)
        {
            rig.Down(1, rig.ScreenOf(20, 20).X, rig.ScreenOf(20, 20).Y);
            rig.Drag(0, rig.ScreenOf(8, 30), rig.ScreenOf(32, 12), 30);
            rig.Up(1);
            rig.Step(40);
        }
        var fresh = new SlimeRig(seed: 3);
        Play(fresh);

        var used = new SlimeRig(seed: 3);
        var s = used.slimer;
        Play(used);
        s.vecData[s.vi(7, 7)].isBubble = true;
        s.vecData[s.vi(7, 7)].childBubbles = new[] { s.vi(8, 7) };
        // Keeps references to one array and one spring list. Finding the same objects after Init
        // proves they are reused, which is why old contents could survive unless they are
        // overwritten.
        var (pos1, springs) = (s.newPos1, s.vecData[s.vi(20, 20)].constraints);
        s.Init();
        Assert.Same(pos1, s.newPos1);
        Assert.Same(springs, s.vecData[s.vi(20, 20)].constraints);
        // Six and not twelve: the reused list is emptied before the springs are added again.
        Assert.Equal(6, springs.Count);
        // The same fingers from here on give the very same positions as the fresh slime had: any
        // velocity, spring or bubble left over from the first play would show in them.
        Play(used);
        // The used rig's clock has run on since its first play, so equal hashes also show that the
        // motion does not depend on absolute time.
        Assert.Equal(fresh.PositionHash(), used.PositionHash());
    }

    /// <summary>
    /// Covers shrinking and growing, with unequal sides so that a mix-up of width and height would
    /// show.
    /// </summary>
    [Theory]
    [InlineData(41, 41, 21, 33)]
    [InlineData(21, 33, 41, 41)]
    public void A_rebuild_at_another_size_makes_arrays_of_that_size(int x0, int y0, int x1, int y1)
    {
        var s = new SlimeRig().slimer;
        (s.xmax, s.ymax) = (x0, y0);
        s.Init();
        (s.xmax, s.ymax) = (x1, y1);
        s.Init();
        int n = x1 * y1;
        Assert.All(new[] { s.newPos1.Length, s.newPos2.Length, s.origPos.Length, s.vecData.Length, s.colors.Length, s.uvs.Length, s.staticUvs.Length },
            len => Assert.Equal(n, len));
        // Six indices per cell: 21 × 33 vertices have 20 · 32 cells, so 3840.
        Assert.Equal((6 * x1 - 6) * (y1 - 1), s.tris.Length);
        Assert.Equal(n, s.mesh!.vertexCount);
        // Springs as a grid of this size has them: a middle vertex six, the far corner none.
        Assert.Equal(6, s.vecData[s.vi(x1 / 2, y1 / 2)].constraints.Count);
        Assert.Empty(s.vecData[s.vi(x1 - 1, y1 - 1)].constraints);
        // The last vertex sits at (5, 5) for any vertex count: a coarser grid has larger cells,
        // not a smaller slime.
        Assert.Equal(new Vector2(5, 5), new Vector2(s.origPos[^1].X, s.origPos[^1].Y));
    }
}

public class OverlayMaterialTests
{
    [Fact]
    public void A_second_material_is_drawn_over_the_same_mesh_through_every_rebuild()
    {
        var s = new SlimeRig().slimer;
        // The overlay is a second renderer on the slime's mesh node.
        MeshRenderer? Overlay() => s.slimeMeshHolder.node.components.OfType<MeshRenderer>().ElementAtOrDefault(1);
        Assert.Null(Overlay());
        var sparkle = new Gloopa.Engine.Material("Slime/Overlay") { renderQueue = 2100 };
        s.slimeMat2 = sparkle;
        s.Init();
        var overlay = Overlay()!;
        Assert.Same(s.slimeMeshHolder.node, overlay.node);
        // Init has just replaced the mesh, so the overlay must be pointed at the new one or it
        // would go on drawing the old shape.
        Assert.Same(s.mesh, overlay.mesh);
        Assert.Same(sparkle, s.slimeMat2);
        Assert.True(overlay.enabled);

        s.slimeMat2 = null;
        s.Init();
        // Without a second material the renderer is switched off and lets go of its mesh, but
        // stays on the node. The count of 2 at the end shows it was neither removed nor added
        // again.
        Assert.False(overlay.enabled);
        Assert.Null(overlay.mesh);
        Assert.Null(s.slimeMat2);
        Assert.Equal(2, s.slimeMeshHolder.node.components.Count(c => c is Gloopa.Engine.MeshRenderer));
    }
}
