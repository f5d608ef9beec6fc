using System.Numerics;

namespace Starsling.Engine.Physics;

/// <summary>
/// What a solid contact tells each of its two objects. The engine reuses one instance for every call: read it
/// during the callback and copy what must be kept.
/// </summary>
public sealed class Collision2D
{
    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; internal set; } = null!;

    /// <summary>The receiving object's own collider in this contact.</summary>
    public Collider2D OwnCollider { get; internal set; } = null!;

    /// <summary>The other object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other object's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The body the other collider belongs to, or null for a static collider.</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Number of contact points (1 or 2 on enter, 0 on exit).</summary>
    public int ContactCount { get; internal set; }

    /// <summary>The contact point in world units (the middle of the two points when there are two).</summary>
    public Vector2 Point { get; internal set; }

    /// <summary>Unit surface normal at the contact, pointing from the other collider towards the receiver.</summary>
    public Vector2 Normal { get; internal set; }

    /// <summary>Velocity of the other body relative to the receiver's (other minus own) at the start of contact, units/s.</summary>
    public Vector2 RelativeVelocity { get; internal set; }
}
