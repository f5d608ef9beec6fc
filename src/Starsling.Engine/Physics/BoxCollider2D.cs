/*
 * Supplies a rectangular outline as a four-corner polygon built from the size and the inherited
 * offset; a new size only marks the shape dirty, and the corners are worked out when BuildShapes
 * runs.
 */
using Vector2 = System.Numerics.Vector2;

namespace Starsling.Engine.Physics;

/// <summary>A rectangle centred on the collider's offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = new(100f, 100f);

    /// <summary>Width and height in the object's local units (default 100 × 100).</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            if (size != value)
            {
                size = value;
                MarkShapeDirty();
            }
        }
    }

    internal override void BuildShapes(ShapeBuilder builder)
    {
        // With size (100, 100) and offset (10, 0), h is (50, 50) and the corners run from (-40,
        // -50) round to (-40, 50).
        var h = size * 0.5f;
        var o = Offset;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = o + new Vector2(-h.X, -h.Y);
        corners[1] = o + new Vector2(h.X, -h.Y);
        corners[2] = o + new Vector2(h.X, h.Y);
        corners[3] = o + new Vector2(-h.X, h.Y);
        builder.AddPolygon(corners);
    }
}
