using System.Numerics;

namespace Starsling.Engine;

/// <summary>One frame of pointer and back-key input.</summary>
public struct InputState
{
    /// <summary>Pointer position in game-view pixels, origin bottom left.</summary>
    public Vector2 ScreenPosition;

    public bool PointerPressed;

    public bool PointerHeld;

    public bool PointerReleased;

    public bool BackPressed;

    public bool BackHeld;

    /// <summary>
    /// Wheel travel this frame in notches: positive when the wheel turns away from the user (up), negative towards
    /// (down). Trackpads give fractions.
    /// </summary>
    public float Wheel;
}
