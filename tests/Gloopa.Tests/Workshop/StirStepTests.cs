using System.Numerics;
using Gloopa.Engine;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Workshop;

/// <summary>The three stir steps' clocks, run straight as frame tasks on the live slime.</summary>
public sealed class StirStepTests
{
    private static WorkshopRig Open()
    {
        var r = new WorkshopRig();
        r.Tap("CreateOpenButton");
        return r;
    }

    [Theory]
    [InlineData(0.1f, 1f, 0f)]
    [InlineData(10f, 0.5f, 0.5f)]
    [InlineData(3f, -1f, 0f)]
    public void EaseSigmoid_passes_through_both_corners(float s, float c, float _)
    {
        Assert.Equal(0f, Slimer.EaseSigmoid(0, s, c), 5);
        Assert.Equal(1f, Slimer.EaseSigmoid(1, s, c), 5);
        Assert.True(Slimer.EaseSigmoid(0.5f, s, c) is > 0 and < 1);
    }

    [Fact]
    public void The_base_step_pours_for_two_seconds_waits_for_the_finger_and_ends_after_its_duration_of_stirring()
    {
        using var r = Open();
        var s = r.slimer;
        float physicsBefore = 0;
        var task = r.ctx.tasks.Start(s.CreateProtoWithAnimation("__proto-pearl", 3f), "test");
        r.Step(1);
        physicsBefore = SlimeStorage.GetSlimeData("__proto-pearl", r.ctx.resources).physicsSpeed;
        // The pour runs on frame time, finger or not.
        int pour = r.StepUntil(() => s.StirSlimePanel!.activeInHierarchy, 400);
        Assert.InRange(pour, 118, 123);
        Assert.Equal(new Vector3(0, 0, 1.625f), s.slimeNode.localPosition);
        Assert.Equal(1f, s.physicsSpeed);
        // Without a finger nothing moves on.
        r.Step(300);
        Assert.Equal(0f, s.StirSlider!.value);
        Assert.True(s.CreateStirExamplePanel!.activeInHierarchy);
        // Three seconds of rubbing finish it (the first frames of a touch do not move the slime yet).
        int stir = r.StepUntil(() => task.isDone, 600, rub: true);
        Assert.InRange(stir, 180, 190);
        r.Lift();
        Assert.Equal(1f, s.StirSlider.value, 2);
        Assert.Equal(Vector3.Zero, s.slimeNode.localPosition);
        Assert.Equal(physicsBefore, s.physicsSpeed);
        Assert.Equal("ColorSelect", s.creation.createState);
        Assert.True(s.CreateColorPanel!.activeInHierarchy);
        Assert.False(s.StirSlimePanel.activeInHierarchy);
        Assert.Equal("__proto-pearl", s.creation.createProto);
    }

    [Fact]
    public void The_pouring_base_is_cut_round_until_it_rests_and_the_cut_is_lifted_where_the_wall_hides_it()
    {
        using var r = Open();
        var s = r.slimer;
        var task = r.ctx.tasks.Start(s.CreateProtoWithAnimation("__proto-pearl", 1f), "test");
        r.Step(30);
        // The sheet is cut to the disc inside it; its corners lie outside.
        float cut = s.slimeMat1!.viewClipRadius;
        Assert.Equal(MathF.Min(s.xSize, s.ySize) / 2, cut, 4);
        // Still round while it waits for the finger, spread only part of the way.
        r.StepUntil(() => s.StirSlimePanel!.activeInHierarchy, 400);
        r.Step(60);
        Assert.Equal(cut, s.slimeMat1!.viewClipRadius);
        r.StepUntil(() => task.isDone, 600, rub: true);
        r.Lift();
        // At rest the square is whole again (the play screen and icons show all of it) ...
        Assert.Equal(0f, s.slimeMat1!.viewClipRadius);
        // ... and lifting the cut there shows nothing new: the bowl's wall stands in front of the
        // resting sheet (z 0) from a radius inside the disc's.
        var bowl = s.Bowl!.children.Single(c => c.name == "Bowl").GetComponent<MeshRenderer>()!.mesh!;
        var rings = bowl.vertices
            .Select(v => (r: MathF.Sqrt(v.X * v.X + v.Y * v.Y), z: v.Z * Slimer.BOWL_DEPTH_SCALE))
            .GroupBy(v => MathF.Round(v.r, 2)).Select(g => (r: g.Key, z: g.Average(v => v.z)))
            .OrderBy(v => v.r).ToArray();
        int front = Array.FindIndex(rings, v => v.z < 0);
        Assert.True(front > 0, "the bowl's wall never rises in front of the sheet");
        var (r0, z0) = rings[front - 1];
        var (r1, z1) = rings[front];
        float wallInFront = r0 + (r1 - r0) * z0 / (z0 - z1);
        Assert.True(wallInFront <= cut * Slimer.CREATE_SLIME_SCALE, $"wall in front from {wallInFront}, cut at {cut * Slimer.CREATE_SLIME_SCALE}");

        // A creation ended mid-pour lifts the cut too.
        var again = r.ctx.tasks.Start(s.CreateProtoWithAnimation("__proto-jelly", 10f), "test");
        r.Step(30);
        Assert.True(s.slimeMat1!.viewClipRadius > 0);
        s.creation.isCreateActive = false;
        r.Step(1);
        Assert.True(again.isDone);
        Assert.Equal(0f, s.slimeMat1!.viewClipRadius);
    }

