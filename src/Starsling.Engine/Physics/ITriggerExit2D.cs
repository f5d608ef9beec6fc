namespace Starsling.Engine.Physics;

/// <summary>
/// A component that hears when a trigger contact ends: the two separated, or one of the colliders was disabled,
/// deactivated or destroyed (then the call comes with the next physics step).
/// </summary>
public interface ITriggerExit2D
{
    /// <param name="other">The collider of the other object (it may already be disabled or destroyed).</param>
    void OnTriggerExit2D(Collider2D other);
}
