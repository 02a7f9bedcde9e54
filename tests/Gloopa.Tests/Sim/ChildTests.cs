/*
 * Covers the decorations scattered over the slime: how many are made, where they are placed, how a
 * run is spread over frames or stopped, and how one child follows the surface. The rig creates its
 * children at once, and later runs replace them. CreateChildObjects is a coroutine that a test
 * either hands to the task runner, where it goes on as the rig steps, or runs dry by hand. The
 * last tests skip the slime and update a lone ChildSlime over a flat 41 by 41 grid of vertices,
 * moving one corner to see its effect.
 */
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Tests.Sim;

namespace Gloopa.Tests.Sim;

public class ChildTests
{
    /// <summary>
    /// The rig comes back with its children already made, so a test that calls Init again also
    /// checks that they are replaced and not added to.
    /// </summary>
    private static SlimeRig BeadRig(int count = 1000, RenderQuality quality = RenderQuality.High) =>
        LivingKit.Rig(s => { s.renderQuality = quality; DemoSlimes.DressWithBeads(s, count); });

    /// <summary>
    /// Low quality keeps a third of the stated count, cut to a whole number: 1000 / 3 gives 333.
    /// The computed count, the list and the nodes under the holder must agree.
    /// </summary>
    [Theory]
    [InlineData(RenderQuality.High, 1000)]
    [InlineData(RenderQuality.Low, 333)]
    public void The_child_count_follows_the_render_quality(RenderQuality q, int expected)
    {
        var rig = BeadRig(quality: q);
        rig.slimer.Init();
        Assert.Equal(expected, rig.slimer.ChildObjectCount);
        Assert.Equal(expected, rig.slimer.children.Count);
        Assert.Equal(expected, rig.slimer.SlimeChildren!.children.Count);
    }

    [Theory]
    [InlineData(int.MaxValue, Slimer.MAX_CHILD_COUNT)]
    [InlineData(-5, 0)]
    public void A_hostile_child_count_is_capped_instead_of_exhausting_memory(int stated, int expected)
    {
        var rig = BeadRig();
        // The count is changed after the rig is built, so the Init below is the run that has to
        // limit it.
        rig.slimer.childCount = stated;
        rig.slimer.Init();
        Assert.Equal(expected, rig.slimer.children.Count);
    }

    [Fact]
    public void Init_creates_every_child_at_once_on_the_visible_window_sharing_one_mesh()
    {
        var s = BeadRig().slimer;
        Assert.Equal(1000, s.children.Count);
        Assert.False(s.isChildCreationRunning);
        // Indices run from 0 to 40, so this window leaves out the outermost vertex on each side.
        Assert.Equal((1, 39, 1, 39), s.VisibleChildWindow());
        var meshes = s.children.Select(c => c.go!.GetComponent<MeshRenderer>()!.mesh).Distinct().ToList();
        Assert.Single(meshes);
        Assert.All(s.children, c =>
        {
            // A vertex index is x + y * 41, so 42 is column 1 of row 1.
            int x = c.v % 41, y = c.v / 41;
            Assert.InRange(x, 1, 39);
            Assert.InRange(y, 1, 39);
            Assert.Equal("Bead(Clone)", c.go!.name);
        });
        // Materials are copies, each drawn one step earlier than the one before it.
        Assert.Equal(new[] { 2500, 2499, 2498, 2497, 2496 }, s.childMaterials!.Select(m => m!.renderQueue));
    }

    /// <summary>
    /// Columns 5 to 35 and rows 2 to 38 span 30 by 36 cells, which is 1080 cells for 1000 children.
    /// </summary>
    [Fact]
    public void A_30_by_36_window_gives_nearly_one_child_per_cell_with_a_small_jitter()
    {
        var v = new int[1000];
        var random = new GameRandom(1);
        Slimer.ChildGridVertices(5, 35, 2, 38, 41, v, random);
        // o = √(1080 / 1000) ≈ 1.04 > 1: two jitter draws per child, each in [0, 0.04].
        Assert.Equal(2000, random.DrawCount);
        Assert.All(v, i => { Assert.InRange(i % 41, 5, 35); Assert.InRange(i / 41, 2, 38); });
        // Jitter and rounding to whole vertices may put two children on the same one, so a few
        // duplicates are allowed.
        Assert.InRange(v.Distinct().Count(), 950, 1000);
        // The first row walks the columns about a cell at a time, now and then skipping one as the
        // 0.04-cell excess of each step adds up.
        var row = v.TakeWhile(i => i / 41 == 2).Select(i => i % 41).ToList();
        Assert.Equal(5, row[0]);
        Assert.All(row.Zip(row.Skip(1), (a, b) => b - a), d => Assert.InRange(d, 1, 2));
        // At about 1.04 cells a step, 30 cells hold about 29 children.
        Assert.InRange(row.Count, 27, 30);
    }

