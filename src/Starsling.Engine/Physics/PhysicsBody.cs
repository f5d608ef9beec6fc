using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Starsling.Engine.Physics;

/// <summary>
/// One simulated body: the solver's body, the transform it mirrors and the colliders that give it shape. Owned by
/// a <see cref="Rigidbody2D"/>, or by a lone static <see cref="Collider2D"/> that has no body above it.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(Body body, Transform transform, Rigidbody2D? rigidbody, Collider2D? ownerCollider)
    {
        Body = body;
        Transform = transform;
        Rigidbody = rigidbody;
        OwnerCollider = ownerCollider;
        body.Tag = this;
    }

    public Body Body { get; }

    /// <summary>The transform whose world pose the body follows or drives.</summary>
    public Transform Transform { get; }

    public Rigidbody2D? Rigidbody { get; }

    /// <summary>The static collider that made this body for itself, if any.</summary>
    public Collider2D? OwnerCollider { get; }

    public List<Collider2D> Colliders { get; } = new(1);

    /// <summary>The smallest half-thickness of the body's outlines in metres (how far it may move in a step
    /// without any chance of passing through something); infinite without outlines.</summary>
    public float MinExtent { get; set; } = float.PositiveInfinity;

    /// <summary>Set when the outlines changed, so <see cref="MinExtent"/> is measured again.</summary>
    public bool ExtentDirty { get; set; } = true;

    /// <summary>True while the body takes part in the simulation (listed by the world).</summary>
    public bool InWorld { get; set; }

    /// <summary>Order of making among the world's bodies: the solver's body list keeps its live bodies in this order.</summary>
    public long Sequence { get; set; }

    /// <summary>The body's place in the world's list while <see cref="InWorld"/>.</summary>
    public int ListIndex { get; set; } = -1;

    /// <summary>The transform's world position (units) and z angle (degrees) when the body and it last agreed.</summary>
    public Vector2 SyncedPosition { get; set; }

    public float SyncedAngle { get; set; }

    /// <summary>Set while a MovePosition/MoveRotation is being carried out in the current step.</summary>
    public bool Moving { get; set; }

    public nkast.Aether.Physics2D.Common.Vector2 SavedVelocity { get; set; }

    public float SavedAngularVelocity { get; set; }
}
