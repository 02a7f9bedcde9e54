/*
 * Checks the springs between grid vertices and the mesh that is drawn from them. The spring tests
 * cut one vertex down to a single constraint and call ApplyMaterialStretch on it. The others place
 * vertices by hand or drag a finger, let RecalcNormals run directly or within a frame, and compare
 * the simulated newPos with shownPos, the normals and the texture coordinates.
 */
using System.Numerics;

namespace Gloopa.Tests.Sim;

public class StretchTests
{
    /// <summary>A slime reduced to one spring between vertices a and b.</summary>
    private static (Slimer s, int a, int b) OneSpring(float tightness = 1, float physicsStrength = 1)
    {
        var s = new SlimeRig().slimer;
        s.tightnessFactor = tightness;
        s.physicsStrength = physicsStrength;
        s.newPos = s.newPos1;
        int a = s.vi(20, 20), b = s.vi(21, 20);
        // The tests rely on the first constraint of a leading to its right-hand neighbour b. The
        // constraints of b stay, but do no work because only a is stretched.
        var keep = s.vecData[a].constraints[0];
        s.vecData[a].constraints.Clear();
        s.vecData[a].constraints.Add(keep);
        return (s, a, b);
    }

    [Fact]
    public void A_spring_at_rest_length_does_nothing_and_a_loose_one_pushes_apart()
    {
        var (s, a, b) = OneSpring();
        var rest = s.vecData[a].constraints[0].restDistance;
        // Placed exactly at the rest distance, the spring has no error to correct, so neither
        // position nor velocity may change.
        s.newPos[b] = s.newPos[a] + new Vector3(rest, 0, 0);
        var pa = s.newPos[a];
        s.ApplyMaterialStretch(a);
        Assert.Equal(pa, s.newPos[a]);
        Assert.Equal(Vector3.Zero, s.vecData[a].velocity);

        (s, a, b) = OneSpring(tightness: 0);
        float before = Vector3.Distance(s.newPos[a], s.newPos[b]);
        s.ApplyMaterialStretch(a);
        Assert.True(Vector3.Distance(s.newPos[a], s.newPos[b]) > before);
        // Both ends take part: a is driven to the left and b to the right.
        Assert.True(s.vecData[a].velocity.X < 0 && s.vecData[b].velocity.X > 0);
    }

    [Fact]
    public void Coincident_ends_and_a_still_slime_exert_no_force()
    {
        var (s, a, b) = OneSpring();
        // With no distance between the ends there is no direction to push along, so the pair has
        // to stay together.
        s.newPos[b] = s.newPos[a];
        s.ApplyMaterialStretch(a);
        Assert.Equal(s.newPos[a], s.newPos[b]);

        (s, a, b) = OneSpring(physicsStrength: 0);
        s.newPos[b] += new Vector3(1, 0, 0);
        var pb = s.newPos[b];
        s.ApplyMaterialStretch(a);
        Assert.Equal(pb, s.newPos[b]);
    }

    [Fact]
    public void Fixed_ends_hold_and_bubbles_slide_flat()
    {
        var (s, a, b) = OneSpring();
        // The offset has both an x and a z part, so a test can see which of them the spring is
        // allowed to change.
        s.newPos[b] += new Vector3(0.5f, 0, 0.5f);
        s.vecData[b].isCurrentlyFixed = true;
        var pb = s.newPos[b];
        s.ApplyMaterialStretch(a);
        Assert.Equal(pb, s.newPos[b]);
        // The free end still feels the pull towards the fixed one.
        Assert.True(s.vecData[a].velocity.X > 0);

        (s, a, b) = OneSpring();
        s.newPos[b] += new Vector3(0.5f, 0, 0.5f);
        s.vecData[b].isCurrentlyFixed = true;
        s.vecData[b].isBubble = true;
        pb = s.newPos[b];
        s.ApplyMaterialStretch(a);
        // A fixed vertex that is a bubble gives way sideways but keeps its depth, and gathers no
        // velocity.
        Assert.True(s.newPos[b].X < pb.X);
        Assert.Equal(pb.Z, s.newPos[b].Z);
        Assert.Equal(Vector3.Zero, s.vecData[b].velocity);
    }

    /// <summary>Triangles of the positions whose corners run the other way round than at rest.</summary>
    private static int Folded(Slimer s, Vector3[] p)
    {
        int n = 0;
        for (int t = 0; t < s.tris.Length; t += 3)
        {
            // Twice the signed area in the xy plane; its sign tells which way round the corners
            // run. Multiplying by the area at rest makes the test independent of the winding, and
            // a triangle squashed to a line gives 0 and counts as folded.
            float Area(Vector3[] q) => (q[s.tris[t + 1]].X - q[s.tris[t]].X) * (q[s.tris[t + 2]].Y - q[s.tris[t]].Y)
                                       - (q[s.tris[t + 2]].X - q[s.tris[t]].X) * (q[s.tris[t + 1]].Y - q[s.tris[t]].Y);
            if (Area(p) * Area(s.origPos) <= 0) n++;
        }
        return n;
    }

