using System.Numerics;

namespace Starsling.Engine;

/// <summary>One frame of pointer and back-key input.</summary>
public struct InputState
{
    /// <summary>Pointer position in game-view pixels, origin bottom left.</summary>
    public Vector2 ScreenPosition;

    /// <summary>
    /// The pointer position as 0..1 across the game view, when it is known exactly (a replayed recording made in a
    /// view of another size); otherwise null and it follows from <see cref="ScreenPosition"/>.
    /// </summary>
    public Vector2? Viewport;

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
