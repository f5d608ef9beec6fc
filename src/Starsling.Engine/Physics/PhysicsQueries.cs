/*
 * Answers which colliders lie at a point, under a shape or along a ray by running the solver's box
 * query or ray cast and filtering what it reports. The overlap methods store the kind of test and
 * its shape or point in fields, then RunQuery lets the solver find fixtures by bounds and
 * OnQueryFixture does the exact test. The ray methods go through PrepareRay, and OnRayFixture
 * gathers hits in rayHits. Because the callbacks read their arguments from these shared fields,
 * one instance can run only one query at a time. Callers work in scene units, while the solver is
 * given metres.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Starsling.Engine.Physics;

/// <summary>
/// Point, shape and ray queries of one world. Each brings the solver up to date first; none allocates (the query
/// shapes and the callbacks are made once).
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly World world;
    private readonly BodySync sync;
    private readonly QueryReportFixtureDelegate queryCallback;
    private readonly RayCastReportFixtureDelegate rayCallback;
    private readonly CircleShape queryCircle = new(1f, 1f);
    private readonly PolygonShape queryBox = new(PolygonTools.CreateRectangle(1f, 1f), 1f);
    /// <summary>
    /// Scratch list for one cast: a single-hit cast keeps at most one entry, a full cast one per
    /// collider.
    /// </summary>
    private readonly List<RaycastHit2D> rayHits = new();
    private QueryKind queryKind;
    private AVector2 queryPoint;
    private ATransform queryTransform;
    private Shape? queryShape;
    private Collider2D? querySelf;
    private bool queryTriggers;
    private List<Collider2D>? queryResults;
    private bool rayAll;
    /// <summary>
    /// Length of the current ray in scene units after cutting, used to turn the solver's fraction
    /// into a distance.
    /// </summary>
    private float rayLength;

    internal PhysicsQueries(World world, BodySync sync)
    {
        this.world = world;
        this.sync = sync;
        queryCallback = OnQueryFixture;
        rayCallback = OnRayFixture;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders containing <paramref name="point"/>.</summary>
    public int OverlapPoint(Vector2 point, List<Collider2D> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        sync.Sync();
        queryKind = QueryKind.Point;
        queryPoint = SolverMath.ToSolver(point);
        // The box is 0.0002 m wide, or 0.02 units, just enough to find candidates; TestPoint then
        // decides on the exact point.
        return RunQuery(new AABB(queryPoint, 0.0002f, 0.0002f), results, includeTriggers, null);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping the circle.</summary>
    public int OverlapCircle(Vector2 center, float radius, List<Collider2D> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        // Written as a negation so that NaN, as well as zero or a negative radius, falls back to
        // the point test.
        if (!(radius > 0f))
        {
            return OverlapPoint(center, results, includeTriggers);
        }

        sync.Sync();
        queryCircle.Radius = radius * PhysicsWorld.MetresPerUnit;
        // The circle stays at its local origin because queryTransform carries the centre.
        queryCircle.Position = AVector2.Zero;
        queryKind = QueryKind.Shape;
        queryShape = queryCircle;
        queryTransform = new ATransform(SolverMath.ToSolver(center), 0f);
        var r = radius * PhysicsWorld.MetresPerUnit;
        return RunQuery(new AABB(SolverMath.ToSolver(center), 2f * r, 2f * r), results, includeTriggers, null);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping the turned box.</summary>
    public int OverlapBox(Vector2 center, Vector2 size, float angleDegrees, List<Collider2D> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        // CreateRectangle takes half sizes, and the sign of a size is ignored: a size of (200,
        // -100) units gives hw = 1 m and hh = 0.5 m.
        var hw = MathF.Abs(size.X) * 0.5f * PhysicsWorld.MetresPerUnit;
        var hh = MathF.Abs(size.Y) * 0.5f * PhysicsWorld.MetresPerUnit;
        if (!(hw > 0f) || !(hh > 0f))
        {
            return OverlapPoint(center, results, includeTriggers);
        }

        sync.Sync();
        queryBox.Vertices = PolygonTools.CreateRectangle(hw, hh);
        queryKind = QueryKind.Shape;
        queryShape = queryBox;
        queryTransform = new ATransform(SolverMath.ToSolver(center), angleDegrees * (MathF.PI / 180f));
        // Bounds are taken from the turned polygon, so a rotated box searches an area large enough
        // for its corners.
        queryBox.ComputeAABB(out var box, ref queryTransform, 0);
        return RunQuery(box, results, includeTriggers, null);
    }

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> for <paramref name="distance"/>
    /// units and reports the nearest collider it enters. A ray starting inside a collider does not hit that collider.
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit, bool includeTriggers = true)
    {
        // When the result is false, the hit stays default with a null Collider, so its GameObject
        // must not be read.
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

        // The one entry left is the nearest, since each accepted hit shortened the ray and
        // replaced the hit before it.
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
        // The solver reports fixtures in no order of distance, so sorting is what gives nearest
        // first.
        rayHits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        results.AddRange(rayHits);
        rayHits.Clear();
        return results.Count;
    }

    /// <summary>
    /// Finds colliders overlapping any fixture of self, with one query per fixture adding to the
    /// same list. A collider without a body gives 0; that is checked after the sync, which may
    /// attach pending colliders.
    /// </summary>
    public int OverlapCollider(Collider2D self, List<Collider2D> results, bool includeTriggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        sync.Sync();
        if (self.Body is null)
        {
            return 0;
        }

        var fixtures = self.Fixtures;
        for (var i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            queryKind = QueryKind.Shape;
            // Set again on every pass because RunQuery clears queryShape when it ends.
            queryShape = f.Shape;
            f.Body.GetTransform(out queryTransform);
            f.Shape.ComputeAABB(out var box, ref queryTransform, 0);
            RunQuery(box, results, includeTriggers, self);
        }

        return results.Count;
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
            // Cleared even when the query throws, so the caller's list and the colliders are not
            // kept alive between queries.
            queryResults = null;
            querySelf = null;
            queryShape = null;
        }

        return results.Count;
    }

    private bool OnQueryFixture(Fixture fixture)
    {
        // Skips fixtures without a collider, unwanted triggers and colliders already listed; a
        // concave outline has several fixtures but must appear once. Returning true keeps the
        // query going.
        if (fixture.Tag is not Collider2D c || (!queryTriggers && c.BuiltTrigger) || queryResults!.Contains(c))
        {
            return true;
        }

        // Leaves out self and its siblings on the same body, which would otherwise be reported as
        // overlapping it.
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
        // The negated comparisons also reject NaN. An infinite distance passes, as it is cut
        // below.
        if (!(len > 0f) || !(distance > 0f) || !float.IsFinite(len) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
        {
            return false;
        }

        // An endless ray is cut to a long one: the solver needs an end point.
        distance = Math.Min(distance, 1_000_000f);
        sync.Sync();
        // Dividing by the length makes the ray exactly distance units long whatever the
        // direction's size, which OnRayFixture relies on.
        var end = origin + (direction / len * distance);
        p1 = SolverMath.ToSolver(origin);
        p2 = SolverMath.ToSolver(end);
        rayHits.Clear();
        rayAll = all;
        rayLength = distance;
        queryTriggers = includeTriggers;
        return true;
    }

    /// <summary>
    /// The return value steers the solver: -1 ignores the fixture, the fraction cuts the ray at
    /// this hit so only nearer ones follow, and 1 continues with the ray's length unchanged.
    /// </summary>
    private float OnRayFixture(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider2D c || (!queryTriggers && c.BuiltTrigger))
        {
            return -1f;
        }

        // The point is scaled back to units, but the normal is a pure direction and is not. With a
        // 500 unit ray, a fraction of 0.25 gives a distance of 125.
        var hit = new RaycastHit2D(c, new Vector2(point.X * PhysicsWorld.UnitsPerMetre, point.Y * PhysicsWorld.UnitsPerMetre), new Vector2(normal.X, normal.Y), fraction * rayLength);
        if (!rayAll)
        {
            rayHits.Clear();
            rayHits.Add(hit);
            return fraction;
        }

        // A collider made of several fixtures keeps only its nearest hit: pieces met at 300 and
        // then 120 units leave one entry at 120.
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

    private enum QueryKind
    {
        Point,
        Shape,
    }

}
