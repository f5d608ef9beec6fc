using System.Numerics;

namespace Starsling.Engine;

/// <summary>
/// The keys and gamepad of one frame: the buttons held, whether a gamepad is connected, and its left stick (each
/// axis −1..1, y up, dead zone applied by the host).
/// </summary>
public readonly record struct ControlState(ControlButtons Held, bool PadConnected, Vector2 Stick)
{
    /// <summary>True when every button of <paramref name="buttons"/> is held.</summary>
    public bool IsHeld(ControlButtons buttons) => buttons != ControlButtons.None && (Held & buttons) == buttons;

    /// <summary>True when any button of <paramref name="buttons"/> is held.</summary>
    public bool IsAnyHeld(ControlButtons buttons) => (Held & buttons) != 0;
}
