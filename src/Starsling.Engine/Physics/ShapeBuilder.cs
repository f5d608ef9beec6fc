using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Starsling.Engine.Physics;

/// <summary>
/// Turns a collider's outline, given in the collider's local units, into solver fixtures on its body. Points are
/// carried through the collider's world matrix (so world scale and child offsets apply) into the body's frame and
/// converted to metres.
/// </summary>
internal sealed class ShapeBuilder
{
    // Outlines smaller than this (in square units) give no fixture: the solver cannot use them.
    private const float MinimumAreaUnits = 0.25f;

    private readonly Vertices scratch = new(8);
    private Collider2D collider = null!;
    private Body body = null!;
    private ColliderPose pose;
    private int next;
    private bool replaced;
    private bool reshaped;

    /// <summary>
    /// Starts describing the outline of <paramref name="owner"/>. Its present fixtures are taken again in order
    /// where the new outline has a piece of the same kind (their shapes are changed in place); only pieces that
    /// differ are made anew on <paramref name="target"/>.
    /// </summary>
    public void Begin(Collider2D owner, Body target, in ColliderPose colliderPose)
    {
        collider = owner;
        body = target;
        pose = colliderPose;
        next = 0;
        replaced = false;
        reshaped = false;
    }

    /// <summary>
    /// Drops the fixtures the new outline no longer uses. Returns whether any fixture was removed or replaced (its
    /// contacts ended in the solver); <paramref name="reshapedInPlace"/> tells whether a kept fixture changed shape.
    /// </summary>
    public bool End(out bool reshapedInPlace)
    {
        var fixtures = collider.Fixtures;
        for (var i = fixtures.Count - 1; i >= next; i--)
        {
            var f = fixtures[i];
            f.Body?.Remove(f);
            fixtures.RemoveAt(i);
            replaced = true;
        }

        collider.BuiltTrigger = collider.IsTrigger;
        reshapedInPlace = reshaped;
        return replaced;
    }

    /// <summary>Adds a circle of <paramref name="radius"/> units around <paramref name="center"/> (collider-local units).</summary>
    public void AddCircle(Vector2 center, float radius)
    {
        var scale = MathF.Max(MathF.Sqrt((pose.A * pose.A) + (pose.B * pose.B)), MathF.Sqrt((pose.C * pose.C) + (pose.D * pose.D)));
        var r = MathF.Abs(radius) * scale * PhysicsWorld.MetresPerUnit;
        if (!float.IsFinite(r) || r * r * MathF.PI < MinimumAreaUnits * PhysicsWorld.MetresPerUnit * PhysicsWorld.MetresPerUnit)
        {
            return;
        }

        var c = ToBody(center);
        if (Reusable() is { Shape: CircleShape circle })
        {
            if (circle.Radius != r || circle.Position != c)
            {
                circle.Radius = r;
                circle.Position = c;
                reshaped = true;
            }

            next++;
            return;
        }

        Add(new CircleShape(r, 1f) { Position = c });
    }

    /// <summary>Adds a closed outline (collider-local units); concave outlines are split into convex pieces.</summary>
    public void AddPolygon(ReadOnlySpan<Vector2> points)
    {
        if (points.Length < 3)
        {
            return;
        }

        scratch.Clear();
        for (var i = 0; i < points.Length; i++)
        {
            var p = ToBody(points[i]);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                return;
            }

            scratch.Add(p);
        }

        var area = scratch.GetSignedArea();
        if (MathF.Abs(area) < MinimumAreaUnits * PhysicsWorld.MetresPerUnit * PhysicsWorld.MetresPerUnit)
        {
            return;
        }

        if (area < 0f)
        {
            scratch.Reverse();
        }

        if (scratch.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && scratch.IsConvex())
        {
            if (Reusable() is { Shape: PolygonShape polygon } && Reshape(polygon))
            {
                next++;
                return;
            }

            Add(new PolygonShape(new Vertices(scratch), 1f));
            return;
        }

