using System.Numerics;

namespace Starsling.Gameplay;

/// <summary>
/// The keyboard and gamepad as the play reads them, filled by the host once a frame before the scene's update
/// (<see cref="Feed"/>): the touch button (Space, or the gamepad's A) and the sling pull (the arrow keys, or the
/// left stick). The input controller turns them into the same touch the pointer gives, so aiming has one path.
/// <see cref="Rumble"/> is the haptic impact: a short rumble on a connected gamepad, or nothing.
/// </summary>
public static class ControllerInput
{
    private static Frame current;

    /// <summary>Space is held.</summary>
    public static bool KeyTouchHeld => current.KeyTouchHeld;

    /// <summary>The arrow keys held, each axis -1, 0 or 1 (y up).</summary>
    public static Vector2 KeyPull => current.KeyPull;

    /// <summary>A gamepad is connected.</summary>
    public static bool PadConnected => current.PadConnected;

    /// <summary>The gamepad's A is held.</summary>
    public static bool PadTouchHeld => current.PadTouchHeld;

    /// <summary>The left stick, each axis -1 to 1 (y up), dead zone applied by the host.</summary>
    public static Vector2 PadStick => current.PadStick;

    /// <summary>What makes a light haptic impact (strength 0..1, seconds); null: nothing.</summary>
    public static Action<float, float>? Rumble { get; set; }

    /// <summary>Sets this frame's keys and gamepad.</summary>
    public static void Feed(bool keyTouchHeld, Vector2 keyPull, bool padConnected, bool padTouchHeld, Vector2 padStick) =>
        current = new Frame(keyTouchHeld, Clamp(keyPull), padConnected, padConnected && padTouchHeld, padConnected ? Clamp(padStick) : Vector2.Zero);

    /// <summary>Forgets the keys and gamepad (a new scene, a test).</summary>
    public static void Reset() => current = default;

    /// <summary>A light haptic impact, when something can make one.</summary>
    public static void LightImpact() => Rumble?.Invoke(0.35f, 0.08f);

    private static Vector2 Clamp(Vector2 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) ? Vector2.Clamp(v, -Vector2.One, Vector2.One) : Vector2.Zero;

    private readonly record struct Frame(bool KeyTouchHeld, Vector2 KeyPull, bool PadConnected, bool PadTouchHeld, Vector2 PadStick);
}
