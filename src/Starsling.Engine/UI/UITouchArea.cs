using System.Drawing;
using System.Numerics;

namespace Starsling.Engine.UI;

/// <summary>
/// Makes the object take pointer events (like a collider for touches). By default it covers the rectangle of the
/// widget on the same object; otherwise <see cref="Size"/> and <see cref="Center"/> give it in local units. Among
/// touch areas under the pointer the one drawn on top takes the event; <see cref="Depth"/> orders an area on an
/// object without a widget.
/// </summary>
public sealed class UITouchArea : Component
{
    /// <summary>Follow the rectangle of the widget on the same object (when there is one).</summary>
    public bool MatchWidget { get; set; } = true;

    /// <summary>Size in local units when not matching a widget.</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Centre in local units when not matching a widget.</summary>
    public Vector2 Center { get; set; }

    /// <summary>Depth used when there is no widget on the object.</summary>
    public int Depth { get; set; }

    /// <summary>The touch rectangle in local units (x, y of the bottom-left corner, width, height).</summary>
    public RectangleF LocalRect
    {
        get
        {
            if (MatchWidget && GetComponent<Widget>() is { } w)
            {
                return w.LocalRect;
            }

            return new RectangleF(Center.X - Size.X * 0.5f, Center.Y - Size.Y * 0.5f, Size.X, Size.Y);
        }
    }

    /// <summary>Sets an explicit size and centre and stops following the widget.</summary>
    public void SetRect(Vector2 size, Vector2 center = default)
    {
        MatchWidget = false;
        Size = size;
        Center = center;
    }

    /// <summary>Whether a world point lies on the area.</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        var r = LocalRect;
        return local.X >= r.Left && local.X <= r.Right && local.Y >= r.Top && local.Y <= r.Bottom;
    }
}
