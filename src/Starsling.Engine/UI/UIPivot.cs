using System.Numerics;

namespace Starsling.Engine.UI;

/// <summary>One of the nine points of a rectangle: corners, edge middles and the centre.</summary>
public enum UIPivot
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}