    [Fact]
    public void A_window_with_fewer_cells_than_children_draws_no_jitter()
    {
        var v = new int[1000];
        var random = new GameRandom(1);
        // Here 20 by 20 cells make 400 for 1000 children, so the spacing is √0.4 ≈ 0.63. That is
        // below 1, leaving no excess to jitter by, and the generator must stay untouched.
        Slimer.ChildGridVertices(1, 21, 1, 21, 41, v, random);
        Assert.Equal(0, random.DrawCount);
        Assert.All(v, i => { Assert.InRange(i % 41, 1, 21); Assert.InRange(i / 41, 1, 21); });
    }

    [Fact]
    public void All_at_once_and_spread_over_frames_the_same_draws_give_the_same_decorations()
    {
        // Each call builds its own rig, so the runs start from equal generator states and can be
        // compared value for value. An argument of 0 makes all the children in one go.
        static (List<(int v, Vector3 scale, Quaternion turn, string? material)> made, long draws) Make(int frames)
        {
            var s = BeadRig(300).slimer;
            s.childMaterials = new List<Material> { new("Decoration/Glossy", "Pink"), new("Decoration/Pearl", "Pearl"), new("Decoration/Glossy", "Mint") };
            // Read after the rig has made its first children, so that only the draws of the run
            // below are counted.
            long before = s.random.DrawCount;
            // Run dry, with no frame between the parts: nothing else draws from the generator meanwhile.
            var run = s.CreateChildObjects(frames);
            while (run.MoveNext()) { }
            var made = s.children.Select(c => (c.v, c.go!.localScale, c.go.localRotation,
                c.go.GetComponentInChildren<MeshRenderer>()?.material?.name)).ToList();
            return (made, s.random.DrawCount - before);
        }
        var once = Make(0);
        Assert.Equal(300, once.made.Count);
        Assert.True(once.made.Select(m => m.material).Distinct().Count() == 3, "every material is used");
        // These are fewer frames than children, and with 1000 frames for 300 children, less than
        // one child a frame.
        foreach (int frames in new[] { 1, 40, 1000 })
        {
            var spread = Make(frames);
            Assert.Equal(once.draws, spread.draws);
            Assert.Equal(once.made, spread.made);
        }
    }

    [Fact]
    public void A_spread_run_paces_its_children_over_the_frames()
    {
        var rig = BeadRig();
        var s = rig.slimer;
        // Start runs the first part straight away, before any step, and the children made with the
        // rig are already gone by then.
        rig.ctx.tasks.Start(s.CreateChildObjects(300));
        Assert.True(s.isChildCreationRunning);
        // perFrame = 1000 / 300: the first part makes children 0 to 4 before it waits.
        var counts = new List<int> { s.children.Count };
        // The limit of 400 ends the loop if a run never finishes, so the test fails on its counts
        // instead of hanging.
        while (s.isChildCreationRunning && counts.Count < 400)
        {
            rig.Step();
            counts.Add(s.children.Count);
        }
        Assert.Equal(5, counts[0]);
        Assert.Equal(1000, counts[^1]);
        var steps = counts.Zip(counts.Skip(1), (a, b) => b - a).ToList();
        // The mean is 3.33 children a frame. After the first 5, the other 995 take about 299
        // frames, which with the starting entry makes about 300 counts.
        Assert.All(steps, d => Assert.InRange(d, 2, 5));
        Assert.Equal(1000 / 300.0, steps.Average(), 1);
        Assert.InRange(counts.Count, 299, 301);
        // Every copy is shown once placed, whether it was made ahead or not.
        Assert.All(s.children, c => Assert.True(c.go!.activeSelf));
    }