        List<Vertices> pieces;
        try
        {
            pieces = Triangulate.ConvexPartition(new Vertices(scratch), TriangulationAlgorithm.Bayazit, true, 0.001f, false);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            Warn(e.Message);
            return;
        }

        foreach (var piece in pieces)
        {
            if (piece.Count >= 3 && MathF.Abs(piece.GetSignedArea()) >= MinimumAreaUnits * PhysicsWorld.MetresPerUnit * PhysicsWorld.MetresPerUnit)
            {
                Add(new PolygonShape(piece, 1f));
            }
        }
    }

    /// <summary>The present fixture at the next place, if its sensor flag still fits.</summary>
    private Fixture? Reusable()
    {
        var fixtures = collider.Fixtures;
        return next < fixtures.Count && collider.BuiltTrigger == collider.IsTrigger ? fixtures[next] : null;
    }

    /// <summary>
    /// Writes the counter-clockwise convex outline in <see cref="scratch"/> into <paramref name="polygon"/> when it
    /// has as many corners; false when it has not, or an edge is too short to give a normal.
    /// </summary>
    private bool Reshape(PolygonShape polygon)
    {
        var vertices = polygon.Vertices;
        var normals = polygon.Normals;
        var n = scratch.Count;
        if (vertices.Count != n || normals.Count != n)
        {
            return false;
        }

        var same = true;
        for (var i = 0; i < n; i++)
        {
            var edge = scratch[i + 1 < n ? i + 1 : 0] - scratch[i];
            if (edge.LengthSquared() <= nkast.Aether.Physics2D.Settings.Epsilon * nkast.Aether.Physics2D.Settings.Epsilon)
            {
                return false;
            }

            same &= vertices[i] == scratch[i];
        }

        if (same)
        {
            return true;
        }

        for (var i = 0; i < n; i++)
        {
            var edge = scratch[i + 1 < n ? i + 1 : 0] - scratch[i];
            var normal = new AVector2(edge.Y, -edge.X);
            normal.Normalize();
            vertices[i] = scratch[i];
            normals[i] = normal;
        }

        // Setting the density again recomputes the area, centroid and inertia from the new corners.
        polygon.Density = polygon.Density;
        reshaped = true;
        return true;
    }

    private AVector2 ToBody(Vector2 local)
    {
        var x = (local.X * pose.A) + (local.Y * pose.C) + pose.X;
        var y = (local.X * pose.B) + (local.Y * pose.D) + pose.Y;
        return new AVector2(x * PhysicsWorld.MetresPerUnit, y * PhysicsWorld.MetresPerUnit);
    }

    /// <summary>Makes a fixture for <paramref name="shape"/> at the next place, replacing the one there.</summary>
    private void Add(Shape shape)
    {
        Fixture fixture;
        try
        {
            fixture = new Fixture(shape);
            body.Add(fixture);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            Warn(e.Message);
            return;
        }

        fixture.Tag = collider;
        var fixtures = collider.Fixtures;
        if (next < fixtures.Count)
        {
            var old = fixtures[next];
            old.Body?.Remove(old);
            fixtures[next] = fixture;
            replaced = true;
        }
        else
        {
            fixtures.Add(fixture);
        }

        next++;
    }

    private void Warn(string reason) =>
        Application.Log(LogType.Warning, $"The collider of '{collider.Name}' has an outline the physics cannot use: {reason}", string.Empty);
}

/// <summary>
/// A collider's local-to-body mapping in units: x axis image (A, B), y axis image (C, D) and origin (X, Y).
/// </summary>
internal readonly record struct ColliderPose(float A, float B, float C, float D, float X, float Y)
{
    public bool NearlyEquals(in ColliderPose o) =>
        MathF.Abs(A - o.A) < 1e-4f && MathF.Abs(B - o.B) < 1e-4f && MathF.Abs(C - o.C) < 1e-4f &&
        MathF.Abs(D - o.D) < 1e-4f && MathF.Abs(X - o.X) < 1e-3f && MathF.Abs(Y - o.Y) < 1e-3f;
}