    [Fact]
    public void A_base_slower_than_the_stirring_speed_gets_its_own_speed_back()
    {
        using var r = Open();
        var s = r.slimer;
        var task = r.ctx.tasks.Start(s.CreateProtoWithAnimation("__proto-butter", 1.5f), "test");
        r.Step(2);
        float own = SlimeStorage.GetSlimeData("__proto-butter", r.ctx.resources).physicsSpeed;
        r.StepUntil(() => s.StirSlimePanel!.activeInHierarchy, 400);
        float least = float.MaxValue;
        while (!task.isDone) { r.Rub(1); if (!task.isDone) least = MathF.Min(least, s.physicsSpeed); }
        Assert.True(least >= MathF.Min(1f, MathF.Max(own, 0.38f)) - 1e-4f, $"stirred at {least}");
        Assert.Equal(own, s.physicsSpeed);
    }

    [Fact]
    public void The_colour_creeps_in_at_five_percent_without_a_finger_and_part_B_waits_for_one()
    {
        using var r = Open();
        var s = r.slimer;
        var colour = new ColorF(1, 0.5f, 0.2f, 1);
        var task = r.ctx.tasks.Start(s.CreateColorWithAnimation(colour, 2f), "test");
        Assert.NotNull(s.spotRenderer?.material);
        r.Step(62);
        Assert.True(s.StirSlimePanel!.activeInHierarchy);
        // Part A lasts one second of stirring, twenty seconds left alone.
        r.Step(60 * 19);
        // The recolour that makes this base read as the colour (see StirredColourTests).
        var stirred = s.StirredInColor(colour);
        Assert.False(s.hue.overrideTextureHue && s.hue.textureOverrideColor == stirred);
        r.Step(70);
        Assert.Equal(stirred, s.hue.textureOverrideColor);
        Assert.True(s.hue.overrideTextureHue);
        // Part B does not move without the finger.
        r.Step(200);
        Assert.False(task.isDone);
        r.StepUntil(() => task.isDone, 100, rub: true);
        Assert.Null(s.spotRenderer!.material);
        Assert.Equal("ChildrenSelect", s.creation.createState);
        Assert.True(s.CreateChildrenPanel!.activeInHierarchy);
    }

    [Fact]
    public void A_second_material_skips_the_colour_with_a_warning()
    {
        using var r = Open();
        var s = r.slimer;
        s.slimeMat2 = new Material(s.slimeMat1!);
        var before = s.hue.textureOverrideColor;
        var task = r.ctx.tasks.Start(s.CreateColorWithAnimation(new ColorF(0, 1, 0), 1f), "test");
        Assert.True(task.isDone);
        Assert.Equal(before, s.hue.textureOverrideColor);
        Assert.Equal("ChildrenSelect", s.creation.createState);
        Assert.Null(s.spotRenderer?.material);
    }

    [Fact]
    public void A_tap_beside_the_slime_sprinkles_a_handful_and_the_end_pays_once()
    {
        using var r = Open();
        var s = r.slimer;
        int credits = s.GetCredits();
        var own = (s.relativeMovementConstraint, s.isFixedDuringSwipe, s.fingerPressStrength);
        var task = r.ctx.tasks.Start(s.CreateChildObjectsWithAnimation("__child-beads", 300, false, false), "test");
        r.Step(5);
        int placed = s.children.Count;
        r.Step(100);
        Assert.Equal(placed, s.children.Count);
        // A finger on the tray, not the slime.
        r.Tap("CreateChildrenPanel");
        Assert.True(s.children.Count > placed, "a tap elsewhere placed nothing");
        Assert.True(s.children.Count - placed <= (300 / 40 + 1) * Math.Max(1, s.ChildObjectCount / 300 + 1) + 2);
        r.StepUntil(() => task.isDone, 800, rub: true);
        r.Lift();
        Assert.Equal(s.ChildObjectCount, s.children.Count);
        Assert.Equal(credits + Slimer.CREATE_CHILDREN_CREDITS, s.GetCredits());
        Assert.True(s.CreateDonePanel!.activeInHierarchy);
        Assert.Equal("__child-beads", s.creation.createChild);
        Assert.Equal(own, (s.relativeMovementConstraint, s.isFixedDuringSwipe, s.fingerPressStrength));
    }