    [Fact]
    public void A_fold_is_shown_smoothed_out_with_viewer_facing_normals_while_the_simulation_keeps_its_positions()
    {
        var rig = new SlimeRig();
        rig.Step();
        var s = rig.slimer;
        // Fold a patch over by hand: one vertex thrown across its neighbours, as a fast swirl does.
        int folded = s.vi(10, 10);
        var thrown = s.newPos[s.vi(12, 12)] + new Vector3(0.3f, 0.3f, -1);
        s.newPos[folded] = thrown;
        var far = s.vi(30, 30);
        // Makes sure the throw really folded something, or the checks below would pass without any
        // mending.
        Assert.True(Folded(s, s.newPos) > 0);
        s.RecalcNormals();

        Assert.True(s.lastFoldedTriangles > 0);
        Assert.Equal(thrown, s.newPos[folded]);
        Assert.Same(s.shownPos, s.mesh!.vertices);
        Assert.Equal(0, Folded(s, s.shownPos));
        // Mending is local: a vertex far from the fold is shown exactly where it is.
        Assert.Equal(s.newPos[far], s.shownPos[far]);
        Assert.All(s.mesh.normals, n =>
        {
            Assert.True(n.Z <= 0);
            Assert.Equal(1f, n.Length(), 3);
        });
        // Across the mended patch the normals turn gently: no facet points away from its neighbours.
        for (int y = 7; y <= 13; y++)
            for (int x = 7; x <= 13; x++)
                Assert.True(Vector3.Dot(s.mesh.normals[s.vi(x, y)], s.mesh.normals[s.vi(x + 1, y)]) > 0.8f, $"crease at ({x}, {y})");
    }

    [Fact]
    public void An_unfolded_slime_is_shown_exactly_where_the_simulation_has_it()
    {
        var rig = new SlimeRig();
        // A finger pressing in and lifting again, without a drag.
        rig.Drag(0, rig.ScreenOf(20, 20), rig.ScreenOf(20, 20), 30);
        var s = rig.slimer;
        Assert.Equal(0, s.lastFoldedTriangles);
        // Compared exactly, so smoothing must leave an unfolded surface alone and not merely
        // change it a little.
        Assert.Equal(s.newPos, s.shownPos);
    }

    [Fact]
    public void Refraction_rewrites_the_uvs_only_when_it_is_on_and_once_more_when_it_goes_off()
    {
        var rig = new SlimeRig();
        var s = rig.slimer;
        var staticUv = s.mesh!.uv;
        rig.Drag(0, rig.ScreenOf(10, 20), rig.ScreenOf(30, 20), 5);
        Assert.Same(staticUv, s.mesh.uv);
        // While refraction is off the slime's own array stays unfilled and the mesh keeps the one
        // it started with.
        Assert.All(s.uvs, uv => Assert.Equal(Vector2.Zero, uv));

        s.refractionLevel = 2;
        rig.Drag(0, rig.ScreenOf(10, 20), rig.ScreenOf(30, 20), 5);
        Assert.Same(s.uvs, s.mesh.uv);
        Assert.True(s.isRefractionChanged);
        int i = s.vi(20, 20);
        // Unshifted, x from -5 to 5 maps to a coordinate from 0 to 1; a difference from that is
        // the refraction.
        Assert.NotEqual((s.newPos[i].X + 5) / 10, s.uvs[i].X, 5);

        s.refractionLevel = 0;
        // One more rewrite is needed after switching off, or the last shift would stay on the
        // mesh.
        rig.Step();
        Assert.False(s.isRefractionChanged);
        Assert.Equal((s.shownPos[i].X + 5) / 10, s.uvs[i].X, 5);
    }

    [Theory]
    [InlineData(0.002f)]  // a gentle slope: shifted by slope times level, as it always was
    [InlineData(0.5f)]    // a dent far steeper than the grid: shifted no further than the limit
    public void Refraction_shifts_by_the_slope_and_never_pushes_neighbouring_coordinates_past_each_other(float slope)
    {
        var s = new SlimeRig().slimer;
        s.refractionLevel = 1.2f;
        // Depth rises along x from border to border; the border itself stays at rest, as it does.
        for (int y = 1; y < s.ymax - 1; y++)
            for (int x = 1; x < s.xmax - 1; x++)
            {
                int i = s.vi(x, y);
                s.newPos[i] = s.origPos[i] with { Z = slope * x };
            }
        s.RecalcNormals();
        int at = s.vi(10, 20);
        // The shift is the plain coordinate less the one written. A slope of 0.002 at level 1.2
        // gives 0.0024; a slope of 0.5 would give 0.6, over half the texture, so there the limit
        // decides.
        float shift = (s.newPos[at].X + 5) / 10 - s.uvs[at].X;
        if (slope < 0.01f) Assert.Equal(slope * 1.2f, shift, 4);
        else Assert.InRange(shift, Slimer.MAX_REFRACTION_SHIFT * 0.9f, Slimer.MAX_REFRACTION_SHIFT * 1.001f);
        // The walk takes in both borders. At the far one the depth drops back to rest within one
        // column, the steepest place of the row.
        for (int x = 1; x < s.xmax; x++)
            Assert.True(s.uvs[s.vi(x, 20)].X > s.uvs[s.vi(x - 1, 20)].X, $"coordinates fold back at column {x}");
    }
}
