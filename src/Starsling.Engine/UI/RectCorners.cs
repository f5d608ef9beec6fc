using System.Numerics;

namespace Starsling.Engine.UI;

/// <summary>The four corners of a rectangle, in some space.</summary>
public struct RectCorners
{
    public Vector3 BottomLeft;
    public Vector3 TopLeft;
    public Vector3 TopRight;
    public Vector3 BottomRight;

    public RectCorners(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight)
    {
        BottomLeft = bottomLeft;
        TopLeft = topLeft;
        TopRight = topRight;
        BottomRight = bottomRight;
    }

    /// <summary>The corners of an axis-aligned rectangle from its minimum and maximum points.</summary>
    public static RectCorners FromMinMax(Vector2 min, Vector2 max, float z = 0f) =>
        new(new Vector3(min.X, min.Y, z), new Vector3(min.X, max.Y, z), new Vector3(max.X, max.Y, z), new Vector3(max.X, min.Y, z));

    /// <summary>The centre point.</summary>
    public readonly Vector3 Center => (BottomLeft + TopRight) * 0.5f;

    /// <summary>The corners transformed by <paramref name="matrix"/> (row vectors).</summary>
    public readonly RectCorners Transform(in Matrix4x4 matrix) => new(
        Vector3.Transform(BottomLeft, matrix), Vector3.Transform(TopLeft, matrix),
        Vector3.Transform(TopRight, matrix), Vector3.Transform(BottomRight, matrix));
}
