namespace Starsling.Engine.UI;

/// <summary>The directions a scroll view moves in.</summary>
public enum ScrollMovement
{
    Horizontal,
    Vertical,
    Unrestricted,
}
