/*
 * Turns the enabled box and circle colliders under a root object into coloured triangles in a draw
 * list. Paint collects the colliders into a reused list, converts each one's world centre and
 * angle to canvas space, then hands boxes to Canvas.RotatedRect or Outline and circles to Disc.
 * The constructor fills the triangle indices once, while Disc rewrites the shared vertex buffer
 * for each circle, so one instance must not paint from two threads at once.
 */
using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Physics;
using Starsling.Engine.Rendering;
using Starsling.Engine.UI;

namespace Starsling.TestBrowser;

/// <summary>
/// Draws the 2D colliders of a subtree over the page, so physics scenes show what they simulate: solid shapes
/// filled, triggers as outlines, bodies that move in a lighter colour. World units are canvas units with the
/// origin at the centre of the view and y up, as the UI camera sees them.
/// </summary>
public sealed class ColliderGizmos
{
    private const int CircleSegments = 40;

    private static readonly Color Solid = new(0.35f, 0.55f, 0.95f, 0.55f);
    private static readonly Color Moving = new(0.95f, 0.95f, 1f, 0.9f);
    private static readonly Color Trigger = new(1f, 0.8f, 0.2f, 0.9f);

    private readonly List<Collider2D> colliders = new();
    /// <summary>
    /// Slot 0 holds the centre and slots 1 to 40 the rim, hence one vertex more than there are
    /// segments.
    /// </summary>
    private readonly DrawVertex[] fan = new DrawVertex[CircleSegments + 1];
    private readonly int[] fanIndices = new int[CircleSegments * 3];

    public ColliderGizmos()
    {
        for (var k = 0; k < CircleSegments; k++)
        {
            fanIndices[k * 3] = 0;
            fanIndices[k * 3 + 1] = 1 + k;
            // The modulo closes the circle: segment 0 uses vertices 0, 1, 2 and the last one, k =
            // 39, uses 0, 40, 1.
            fanIndices[k * 3 + 2] = 1 + (k + 1) % CircleSegments;
        }
    }

    /// <summary>Colliders drawn in the last call.</summary>
    public int LastCount { get; private set; }

    public void Paint(GameObject root, DrawList list)
    {
        colliders.Clear();
        root.GetComponentsInChildren(colliders);
        LastCount = 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            var t = c.Transform;
            var scale = t.LossyScale;
            // The sign flips because canvas y runs down while world y runs up; without it turned
            // boxes would lean the wrong way.
            var angle = -t.AngleZ * (MathF.PI / 180f);
            var centre = ToCanvas(t.TransformPoint(new Vector3(c.Offset, 0f)));
            var moving = c.AttachedRigidbody is { } body && body.BodyType != RigidbodyType2D.Static;
            var color = c.IsTrigger ? Trigger : moving ? Moving : Solid;
            switch (c)
            {
                case BoxCollider2D box:
                    // Mirrored objects have a negative scale, so the absolute value keeps the
                    // drawn size positive.
                    var size = new Vector2(box.Size.X * MathF.Abs(scale.X), box.Size.Y * MathF.Abs(scale.Y));
                    if (c.IsTrigger)
                    {
                        Outline(list, centre, size, angle, color, 4f);
                    }
                    else
                    {
                        Canvas.RotatedRect(list, centre, size, angle, color);
                    }

                    break;
                case CircleCollider2D circle:
                    // A circle stays round under uneven scale by taking the larger axis: radius 30
                    // at scale (1, 2) is drawn with radius 60.
                    Disc(list, centre, circle.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), color);
                    break;
                default:
                    // Skips the increment below, so LastCount covers just the shapes that were
                    // drawn.
                    continue;
            }

            LastCount++;
        }

        colliders.Clear();
    }

    private static Vector2 ToCanvas(Vector3 world) =>
        new(world.X + GameView.CanvasWidth * 0.5f, GameView.CanvasHeight * 0.5f - world.Y);

    private static void Outline(DrawList list, Vector2 centre, Vector2 size, float angle, Color color, float width)
    {
        var (sin, cos) = MathF.SinCos(angle);
        var ax = new Vector2(cos, sin);
        var ay = new Vector2(-sin, cos);
        var hx = size.X * 0.5f;
        var hy = size.Y * 0.5f;
        // Each bar's centre line is moved in by half its width, so the outline stays inside the
        // collider's bounds.
        Canvas.RotatedRect(list, centre - ay * (hy - width * 0.5f), new Vector2(size.X, width), angle, color);
        Canvas.RotatedRect(list, centre + ay * (hy - width * 0.5f), new Vector2(size.X, width), angle, color);
        // The side bars are shorter by two widths so they meet the top and bottom bars without
        // overlapping, which would show as denser corners in a translucent colour.
        Canvas.RotatedRect(list, centre - ax * (hx - width * 0.5f), new Vector2(width, size.Y - 2f * width), angle, color);
        Canvas.RotatedRect(list, centre + ax * (hx - width * 0.5f), new Vector2(width, size.Y - 2f * width), angle, color);
    }

    private void Disc(DrawList list, Vector2 centre, float radius, Color color)
    {
        var c = color.ToPremultipliedAbgr();
        fan[0] = new DrawVertex(centre, Vector2.Zero, c);
        for (var k = 0; k < CircleSegments; k++)
        {
            var a = k * MathF.Tau / CircleSegments;
            fan[k + 1] = new DrawVertex(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, Vector2.Zero, c);
        }

        list.AddTriangles(null, null, fan, fanIndices);
    }
}
