namespace Gloopa;

/// <summary>The three values of how a swipe moves the sheet, as a step that takes them over found them.</summary>
public readonly record struct SwipePhysics(float relativeMovementConstraint, bool isFixedDuringSwipe, float physicsSpeed);

// Stirring in the workshop, stirring the guess and painting all loosen the sheet under the finger for
// as long as they run, and give the slime's own values back when they end, however they end.
public partial class Slimer
{
    /// <summary>The slowest the sheet may be while it is stirred or painted: slower, the strokes barely show.</summary>
    public const float MIN_STIR_PHYSICS_SPEED = 0.38f;

    /// <summary>The swipe values now.</summary>
    public SwipePhysics swipePhysics => new(relativeMovementConstraint, isFixedDuringSwipe, physicsSpeed);

    /// <summary>
    /// Loosens the sheet for a stirring or painting step: the given reach between neighbours, no vertex
    /// held during a swipe, and <paramref name="speed"/> (by default the slime's own, but at least
    /// <see cref="MIN_STIR_PHYSICS_SPEED"/>). Returns the values to give back with <see cref="RestoreSwipePhysics"/>.
    /// </summary>
    public SwipePhysics OverrideSwipePhysics(float constraint, float? speed = null)
    {
        var kept = swipePhysics;
        relativeMovementConstraint = constraint;
        isFixedDuringSwipe = false;
        physicsSpeed = speed ?? MathF.Max(kept.physicsSpeed, MIN_STIR_PHYSICS_SPEED);
        return kept;
    }

    /// <summary>Gives the sheet back the swipe values a step found.</summary>
    public void RestoreSwipePhysics(SwipePhysics kept)
    {
        relativeMovementConstraint = kept.relativeMovementConstraint;
        isFixedDuringSwipe = kept.isFixedDuringSwipe;
        physicsSpeed = kept.physicsSpeed;
    }
}
