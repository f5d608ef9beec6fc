using System.Numerics;

namespace Starsling.Engine;

/// <summary>
/// The input of one scene: the one primary pointer (left mouse button or a touch) and the back key, sampled once per
/// frame. The host (or a test) calls <see cref="Feed(Vector2, bool, bool, float)"/> once before each frame; the values then
/// hold for the whole frame. Read it through <see cref="Input"/> from gameplay code.
/// </summary>
public sealed class SceneInput
{
    private readonly Scene scene;
    private InputState current;
    private InputState previous;

    internal SceneInput(Scene scene) => this.scene = scene;

    /// <summary>The state of this frame.</summary>
    public InputState Current => current;

    /// <summary>The state of the previous frame.</summary>
    public InputState Previous => previous;

    /// <summary>
    /// Sets this frame's input from levels: the pointer position in window pixels (origin top left, as window
    /// systems report it), whether the pointer button is down and whether the back key is down. Pressed and
    /// released are derived from the previous frame's levels. <paramref name="wheel"/> is the wheel travel since the
    /// last frame in notches, positive up.
    /// </summary>
    public void Feed(Vector2 windowPixels, bool pointerDown, bool backDown, float wheel = 0f)
    {
        var state = new InputState
        {
            ScreenPosition = scene.View.WindowToScreen(windowPixels),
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
    public void Feed(in InputState state)
    {
        previous = current;
        current = state;
    }
}
