/*
 * Turns the active box and circle colliders under a root object into outline geometry in a draw
 * list. Paint gathers the colliders into a reused list, maps each one's centre, turn and scaled
 * size to canvas units, picks a colour and hands over to Outline or Ring. The constructor fills
 * the ring's index buffer once, so Ring rewrites just the vertices for each circle.
 */
using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Physics;
using Starsling.Engine.Rendering;
using Starsling.Engine.UI;

namespace Starsling.TestBrowser;

/// <summary>
/// Draws the 2D colliders of a subtree over the page as thin outlines, so physics scenes show what they simulate
/// without hiding the sprites that stand for the bodies: solids in blue, bodies that move in white, triggers in
/// yellow. World units are canvas units with the origin at the centre of the view and y up, as the UI camera sees
/// them.
/// </summary>
public sealed class ColliderGizmos
{
    /// <summary>Thickness of the outlines in canvas units.</summary>
    public const float LineWidth = 3f;

    private const int CircleSegments = 40;

    private static readonly Color Solid = new(0.45f, 0.7f, 1f, 0.9f);
    private static readonly Color Moving = new(1f, 1f, 1f, 0.85f);
    private static readonly Color Trigger = new(1f, 0.8f, 0.2f, 0.9f);

    private readonly List<Collider2D> colliders = new();
    private readonly DrawVertex[] ring = new DrawVertex[CircleSegments * 2];
    private readonly int[] ringIndices = new int[CircleSegments * 6];

    public ColliderGizmos()
    {
        for (var k = 0; k < CircleSegments; k++)
        {
            // Even vertices lie on the inner edge and odd ones on the outer, so a segment is two
            // triangles over its own pair and the next. The modulo closes the ring: segment 39
            // joins vertices 78 and 79 to 0 and 1.
            var next = (k + 1) % CircleSegments;
            var i = k * 6;
            ringIndices[i] = k * 2;
            ringIndices[i + 1] = k * 2 + 1;
            ringIndices[i + 2] = next * 2 + 1;
            ringIndices[i + 3] = k * 2;
            ringIndices[i + 4] = next * 2 + 1;
            ringIndices[i + 5] = next * 2;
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
            // Canvas y runs down while world y runs up, so the turn changes sign along with the y
            // axis.
            var angle = -t.AngleZ * (MathF.PI / 180f);
            var centre = ToCanvas(t.TransformPoint(new Vector3(c.Offset, 0f)));
            var moving = c.AttachedRigidbody is { } body && body.BodyType != RigidbodyType2D.Static;
            var color = c.IsTrigger ? Trigger : moving ? Moving : Solid;
            switch (c)
            {
                case BoxCollider2D box:
                    var size = new Vector2(box.Size.X * MathF.Abs(scale.X), box.Size.Y * MathF.Abs(scale.Y));
                    Outline(list, centre, size, angle, color, LineWidth);
                    break;
                case CircleCollider2D circle:
                    // The circle stays round under uneven scale: radius 10 at scale (2, -3) is
                    // drawn with radius 30.
                    Ring(list, centre, circle.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), color, LineWidth);
                    break;
                default:
                    // Skips the increment below, so LastCount leaves out collider shapes that have
                    // no outline.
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
        // Half the smaller side caps the thickness, so opposite bars meet instead of crossing: a 4
        // by 100 box gets bars 2 wide.
        var w = MathF.Min(width, MathF.Min(hx, hy));
        Canvas.RotatedRect(list, centre - ay * (hy - w * 0.5f), new Vector2(size.X, w), angle, color);
        Canvas.RotatedRect(list, centre + ay * (hy - w * 0.5f), new Vector2(size.X, w), angle, color);
        // The side bars stop short of the top and bottom ones, so the translucent colour isn't
        // blended twice at the corners; a 100 by 40 box gets sides 34 high.
        Canvas.RotatedRect(list, centre - ax * (hx - w * 0.5f), new Vector2(w, size.Y - 2f * w), angle, color);
        Canvas.RotatedRect(list, centre + ax * (hx - w * 0.5f), new Vector2(w, size.Y - 2f * w), angle, color);
    }

    private void Ring(DrawList list, Vector2 centre, float radius, Color color, float width)
    {
        var c = color.ToPremultipliedAbgr();
        // A radius below the line width would make this negative; at zero the ring becomes a
        // filled disc.
        var inner = MathF.Max(0f, radius - width);
        for (var k = 0; k < CircleSegments; k++)
        {
            var (sin, cos) = MathF.SinCos(k * MathF.Tau / CircleSegments);
            var d = new Vector2(cos, sin);
            ring[k * 2] = new DrawVertex(centre + d * inner, Vector2.Zero, c);
            ring[k * 2 + 1] = new DrawVertex(centre + d * radius, Vector2.Zero, c);
        }

        list.AddTriangles(null, null, ring, ringIndices);
    }
}
