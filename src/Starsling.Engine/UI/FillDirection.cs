namespace Starsling.Engine.UI;

/// <summary>How a filled sprite grows with its fill amount.</summary>
public enum FillDirection
{
    /// <summary>From the left edge to the right (from the right when inverted).</summary>
    Horizontal,

    /// <summary>From the bottom edge up (from the top when inverted).</summary>
    Vertical,

    /// <summary>A quarter turn about the bottom-left corner, from the top edge to the right edge when clockwise.</summary>
    Radial90,

    /// <summary>A half turn about the middle of the bottom edge, from the left over the top to the right when clockwise.</summary>
    Radial180,

    /// <summary>A whole turn about the centre, from twelve o'clock.</summary>
    Radial360,
}
