namespace Starsling.Engine.Physics;

/// <summary>
/// A component that hears when two solid colliders start touching. Called after the physics step in which the
/// contact began, before the rebound is visible to frame callbacks.
/// </summary>
public interface ICollisionEnter2D
{
    /// <param name="collision">The contact. The object is reused: read it during the call, copy what you keep.</param>
    void OnCollisionEnter2D(Collision2D collision);
}