    [Fact]
    public void Ending_the_creation_mid_step_finishes_each_step_at_once_and_only_once()
    {
        using var r = Open();
        var s = r.slimer;
        int credits = s.GetCredits();
        var children = r.ctx.tasks.Start(s.CreateChildObjectsWithAnimation("__child-stars", 300, true, false), "test");
        r.Step(10);
        s.creation.isCreateActive = false;
        r.Step(1);
        Assert.True(children.isDone);
        Assert.Equal(s.ChildObjectCount, s.children.Count);
        Assert.Equal(credits + Slimer.CREATE_CHILDREN_CREDITS, s.GetCredits());
        r.Step(30);
        Assert.Equal(credits + Slimer.CREATE_CHILDREN_CREDITS, s.GetCredits());

        // The colour step, stopped from outside in its drop, still colours the slime and takes the spot away.
        s.creation.isCreateActive = true;
        var colour = new ColorF(0.2f, 0.4f, 1f, 1);
        var step = r.ctx.tasks.Start(s.CreateColorWithAnimation(colour, 10f), "test");
        r.Step(5);
        r.ctx.tasks.Stop(step);
        Assert.Equal(s.StirredInColor(colour), s.hue.textureOverrideColor);
        Assert.Null(s.spotRenderer!.material);

        // The base step puts the slime at rest.
        var pour = r.ctx.tasks.Start(s.CreateProtoWithAnimation("__proto-jelly", 10f), "test");
        r.Step(30);
        Assert.NotEqual(Vector3.Zero, s.slimeNode.localPosition);
        s.creation.isCreateActive = false;
        r.Step(1);
        Assert.True(pour.isDone);
        Assert.Equal(Vector3.Zero, s.slimeNode.localPosition);
        Assert.False(s.StirSlimePanel!.activeInHierarchy);
    }

    [Fact]
    public void Automatic_decoration_colour_gives_the_first_material_the_slime_hue_and_keeps_the_distances()
    {
        using var r = Open();
        var s = r.slimer;
        s.ChangeSlimeColor(GameUtils.HSVToRGB(0.6f, 0.5f, 0.5f));
        var data = SlimeStorage.GetSlimeData("__child-beads", r.ctx.resources);
        data.ApplyChildren(s);
        var hues = s.childMaterials!.Select(m => GameUtils.RGBToHSV(m.color).h).ToArray();
        var shared = s.childMaterials!.ToArray();
        r.ctx.tasks.Start(s.CreateChildObjectsWithAnimation("", 30, true, false), "test");
        var after = s.childMaterials!.Select(m => GameUtils.RGBToHSV(m.color).h).ToArray();
        Assert.Equal(0.6f, after[0], 2);
        for (int i = 1; i < hues.Length; i++)
        {
            float want = ((hues[i] - hues[0] + 0.6f) % 1 + 1) % 1;
            float diff = MathF.Abs(after[i] - want);
            Assert.True(MathF.Min(diff, 1 - diff) < 0.02f, $"material {i}: hue {after[i]}, want {want}");
        }
        // The recipe's own materials are not touched.
        Assert.Equal(hues, shared.Select(m => GameUtils.RGBToHSV(m.color).h).ToArray());
    }
    [Fact]
    public void Automatic_decoration_colour_on_a_slime_with_no_colour_stirred_in_keeps_the_decorations_own_shades()
    {
        // A photo slime skips the colour step: it has no override colour (all zero), and taken as a
        // colour that is black, which turned every auto-coloured decoration black.
        using var r = Open();
        var s = r.slimer;
        s.hue.SetOverride(false, default);
        var data = SlimeStorage.GetSlimeData("__child-beads", r.ctx.resources);
        data.ApplyChildren(s);
        var before = s.childMaterials!.Select(m => GameUtils.RGBToHSV(m.color)).ToArray();
        r.ctx.tasks.Start(s.CreateChildObjectsWithAnimation("", 30, true, false), "test");
        var after = s.childMaterials!.Select(m => GameUtils.RGBToHSV(m.color)).ToArray();
        Assert.Equal(s.hue.defaultTextureHue, after[0].h, 2);
        for (int i = 0; i < before.Length; i++)
        {
            Assert.Equal(before[i].s, after[i].s, 2);
            Assert.Equal(before[i].v, after[i].v, 2);
        }
    }
}
