/*
 * Plays built-in slimes at the ends of the physics speed range and past them. One test sets the
 * speed through the squish slider's handler and steps frames under two moving fingers, checking
 * the sheet after each frame. The other writes a speed into a loaded recipe, applies it and reads
 * back what the slimer kept.
 */
using System.Numerics;
using Gloopa.Engine;

namespace Gloopa.Tests.Slimes;

/// <summary>The squish slider and recipes keep the physics speed where the frame step stays whole.</summary>
public sealed class SquishRangeTests
{
    [Theory]
    [InlineData("_default", Slimer.MAX_PHYSICS_SPEED)]
    [InlineData("galaxy", Slimer.MAX_PHYSICS_SPEED)]
    [InlineData("sticky-blue", Slimer.MAX_PHYSICS_SPEED)]
    [InlineData("_default", Slimer.MIN_PHYSICS_SPEED)]
    [InlineData("_default", 5f)]     // asked for more than the slider gives: bounded
    public void Two_fingers_swinging_for_ten_seconds_leave_the_slime_whole(string name, float speed)
    {
        var rig = new BuiltInSlimeRig(name);
        rig.slimer.OnSquishChange(speed);
        Assert.InRange(rig.slimer.physicsSpeed, Slimer.MIN_PHYSICS_SPEED, Slimer.MAX_PHYSICS_SPEED);
        var a = rig.ScreenOf(12, 20);
        var b = rig.ScreenOf(28, 20);
        var touches = rig.ctx.input.touches;
        // Refills the touch list before each frame. Both ids stay down while their sine paths, up
        // to 90 pixels sideways and 120 up or down, run at different rates; from frame 600 the
        // list stays empty, which lifts both fingers.
        rig.host.BeforeFrame = f =>
        {
            touches.Clear();
            if (f >= 600) return;
            float t = f * 0.25f;
            touches.Add(new RawTouch(1, a + new Vector2(MathF.Sin(t) * 90, MathF.Cos(t * 0.7f) * 120)));
            touches.Add(new RawTouch(2, b + new Vector2(MathF.Cos(t * 1.3f) * 90, MathF.Sin(t) * 120)));
        };
        for (int k = 0; k < 600; k++)
        {
            rig.Step();
            Assert.True(rig.AllFinite(), $"frame {k}: the sheet fell apart");
            Assert.True(rig.MaxDisplacement() < 10f, $"frame {k}: a vertex flew off ({rig.MaxDisplacement()})");
        }
        rig.Step(240);
        Assert.True(rig.AllFinite());
        Assert.True(rig.MaxDisplacement() < 4f, $"let go, it did not settle ({rig.MaxDisplacement()})");
    }

    /// <summary>
    /// Finite speeds outside the range go to the nearer bound, while NaN and infinity become 1: an
    /// infinite speed is not clamped to the maximum. 0.42 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(5f, Slimer.MAX_PHYSICS_SPEED)]
    [InlineData(-2f, Slimer.MIN_PHYSICS_SPEED)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(0.42f, 0.42f)]
    public void A_recipe_or_gift_stating_any_physics_speed_is_played_within_the_range(float stated, float played)
    {
        var rig = new BuiltInSlimeRig("_default");
        var recipe = SlimeStorage.GetSlimeData("_default", rig.ctx.resources);
        recipe.physicsSpeed = stated;
        recipe.Apply(rig.slimer);
        Assert.Equal(played, rig.slimer.physicsSpeed);
    }
}
