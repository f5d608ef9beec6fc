/*
 * Turns a texture region into quads or triangles for the draw context. Fill asks the subclass for
 * the region through TryGetSource, applies mirroring by swapping texture coordinates and borders,
 * then draws a plain quad or hands over to FillSliced or FillFilled. Positions have y pointing up
 * while v grows downwards, so v0 belongs to max.Y and v1 to min.Y throughout. Radial fills build a
 * triangle fan whose outer points come from RayToEdge and from the rectangle corners inside the
 * sweep.
 */
using System.Drawing;
using System.Numerics;
using Starsling.Engine.Assets;
using Starsling.Engine.Tweens;

namespace Starsling.Engine.UI;

/// <summary>
/// A widget that draws part of a texture: simple (stretched), sliced in nine with fixed borders, or filled by an
/// amount horizontally, vertically or radially; optionally mirrored. Subclasses say which texture region to draw.
/// Borders and picture sizes are in pixels, one pixel per UI unit.
/// </summary>
public abstract class SpriteWidget : Widget, IFillTarget
{
    private float fillAmount = 1f;

    public SpriteType Type { get; set; } = SpriteType.Simple;

    /// <summary>
    /// Read only when Type is Filled. The horizontal and vertical directions obey FillInvert, the
    /// radial ones FillClockwise.
    /// </summary>
    public FillDirection FillDirection { get; set; } = FillDirection.Radial360;

    /// <summary>How much of a filled sprite shows, 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        // Clamping keeps the radial sweep within its span and the straight fills inside the
        // rectangle, so a value of 1.2 is stored as 1.
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Horizontal and vertical fills start from the opposite edge.</summary>
    public bool FillInvert { get; set; }

    /// <summary>Radial fills sweep clockwise (otherwise counter-clockwise).</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>A sliced sprite draws its middle.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>
    /// Mirrors the picture, not the fill: a horizontal fill still grows from the same edge of the
    /// widget.
    /// </summary>
    public SpriteFlip Flip { get; set; } = SpriteFlip.None;

    /// <summary>The texture and region to draw: texture coordinates (0..1, origin top left), borders in pixels
    /// (x left, y top, z right, w bottom) and the region's size in pixels. False draws nothing.</summary>
    protected abstract bool TryGetSource(out Texture? texture, out RectangleF uv, out Vector4 border, out Vector2 pixelSize);

    /// <inheritdoc />
    public override void MakePixelPerfect()
    {
        // Without a source the current size stays as it is.
        if (TryGetSource(out _, out _, out _, out var size))
        {
            SetDimensions(MathF.Round(size.X), MathF.Round(size.Y));
        }
    }

    /// <inheritdoc />
    protected internal override void Fill(UIDrawContext context)
    {
        // A null texture is still drawn; only a missing source or an unloaded texture stops here.
        if (!TryGetSource(out var texture, out var uv, out var border, out _) || (texture?.IsUnloaded ?? false))
        {
            return;
        }

        var u0 = uv.Left;
        var u1 = uv.Right;
        var v0 = uv.Top;
        var v1 = uv.Bottom;
        // Mirroring swaps the ends of the range, and the borders must swap with them: with borders
        // of 10 left and 4 right, the widget's left edge now shows the picture's right side and
        // needs the 4.
        if (Flip is SpriteFlip.Horizontally or SpriteFlip.Both)
        {
            (u0, u1) = (u1, u0);
            (border.X, border.Z) = (border.Z, border.X);
        }

        if (Flip is SpriteFlip.Vertically or SpriteFlip.Both)
        {
            (v0, v1) = (v1, v0);
            (border.Y, border.W) = (border.W, border.Y);
        }

        var r = LocalRect;
        // RectangleF.Top is the smaller y, which is the lower edge here because y points up.
        var min = new Vector2(r.Left, r.Top);
        var max = new Vector2(r.Right, r.Bottom);
        switch (Type)
        {
            // With no borders there is nothing to slice, so such a sprite takes the plain quad
            // below.
            case SpriteType.Sliced when border != Vector4.Zero:
                FillSliced(context, texture, min, max, u0, v0, u1, v1, border);
                break;
            case SpriteType.Filled:
                FillFilled(context, texture, min, max, u0, v0, u1, v1);
                break;
            default:
                context.AddQuad(texture, min, max, new Vector2(u0, v0), new Vector2(u1, v1));
                break;
        }
    }