    [Fact]
    public void A_slime_switch_stops_a_spread_run_after_the_child_being_made()
    {
        var rig = BeadRig();
        var s = rig.slimer;
        rig.ctx.tasks.Start(s.CreateChildObjects(300));
        rig.Step(10);
        int made = s.children.Count;
        // The run belongs to the slime's instance id; once that changes it must end, or it would
        // dress the new slime with the old one's children.
        s.instanceGuid = Guid.NewGuid();
        rig.Step();
        Assert.False(s.isChildCreationRunning);
        Assert.Equal(made, s.children.Count);
        rig.Step(20);
        Assert.Equal(made, s.children.Count);
        // The copies a spread run makes ahead and had not placed yet go with it: the decoration node
        // holds the placed ones, shown, and nothing hidden besides.
        var holder = s.SlimeChildren ?? s.slimeNode;
        var copies = holder.children.Where(n => n.name.EndsWith("(Clone)", StringComparison.Ordinal)).ToList();
        Assert.Equal(made, copies.Count);
        Assert.All(copies, n => Assert.True(n.activeSelf));
        // The nodes must also match the list in order, not just in number.
        Assert.Equal(s.children.Select(c => c.go), copies);
    }

    [Fact]
    public void A_second_run_is_refused_and_the_first_goes_on()
    {
        var rig = BeadRig();
        var s = rig.slimer;
        rig.ctx.tasks.Start(s.CreateChildObjects(100));
        // The second run asks for all children at once, so had it been accepted it would have
        // finished here and the running flag would be off.
        var log = LivingKit.CaptureLog(() => rig.ctx.tasks.Start(s.CreateChildObjects(0)));
        Assert.Contains((LogLevel.Warning, "Can't run multiple child creations"), log);
        Assert.True(s.isChildCreationRunning);
        // 120 frames are enough for a run spread over 100.
        rig.Step(120);
        Assert.False(s.isChildCreationRunning);
        Assert.Equal(1000, s.children.Count);
    }

    [Theory]
    [InlineData("none", "Missing child material")]
    [InlineData("empty", "Missing child material")]
    [InlineData("null", "null material is not allowed in child object")]
    public void A_run_with_bad_materials_warns_and_ends_with_no_children(string materials, string warning)
    {
        var rig = BeadRig();
        var s = rig.slimer;
        s.Init();
        // Children must exist beforehand; otherwise the empty lists below would not show that a
        // failed run clears the old ones.
        Assert.Equal(1000, s.children.Count);
        s.childMaterials = materials switch
        {
            "none" => null,
            "empty" => new List<Material>(),
            _ => new List<Material> { new("Decoration/Glossy"), null! },
        };
        var log = LivingKit.CaptureLog(() => s.CreateAllChildObjects());
        Assert.Contains((LogLevel.Warning, warning), log);
        Assert.Empty(s.children);
        Assert.Empty(s.SlimeChildren!.children);
        Assert.False(s.isChildCreationRunning);
    }

    /// <summary>
    /// Vertex 42 is column 1 of row 1, away from the edges, so its neighbours exist in the grid.
    /// The same seed gives the same child.
    /// </summary>
    private static ChildSlime Lone(bool stretch, int seed = 3)
    {
        return new ChildSlime(new GameRandom(seed), new Node("c"), 41 + 1, 41, 1f, 0f, allow3dRotation: true, allowStretch: stretch);
    }

