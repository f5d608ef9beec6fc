using System.Drawing;
using System.Numerics;

namespace Starsling.Engine.UI;

/// <summary>Small helpers between world rectangles and canvas rectangles.</summary>
internal static class CanvasMath
{
    /// <summary>The canvas-space bounding box of world corners seen through <paramref name="view"/>.</summary>
    public static RectangleF Bounds(in RectCorners world, in CameraView view)
    {
        var a = view.ToCanvas(world.BottomLeft);
        var b = view.ToCanvas(world.TopLeft);
        var c = view.ToCanvas(world.TopRight);
        var d = view.ToCanvas(world.BottomRight);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectangleF(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>The overlap of two rectangles (empty when they do not overlap).</summary>
    public static RectangleF Intersect(RectangleF a, RectangleF b)
    {
        var r = RectangleF.Intersect(a, b);
        return r.Width <= 0f || r.Height <= 0f ? RectangleF.Empty : r;
    }

    /// <summary>Whether a point lies inside a rectangle (edges included).</summary>
    public static bool Contains(in RectangleF r, Vector2 p) => p.X >= r.Left && p.X <= r.Right && p.Y >= r.Top && p.Y <= r.Bottom;
}
