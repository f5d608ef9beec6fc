namespace Starsling.Engine.UI;

/// <summary>Horizontal placement of a label's lines.</summary>
public enum TextAlignment
{
    /// <summary>Follows the pivot: left pivots align left, right pivots right, the others centre.</summary>
    Automatic,
    Left,
    Center,
    Right,
}
