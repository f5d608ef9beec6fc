using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Starsling.Engine.Physics;

/// <summary>
/// A 2D body. Colliders on its object and on descendants without a body of their own give it shape. A dynamic body
/// is moved by gravity (times <see cref="GravityScale"/>), forces and contacts and writes its pose to its transform
/// after every physics step; code may still move the transform, and the body then jumps there keeping its velocity.
/// Kinematic and static bodies follow their transforms. Positions are world units, angles degrees.
/// Deactivating the object (or disabling the component, or clearing <see cref="Simulated"/>) takes the body out of
/// the world and ends its contacts; it comes back where its transform is.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private PhysicsBody? handle;
    private PhysicsWorld? world;
    private RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    private bool simulated = true;
    private float mass = 1f;
    private float gravityScale = 1f;
    private bool freezeRotation;

    /// <summary>Dynamic (default), kinematic or static.</summary>
    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value)
            {
                return;
            }

            bodyType = value;
            Handle.Body.BodyType = ToSolver(value);
            ApplyMass();
        }
    }

    /// <summary>False keeps the body and its colliders out of the world (no movement, no contacts).</summary>
    public bool Simulated
    {
        get => simulated;
        set
        {
            if (simulated == value)
            {
                return;
            }

            simulated = value;
            RefreshInWorld();
        }
    }

    /// <summary>Mass in kilograms (default 1); the colliders' outlines only set how it spreads for rotation.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            ApplyMass();
        }
    }

    /// <summary>Multiplier of the world's gravity for this body (default 1; 0 floats).</summary>
    public float GravityScale
    {
        get => gravityScale;
        set => gravityScale = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Linear damping per second (default 0): velocity is divided by 1 + drag × step each step.</summary>
    public float LinearDrag
    {
        get => Handle.Body.LinearDamping;
        set => Handle.Body.LinearDamping = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Angular damping per second (default 0.05).</summary>
    public float AngularDrag
    {
        get => Handle.Body.AngularDamping;
        set => Handle.Body.AngularDamping = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>True keeps the body from turning.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            if (freezeRotation == value)
            {
                return;
            }

            freezeRotation = value;
            Handle.Body.FixedRotation = value;
            ApplyMass();
        }
    }

    /// <summary>The surface used by attached colliders that have none of their own.</summary>
    public PhysicsMaterial2D? SharedMaterial { get; set; }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector2 Velocity
    {
        get
        {
            var v = Handle.Body.LinearVelocity;
            return new Vector2(v.X * PhysicsWorld.UnitsPerMetre, v.Y * PhysicsWorld.UnitsPerMetre);
        }
        set
        {
            if (bodyType == RigidbodyType2D.Static || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                return;
            }

            Handle.Body.LinearVelocity = new AVector2(value.X * PhysicsWorld.MetresPerUnit, value.Y * PhysicsWorld.MetresPerUnit);
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Handle.Body.AngularVelocity * (180f / MathF.PI);
        set
        {
            if (bodyType != RigidbodyType2D.Static && float.IsFinite(value))
            {
                Handle.Body.AngularVelocity = value * (MathF.PI / 180f);
            }
        }
    }

    /// <summary>The body's world position in units. Setting it moves the body and its transform at once.</summary>
    public Vector2 Position
    {
        get
        {
            var p = Handle.Body.Position;
            return new Vector2(p.X * PhysicsWorld.UnitsPerMetre, p.Y * PhysicsWorld.UnitsPerMetre);
        }
        set
        {
            var t = Transform;
            var z = t.Position.Z;
            t.Position = new System.Numerics.Vector3(value.X, value.Y, z);
            World.Bodies.Teleport(Handle);
        }
    }

    /// <summary>The body's z angle in degrees. Setting it turns the body and its transform at once.</summary>
    public float Rotation
    {
        get => Handle.Body.Rotation * (180f / MathF.PI);
        set
        {
            Transform.AngleZ = value;
            World.Bodies.Teleport(Handle);
        }
    }

    internal PhysicsBody Handle
    {
        get
        {
            if (handle is null)
            {
                handle = World.Bodies.CreateBody(this);
                ApplyMass();
            }

            return handle;
        }
    }

    internal PhysicsWorld World => world ??= PhysicsWorld.For(GameObject.Scene);

    /// <summary>Force accumulated for the next step, in solver units.</summary>
    internal AVector2 PendingForce { get; set; }

    internal bool HasMoveTarget { get; set; }

    internal Vector2 MoveTarget { get; set; }

    internal bool HasRotationTarget { get; set; }

    internal float RotationTarget { get; set; }

    /// <summary>
    /// Applies <paramref name="force"/> (kg·units/s²) during the next physics step only; alone it changes the
    /// velocity by force × step / mass.
    /// </summary>
    public void AddForce(Vector2 force)
    {
        if (bodyType != RigidbodyType2D.Dynamic || !float.IsFinite(force.X) || !float.IsFinite(force.Y))
        {
            return;
        }

        PendingForce += new AVector2(force.X * PhysicsWorld.MetresPerUnit, force.Y * PhysicsWorld.MetresPerUnit);
    }

    /// <summary>Changes the velocity at once by <paramref name="impulse"/> / mass (kg·units/s).</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (bodyType != RigidbodyType2D.Dynamic || !float.IsFinite(impulse.X) || !float.IsFinite(impulse.Y))
        {
            return;
        }

        Handle.Body.ApplyLinearImpulse(new AVector2(impulse.X * PhysicsWorld.MetresPerUnit, impulse.Y * PhysicsWorld.MetresPerUnit));
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> (world units) over the next physics step, sweeping through
    /// what lies between (a kinematic body pushes what it meets). The body's velocity is kept.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        if (float.IsFinite(position.X) && float.IsFinite(position.Y))
        {
            MoveTarget = position;
            HasMoveTarget = true;
        }
    }

    /// <summary>Turns the body to <paramref name="angleDegrees"/> over the next physics step.</summary>
    public void MoveRotation(float angleDegrees)
    {
        if (float.IsFinite(angleDegrees))
        {
            RotationTarget = angleDegrees;
            HasRotationTarget = true;
        }
    }

    protected internal override void OnEnable()
    {
        RefreshInWorld();
        World.Bodies.AdoptColliders(this);
    }

    protected internal override void OnDisable() => World.Bodies.SetInWorld(Handle, false);

    protected internal override void OnDestroy()
    {
        if (handle is not null)
        {
            World.Bodies.DestroyBody(handle);
        }
    }

    /// <summary>Sets the solver body's mass and scales its rotational inertia from the outlines to match.</summary>
    internal void ApplyMass()
    {
        var body = Handle.Body;
        if (body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic)
        {
            return;
        }

        body.ResetMassData();
        var shapeMass = body.Mass;
        var shapeInertia = body.Inertia;
        body.Mass = mass;
        if (!freezeRotation && shapeMass > 0f && shapeInertia > 0f)
        {
            body.Inertia = shapeInertia * mass / shapeMass;
        }
    }

    internal static BodyType ToSolver(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    private void RefreshInWorld() => World.Bodies.SetInWorld(Handle, IsActiveAndEnabled && simulated);
}
