using System.Numerics;
using Starsling.Engine;

namespace Starsling.Gameplay;

/// <summary>
/// The keyboard and gamepad as the play reads them, from the active scene's controls (<see cref="Input.Controls"/>,
/// fed by the host once a frame): the touch button (Space, or the gamepad's A) and the sling pull (the arrow keys,
/// or the left stick). The input controller turns them into the same touch the pointer gives, so aiming has one
/// path. <see cref="LightImpact"/> is the haptic impact: a short rumble where the host can make one, or nothing.
/// </summary>
public static class ControllerInput
{
    /// <summary>Space is held.</summary>
    public static bool KeyTouchHeld => Input.Controls.IsHeld(ControlButtons.Space);

    /// <summary>The arrow keys held, each axis -1, 0 or 1 (y up).</summary>
    public static Vector2 KeyPull
    {
        get
        {
            var c = Input.Controls;
            return new Vector2(
                (c.IsHeld(ControlButtons.Right) ? 1f : 0f) - (c.IsHeld(ControlButtons.Left) ? 1f : 0f),
                (c.IsHeld(ControlButtons.Up) ? 1f : 0f) - (c.IsHeld(ControlButtons.Down) ? 1f : 0f));
        }
    }

    /// <summary>A gamepad is connected.</summary>
    public static bool PadConnected => Input.Controls.PadConnected;

    /// <summary>The gamepad's A is held.</summary>
    public static bool PadTouchHeld => Input.Controls.IsHeld(ControlButtons.PadA);

    /// <summary>The left stick, each axis -1 to 1 (y up), dead zone applied by the host.</summary>
    public static Vector2 PadStick => Input.Controls.Stick;

    /// <summary>A light haptic impact, when something can make one.</summary>
    public static void LightImpact() => Scene.Active?.Input.Rumble?.Invoke(0.35f, 0.08f);
}
