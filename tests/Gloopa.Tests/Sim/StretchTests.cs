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
        s.newPos[b] = s.newPos[a] + new Vector3(rest, 0, 0);
        var pa = s.newPos[a];
        s.ApplyMaterialStretch(a);
        Assert.Equal(pa, s.newPos[a]);
        Assert.Equal(Vector3.Zero, s.vecData[a].velocity);

        (s, a, b) = OneSpring(tightness: 0);
        float before = Vector3.Distance(s.newPos[a], s.newPos[b]);
        s.ApplyMaterialStretch(a);
        Assert.True(Vector3.Distance(s.newPos[a], s.newPos[b]) > before);
        Assert.True(s.vecData[a].velocity.X < 0 && s.vecData[b].velocity.X > 0);
    }

    [Fact]
    public void Coincident_ends_and_a_still_slime_exert_no_force()
    {
        var (s, a, b) = OneSpring();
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
        s.newPos[b] += new Vector3(0.5f, 0, 0.5f);
        s.vecData[b].isCurrentlyFixed = true;
        var pb = s.newPos[b];
        s.ApplyMaterialStretch(a);
        Assert.Equal(pb, s.newPos[b]);
        Assert.True(s.vecData[a].velocity.X > 0);

        (s, a, b) = OneSpring();
        s.newPos[b] += new Vector3(0.5f, 0, 0.5f);
        s.vecData[b].isCurrentlyFixed = true;
        s.vecData[b].isBubble = true;
        pb = s.newPos[b];
        s.ApplyMaterialStretch(a);
        Assert.True(s.newPos[b].X < pb.X);
        Assert.Equal(pb.Z, s.newPos[b].Z);
        Assert.Equal(Vector3.Zero, s.vecData[b].velocity);
    }

    [Fact]
    public void Normals_face_the_viewer_even_where_the_surface_folds()
    {
        var rig = new SlimeRig(configure: sl => sl.relativeMovementConstraint = 10);
        rig.slimer.relativeMovementConstraint = 10;
        rig.Drag(0, rig.ScreenOf(5, 5), rig.ScreenOf(35, 35), 3);
        var s = rig.slimer;
        // Fold a patch over by hand and recompute.
        s.newPos[s.vi(10, 10)] = s.newPos[s.vi(12, 12)] + new Vector3(0.3f, 0.3f, -1);
        s.RecalcNormals();
        Assert.All(s.mesh!.normals, n =>
        {
            Assert.True(n.Z <= 0);
            Assert.Equal(1f, n.Length(), 3);
        });
        Assert.Same(s.newPos, s.mesh.vertices);
    }

    [Fact]
    public void Refraction_rewrites_the_uvs_only_when_it_is_on_and_once_more_when_it_goes_off()
    {
        var rig = new SlimeRig();
        var s = rig.slimer;
        var staticUv = s.mesh!.uv;
        rig.Drag(0, rig.ScreenOf(10, 20), rig.ScreenOf(30, 20), 5);
        Assert.Same(staticUv, s.mesh.uv);
        Assert.All(s.uvs, uv => Assert.Equal(Vector2.Zero, uv));

        s.refractionLevel = 2;
        rig.Drag(0, rig.ScreenOf(10, 20), rig.ScreenOf(30, 20), 5);
        Assert.Same(s.uvs, s.mesh.uv);
        Assert.True(s.isRefractionChanged);
        int i = s.vi(20, 20);
        float cx = (s.newPos[i].Z - s.newPos[i - 1].Z) * 2;
        Assert.Equal((s.newPos[i].X + 5) / 10 - cx, s.uvs[i].X, 5);

        s.refractionLevel = 0;
        rig.Step();
        Assert.False(s.isRefractionChanged);
        Assert.Equal((s.newPos[i].X + 5) / 10, s.uvs[i].X, 5);
    }
}
