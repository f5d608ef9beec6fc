using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Starsling.Engine.Physics;

/// <summary>
/// A 2D shape on a scene object. It belongs to the nearest <see cref="Rigidbody2D"/> on its object or an ancestor;
/// without one it is a static collider of its own. The outline follows the object's world position, rotation and
/// scale. A trigger (<see cref="IsTrigger"/>) never pushes: it reports enter and exit to the components of both
/// objects when it overlaps a collider, provided at least one of the two has a body. Disabling the collider or
/// deactivating its object takes it out of the world and ends its contacts.
/// </summary>
public abstract class Collider2D : Component
{
    private static int nextId;
    private bool isTrigger;
    private Vector2 offset;
    private PhysicsMaterial2D? sharedMaterial;
    private PhysicsWorld? world;

    protected Collider2D() => Id = Interlocked.Increment(ref nextId);

    /// <summary>True for a trigger area: it reports overlaps and never pushes.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                MarkShapeDirty();
            }
        }
    }

    /// <summary>The outline's offset from the object's origin, in the object's local units.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            if (offset != value)
            {
                offset = value;
                MarkShapeDirty();
            }
        }
    }

    /// <summary>The surface; null uses the body's material, else the world's default.</summary>
    public PhysicsMaterial2D? SharedMaterial
    {
        get => sharedMaterial;
        set => sharedMaterial = value;
    }

    /// <summary>The body this collider belongs to, or null for a static collider without one.</summary>
    public Rigidbody2D? AttachedRigidbody => Body?.Rigidbody ?? FindRigidbody();

    internal int Id { get; }

    internal PhysicsWorld World => world ??= PhysicsWorld.For(GameObject.Scene);

    /// <summary>The body the collider's fixtures are on, while it is in the world.</summary>
    internal PhysicsBody? Body { get; set; }

    /// <summary>The static body made for this collider when no rigid body is above it.</summary>
    internal PhysicsBody? OwnBody { get; set; }

    /// <summary>
    /// The solver fixtures of the outline. They outlive a deactivation: a collider out of the world keeps them (on
    /// its own disabled body, or on none), so taking a pooled piece again builds nothing.
    /// </summary>
    internal List<Fixture> Fixtures { get; } = new(1);

    /// <summary>
    /// Whether the fixtures were built as a trigger. Trigger fixtures are not solver sensors (the solver's overlap
    /// test for sensors allocates at every step): they are solid fixtures whose contacts the world disables before
    /// every solve, so they report touching from the contact manifold and never push.
    /// </summary>
    internal bool BuiltTrigger { get; set; }

    /// <summary>Set while the collider waits for its fixtures to be made ahead of its first activation.</summary>
    internal bool PendingPrepare { get; set; }

    internal bool ShapeDirty { get; set; } = true;

    internal ColliderPose BuiltPose { get; set; }

    internal PhysicsMaterial2D? AppliedMaterial { get; set; }

    internal int AppliedMaterialVersion { get; set; }

    internal bool PendingAttach { get; set; }

    /// <summary>True when <paramref name="point"/> (world units) lies inside this collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        World.Sync();
        if (Body is null)
        {
            return false;
        }

        var p = new nkast.Aether.Physics2D.Common.Vector2(point.X * PhysicsWorld.MetresPerUnit, point.Y * PhysicsWorld.MetresPerUnit);
        for (var i = 0; i < Fixtures.Count; i++)
        {
            if (Fixtures[i].TestPoint(ref p))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders whose outlines overlap this one's, not
    /// counting colliders of the same body. Returns their number.
    /// </summary>
    public int Overlap(List<Collider2D> results, bool includeTriggers = true) => World.Queries.OverlapCollider(this, results, includeTriggers);

    /// <summary>True while this collider and <paramref name="other"/> are in contact (trigger or solid).</summary>
    public bool IsTouching(Collider2D other) => World.Contacts.IsTouching(this, other);

    /// <summary>Describes the outline to <paramref name="builder"/> in the object's local units.</summary>
    internal abstract void BuildShapes(ShapeBuilder builder);

    /// <summary>Asks for the outline to be rebuilt before the next step or query.</summary>
    protected void MarkShapeDirty() => ShapeDirty = true;

    protected internal override void OnEnable() => World.Bodies.QueueAttach(this);

    protected internal override void OnDisable() => World.Bodies.Detach(this);

    internal override void Added() => World.Bodies.QueuePrepare(this);

    internal override void Released() => World.Bodies.ReleaseOwnBody(this);

    internal Rigidbody2D? FindRigidbody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody2D>();
            if (rb is not null)
            {
                return rb;
            }
        }

        return null;
    }
}
