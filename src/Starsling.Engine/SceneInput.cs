using System.Numerics;
using Starsling.Engine.UI;

namespace Starsling.Engine;

/// <summary>
/// The input of one scene: the one primary pointer (left mouse button or a touch), the back key, and the keys and
/// gamepad (<see cref="Controls"/>), sampled once per frame. The host (or a test) calls
/// <see cref="Feed(Vector2, bool, bool, float)"/> and <see cref="FeedControls"/> once before each frame; the values
/// then hold for the whole frame. Read it through <see cref="Input"/> from gameplay code.
/// </summary>
public sealed class SceneInput
{
    private const ControlButtons PadButtons = ControlButtons.PadA | ControlButtons.PadB | ControlButtons.PadUp |
        ControlButtons.PadDown | ControlButtons.PadLeft | ControlButtons.PadRight | ControlButtons.PadLeftShoulder |
        ControlButtons.PadRightShoulder;

    private readonly Scene scene;
    private InputState current;
    private InputState previous;
    private ControlState controls;
    private ControlState previousControls;
    private ControlButtons consumed;

    internal SceneInput(Scene scene) => this.scene = scene;

    /// <summary>The state of this frame.</summary>
    public InputState Current => current;

    /// <summary>The state of the previous frame.</summary>
    public InputState Previous => previous;

    /// <summary>The text typed for the scene's focused <see cref="UIInputField"/>, fed by the host as it arrives.</summary>
    public TextInput Text { get; } = new();

    /// <summary>The keys and gamepad of this frame.</summary>
    public ControlState Controls => controls;

    /// <summary>The keys and gamepad of the previous frame.</summary>
    public ControlState PreviousControls => previousControls;

    /// <summary>
    /// What makes a short haptic impact on the player's device (strength 0..1, seconds), given by the host; null
    /// where nothing can (headless runs, no gamepad support).
    /// </summary>
    public Action<float, float>? Rumble { get; set; }

    /// <summary>True in the frame any button of <paramref name="buttons"/> went down.</summary>
    public bool ControlPressed(ControlButtons buttons) => (controls.Held & ~previousControls.Held & buttons) != 0;

    /// <summary>True in the frame any button of <paramref name="buttons"/> went up.</summary>
    public bool ControlReleased(ControlButtons buttons) => (previousControls.Held & ~controls.Held & buttons) != 0;

    /// <summary>
    /// Takes <paramref name="buttons"/> away from everything else that reads the controls: from now until each is
    /// let go it reads as not held (so a key that activated a widget does not also start an aim in the frame after).
    /// </summary>
    public void Consume(ControlButtons buttons)
    {
        buttons &= controls.Held;
        if (buttons == ControlButtons.None)
        {
            return;
        }

        consumed |= buttons;
        controls = controls with { Held = controls.Held & ~buttons };
    }

    /// <summary>
    /// Sets this frame's keys and gamepad; presses and releases are derived from the previous frame's. A stick
    /// that is not finite reads as centred, and any axis is clamped to −1..1; with no gamepad, no gamepad button is
    /// held and the stick is centred.
    /// </summary>
    public void FeedControls(in ControlState state)
    {
        var stick = float.IsFinite(state.Stick.X) && float.IsFinite(state.Stick.Y) && state.PadConnected
            ? Vector2.Clamp(state.Stick, -Vector2.One, Vector2.One)
            : Vector2.Zero;
        var held = state.PadConnected ? state.Held : state.Held & ~PadButtons;
        consumed &= held;
        held &= ~consumed;
        previousControls = controls;
        controls = new ControlState(held, state.PadConnected, stick);
    }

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
