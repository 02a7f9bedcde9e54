namespace Gloopa;

// How lively the slime may be made. The spring pass scales with the fourth power of the physics speed:
// swinging two fingers for ten seconds, every built-in slime measured stays whole up to 1.2, crumples
// into shards just above it and then flies apart; from 1.14 on it no longer settles when let go.
public partial class Slimer
{
    /// <summary>The livelier end of the squish slider and of any recipe's physics speed.</summary>
    public const float MAX_PHYSICS_SPEED = 1.12f;
    /// <summary>The calmer end: below it the sheet barely springs back at all.</summary>
    public const float MIN_PHYSICS_SPEED = 0.3f;

    /// <summary>A physics speed the frame step stays stable with; what a file or link states may be anything.</summary>
    public static float StablePhysicsSpeed(float v) =>
        float.IsFinite(v) ? Math.Clamp(v, MIN_PHYSICS_SPEED, MAX_PHYSICS_SPEED) : 1f;
}