    [Fact]
    public void A_child_keeps_its_turn_when_its_right_neighbour_has_the_same_x()
    {
        var verts = new Vector3[41 * 41];
        for (int y = 0; y < 41; y++)
            for (int x = 0; x < 41; x++)
                verts[x + y * 41] = new Vector3(x * 0.25f, y * 0.25f, 0);
        var c = Lone(stretch: false);
        float z0 = c.zRotation;

        // Shear the right neighbour up by half a cell: the turn moves 10% of the way to base + 10.
        verts[c.pright] = verts[c.v] + new Vector3(0.25f, 0.125f, 0);
        c.Update(verts, new Vector2(0.25f, 0.25f));
        // The turn eases by a tenth on each update: at rest on a base of 100 degrees it would go
        // to 0.9 * 100 + 0.1 * 110 = 101.
        Assert.Equal(0.9f * z0 + 0.1f * (c.baseZRotation + 10f), c.zRotation, 3);

        float z1 = c.zRotation;
        // Now the neighbour is straight above with no run in x, so there is no slope to take. The
        // turn must stay exactly as it was, hence the comparison without a tolerance.
        verts[c.pright] = verts[c.v] + new Vector3(0, 0.125f, 0);
        c.Update(verts, new Vector2(0.25f, 0.25f));
        Assert.Equal(z1, c.zRotation);
    }

    [Fact]
    public void A_child_sits_on_its_triangle_and_tilts_with_the_surface()
    {
        var verts = new Vector3[41 * 41];
        for (int i = 0; i < verts.Length; i++) verts[i] = new Vector3(i % 41 * 0.25f, i / 41 * 0.25f, 0);
        var c = Lone(stretch: false);
        verts[c.v + c.p2IndexDelta].Z = 0.05f;
        c.Update(verts, new Vector2(0.25f, 0.25f));
        // The three parts are weights that add up to 1, so the child stays on the triangle however
        // its corners move; only its depth is then shifted by zdelta and a fixed 0.2.
        var p = verts[c.v] * c.rPart1 + verts[c.v + c.p2IndexDelta] * c.rPart2 + verts[c.v + c.p3IndexDelta] * c.rPart3;
        Assert.Equal(1f, c.rPart1 + c.rPart2 + c.rPart3, 5);
        Assert.Equal(p.X, c.go!.localPosition.X, 5);
        Assert.Equal(p.Z + c.zdelta - 0.2f, c.go.localPosition.Z, 5);
        Assert.InRange(c.zdelta, -0.05f, 0f);
        // A rise of 0.05 towards the second corner tilts the child 10 degrees about x.
        Assert.True(MathF.Abs(Quaternion.Dot(ChildSlime.Euler(10f, 0, c.zRotation), c.go.localRotation)) > 0.99999f);
        // Ten times the rise gives only twice the tilt, because the tilt stops at 20 degrees.
        verts[c.v + c.p2IndexDelta].Z = 0.5f;
        c.Update(verts, new Vector2(0.25f, 0.25f));
        Assert.True(MathF.Abs(Quaternion.Dot(ChildSlime.Euler(20f, 0, c.zRotation), c.go.localRotation)) > 0.99999f);
    }

    /// <summary>
    /// A child that cannot stretch may lie at any turn, while a stretching one stays within 20
    /// degrees of upright.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 360f)]
    [InlineData(true, -20f, 20f)]
    public void The_rest_turn_range_depends_on_stretching(bool stretch, float lo, float hi)
    {
        for (int seed = 0; seed < 200; seed++)
            Assert.InRange(Lone(stretch, seed).baseZRotation, lo, hi);
    }

    [Fact]
    public void A_stretched_cell_grows_a_stretching_child_along_it()
    {
        var verts = new Vector3[41 * 41];
        for (int i = 0; i < verts.Length; i++) verts[i] = new Vector3(i % 41 * 0.25f, i / 41 * 0.25f, 0);
        var c = Lone(stretch: true);
        var size = c.defLocalScale;
        // The cell is now 0.5 wide against a rest width of 0.25, a ratio of 2 that is well past
        // the 1.3 limit.
        verts[c.pright] = verts[c.v] + new Vector3(0.5f, 0, 0);
        // The scale approaches its goal over many updates, so it is given 200 to settle within the
        // tolerance.
        for (int k = 0; k < 200; k++) c.Update(verts, new Vector2(0.25f, 0.25f));
        // Settles at sx = 1.3 (clamped), sy = 1 · (1 + 0.4 · (1 − 1.3)) = 0.88.
        Assert.Equal(1.3f * size.X, c.go!.localScale.X, 3);
        Assert.Equal(0.88f * size.Y, c.go.localScale.Y, 3);
        Assert.Equal(size.Z, c.go.localScale.Z);
    }
}