    private void FillSliced(UIDrawContext context, Texture? texture, Vector2 min, Vector2 max,
        float u0, float v0, float u1, float v1, Vector4 border)
    {
        var size = max - min;
        float left = border.X, top = border.Y, right = border.Z, bottom = border.W;

        // Borders wider than the widget shrink together so the corners meet.
        if (left + right > size.X && left + right > 0f)
        {
            // For example, borders 30 and 10 on a widget 20 wide give k = 0.5, hence 15 and 5.
            // Only the drawn sizes shrink; the texture coordinates below use the full border, so
            // the whole corner picture is squeezed in, not cropped.
            var k = size.X / (left + right);
            left *= k;
            right *= k;
        }

        if (top + bottom > size.Y && top + bottom > 0f)
        {
            var k = size.Y / (top + bottom);
            top *= k;
            bottom *= k;
        }

        // Border widths as texture coordinates: the region's pixel size spans |u1 - u0|.
        var pixelW = texture is null ? 1f : texture.Width;
        var pixelH = texture is null ? 1f : texture.Height;
        // One texture pixel as a signed step from the first edge towards the second. The sign
        // turns negative for a mirrored range, so the borders are still measured inwards: 16
        // pixels of a 256 pixel wide texture are 0.0625, or -0.0625 when mirrored.
        var du = MathF.Sign(u1 - u0) / pixelW;
        var dv = MathF.Sign(v1 - v0) / pixelH;

        Span<float> xs = stackalloc float[] { min.X, min.X + left, max.X - right, max.X };
        // Listed from top to bottom, so that row 0 pairs with v0.
        Span<float> ys = stackalloc float[] { max.Y, max.Y - top, min.Y + bottom, min.Y };
        Span<float> us = stackalloc float[] { u0, u0 + border.X * du, u1 - border.Z * du, u1 };
        Span<float> vs = stackalloc float[] { v0, v0 + border.Y * dv, v1 - border.W * dv, v1 };
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !FillCenter)
                {
                    continue;
                }

                var x0 = xs[col];
                var x1 = xs[col + 1];
                var yTop = ys[row];
                var yBottom = ys[row + 1];
                // Drops cells without area, such as a zero border or the middle column once the
                // borders have shrunk to meet.
                if (x1 - x0 <= 0f || yTop - yBottom <= 0f)
                {
                    continue;
                }

