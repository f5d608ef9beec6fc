using System.Numerics;

namespace Starsling.Engine.UI;

/// <summary>
/// Keeps the object at one of the nine points of a container: a widget or panel, or (with no container) the screen
/// of the camera that draws the object, which is the safe area. <see cref="RelativeOffset"/> moves it by fractions
/// of the container's size, <see cref="PixelOffset"/> by units. Applied before each frame is drawn.
/// </summary>
public sealed class UIAnchor : Component
{
    /// <summary>The rectangle followed; null follows the screen.</summary>
    public UIRect? Container { get; set; }

    /// <summary>The point of the container the object sits at.</summary>
    public UIPivot Side { get; set; } = UIPivot.Center;

    /// <summary>Offset in fractions of the container's width and height.</summary>
    public Vector2 RelativeOffset { get; set; }

    /// <summary>Offset in units.</summary>
    public Vector2 PixelOffset { get; set; }

    /// <summary>Moves the object to its anchor point now.</summary>
    public void Apply() => Apply(-1);

    internal void Apply(int stamp)
    {
        RectCorners c;
        if (Container is Widget w)
        {
            w.UpdateAnchors(stamp);
            c = w.WorldCorners;
        }
        else if (Container is not null)
        {
            c = Container.WorldCorners;
        }
        else
        {
            c = UICamera.ViewFor(Transform).WorldCorners;
        }

        var min = new Vector2(MathF.Min(c.BottomLeft.X, c.TopRight.X), MathF.Min(c.BottomLeft.Y, c.TopRight.Y));
        var max = new Vector2(MathF.Max(c.BottomLeft.X, c.TopRight.X), MathF.Max(c.BottomLeft.Y, c.TopRight.Y));
        var size = max - min;
        var point = min + size * (Side.ToOffset() + RelativeOffset) + PixelOffset;
        var pos = Transform.Position;
        Transform.Position = new Vector3(point.X, point.Y, pos.Z);
    }
}
