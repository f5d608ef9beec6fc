using Vector2 = System.Numerics.Vector2;

namespace Starsling.Engine.Physics;

/// <summary>A closed outline of points (either winding); concave outlines are split into convex pieces.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] points =
    {
        new(-50f, -50f), new(50f, -50f), new(50f, 50f), new(-50f, 50f),
    };

    /// <summary>The outline in the object's local units, before the offset. Reading returns a copy.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])points.Clone();
        set => SetPoints(value);
    }

    /// <summary>The number of outline points.</summary>
    public int PointCount => points.Length;

    /// <summary>Replaces the outline.</summary>
    public void SetPoints(ReadOnlySpan<Vector2> outline)
    {
        points = outline.ToArray();
        MarkShapeDirty();
    }

    internal override void BuildShapes(ShapeBuilder builder)
    {
        Span<Vector2> moved = points.Length <= 64 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            moved[i] = points[i] + Offset;
        }

        builder.AddPolygon(moved);
    }
}
