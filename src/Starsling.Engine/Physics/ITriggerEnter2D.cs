namespace Starsling.Engine.Physics;

/// <summary>
/// A component that hears when a trigger area starts touching another collider. Called after the physics step in
/// which the contact began, on every component of both objects (and of the objects carrying their bodies).
/// </summary>
public interface ITriggerEnter2D
{
    /// <param name="other">The collider of the other object.</param>
    void OnTriggerEnter2D(Collider2D other);
}
