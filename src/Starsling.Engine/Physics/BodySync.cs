using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Starsling.Engine.Physics;

/// <summary>
/// Keeps the solver's bodies and fixtures in step with the scene's rigid bodies and colliders: colliders joining and
/// leaving bodies, bodies entering and leaving the simulation, transforms moved by code, outlines whose size, offset
/// or world scale changed, and surface changes. Nothing here allocates once a collider has its fixtures: a pooled
/// piece lent again reuses them.
/// </summary>
internal sealed class BodySync
{
    private readonly PhysicsWorld owner;
    private readonly World world;
    private readonly ContactTracker contacts;
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<Collider2D> pendingAttach = new();
    private readonly List<Collider2D> pendingPrepare = new();
    private readonly ShapeBuilder builder = new();
    private readonly List<Collider2D> adoptScratch = new();
    private long nextSequence;

    internal BodySync(PhysicsWorld owner, World world, ContactTracker contacts)
    {
        this.owner = owner;
        this.world = world;
        this.contacts = contacts;
    }

    /// <summary>The bodies taking part in the simulation, in no particular order (static colliders count one each).</summary>
    internal List<PhysicsBody> Simulated => bodies;

    /// <summary>
    /// Brings the solver up to date with the scene: pending colliders, transforms moved by code, changed outlines
    /// and materials. Steps and queries do this themselves.
    /// </summary>
    internal void Sync()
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
        AddParked(pb);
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
            Unpark(pb);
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
            Park(pb);
        }
    }

    // A body out of the simulation stays attached to the solver's world, so every call on it works as before, but
    // leaves the world's body list, which the solver walks several times a step, live or not: with the pooled
    // pieces' bodies on it the list held over a thousand disabled bodies for a few dozen live ones. The live bodies
    // keep the order they were made in, the order they had when every body was on the list, so the solver meets
    // them, seeds its islands and moves their proxies in the same order as before.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")]
    private static extern ref List<Body> SolverBodies(BodyCollection bodies);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_generationStamp")]
    private static extern ref int SolverBodiesStamp(BodyCollection bodies);

    /// <summary>Joins the world with a body that is not in the simulation yet.</summary>
    private void AddParked(PhysicsBody pb)
    {
        pb.Sequence = nextSequence++;
        world.Add(pb.Body);
        Park(pb);
    }

    private void Park(PhysicsBody pb)
    {
        var list = SolverBodies(world.BodyList);
        var at = SolverIndex(list, pb.Sequence);
        if (at < list.Count && ReferenceEquals(list[at], pb.Body))
        {
            list.RemoveAt(at);
            SolverBodiesStamp(world.BodyList)++;
        }
    }

    private void Unpark(PhysicsBody pb)
    {
        var list = SolverBodies(world.BodyList);
        var at = SolverIndex(list, pb.Sequence);
        if (at < list.Count && ReferenceEquals(list[at], pb.Body))
        {
            return;
        }

        list.Insert(at, pb.Body);
        SolverBodiesStamp(world.BodyList)++;
    }

    /// <summary>The first place in the solver's list whose body was made at or after <paramref name="sequence"/>.</summary>
    private static int SolverIndex(List<Body> list, long sequence)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (((PhysicsBody)list[mid].Tag).Sequence < sequence)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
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
            pb.Body.SetTransform(new AVector2(p.X * PhysicsWorld.MetresPerUnit, p.Y * PhysicsWorld.MetresPerUnit), angle * (MathF.PI / 180f));
        }
        else
        {
            pb.Body.Position = new AVector2(p.X * PhysicsWorld.MetresPerUnit, p.Y * PhysicsWorld.MetresPerUnit);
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

        contacts.EndSweptPairs(c);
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
            AddParked(c.OwnBody);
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
    /// <see cref="ContactTracker.EndPair"/>) until the next step shows whether the new outline still touches.
    /// </summary>
    private void Rebuild(Collider2D c, PhysicsBody pb, in ColliderPose pose)
    {
        bool reshaped;
        contacts.Rebuilding = true;
        try
        {
            builder.Begin(c, pb.Body, pose);
            c.BuildShapes(builder);
            builder.End(out reshaped);
        }
        finally
        {
            contacts.Rebuilding = false;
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

    private void RefreshMaterial(Collider2D c, PhysicsBody pb)
    {
        var m = c.SharedMaterial ?? pb.Rigidbody?.SharedMaterial ?? owner.DefaultMaterial;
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

    internal void FollowTransform(PhysicsBody pb)
    {
        var t = pb.Transform;
        var p = t.Position;
        var angle = t.AngleZ;
        if (MathF.Abs(p.X - pb.SyncedPosition.X) > 1e-3f || MathF.Abs(p.Y - pb.SyncedPosition.Y) > 1e-3f ||
            MathF.Abs(SolverMath.DeltaAngle(angle, pb.SyncedAngle)) > 1e-3f)
        {
            Teleport(pb);
        }
    }
}