                context.AddQuad(texture, new Vector2(x0, yBottom), new Vector2(x1, yTop),
                    new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1]));
            }
        }
    }

    private void FillFilled(UIDrawContext context, Texture? texture, Vector2 min, Vector2 max, float u0, float v0, float u1, float v1)
    {
        var amount = fillAmount;
        if (amount <= 0f)
        {
            return;
        }

        switch (FillDirection)
        {
            case FillDirection.Horizontal:
            {
                var w = (max.X - min.X) * amount;
                // The texture range is cut by the same fraction as the width, so the picture is
                // revealed, not squeezed: at 0.25, a widget 200 wide shows 50 units and a quarter
                // of the u range.
                var du = (u1 - u0) * amount;
                if (FillInvert)
                {
                    context.AddQuad(texture, new Vector2(max.X - w, min.Y), max, new Vector2(u1 - du, v0), new Vector2(u1, v1));
                }
                else
                {
                    context.AddQuad(texture, min, new Vector2(min.X + w, max.Y), new Vector2(u0, v0), new Vector2(u0 + du, v1));
                }

                return;
            }

            case FillDirection.Vertical:
            {
                var h = (max.Y - min.Y) * amount;
                var dv = (v1 - v0) * amount;
                if (FillInvert)
                {
                    context.AddQuad(texture, new Vector2(min.X, max.Y - h), max, new Vector2(u0, v0), new Vector2(u1, v0 + dv));
                }
                else
                {
                    // The fill rises from the lower edge, so it takes the v1 end of the range.
                    context.AddQuad(texture, min, new Vector2(max.X, min.Y + h), new Vector2(u0, v1 - dv), new Vector2(u1, v1));
                }

                return;
            }
        }

        // At a full turn the first and last rays coincide, so a quad replaces the fan.
        if (amount >= 1f && FillDirection == FillDirection.Radial360)
        {
            context.AddQuad(texture, min, max, new Vector2(u0, v0), new Vector2(u1, v1));
            return;
        }

        // Angles are in degrees, counter-clockwise from the right: 90 points up. A clockwise
        // quarter turns from up to right about the lower left corner, a clockwise half from left
        // over the top to right about the middle of the lower edge.
        Vector2 origin;
        float start;
        float span;
        switch (FillDirection)
        {
            case FillDirection.Radial90:
                origin = min;
                start = FillClockwise ? 90f : 0f;
                span = 90f;
                break;
            case FillDirection.Radial180:
                origin = new Vector2((min.X + max.X) * 0.5f, min.Y);
                start = FillClockwise ? 180f : 0f;
                span = 180f;
                break;
            default:
                origin = (min + max) * 0.5f;
                start = 90f;
                span = 360f;
                break;
        }

        var sweep = span * amount;
        // Room for the origin, two ray ends and four corners, at most 7 points. The order array
        // holds each point's angle along the sweep; -1 marks the origin.
        Span<Vector2> points = stackalloc Vector2[8];
        Span<float> order = stackalloc float[8];
        var n = 0;
        points[n] = origin;
        order[n++] = -1f;
        points[n] = RayToEdge(origin, start, min, max);
        order[n++] = 0f;
        Span<Vector2> corners = stackalloc Vector2[] { new(max.X, max.Y), new(min.X, max.Y), new(min.X, min.Y), new(max.X, min.Y) };
        for (var i = 0; i < 4; i++)
        {
            var d = corners[i] - origin;
            // The quarter fill pivots on a corner, which has no angle from itself and is already
            // the fan's centre.
            if (d.LengthSquared() < 1e-6f)
            {
                continue;
            }

            var angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            var along = FillClockwise ? start - angle : angle - start;
            // The remainder keeps the sign of its left side, so -45 needs the added 360 to become
            // 315.
            along = ((along % 360f) + 360f) % 360f;
            // Corners lying on the first or last ray are left out, since those ray ends are points
            // already. On a square, a clockwise full-circle fill at 0.5 sweeps 180 degrees and
            // keeps the upper right corner (45) and the lower right (135).
            if (along > 1e-3f && along < sweep - 1e-3f)
            {
                // Keep the corners sorted by how far along the sweep they lie.
                var k = n;
                // Stops at index 2 so that the origin and the first ray end stay in front.
                while (k > 2 && order[k - 1] > along)
                {
                    points[k] = points[k - 1];
                    order[k] = order[k - 1];
                    k--;
                }

                points[k] = corners[i];
                order[k] = along;
                n++;
            }
        }

        points[n] = RayToEdge(origin, FillClockwise ? start - sweep : start + sweep, min, max);
        order[n++] = sweep;

        Span<Vector2> uvs = stackalloc Vector2[8];
        var size = max - min;
        for (var i = 0; i < n; i++)
        {
            // Each point gets the texture coordinate of its place in the whole rectangle, which
            // keeps the picture still while the sweep changes. A side of zero length would divide
            // by zero.
            var tx = size.X > 0f ? (points[i].X - min.X) / size.X : 0f;
            var ty = size.Y > 0f ? (max.Y - points[i].Y) / size.Y : 0f;
            uvs[i] = new Vector2(u0 + (u1 - u0) * tx, v0 + (v1 - v0) * ty);
        }

        Span<int> indices = stackalloc int[18];
        var m = 0;
        // Fan around point 0: n points make n - 2 triangles, so 7 points need 15 indices.
        for (var i = 1; i < n - 1; i++)
        {
            indices[m++] = 0;
            indices[m++] = i;
            indices[m++] = i + 1;
        }

        context.AddTriangles(texture, points[..n], uvs[..n], indices[..m]);
    }

    /// <summary>Where a ray from <paramref name="origin"/> at <paramref name="degrees"/> leaves the rectangle.</summary>
    private static Vector2 RayToEdge(Vector2 origin, float degrees, Vector2 min, Vector2 max)
    {
        var rad = degrees * (MathF.PI / 180f);
        var dx = MathF.Cos(rad);
        var dy = MathF.Sin(rad);
        // Rounding can leave the cosine of 90 degrees tiny instead of zero. With the origin on the
        // left edge, a tiny negative dx would give a distance of 0 and collapse the ray onto its
        // origin.
        if (MathF.Abs(dx) < 1e-6f)
        {
            dx = 0f;
        }

        if (MathF.Abs(dy) < 1e-6f)
        {
            dy = 0f;
        }

        // The direction has length 1, so t is a distance; the nearest edge ahead on either axis
        // wins.
        var t = float.MaxValue;
        if (dx > 0f)
        {
            t = MathF.Min(t, (max.X - origin.X) / dx);
        }
        else if (dx < 0f)
        {
            t = MathF.Min(t, (min.X - origin.X) / dx);
        }

        if (dy > 0f)
        {
            t = MathF.Min(t, (max.Y - origin.Y) / dy);
        }
        else if (dy < 0f)
        {
            t = MathF.Min(t, (min.Y - origin.Y) / dy);
        }

        // With no edge ahead, or an origin beyond the edge, the ray ends at its origin.
        if (t == float.MaxValue || t < 0f)
        {
            t = 0f;
        }

        return new Vector2(origin.X + dx * t, origin.Y + dy * t);
    }
}
