namespace Starsling.Engine;

/// <summary>
/// The keys and gamepad buttons a scene reads besides the pointer and the back key, as one set of flags: the host
/// maps its devices onto them (the desktop host: the arrow keys, Space, Enter, Tab, Shift, Page Up/Down, and a
/// gamepad's A, B, d-pad and shoulder buttons).
/// </summary>
[Flags]
public enum ControlButtons
{
    None = 0,
    Up = 1 << 0,
    Down = 1 << 1,
    Left = 1 << 2,
    Right = 1 << 3,

    /// <summary>Space: the keyboard's touch in play, and an activation key on widgets.</summary>
    Space = 1 << 4,

    /// <summary>Enter (without Alt, which is the fullscreen shortcut).</summary>
    Enter = 1 << 5,
    Tab = 1 << 6,
    Shift = 1 << 7,
    PageUp = 1 << 8,
    PageDown = 1 << 9,
    PadA = 1 << 10,
    PadB = 1 << 11,
    PadUp = 1 << 12,
    PadDown = 1 << 13,
    PadLeft = 1 << 14,
    PadRight = 1 << 15,
    PadLeftShoulder = 1 << 16,
    PadRightShoulder = 1 << 17,
}
