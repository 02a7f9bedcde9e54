using Gloopa.Engine;

namespace Gloopa;

public partial class Slimer
{
    /// <summary>
    /// Compares the fast part of the device's motion against the threshold. The low-pass filter
    /// follows gravity and slow tilting, so only a jolt leaves a large remainder. The left Shift key
    /// stands in for shaking where there is no accelerometer (the desktop).
    /// </summary>
    public void HandleDeviceShake()
    {
        var a = ctx.input.acceleration;
        lowPassValue = MathUtil.Lerp(lowPassValue, a, lowPassFilterFactor);
        var fast = a - lowPassValue;
        if (fast.LengthSquared() >= shakeDetectionThreshold || ctx.input.GetKey(Key.LeftShift))
        {
            targetSlimeMoveAudioVol = 0.4f;
            currentPhysicsSpeed = 1f;
        }
    }
}
