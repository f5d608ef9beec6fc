namespace Starsling.Engine.Physics;

/// <summary>A component that hears when two solid colliders stop touching (or one of them left the world).</summary>
public interface ICollisionExit2D
{
    /// <param name="collision">The ended contact, without contact points. Reused between calls.</param>
    void OnCollisionExit2D(Collision2D collision);
}
