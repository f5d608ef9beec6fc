using System.Numerics;

namespace Starsling.Engine.Physics;

/// <summary>One collider hit by a ray.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    /// <summary>The object hit.</summary>
    public GameObject GameObject => Collider.GameObject;
}
