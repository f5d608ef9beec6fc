using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Starsling.Engine.Physics;

/// <summary>
/// The 2D physics of one scene (<see cref="Scene.Physics"/>, made on first use), advanced by the scene at every
/// fixed step after the fixed-step callbacks. A step, in order:
/// <list type="number">
/// <item>sync: new colliders join their bodies, bodies whose transforms code moved jump there, outlines whose
/// size, offset or world scale changed are rebuilt, material changes are applied;</item>
/// <item>gravity (per body, times its gravity scale), pending forces and MovePosition targets;</item>
/// <item>the solver advances one step;</item>
/// <item>dynamic and moving kinematic bodies write their poses to their transforms;</item>
/// <item>contact notifications of the step (and of contacts ended since the last step by disabling or
/// deactivating) go to the components of both objects, in the order they happened.</item>
/// </list>
/// World units are scene units; inside, the solver works in metres with 100 units = 1 m. The world steps and
/// answers; its other jobs have classes of their own: <see cref="BodySync"/> (bodies and colliders following the
/// scene), <see cref="ContactTracker"/> (touching pairs and their notifications) and <see cref="PhysicsQueries"/>.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Scene units per solver metre.</summary>
    public const float UnitsPerMetre = 100f;

    internal const float MetresPerUnit = 1f / UnitsPerMetre;

    /// <summary>
    /// Touching fixture pairs a new world makes room for before its first step (the solver's pooled contacts,
    /// island and constraint buffers, and the wrapper's pair table), so a busy scene stops allocating early.
    /// </summary>
    public const int ReservedContacts = 512;

    // Below the solver's own limit of 2 m of travel per step.
    private const float MaxSweepMetres = 1.5f;

    private readonly World world;
    private readonly ContactTracker contacts;
    private readonly BodySync sync;
    private readonly PhysicsQueries queries;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        world = new World(AVector2.Zero);
        contacts = new ContactTracker(world);
        sync = new BodySync(this, world, contacts);
        queries = new PhysicsQueries(world, sync);
        Reserve(ReservedContacts);
    }

    /// <summary>The scene this world belongs to.</summary>
    public Scene Scene { get; }

    /// <summary>Gravity in units/s² (default (0, −981), i.e. 9.81 m/s²).</summary>
    public Vector2 Gravity { get; set; } = new(0f, -981f);

    /// <summary>The surface of colliders that name none, on bodies that name none (friction 0.4, bounciness 0).</summary>
    public PhysicsMaterial2D DefaultMaterial { get; set; } = new("Default");

    /// <summary>The number of bodies taking part in the simulation (static colliders count one each).</summary>
    public int BodyCount => sync.Simulated.Count;

    /// <summary>The fixture pairs the solver tracks now: those whose bounds overlap, touching or not (diagnostics).</summary>
    public int ContactCount => world.ContactManager.ContactCount;

    /// <summary>The solver's own world (diagnostics and tests).</summary>
    internal World Solver => world;

    /// <summary>Bodies and colliders joining, leaving and following the scene.</summary>
    internal BodySync Bodies => sync;

    /// <summary>Touching pairs and their notifications.</summary>
    internal ContactTracker Contacts => contacts;

    /// <summary>Point, shape and ray queries.</summary>
    internal PhysicsQueries Queries => queries;

    /// <summary>
    /// Held while a world steps. The solver keeps process-wide scratch state (the time-of-impact separation
    /// function, the continuous-physics setting), so worlds of scenes on several threads step one at a time; a lone
    /// scene never waits on it.
    /// </summary>
    private static readonly object SolverGate = new();

    /// <summary>The physics world of <paramref name="scene"/>, made on first use.</summary>
    public static PhysicsWorld For(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Physics;
    }

    /// <summary>Advances the world by one fixed step (called by the scene).</summary>
    internal void Step(float deltaSeconds)
    {
        if (!(deltaSeconds > 0f))
        {
            return;
        }

        sync.Sync();
        var continuous = BeforeSolve(deltaSeconds);
        lock (SolverGate)
        {
            // The setting is the solver's, not the world's: set for this world's step under the gate.
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = continuous;
            world.Step(deltaSeconds);
        }

        AfterSolve();
        contacts.SweepKinematicTriggers(sync.Simulated);
        contacts.EndHeldPairs();
        contacts.Dispatch();
    }

    /// <summary>
    /// Fills the solver's pools for <paramref name="contacts"/> touching pairs while the world is still empty: one
    /// step of a large dynamic circle ringed by small static circles that each touch it but not one another, then
    /// both bodies are removed and their contacts go back to the pool. Their fixtures carry no collider, so no
    /// notification is made.
    /// </summary>
    private void Reserve(int contacts)
    {
        const float hubRadius = 50f;
        var hub = new Body { BodyType = BodyType.Dynamic, SleepingAllowed = false };
        var rim = new Body { BodyType = BodyType.Static };
        world.Add(hub);
        world.Add(rim);
        hub.CreateCircle(hubRadius, 1f);
        for (var i = 0; i < contacts; i++)
        {
            var angle = i * (2f * MathF.PI / contacts);
            rim.CreateCircle(0.1f, 1f, new AVector2(hubRadius * MathF.Cos(angle), hubRadius * MathF.Sin(angle)));
        }

        lock (SolverGate)
        {
            var continuous = nkast.Aether.Physics2D.Settings.ContinuousPhysics;
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
            try
            {
                world.Step(Timing.GameTime.DefaultFixedDeltaTime);
            }
            finally
            {
                nkast.Aether.Physics2D.Settings.ContinuousPhysics = continuous;
            }
        }

        world.Remove(hub);
        world.Remove(rim);
    }

    /// <summary>
    /// Brings the solver up to date with the scene: pending colliders, transforms moved by code, changed outlines
    /// and materials. Steps and queries do this themselves.
    /// </summary>
    public void Sync() => sync.Sync();

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders containing <paramref name="point"/>.</summary>
    public int OverlapPoint(Vector2 point, List<Collider2D> results, bool includeTriggers = true) => queries.OverlapPoint(point, results, includeTriggers);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping the circle.</summary>
    public int OverlapCircle(Vector2 center, float radius, List<Collider2D> results, bool includeTriggers = true) => queries.OverlapCircle(center, radius, results, includeTriggers);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping the turned box.</summary>
    public int OverlapBox(Vector2 center, Vector2 size, float angleDegrees, List<Collider2D> results, bool includeTriggers = true) => queries.OverlapBox(center, size, angleDegrees, results, includeTriggers);

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> for <paramref name="distance"/>
    /// units and reports the nearest collider it enters. A ray starting inside a collider does not hit that collider.
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit, bool includeTriggers = true) => queries.Raycast(origin, direction, distance, out hit, includeTriggers);

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider the ray enters, nearest first.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, List<RaycastHit2D> results, bool includeTriggers = true) => queries.RaycastAll(origin, direction, distance, results, includeTriggers);

    private bool BeforeSolve(float dt)
    {
        var g = new AVector2(Gravity.X * MetresPerUnit, Gravity.Y * MetresPerUnit);
        var fast = false;
        var bodies = sync.Simulated;
        for (var i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var rb = pb.Rigidbody;
            if (rb is null)
            {
                continue;
            }

            var body = pb.Body;
            fast |= IsFast(pb, dt);
            pb.Moving = rb.HasMoveTarget || rb.HasRotationTarget;
            if (pb.Moving && body.BodyType != BodyType.Static)
            {
                pb.SavedVelocity = body.LinearVelocity;
                pb.SavedAngularVelocity = body.AngularVelocity;
                if (rb.HasMoveTarget)
                {
                    var target = SolverMath.ToSolver(rb.MoveTarget);
                    var delta = target - body.Position;

                    // The solver moves a body at most MaxTranslation per step: farther targets are jumped to.
                    if (delta.LengthSquared() > MaxSweepMetres * MaxSweepMetres)
                    {
                        body.SetTransform(ref target, body.Rotation);
                        body.LinearVelocity = AVector2.Zero;
                    }
                    else
                    {
                        body.LinearVelocity = delta * (1f / dt);
                    }
                }
                else
                {
                    body.LinearVelocity = AVector2.Zero;
                }

                var turn = rb.HasRotationTarget ? SolverMath.DeltaAngle(rb.RotationTarget, body.Rotation * (180f / MathF.PI)) : 0f;
                body.AngularVelocity = turn * (MathF.PI / 180f) / dt;
                rb.HasMoveTarget = false;
                rb.HasRotationTarget = false;
                rb.PendingForce = AVector2.Zero;
                continue;
            }

            rb.HasMoveTarget = false;
            rb.HasRotationTarget = false;
            if (body.BodyType != BodyType.Dynamic)
            {
                rb.PendingForce = AVector2.Zero;
                continue;
            }

            var force = rb.PendingForce + (g * (rb.GravityScale * body.Mass));
            rb.PendingForce = AVector2.Zero;
            if (force.X != 0f || force.Y != 0f)
            {
                body.ApplyForce(ref force);
            }
        }

        // Sweeping for the time of impact keeps fast bodies from passing through thin walls, but the solver
        // allocates while it does: run it only in steps where some body moves far for its size.
        return fast;
    }

    private void AfterSolve()
    {
        var bodies = sync.Simulated;
        for (var i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var body = pb.Body;
            if (body.BodyType == BodyType.Static)
            {
                continue;
            }

            if (pb.Moving)
            {
                pb.Moving = false;
                body.LinearVelocity = pb.SavedVelocity;
                body.AngularVelocity = pb.SavedAngularVelocity;
            }

            var bp = body.Position;
            var x = bp.X * UnitsPerMetre;
            var y = bp.Y * UnitsPerMetre;
            var angle = body.Rotation * (180f / MathF.PI);
            var t = pb.Transform;
            var moved = MathF.Abs(x - pb.SyncedPosition.X) > 1e-4f || MathF.Abs(y - pb.SyncedPosition.Y) > 1e-4f;
            var turned = MathF.Abs(SolverMath.DeltaAngle(angle, pb.SyncedAngle)) > 1e-4f;
            if (moved)
            {
                t.Position = new Vector3(x, y, t.Position.Z);
            }

            if (turned)
            {
                t.AngleZ = angle;
            }

            if (moved || turned)
            {
                var p = t.Position;
                pb.SyncedPosition = new Vector2(p.X, p.Y);
                pb.SyncedAngle = t.AngleZ;
            }
        }
    }

    /// <summary>True when the body moves more than half its thinnest outline in this step (before the step's forces).</summary>
    private static bool IsFast(PhysicsBody pb, float dt)
    {
        var body = pb.Body;
        if (body.BodyType == BodyType.Static)
        {
            return false;
        }

        if (pb.ExtentDirty)
        {
            pb.ExtentDirty = false;
            pb.MinExtent = MeasureExtent(pb);
        }

        // A margin for what gravity and forces add during the step.
        var travel = (body.LinearVelocity.Length() * dt) + (0.5f * dt);
        return travel > 0.5f * pb.MinExtent;
    }

    private static float MeasureExtent(PhysicsBody pb)
    {
        var min = float.PositiveInfinity;
        for (var i = 0; i < pb.Colliders.Count; i++)
        {
            var fixtures = pb.Colliders[i].Fixtures;
            for (var j = 0; j < fixtures.Count; j++)
            {
                var f = fixtures[j];
                if (f.Tag is Collider2D { BuiltTrigger: true })
                {
                    continue;
                }

                if (f.Shape is CircleShape circle)
                {
                    min = Math.Min(min, circle.Radius);
                }
                else if (f.Shape is PolygonShape polygon)
                {
                    var v = polygon.Vertices;
                    var n = polygon.Normals;
                    var centre = v.GetCentroid();
                    for (var k = 0; k < v.Count; k++)
                    {
                        var d = v[k] - centre;
                        min = Math.Min(min, (n[k].X * d.X) + (n[k].Y * d.Y));
                    }
                }
            }
        }

        return min;
    }
}
