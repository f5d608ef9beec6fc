using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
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
/// World units are scene units; inside, the solver works in metres with 100 units = 1 m.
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
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<Collider2D> pendingAttach = new();
    private readonly List<Collider2D> pendingPrepare = new();
    private readonly List<FixturePair> sweepEnded = new();
    private readonly List<ContactEvent> events = new(ReservedContacts / 2);
    private readonly Dictionary<ColliderPair, PairState> pairs = new(ReservedContacts);
    private readonly Collision2D collision = new();
    private readonly ShapeBuilder builder = new();
    private readonly QueryReportFixtureDelegate queryCallback;
    private readonly RayCastReportFixtureDelegate rayCallback;
    private readonly CircleShape queryCircle = new(1f, 1f);
    private readonly PolygonShape queryBox = new(PolygonTools.CreateRectangle(1f, 1f), 1f);
    private readonly List<RaycastHit2D> rayHits = new();
    private readonly List<Collider2D> adoptScratch = new();
    private readonly QueryReportFixtureDelegate sweepCallback;
    private HashSet<FixturePair> sweepNow = new();
    private HashSet<FixturePair> sweepPrevious = new();
    private Fixture? sweepFixture;
    private ATransform sweepTransform;
    private QueryKind queryKind;
    private AVector2 queryPoint;
    private ATransform queryTransform;
    private Shape? queryShape;
    private Collider2D? querySelf;
    private bool queryTriggers;
    private List<Collider2D>? queryResults;
    private bool rayAll;
    private float rayLength;
    private bool dispatching;

    // While an outline is rebuilt its old fixtures leave the solver, which ends their contacts: such ends are held
    // here instead of reported, and a held pair whose new fixtures do not touch again in the next step ends then.
    private readonly List<ColliderPair> heldPairs = new();
    private bool rebuilding;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        world = new World(AVector2.Zero);
        world.ContactManager.BeginContact += OnBeginContact;
        world.ContactManager.EndContact += OnEndContact;
        world.ContactManager.PreSolve += OnPreSolve;
        queryCallback = OnQueryFixture;
        rayCallback = OnRayFixture;
        sweepCallback = OnSweepFixture;
        Reserve(ReservedContacts);
    }

    /// <summary>The scene this world belongs to.</summary>
    public Scene Scene { get; }

    /// <summary>Gravity in units/s² (default (0, −981), i.e. 9.81 m/s²).</summary>
    public Vector2 Gravity { get; set; } = new(0f, -981f);

    /// <summary>The surface of colliders that name none, on bodies that name none (friction 0.4, bounciness 0).</summary>
    public PhysicsMaterial2D DefaultMaterial { get; set; } = new("Default");

    /// <summary>The number of bodies taking part in the simulation (static colliders count one each).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>The fixture pairs the solver tracks now: those whose bounds overlap, touching or not (diagnostics).</summary>
    public int ContactCount => world.ContactManager.ContactCount;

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

        Sync();
        BeforeSolve(deltaSeconds);
        world.Step(deltaSeconds);
        AfterSolve();
        SweepKinematicTriggers();
        EndHeldPairs();
        Dispatch();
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

        world.Remove(hub);
        world.Remove(rim);
    }

    /// <summary>
    /// Brings the solver up to date with the scene: pending colliders, transforms moved by code, changed outlines
    /// and materials. Steps and queries do this themselves.
    /// </summary>
    public void Sync()
    {
        for (var i = 0; i < pendingAttach.Count; i++)
        {
            var c = pendingAttach[i];
            if (!c.PendingAttach)
            {
                // Detached again before it joined (its entry is left here rather than searched for).
                continue;
            }

            c.PendingAttach = false;
            if (c.IsActiveAndEnabled && c.Body is null)
            {
                Attach(c);
            }
        }

        pendingAttach.Clear();
        for (var i = 0; i < pendingPrepare.Count; i++)
        {
            var c = pendingPrepare[i];
            if (c.PendingPrepare)
            {
                c.PendingPrepare = false;
                Prepare(c);
            }
        }

        pendingPrepare.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            FollowTransform(pb);
            var colliders = pb.Colliders;
            var shapesChanged = false;
            for (var j = 0; j < colliders.Count; j++)
            {
                var c = colliders[j];
                var pose = PoseOf(c, pb);
                if (c.ShapeDirty || !pose.NearlyEquals(c.BuiltPose))
                {
                    Rebuild(c, pb, pose);
                    shapesChanged = true;
                }

                RefreshMaterial(c, pb);
            }

            if (shapesChanged)
            {
                pb.Rigidbody?.ApplyMass();
            }
        }
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders containing <paramref name="point"/>.</summary>
    public int OverlapPoint(Vector2 point, List<Collider2D> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Sync();
        queryKind = QueryKind.Point;
        queryPoint = ToSolver(point);
        return RunQuery(new AABB(queryPoint, 0.0002f, 0.0002f), results, includeTriggers, null);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping the circle.</summary>
    public int OverlapCircle(Vector2 center, float radius, List<Collider2D> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!(radius > 0f))
        {
            return OverlapPoint(center, results, includeTriggers);
        }

        Sync();
        queryCircle.Radius = radius * MetresPerUnit;
        queryCircle.Position = AVector2.Zero;
        queryKind = QueryKind.Shape;
        queryShape = queryCircle;
        queryTransform = new ATransform(ToSolver(center), 0f);
        var r = radius * MetresPerUnit;
        return RunQuery(new AABB(ToSolver(center), 2f * r, 2f * r), results, includeTriggers, null);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping the turned box.</summary>
    public int OverlapBox(Vector2 center, Vector2 size, float angleDegrees, List<Collider2D> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var hw = MathF.Abs(size.X) * 0.5f * MetresPerUnit;
        var hh = MathF.Abs(size.Y) * 0.5f * MetresPerUnit;
        if (!(hw > 0f) || !(hh > 0f))
        {
            return OverlapPoint(center, results, includeTriggers);
        }

        Sync();
        queryBox.Vertices = PolygonTools.CreateRectangle(hw, hh);
        queryKind = QueryKind.Shape;
        queryShape = queryBox;
        queryTransform = new ATransform(ToSolver(center), angleDegrees * (MathF.PI / 180f));
        queryBox.ComputeAABB(out var box, ref queryTransform, 0);
        return RunQuery(box, results, includeTriggers, null);
    }

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> for <paramref name="distance"/>
    /// units and reports the nearest collider it enters. A ray starting inside a collider does not hit that collider.
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit, bool includeTriggers = true)
    {
        hit = default;
        if (!PrepareRay(origin, direction, distance, includeTriggers, all: false, out var p1, out var p2))
        {
            return false;
        }

        world.RayCast(rayCallback, p1, p2);
        if (rayHits.Count == 0)
        {
            return false;
        }

        hit = rayHits[0];
        rayHits.Clear();
        return true;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider the ray enters, nearest first.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, List<RaycastHit2D> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!PrepareRay(origin, direction, distance, includeTriggers, all: true, out var p1, out var p2))
        {
            return 0;
        }

        world.RayCast(rayCallback, p1, p2);
        rayHits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        results.AddRange(rayHits);
        rayHits.Clear();
        return results.Count;
    }

    internal int OverlapCollider(Collider2D self, List<Collider2D> results, bool includeTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Sync();
        if (self.Body is null)
        {
            return 0;
        }

        var fixtures = self.Fixtures;
        for (var i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            queryKind = QueryKind.Shape;
            queryShape = f.Shape;
            f.Body.GetTransform(out queryTransform);
            f.Shape.ComputeAABB(out var box, ref queryTransform, 0);
            RunQuery(box, results, includeTriggers, self);
        }

        return results.Count;
    }

    internal bool IsTouching(Collider2D a, Collider2D b) => a != b && pairs.ContainsKey(ColliderPair.Of(a, b));

    internal PhysicsBody CreateBody(Rigidbody2D rb)
    {
        var body = new Body
        {
            BodyType = Rigidbody2D.ToSolver(rb.BodyType),
            Enabled = false,
            SleepingAllowed = false,
            AngularDamping = 0.05f,
        };
        var pb = new PhysicsBody(body, rb.Transform, rb, null);
        world.Add(body);
        return pb;
    }

    internal void SetInWorld(PhysicsBody pb, bool inWorld)
    {
        if (pb.InWorld == inWorld)
        {
            return;
        }

        pb.InWorld = inWorld;
        if (inWorld)
        {
            pb.ListIndex = bodies.Count;
            bodies.Add(pb);
            pb.Body.Enabled = true;
            Teleport(pb);
        }
        else
        {
            // The last body takes the leaving one's place: constant time, whatever the number of bodies.
            var last = bodies[^1];
            bodies[pb.ListIndex] = last;
            last.ListIndex = pb.ListIndex;
            bodies.RemoveAt(bodies.Count - 1);
            pb.ListIndex = -1;
            pb.Body.Enabled = false;
        }
    }

    /// <summary>Puts the solver body where its transform is (keeping velocity) and finds its contacts at once.</summary>
    internal void Teleport(PhysicsBody pb)
    {
        var t = pb.Transform;
        var p = t.Position;
        var angle = t.AngleZ;
        pb.SyncedPosition = new Vector2(p.X, p.Y);
        pb.SyncedAngle = angle;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
        {
            return;
        }

        if (pb.Body.Enabled && !world.IsLocked)
        {
            pb.Body.SetTransform(new AVector2(p.X * MetresPerUnit, p.Y * MetresPerUnit), angle * (MathF.PI / 180f));
        }
        else
        {
            pb.Body.Position = new AVector2(p.X * MetresPerUnit, p.Y * MetresPerUnit);
            pb.Body.Rotation = angle * (MathF.PI / 180f);
        }
    }

    internal void DestroyBody(PhysicsBody pb)
    {
        SetInWorld(pb, false);
        for (var i = pb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = pb.Colliders[i];
            Detach(c);
            if (c.IsActiveAndEnabled)
            {
                QueueAttach(c);
            }
        }

        world.Remove(pb.Body);
    }

    /// <summary>Moves the live colliders below <paramref name="rb"/> that belong to it now onto its body.</summary>
    internal void AdoptColliders(Rigidbody2D rb)
    {
        var list = adoptScratch;
        list.Clear();
        rb.GameObject.GetComponentsInChildren(list);
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled && c.Body is not null && c.Body != rb.Handle && c.FindRigidbody() == rb)
            {
                Detach(c);
                QueueAttach(c);
            }
        }

        list.Clear();
    }

    internal void QueueAttach(Collider2D c)
    {
        if (!c.PendingAttach && c.Body is null)
        {
            c.PendingAttach = true;
            pendingAttach.Add(c);
        }
    }

    /// <summary>
    /// Asks for a new collider's fixtures to be made at the next sync, even while its object is inactive, so that
    /// its first activation (a pooled piece lent for the first time) builds nothing.
    /// </summary>
    internal void QueuePrepare(Collider2D c)
    {
        if (!c.PendingPrepare)
        {
            c.PendingPrepare = true;
            pendingPrepare.Add(c);
        }
    }

    /// <summary>
    /// Takes a collider out of the world; contacts it had end (their exits are queued). Its fixtures are kept: a
    /// static collider's own body is disabled, a collider of a rigid body leaves that body with them.
    /// </summary>
    internal void Detach(Collider2D c)
    {
        c.PendingAttach = false;

        var pb = c.Body;
        if (pb is null)
        {
            return;
        }

        EndSweptPairs(c);
        pb.Colliders.Remove(c);
        pb.ExtentDirty = true;
        c.Body = null;
        if (pb.OwnerCollider == c)
        {
            // Disabling the body drops its fixtures from the broad phase and ends their contacts.
            SetInWorld(pb, false);
        }
        else
        {
            var fixtures = c.Fixtures;
            for (var i = 0; i < fixtures.Count; i++)
            {
                var f = fixtures[i];
                f.Body?.Remove(f);
            }

            pb.Rigidbody?.ApplyMass();
        }
    }

    internal void ReleaseOwnBody(Collider2D c)
    {
        c.PendingPrepare = false;
        Detach(c);
        var fixtures = c.Fixtures;
        for (var i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            if (f.Body is not null && f.Body != c.OwnBody?.Body)
            {
                f.Body.Remove(f);
            }
        }

        fixtures.Clear();
        if (c.OwnBody is { } own)
        {
            c.OwnBody = null;
            world.Remove(own.Body);
        }
    }

    /// <summary>Makes a collider's own body (disabled) and fixtures ahead of its first activation.</summary>
    private void Prepare(Collider2D c)
    {
        if (c.IsDestroyed || c.Body is not null || c.Fixtures.Count > 0 || c.FindRigidbody() is not null)
        {
            return;
        }

        var pb = OwnBodyOf(c);
        Teleport(pb);
        Rebuild(c, pb, PoseOf(c, pb));
    }

    private PhysicsBody OwnBodyOf(Collider2D c)
    {
        if (c.OwnBody is null)
        {
            var body = new Body { BodyType = BodyType.Static, Enabled = false };
            c.OwnBody = new PhysicsBody(body, c.Transform, null, c);
            world.Add(body);
        }

        return c.OwnBody;
    }

    private void Attach(Collider2D c)
    {
        var rb = c.FindRigidbody();
        var pb = rb is not null ? rb.Handle : OwnBodyOf(c);
        c.Body = pb;
        pb.Colliders.Add(c);
        if (pb.OwnerCollider == c)
        {
            // Reshape while the body is still out of the broad phase, then let it in.
            Teleport(pb);
            RebuildIfChanged(c, pb);
            SetInWorld(pb, true);
        }
        else
        {
            if (pb.InWorld)
            {
                FollowTransform(pb);
            }
            else
            {
                Teleport(pb);
            }

            RebuildIfChanged(c, pb);
            var fixtures = c.Fixtures;
            for (var i = 0; i < fixtures.Count; i++)
            {
                var f = fixtures[i];
                if (f.Body != pb.Body)
                {
                    f.Body?.Remove(f);
                    pb.Body.Add(f);
                }
            }
        }

        pb.ExtentDirty = true;
        RefreshMaterial(c, pb);
        pb.Rigidbody?.ApplyMass();
    }

    private void RebuildIfChanged(Collider2D c, PhysicsBody pb)
    {
        var pose = PoseOf(c, pb);
        if (c.ShapeDirty || c.Fixtures.Count == 0 || !pose.NearlyEquals(c.BuiltPose))
        {
            Rebuild(c, pb, pose);
        }
    }

    /// <summary>
    /// Builds the collider's outline for <paramref name="pose"/>, changing its fixtures in place where their kind
    /// still fits. Contacts of kept fixtures simply go on; a replaced fixture's contacts are held (see
    /// <see cref="EndPair"/>) until the next step shows whether the new outline still touches.
    /// </summary>
    private void Rebuild(Collider2D c, PhysicsBody pb, in ColliderPose pose)
    {
        bool reshaped;
        rebuilding = true;
        try
        {
            builder.Begin(c, pb.Body, pose);
            c.BuildShapes(builder);
            builder.End(out reshaped);
        }
        finally
        {
            rebuilding = false;
        }

        pb.ExtentDirty = true;
        c.BuiltPose = pose;
        c.ShapeDirty = false;
        c.AppliedMaterial = null;
        RefreshMaterial(c, pb);
        if (reshaped && pb.InWorld && pb.Body.Enabled && !world.IsLocked && c.Fixtures.Count > 0 && c.Fixtures[0].Body == pb.Body)
        {
            // The broad phase still has the old bounds of reshaped fixtures: putting the body where it is
            // refreshes them.
            var p = pb.Body.Position;
            pb.Body.SetTransform(ref p, pb.Body.Rotation);
        }
    }

    /// <summary>Ends, now, the kinematic-sweep overlaps of a collider leaving the world (see <see cref="SweepKinematicTriggers"/>).</summary>
    private void EndSweptPairs(Collider2D c)
    {
        if (sweepNow.Count == 0)
        {
            return;
        }

        foreach (var pair in sweepNow)
        {
            if (pair.F.Tag == c || pair.G.Tag == c)
            {
                sweepEnded.Add(pair);
            }
        }

        for (var i = 0; i < sweepEnded.Count; i++)
        {
            var pair = sweepEnded[i];
            sweepNow.Remove(pair);
            EndPair((Collider2D)pair.F.Tag, (Collider2D)pair.G.Tag);
        }

        sweepEnded.Clear();
    }

    private void RefreshMaterial(Collider2D c, PhysicsBody pb)
    {
        var m = c.SharedMaterial ?? pb.Rigidbody?.SharedMaterial ?? DefaultMaterial;
        if (c.AppliedMaterial == m && c.AppliedMaterialVersion == m.Version)
        {
            return;
        }

        c.AppliedMaterial = m;
        c.AppliedMaterialVersion = m.Version;
        var fixtures = c.Fixtures;
        for (var i = 0; i < fixtures.Count; i++)
        {
            fixtures[i].Friction = m.Friction;
            fixtures[i].Restitution = m.Bounciness;
        }

        // Contacts mix the two surfaces when they start: mix again for those already touching.
        for (var e = pb.Body.ContactList; e is not null; e = e.Next)
        {
            var contact = e.Contact;
            if (contact.FixtureA.Tag == c || contact.FixtureB.Tag == c)
            {
                contact.ResetFriction();
                contact.ResetRestitution();
            }
        }
    }

    /// <summary>The collider's local-to-body mapping, in units, from the two transforms' world poses.</summary>
    private static ColliderPose PoseOf(Collider2D c, PhysicsBody pb)
    {
        var m = c.Transform.LocalToWorld;
        var angle = pb.SyncedAngle * (MathF.PI / 180f);
        var cos = MathF.Cos(angle);
        var sin = MathF.Sin(angle);
        var dx = m.M41 - pb.SyncedPosition.X;
        var dy = m.M42 - pb.SyncedPosition.Y;

        // Rotate every world vector by −angle into the body's frame.
        return new ColliderPose(
            (m.M11 * cos) + (m.M12 * sin), (-m.M11 * sin) + (m.M12 * cos),
            (m.M21 * cos) + (m.M22 * sin), (-m.M21 * sin) + (m.M22 * cos),
            (dx * cos) + (dy * sin), (-dx * sin) + (dy * cos));
    }

    private void FollowTransform(PhysicsBody pb)
    {
        var t = pb.Transform;
        var p = t.Position;
        var angle = t.AngleZ;
        if (MathF.Abs(p.X - pb.SyncedPosition.X) > 1e-3f || MathF.Abs(p.Y - pb.SyncedPosition.Y) > 1e-3f ||
            MathF.Abs(DeltaAngle(angle, pb.SyncedAngle)) > 1e-3f)
        {
            Teleport(pb);
        }
    }

    private void BeforeSolve(float dt)
    {
        var g = new AVector2(Gravity.X * MetresPerUnit, Gravity.Y * MetresPerUnit);
        var fast = false;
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
                    var target = ToSolver(rb.MoveTarget);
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

                var turn = rb.HasRotationTarget ? DeltaAngle(rb.RotationTarget, body.Rotation * (180f / MathF.PI)) : 0f;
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
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = fast;
    }

    private void AfterSolve()
    {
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
            var turned = MathF.Abs(DeltaAngle(angle, pb.SyncedAngle)) > 1e-4f;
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

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b)
        {
            BeginPair(a, b, a.BuiltTrigger || b.BuiltTrigger, contact);
        }

        return true;
    }

    /// <summary>A contact with a trigger fixture takes no part in the solve: triggers report, never push.</summary>
    private static void OnPreSolve(Contact contact, ref Manifold oldManifold)
    {
        if (contact.FixtureA.Tag is Collider2D { BuiltTrigger: true } || contact.FixtureB.Tag is Collider2D { BuiltTrigger: true })
        {
            contact.Enabled = false;
        }
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b)
        {
            EndPair(a, b);
        }
    }

    /// <summary>Counts one more touching fixture pair of two colliders; the first one is their enter.</summary>
    private void BeginPair(Collider2D a, Collider2D b, bool trigger, Contact? contact)
    {
        var key = ColliderPair.Of(a, b);
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out var existed);
        state.Count++;
        if (existed)
        {
            return;
        }

        state.Held = false;

        state.Trigger = trigger;
        var e = new ContactEvent { Kind = trigger ? ContactKind.TriggerEnter : ContactKind.CollisionEnter, A = key.A, B = key.B };
        if (!trigger && contact is not null)
        {
            contact.GetWorldManifold(out var normal, out var points);
            var count = contact.Manifold.PointCount;
            var point = count >= 2 ? (points[0] + points[1]) * 0.5f : points[0];
            var flip = key.A != a;

            // The solver's normal points from fixture A to fixture B; keep it from key.A to key.B.
            e.Normal = flip ? new Vector2(-normal.X, -normal.Y) : new Vector2(normal.X, normal.Y);
            e.Point = new Vector2(point.X * UnitsPerMetre, point.Y * UnitsPerMetre);
            e.PointCount = count;
            var va = (flip ? contact.FixtureB : contact.FixtureA).Body.LinearVelocity;
            var vb = (flip ? contact.FixtureA : contact.FixtureB).Body.LinearVelocity;
            e.RelativeVelocity = new Vector2((vb.X - va.X) * UnitsPerMetre, (vb.Y - va.Y) * UnitsPerMetre);
        }

        events.Add(e);
    }

    /// <summary>Counts one touching fixture pair less; the last one is the exit.</summary>
    private void EndPair(Collider2D a, Collider2D b)
    {
        var key = ColliderPair.Of(a, b);
        ref var state = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, key);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref state))
        {
            return;
        }

        state.Count--;
        if (state.Count > 0)
        {
            return;
        }

        if (rebuilding)
        {
            // The pair stays known with no touching fixtures until the step after the rebuild decides.
            if (!state.Held)
            {
                state.Held = true;
                heldPairs.Add(key);
            }

            return;
        }

        var trigger = state.Trigger;
        pairs.Remove(key);
        events.Add(new ContactEvent { Kind = trigger ? ContactKind.TriggerExit : ContactKind.CollisionExit, A = key.A, B = key.B });
    }

    /// <summary>
    /// The solver pairs a body only with dynamic ones, so triggers between a kinematic body and a static or kinematic
    /// collider are found here, by overlap after each step.
    /// </summary>
    private void SweepKinematicTriggers()
    {
        (sweepPrevious, sweepNow) = (sweepNow, sweepPrevious);
        sweepNow.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (pb.Rigidbody is null || pb.Body.BodyType != BodyType.Kinematic)
            {
                continue;
            }

            pb.Body.GetTransform(out sweepTransform);
            for (var j = 0; j < pb.Colliders.Count; j++)
            {
                var fixtures = pb.Colliders[j].Fixtures;
                for (var k = 0; k < fixtures.Count; k++)
                {
                    sweepFixture = fixtures[k];
                    sweepFixture.Shape.ComputeAABB(out var box, ref sweepTransform, 0);
                    world.QueryAABB(sweepCallback, ref box);
                }
            }
        }

        sweepFixture = null;

        // What overlapped last step and no longer does (moved apart, removed, disabled) ends first.
        foreach (var pair in sweepPrevious)
        {
            if (!sweepNow.Contains(pair))
            {
                var a = (Collider2D)pair.F.Tag;
                var b = (Collider2D)pair.G.Tag;

                // A fixture replaced by a rebuilt outline ends nothing yet: its successor may still overlap.
                rebuilding = IsReplaced(a, pair.F) || IsReplaced(b, pair.G);
                EndPair(a, b);
                rebuilding = false;
            }
        }

        foreach (var pair in sweepNow)
        {
            if (!sweepPrevious.Contains(pair))
            {
                BeginPair((Collider2D)pair.F.Tag, (Collider2D)pair.G.Tag, trigger: true, null);
            }
        }

        sweepPrevious.Clear();
    }

    private static bool IsReplaced(Collider2D c, Fixture f) => c.Body is not null && !c.Fixtures.Contains(f);

    /// <summary>Ends the held pairs whose rebuilt outlines no longer touch; the others simply go on.</summary>
    private void EndHeldPairs()
    {
        for (var i = 0; i < heldPairs.Count; i++)
        {
            var key = heldPairs[i];
            ref var state = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, key);
            if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref state))
            {
                continue;
            }

            state.Held = false;
            if (state.Count > 0)
            {
                continue;
            }

            var trigger = state.Trigger;
            pairs.Remove(key);
            events.Add(new ContactEvent { Kind = trigger ? ContactKind.TriggerExit : ContactKind.CollisionExit, A = key.A, B = key.B });
        }

        heldPairs.Clear();
    }

    private bool OnSweepFixture(Fixture other)
    {
        var f = sweepFixture!;
        if (other.Body == f.Body || other.Tag is not Collider2D otherCollider || f.Tag is not Collider2D self ||
            (!self.BuiltTrigger && !otherCollider.BuiltTrigger) || other.Body.BodyType == BodyType.Dynamic)
        {
            return true;
        }

        // Two kinematic bodies: take the pair once, from the side of the lower collider id.
        if (other.Body.BodyType == BodyType.Kinematic && otherCollider.Id < self.Id)
        {
            return true;
        }

        other.Body.GetTransform(out var xf);
        if (nkast.Aether.Physics2D.Collision.Collision.TestOverlap(f.Shape, 0, other.Shape, 0, ref sweepTransform, ref xf))
        {
            sweepNow.Add(new FixturePair(f, other));
        }

        return true;
    }

    private void Dispatch()
    {
        if (dispatching)
        {
            return;
        }

        dispatching = true;
        try
        {
            // Receivers may end further contacts (disabling colliders); those exits join the list and go out too.
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                Deliver(e, e.A, e.B, 1f);
                Deliver(e, e.B, e.A, -1f);
            }
        }
        finally
        {
            events.Clear();
            dispatching = false;
        }
    }

    private void Deliver(in ContactEvent e, Collider2D self, Collider2D other, float normalSign)
    {
        var own = self.GameObject;
        DeliverTo(own, e, self, other, normalSign);
        var rb = self.Body?.Rigidbody ?? self.AttachedRigidbody;
        if (rb is not null && rb.GameObject != own)
        {
            DeliverTo(rb.GameObject, e, self, other, normalSign);
        }
    }

    private void DeliverTo(GameObject target, in ContactEvent e, Collider2D self, Collider2D other, float normalSign)
    {
        switch (e.Kind)
        {
            case ContactKind.TriggerEnter:
                MessageDelivery.Send<ITriggerEnter2D, Collider2D>(target, other, static (r, o) => r.OnTriggerEnter2D(o));
                break;
            case ContactKind.TriggerExit:
                MessageDelivery.Send<ITriggerExit2D, Collider2D>(target, other, static (r, o) => r.OnTriggerExit2D(o));
                break;
            case ContactKind.CollisionEnter:
                Fill(e, self, other, normalSign);
                MessageDelivery.Send<ICollisionEnter2D, Collision2D>(target, collision, static (r, c) => r.OnCollisionEnter2D(c));
                break;
            case ContactKind.CollisionExit:
                Fill(e, self, other, normalSign);
                MessageDelivery.Send<ICollisionExit2D, Collision2D>(target, collision, static (r, c) => r.OnCollisionExit2D(c));
                break;
        }
    }

    private void Fill(in ContactEvent e, Collider2D self, Collider2D other, float sign)
    {
        // Stored from A's side: the normal points A→B and the velocity is B − A. The receiver A wants the normal
        // from the other towards itself (B→A) and the velocity of the other relative to itself (B − A).
        collision.Collider = other;
        collision.OwnCollider = self;
        collision.ContactCount = e.PointCount;
        collision.Point = e.Point;
        collision.Normal = -sign * e.Normal;
        collision.RelativeVelocity = sign * e.RelativeVelocity;
    }

    private int RunQuery(AABB box, List<Collider2D> results, bool includeTriggers, Collider2D? self)
    {
        queryResults = results;
        queryTriggers = includeTriggers;
        querySelf = self;
        try
        {
            world.QueryAABB(queryCallback, ref box);
        }
        finally
        {
            queryResults = null;
            querySelf = null;
            queryShape = null;
        }

        return results.Count;
    }

    private bool OnQueryFixture(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D c || (!queryTriggers && c.BuiltTrigger) || queryResults!.Contains(c))
        {
            return true;
        }

        if (querySelf is not null && (c == querySelf || (querySelf.Body is not null && c.Body == querySelf.Body)))
        {
            return true;
        }

        bool hit;
        if (queryKind == QueryKind.Point)
        {
            hit = fixture.TestPoint(ref queryPoint);
        }
        else
        {
            fixture.Body.GetTransform(out var xf);
            hit = nkast.Aether.Physics2D.Collision.Collision.TestOverlap(queryShape!, 0, fixture.Shape, 0, ref queryTransform, ref xf);
        }

        if (hit)
        {
            queryResults.Add(c);
        }

        return true;
    }

    private bool PrepareRay(Vector2 origin, Vector2 direction, float distance, bool includeTriggers, bool all, out AVector2 p1, out AVector2 p2)
    {
        p1 = p2 = default;
        var len = direction.Length();
        if (!(len > 0f) || !(distance > 0f) || !float.IsFinite(len) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
        {
            return false;
        }

        // An endless ray is cut to a long one: the solver needs an end point.
        distance = Math.Min(distance, 1_000_000f);
        Sync();
        var end = origin + (direction / len * distance);
        p1 = ToSolver(origin);
        p2 = ToSolver(end);
        rayHits.Clear();
        rayAll = all;
        rayLength = distance;
        queryTriggers = includeTriggers;
        return true;
    }

    private float OnRayFixture(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider2D c || (!queryTriggers && c.BuiltTrigger))
        {
            return -1f;
        }

        var hit = new RaycastHit2D(c, new Vector2(point.X * UnitsPerMetre, point.Y * UnitsPerMetre), new Vector2(normal.X, normal.Y), fraction * rayLength);
        if (!rayAll)
        {
            rayHits.Clear();
            rayHits.Add(hit);
            return fraction;
        }

        for (var i = 0; i < rayHits.Count; i++)
        {
            if (rayHits[i].Collider == c)
            {
                if (hit.Distance < rayHits[i].Distance)
                {
                    rayHits[i] = hit;
                }

                return 1f;
            }
        }

        rayHits.Add(hit);
        return 1f;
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

    private static AVector2 ToSolver(Vector2 v) => new(v.X * MetresPerUnit, v.Y * MetresPerUnit);

    private static float DeltaAngle(float a, float b)
    {
        var d = (a - b) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return d;
    }

    private enum QueryKind
    {
        Point,
        Shape,
    }

    private enum ContactKind
    {
        TriggerEnter,
        TriggerExit,
        CollisionEnter,
        CollisionExit,
    }

    private struct ContactEvent
    {
        public ContactKind Kind;
        public Collider2D A;
        public Collider2D B;
        public Vector2 Point;
        public Vector2 Normal;
        public Vector2 RelativeVelocity;
        public int PointCount;
    }

    private struct PairState
    {
        public int Count;
        public bool Trigger;
        public bool Held;
    }

    private readonly record struct FixturePair(Fixture F, Fixture G);

    private readonly record struct ColliderPair(Collider2D A, Collider2D B)
    {
        public static ColliderPair Of(Collider2D a, Collider2D b) => a.Id < b.Id ? new ColliderPair(a, b) : new ColliderPair(b, a);
    }
}
