/*
 * Paints the collider gizmos of a small scene into a draw list and probes single points to see
 * whether a drawn triangle covers them. Points just within each shape's edge must be covered,
 * while points in the middle must not, which tells an outline from a filled shape. No graphics
 * device is involved, as the list's vertices and indices are read directly.
 */
using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Physics;
using Starsling.Engine.Rendering;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;
using Starsling.TestBrowser;

namespace Starsling.Tests.TestBrowser;

public sealed class ColliderGizmosTests
{
    [Fact]
    public void Gizmos_outline_each_shape_and_leave_its_inside_to_the_sprite()
    {
        var scene = new Scene(new ManualClock());
        try
        {
            var root = new GameObject("Root");
            var box = new GameObject("Box");
            box.Transform.SetParent(root.Transform, false);
            box.Transform.LocalPosition = new Vector3(-200f, 100f, 0f);
            box.AddComponent<BoxCollider2D>().Size = new Vector2(300f, 60f);
            var ball = new GameObject("Ball");
            ball.Transform.SetParent(root.Transform, false);
            ball.Transform.LocalPosition = new Vector3(200f, -100f, 0f);
            ball.AddComponent<CircleCollider2D>().Radius = 30f;
            ball.AddComponent<Rigidbody2D>();

            var list = new DrawList();
            var gizmos = new ColliderGizmos();
            gizmos.Paint(root, list);

            // One gizmo per collider: the rigidbody on the ball adds none.
            Assert.Equal(2, gizmos.LastCount);
            // Canvas points: the view's centre is (512, 910), y down.
            var boxCentre = new Vector2(312f, 810f);
            // Scene y points up and canvas y down, so (200, -100) becomes (512 + 200, 910 + 100).
            var ballCentre = new Vector2(712f, 1010f);
            Assert.False(Covered(list, boxCentre), "the box's gizmo covers its middle");
            // This point lies 2 units further in than the line's inner edge, so a line drawn too
            // thick fails here even if the centre is clear.
            Assert.False(Covered(list, ballCentre + new Vector2(0f, 30f - ColliderGizmos.LineWidth - 2f)), "the ball's gizmo covers its inside");
            Assert.False(Covered(list, ballCentre), "the ball's gizmo covers its middle");
            // The box is 300 wide, so its edge is 150 from the centre; one unit inward falls
            // within the line.
            Assert.True(Covered(list, boxCentre + new Vector2(150f - 1f, 0f)), "the box's right edge is not drawn");
            Assert.True(Covered(list, boxCentre + new Vector2(0f, -30f + 1f)), "the box's top edge is not drawn");
            Assert.True(Covered(list, ballCentre + new Vector2(0f, 30f - 1f)), "the ball's rim is not drawn");
            Assert.True(Covered(list, ballCentre + new Vector2(-30f + 1f, 0f)), "the ball's rim is not drawn");
        }
        finally
        {
            scene.Clear();
        }
    }

    /// <summary>
    /// A point is in a triangle when it lies on the same side of all three edges. Both signs are
    /// accepted because the triangles' winding is not fixed, and a point exactly on an edge counts
    /// as covered.
    /// </summary>
    private static bool Covered(DrawList list, Vector2 p)
    {
        var v = list.Vertices;
        var idx = list.Indices;
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            var (a, b, c) = (v[idx[i]].Position, v[idx[i + 1]].Position, v[idx[i + 2]].Position);
            var d1 = Cross(b - a, p - a);
            var d2 = Cross(c - b, p - b);
            var d3 = Cross(a - c, p - c);
            if ((d1 >= 0f && d2 >= 0f && d3 >= 0f) || (d1 <= 0f && d2 <= 0f && d3 <= 0f))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The z part of the cross product; its sign tells on which side of a the vector b lies.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
