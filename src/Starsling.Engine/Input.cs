using System.Numerics;
using Starsling.Engine.UI;

namespace Starsling.Engine;

/// <summary>
/// A read-only view of the active scene's input (<see cref="Scene.Input"/>): the one primary pointer and the back
/// key as sampled for this frame. Only one touch is ever seen: multi-touch is off.
/// Screen positions are in pixels of the game view with the origin at the bottom left (y up); viewport positions
/// run 0..1 across the game view, origin bottom left. Without an active scene nothing is pressed or held.
/// </summary>
public static class Input
{
    /// <summary>
    /// Always false: the engine tracks a single pointer. Setting false (as start-up code does) is accepted;
    /// asking for more pointers fails, since nothing here could deliver them.
    /// </summary>
    public static bool MultiTouchEnabled
    {
        get => false;
        set
        {
            if (value)
            {
                throw new NotSupportedException("The engine tracks one pointer only.");
            }
        }
    }

    /// <summary>The state of this frame.</summary>
    public static InputState Current => Scene.Active?.Input.Current ?? default;

    /// <summary>The pointer went down this frame.</summary>
    public static bool PointerPressed => Current.PointerPressed;

    /// <summary>The pointer is down (it went down this frame or earlier and has not been released).</summary>
    public static bool PointerHeld => Current.PointerHeld;

    /// <summary>The pointer went up this frame.</summary>
    public static bool PointerReleased => Current.PointerReleased;

    /// <summary>The pointer position in game-view pixels, origin bottom left.</summary>
    public static Vector2 PointerPosition => Current.ScreenPosition;

    /// <summary>The pointer position in the previous frame, in game-view pixels.</summary>
    public static Vector2 PreviousPointerPosition => Scene.Active?.Input.Previous.ScreenPosition ?? default;

    /// <summary>The pointer position as 0..1 across the game view, origin bottom left.</summary>
    public static Vector2 PointerViewport
    {
        get
        {
            if (Current.Viewport is { } exact)
            {
                return exact;
            }

            var w = Math.Max(1, GameView.Width);
            var h = Math.Max(1, GameView.Height);
            var p = Current.ScreenPosition;
            return new Vector2(p.X / w, p.Y / h);
        }
    }

    /// <summary>The back key (Escape; the host maps a gamepad's Back or B here) went down this frame.</summary>
    public static bool BackPressed => Current.BackPressed;

    /// <summary>The back key is held.</summary>
    public static bool BackHeld => Current.BackHeld;

    /// <summary>The keys and gamepad of this frame.</summary>
    public static ControlState Controls => Scene.Active?.Input.Controls ?? default;

    /// <summary>True in the frame any button of <paramref name="buttons"/> went down.</summary>
    public static bool ControlPressed(ControlButtons buttons) => Scene.Active?.Input.ControlPressed(buttons) ?? false;

    /// <summary>Wheel travel this frame in notches, positive up (see <see cref="InputState.Wheel"/>).</summary>
    public static float WheelDelta => Current.Wheel;

    /// <summary>1 while the pointer is held or released this frame, else 0 (the single-touch count).</summary>
    public static int TouchCount
    {
        get
        {
            var c = Current;
            return c.PointerHeld || c.PointerPressed || c.PointerReleased ? 1 : 0;
        }
    }
}
