/*
 * Checks how a slime reacts to being shaken and when its five sounds play. The shake tests set the
 * acceleration or hold left shift, then let frames run or call HandleDeviceShake directly, and
 * read the physics speed and the target volume of the squish. The sound tests load long clips
 * before the slime starts, script a finger through the rig and read volumes and play counts after
 * given numbers of frames.
 */
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Tests.Sim;

namespace Gloopa.Tests.Sim;

public class ShakeTests
{
    [Fact]
    public void The_threshold_is_squared_once_at_creation()
    {
        var s = LivingKit.Rig().slimer;
        // The threshold is 2 g squared. Squaring it a second time would give 16 and demand a jolt
        // of 4 g.
        Assert.Equal(4f, s.shakeDetectionThreshold);
        Assert.Equal(1f / 60f, s.lowPassFilterFactor, 6);
        Assert.Equal(new Vector3(0, 0, -1), s.lowPassValue);
    }

    [Fact]
    public void A_phone_lying_still_never_shakes()
    {
        var rig = LivingKit.Rig(s => s.physicsSpeed = 0.5f);
        var s = rig.slimer;
        rig.Step(120);
        // Gravity alone equals the filter's starting value, so the fast part stays zero. A shake
        // would have lifted the speed to 1.
        Assert.Equal(new Vector3(0, 0, -1), s.lowPassValue);
        Assert.InRange(s.currentPhysicsSpeed, 0.5f, 0.5001f);
    }

    [Theory]
    [InlineData(2.05f, true)]
    [InlineData(1.95f, false)]
    public void A_jolt_shakes_when_its_fast_part_reaches_two_g(float jolt, bool shakes)
    {
        var s = LivingKit.Rig(s => s.physicsSpeed = 0.5f).slimer;
        s.currentPhysicsSpeed = 0.5f;
        s.targetSlimeMoveAudioVol = 0;
        // The filter lets 1/60 of the jolt into the low-passed value, so the fast part is 59/60 of it.
        s.ctx.input.acceleration = new Vector3(jolt * 60f / 59f, 0, -1);
        // Called without a frame around it, so the values read below are just what the shake set.
        s.HandleDeviceShake();
        Assert.Equal(shakes ? 1f : 0.5f, s.currentPhysicsSpeed);
        Assert.Equal(shakes ? 0.4f : 0f, s.targetSlimeMoveAudioVol);
    }

    [Fact]
    public void Holding_left_shift_shakes_and_a_shake_calms_a_slime_livelier_than_one()
    {
        var rig = LivingKit.Rig(s => s.physicsSpeed = 2f);
        var s = rig.slimer;
        rig.Step(60);
        Assert.InRange(s.currentPhysicsSpeed, 1.99f, 2f);
        rig.ctx.input.PressKey(Key.LeftShift);
        s.HandleDeviceShake();
        // A shake sets the speed to 1 whichever side it comes from: 0.5 rises to it in the test
        // above, and 2 falls to it here.
        Assert.Equal(1f, s.currentPhysicsSpeed);
        rig.ctx.input.ReleaseKey(Key.LeftShift);
        s.currentPhysicsSpeed = 2f;
        s.HandleDeviceShake();
        Assert.Equal(2f, s.currentPhysicsSpeed);
    }
}

public class SoundTests
{
    private static SlimeRig RigWithClips(Action<Slimer>? configure = null) => LivingKit.Rig(s =>
    {
        // Clips come first and the caller's configure last, so a test can still replace what is
        // set here.
        foreach (var src in new[] { s.audioSlimeMove, s.audioSlimeStart, s.audioSlimeStop, s.audioBubble, s.audioBubblePop })
            src!.clip = LivingKit.LongClip();
        s.audioSlimeMove!.loop = true;
        configure?.Invoke(s);
    });

    [Fact]
    public void The_squish_jumps_to_full_on_a_touch_then_falls_at_the_decay_rate()
    {
        var rig = RigWithClips(s => s.movementSoundDecayDuration = 0.5f);
        var s = rig.slimer;
        rig.Step(3);
        Assert.True(s.audioSlimeMove!.isPlaying);
        // The squish runs silently while nobody touches the slime; only its volume changes on a
        // touch.
        Assert.Equal(0f, s.audioSlimeMove.volume);
        var c = rig.ScreenOf(20, 20);
        rig.Down(0, c.X, c.Y);
        rig.Step();
        Assert.Equal(1f, s.audioSlimeMove.volume);
        rig.Step();
        // With a decay of 0.5 each further frame of a resting finger keeps half the volume: 1,
        // 0.5, 0.25.
        Assert.Equal(0.5f, s.audioSlimeMove.volume, 5);
        rig.Step();
        Assert.Equal(0.25f, s.audioSlimeMove.volume, 5);
    }

