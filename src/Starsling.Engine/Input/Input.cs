using System.Numerics;
using Starsling.Engine.UI;

namespace Starsling.Engine;

/// <summary>
/// The one primary pointer (left mouse button or a touch) and the back key, as sampled once per frame. The host
/// (or a test) calls <see cref="Feed(Vector2, bool, bool)"/> once before each <see cref="Scene.Update"/>; the
/// values then hold for the whole frame. Only one touch is ever seen: multi-touch is off.
/// Screen positions are in pixels of the game view with the origin at the bottom left (y up); viewport positions
/// run 0..1 across the game view, origin bottom left.
/// </summary>
public static class Input
{
    private static InputState current;
    private static InputState previous;

    /// <summary>Always false: the game sees a single pointer.</summary>
    public static bool MultiTouchEnabled
    {
        get => false;
        set { }
    }

    /// <summary>The pointer went down this frame.</summary>
    public static bool PointerPressed => current.PointerPressed;

    /// <summary>The pointer is down (it went down this frame or earlier and has not been released).</summary>
    public static bool PointerHeld => current.PointerHeld;

    /// <summary>The pointer went up this frame.</summary>
    public static bool PointerReleased => current.PointerReleased;

    /// <summary>The pointer position in game-view pixels, origin bottom left.</summary>
    public static Vector2 PointerPosition => current.ScreenPosition;

    /// <summary>The pointer position in the previous frame, in game-view pixels.</summary>
    public static Vector2 PreviousPointerPosition => previous.ScreenPosition;

    /// <summary>The pointer position as 0..1 across the game view, origin bottom left.</summary>
    public static Vector2 PointerViewport
    {
        get
        {
            var w = Math.Max(1, GameView.Width);
            var h = Math.Max(1, GameView.Height);
            return new Vector2(current.ScreenPosition.X / w, current.ScreenPosition.Y / h);
        }
    }

    /// <summary>The back key (Escape; the host maps a gamepad's Back or B here) went down this frame.</summary>
    public static bool BackPressed => current.BackPressed;

    /// <summary>The back key is held.</summary>
    public static bool BackHeld => current.BackHeld;

    /// <summary>Wheel travel this frame in notches, positive up (see <see cref="InputState.Wheel"/>).</summary>
    public static float WheelDelta => current.Wheel;

    /// <summary>1 while the pointer is held or released this frame, else 0 (the single-touch count).</summary>
    public static int TouchCount => current.PointerHeld || current.PointerPressed || current.PointerReleased ? 1 : 0;

    /// <summary>The state of this frame.</summary>
    public static InputState Current => current;

    /// <summary>
    /// Sets this frame's input from levels: the pointer position in window pixels (origin top left, as window
    /// systems report it), whether the pointer button is down and whether the back key is down. Pressed and
    /// released are derived from the previous frame's levels. <paramref name="wheel"/> is the wheel travel since the
    /// last frame in notches, positive up.
    /// </summary>
    public static void Feed(Vector2 windowPixels, bool pointerDown, bool backDown, float wheel = 0f)
    {
        var state = new InputState
        {
            ScreenPosition = GameView.WindowToScreen(windowPixels),
            PointerHeld = pointerDown,
            PointerPressed = pointerDown && !current.PointerHeld,
            PointerReleased = !pointerDown && current.PointerHeld,
            BackHeld = backDown,
            BackPressed = backDown && !current.BackHeld,
            Wheel = wheel,
        };
        Feed(state);
    }

    /// <summary>
    /// Sets this frame's input with explicit edges, for hosts that read events: a press and a release inside
    /// one frame give <c>PointerPressed</c> and <c>PointerReleased</c> both true with <c>PointerHeld</c> false.
    /// <see cref="InputState.ScreenPosition"/> is in game-view pixels, origin bottom left.
    /// </summary>
    public static void Feed(in InputState state)
    {
        previous = current;
        current = state;
    }

    /// <summary>Forgets all state (a new scene, a test).</summary>
    public static void Reset()
    {
        current = default;
        previous = default;
    }
}
