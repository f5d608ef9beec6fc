using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Starsling.Engine.Physics;

/// <summary>
/// The touching pairs of one world's colliders and the notifications they make: the solver's begin and end of each
/// fixture contact counted per collider pair (the first is the enter, the last the exit), triggers between kinematic
/// and static pieces found by overlap after each step, pairs held while an outline is rebuilt, and delivery of the
/// step's events, in the order they happened, to the components of both objects.
/// </summary>
internal sealed class ContactTracker
{
    private readonly World world;
    private readonly List<FixturePair> sweepEnded = new();
    private readonly List<ContactEvent> events = new(PhysicsWorld.ReservedContacts / 2);
    private readonly Dictionary<ColliderPair, PairState> pairs = new(PhysicsWorld.ReservedContacts);
    private readonly Collision2D collision = new();
    private readonly QueryReportFixtureDelegate sweepCallback;

    // While an outline is rebuilt its old fixtures leave the solver, which ends their contacts: such ends are held
    // here instead of reported, and a held pair whose new fixtures do not touch again in the next step ends then.
    private readonly List<ColliderPair> heldPairs = new();
    private HashSet<FixturePair> sweepNow = new();
    private HashSet<FixturePair> sweepPrevious = new();
    private Fixture? sweepFixture;
    private ATransform sweepTransform;
    private bool dispatching;

    internal ContactTracker(World world)
    {
        this.world = world;
        world.ContactManager.BeginContact += OnBeginContact;
        world.ContactManager.EndContact += OnEndContact;
        world.ContactManager.PreSolve += OnPreSolve;
        sweepCallback = OnSweepFixture;
    }

    /// <summary>True while an outline is being rebuilt: contact ends are then held, not reported.</summary>
    internal bool Rebuilding { get; set; }

    internal bool IsTouching(Collider2D a, Collider2D b) => a != b && pairs.ContainsKey(ColliderPair.Of(a, b));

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
            e.Point = new Vector2(point.X * PhysicsWorld.UnitsPerMetre, point.Y * PhysicsWorld.UnitsPerMetre);
            e.PointCount = count;
            var va = (flip ? contact.FixtureB : contact.FixtureA).Body.LinearVelocity;
            var vb = (flip ? contact.FixtureA : contact.FixtureB).Body.LinearVelocity;
            e.RelativeVelocity = new Vector2((vb.X - va.X) * PhysicsWorld.UnitsPerMetre, (vb.Y - va.Y) * PhysicsWorld.UnitsPerMetre);
        }

        events.Add(e);
    }

    /// <summary>Counts one touching fixture pair less; the last one is the exit.</summary>
    internal void EndPair(Collider2D a, Collider2D b)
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

        if (Rebuilding)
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

    /// <summary>Ends, now, the kinematic-sweep overlaps of a collider leaving the world (see <see cref="SweepKinematicTriggers"/>).</summary>
    internal void EndSweptPairs(Collider2D c)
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

    /// <summary>
    /// The solver pairs a body only with dynamic ones, so triggers between a kinematic body and a static or kinematic
    /// collider are found here, by overlap after each step.
    /// </summary>
    internal void SweepKinematicTriggers(List<PhysicsBody> bodies)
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
                Rebuilding = IsReplaced(a, pair.F) || IsReplaced(b, pair.G);
                EndPair(a, b);
                Rebuilding = false;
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
    internal void EndHeldPairs()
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

    internal void Dispatch()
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