    [Fact]
    public void The_squish_rises_a_fifth_of_the_way_per_frame_and_a_moving_finger_sets_three_times_its_travel()
    {
        var rig = RigWithClips();
        var s = rig.slimer;
        rig.Step();
        rig.ctx.input.PressKey(Key.LeftShift);
        rig.Step();
        // A shake sets the target to 0.4. The first frame gives 0.2 * 0.4 = 0.08, the second 0.08
        // + 0.2 * (0.4 - 0.08) = 0.144.
        Assert.Equal(0.08f, s.audioSlimeMove!.volume, 5);
        rig.Step();
        Assert.Equal(0.144f, s.audioSlimeMove.volume, 5);
        rig.ctx.input.ReleaseKey(Key.LeftShift);

        var c = rig.ScreenOf(20, 20);
        rig.Down(0, c.X, c.Y);
        // These frames take the test past the jump to full volume on the touch, so the target read
        // below comes from the movement alone.
        rig.Step(3);
        // 2.7 px to the right is 0.05 local units: target 0.15.
        rig.Move(0, c.X + 2.7f, c.Y);
        rig.Step();
        Assert.Equal(0.15f, s.targetSlimeMoveAudioVol, 3);
    }

    [Fact]
    public void The_squish_is_silenced_and_stopped_outside_play_mode_and_restarted_on_a_new_clip()
    {
        var rig = RigWithClips();
        var s = rig.slimer;
        var c = rig.ScreenOf(20, 20);
        rig.Down(0, c.X, c.Y);
        rig.Step();
        // An active wait panel takes the slime out of play mode; deactivating it below brings play
        // back.
        s.WaitPanel = new Node("WaitPanel", rig.ctx.scene.root);
        rig.Step();
        Assert.False(s.audioSlimeMove!.isPlaying);
        Assert.Equal(0f, s.audioSlimeMove.volume);

        s.WaitPanel.SetActive(false);
        rig.Step();
        Assert.True(s.audioSlimeMove.isPlaying);
        // The count is taken after the restart that follows the panel, so the one extra play below
        // belongs to the new clip.
        int plays = s.audioSlimeMove.playCount;
        s.audioSlimeMove.clip = LivingKit.LongClip("other");
        rig.Step();
        Assert.Equal("other", s.slimeMoveClipName);
        Assert.Equal(plays + 1, s.audioSlimeMove.playCount);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_start_sound_plays_once_on_a_touch_only_when_the_slime_asks_for_it(bool asks, int plays)
    {
        var rig = RigWithClips(s => s.isStartAudioPlaying = asks);
        var c = rig.ScreenOf(20, 20);
        rig.Down(0, c.X, c.Y);
        // The finger stays down for five frames, which would show a sound started again on each
        // held frame.
        rig.Step(5);
        Assert.Equal(plays, rig.slimer.audioSlimeStart!.playCount);
    }

    [Fact]
    public void The_stop_sound_plays_once_per_lift_around_the_recipes_volume_and_pitch()
    {
        var rig = RigWithClips(s => { s.audioSlimeStop!.volume = 0.5f; s.audioSlimeStop.pitch = 1.2f; });
        var s = rig.slimer;
        s.Init();
        Assert.Equal(0.5f, s.audioSlimeStopVolume);
        Assert.Equal(1.2f, s.audioSlimeStopPitch);
        var c = rig.ScreenOf(20, 20);
        rig.Down(0, c.X, c.Y);
        rig.Step(3);
        rig.Up(0);
        rig.Step();
        var stop = s.audioSlimeStop!;
        Assert.Equal(1, stop.playCount);
        // The recorded values are the middle of the spread: volume lies between 0.4 and 0.6, pitch
        // between 1.02 and 1.38.
        Assert.InRange(stop.volume, 0.5f * 0.8f, 0.5f * 1.2f);
        Assert.InRange(stop.pitch, 1.2f * 0.85f, 1.2f * 1.15f);
    }

    [Fact]
    public void A_pop_restarts_its_sound_even_while_it_is_playing()
    {
        var rig = RigWithClips(s => { s.bubbleFrequency = 1f; s.isStickyBubble = true; });
        var s = rig.slimer;
        rig.Step(200);
        // No new bubbles may form while the existing ones are collected and popped.
        s.bubbleFrequency = 0;
        var centres = Enumerable.Range(0, s.vecData.Length).Where(i => s.vecData[i].childBubbles != null).ToList();
        Assert.True(centres.Count >= 2);
        // Pop two bubbles in the same pass by hand: the second must restart the sound.
        var held = new TouchFinger { touching = true, wasTouching = true };
        s.prevPos = s.newPos;
        foreach (var i in centres.Take(2)) s.CalculateFingerTouch(held, i, ref s.prevPos[i], s.prevPos[i], Vector3.Zero);
        // The clip lasts ten seconds, so the first pop is still sounding when the second asks for
        // it.
        Assert.Equal(2, s.audioBubblePop!.playCount);
        Assert.True(s.audioBubblePop.isPlaying);
    }
}
